using System.Buffers.Binary;

namespace MergeKeep.Release;

/// <summary>
/// The icon containers the systems want, built from PNG pictures: Windows' .ico (every size a PNG
/// entry, as Windows has read them since Vista) and macOS's .icns (PNG entries under their type
/// codes). Both are read back too, for the archive check.
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes in the Windows icon: the shell's small, list, large and jumbo views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: type code and picture size (the @2x types are the doubled picture).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>An .ico of the pictures given, each a PNG of a square size up to 256.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        using var o = new MemoryStream();
        var word = new byte[4];
        void U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)v); o.Write(word, 0, 2); }
        void U32(int v) { BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)v); o.Write(word); }
        U16(0);
        U16(1);
        U16(pictures.Count);
        var offset = 6 + 16 * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            if (size is < 1 or > 256) throw new ArgumentException($"an icon picture of {size} pixels does not fit an .ico");
            o.WriteByte((byte)(size == 256 ? 0 : size));
            o.WriteByte((byte)(size == 256 ? 0 : size));
            o.WriteByte(0);
            o.WriteByte(0);
            U16(1);
            U16(32);
            U32(png.Length);
            U32(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) o.Write(png);
        return o.ToArray();
    }

    /// <summary>The sizes an .ico holds, or a message saying why it is not one.</summary>
    public static List<int> ReadIco(byte[] ico)
    {
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1)
            throw new InvalidDataException("not an .ico file");
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var entry = 6 + 16 * i;
            if (entry + 16 > ico.Length) throw new InvalidDataException("the .ico's directory runs past its end");
            var length = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(entry + 8));
            var at = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(entry + 12));
            if (at < 0 || length < 8 || (long)at + length > ico.Length) throw new InvalidDataException($"the .ico's picture {i} lies outside the file");
            if (!IsPng(ico.AsSpan(at, length))) throw new InvalidDataException($"the .ico's picture {i} is not a PNG");
            sizes.Add(ico[entry] == 0 ? 256 : ico[entry]);
        }
        return sizes;
    }

    /// <summary>An .icns of PNG pictures under their type codes.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var o = new MemoryStream();
        var word = new byte[4];
        void Code(string c) => o.Write(System.Text.Encoding.ASCII.GetBytes(c));
        void U32(int v) { BinaryPrimitives.WriteUInt32BigEndian(word, (uint)v); o.Write(word); }
        Code("icns");
        U32(8 + entries.Sum(e => 8 + e.Png.Length));
        foreach (var (type, png) in entries)
        {
            if (type.Length != 4) throw new ArgumentException($"an .icns type is four letters, not {type}");
            Code(type);
            U32(8 + png.Length);
            o.Write(png);
        }
        return o.ToArray();
    }

    /// <summary>The type codes an .icns holds, each checked to be a PNG inside the file.</summary>
    public static List<string> ReadIcns(byte[] icns)
    {
        if (icns.Length < 8 || System.Text.Encoding.ASCII.GetString(icns, 0, 4) != "icns") throw new InvalidDataException("not an .icns file");
        if (BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)) != icns.Length) throw new InvalidDataException("the .icns's length is not the file's");
        var types = new List<string>();
        for (var at = 8; at < icns.Length;)
        {
            if (at + 8 > icns.Length) throw new InvalidDataException("an .icns entry runs past the end");
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            if (length < 8 || at + length > icns.Length) throw new InvalidDataException("an .icns entry lies outside the file");
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            if (!IsPng(icns.AsSpan(at + 8, length - 8))) throw new InvalidDataException($"the .icns entry {type} is not a PNG");
            types.Add(type);
            at += length;
        }
        return types;
    }

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length > 24 && data[..8].SequenceEqual(PngSignature);

    /// <summary>A PNG's width and height, from its header.</summary>
    public static (int Width, int Height) PngSize(ReadOnlySpan<byte> png) =>
        IsPng(png) ? (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]))
            : throw new InvalidDataException("not a PNG");
}
