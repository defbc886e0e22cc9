/*
 * Builds a PNG in memory. Encode compresses the rows into one zlib stream, then writes the
 * signature and the IHDR, IDAT and IEND chunks in the order the format demands. Chunk frames each
 * with its big-endian length and the checksum from Crc, which uses a table made once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MergeKeep.Release;

/// <summary>A plain RGBA PNG writer: the same pixels always give the same bytes, so the checked-in icons change only when the art does.</summary>
internal static class Png
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels are not width x height RGBA");
        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, because only then are the last block and
        // zlib's checksum written.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none, so a 16 x 16 picture is 16 *
                // 65 = 1040 bytes before compression.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        using var o = new MemoryStream();
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a]);
        // The last three bytes stay zero: standard compression, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(o, "IHDR", header);
        Chunk(o, "IDAT", raw.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    private static void Chunk(Stream o, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        o.Write(word);
        // The length counts the data alone but the CRC covers type and data, so the two are joined
        // first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        o.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        o.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Works from the low bit up, which is why the polynomial is in its reversed form.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 PNG puts after each chunk (over its type and data).</summary>
    public static uint Crc(ReadOnlySpan<byte> data)
    {
        // Starting from all ones and inverting at the end is part of the standard; empty data
        // gives 0.
        var c = 0xffffffffu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        return c ^ 0xffffffffu;
    }
}
