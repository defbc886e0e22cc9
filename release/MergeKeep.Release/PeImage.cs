/*
 * Reads facts about a Windows program straight from its bytes, without loading it. Read goes from
 * the MZ header to the PE and optional headers, then through the resource directory to the first
 * icon group and the first version resource, in which ProductVersionIn looks for its string. Three
 * kinds of position meet here: file offsets, RVAs, which ToFile translates through the section
 * table, and offsets from the resource root. Failed header checks throw InvalidDataException,
 * while an absent resource only gives false or null.
 */
using System.Buffers.Binary;
using System.Text;

namespace MergeKeep.Release;

/// <summary>What the archive check reads from a Windows program: its subsystem and whether it carries an icon and version information.</summary>
internal sealed record PeFacts(ushort Subsystem, bool HasIcon, bool HasVersion, string? ProductVersion)
{
    public const ushort WindowsGui = 2;
    public const ushort WindowsConsole = 3;

    public string SubsystemName => Subsystem switch
    {
        WindowsGui => "Windows GUI (2)",
        WindowsConsole => "Windows console (3)",
        _ => $"other ({Subsystem})",
    };

    /// <summary>Reads a PE file's optional header and its resource directory's top level (icon groups, version).</summary>
    public static PeFacts Read(byte[] pe)
    {
        // 0x40 bytes is the full MZ header, so the four-byte PE offset at 0x3c can be read.
        if (pe.Length < 0x40 || pe[0] != 'M' || pe[1] != 'Z') throw new InvalidDataException("not a Windows program (no MZ header)");
        var header = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3c));
        // 24 bytes are the four of the signature and the 20 of the file header after it.
        if (header < 0 || header + 24 > pe.Length || pe[header] != 'P' || pe[header + 1] != 'E' || pe[header + 2] != 0 || pe[header + 3] != 0)
            throw new InvalidDataException("not a Windows program (no PE signature)");
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 6));
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 20));
        var optional = header + 24;
        // The subsystem takes bytes 68 and 69 of this header, so 72 bytes are enough to hold it.
        if (optional + optionalSize > pe.Length || optionalSize < 72) throw new InvalidDataException("the PE optional header is cut short");
        var magic = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional));
        // The offset is the same in PE32 and PE32+, so the magic does not matter yet.
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional + 68));
        // The data directories follow the fixed fields: 96 bytes of them in PE32, 112 in PE32+.
        var directories = optional + (magic == 0x20b ? 112 : 96);
        // Resources are the third directory, at eight bytes each. In PE32+ that is 112 + 16 = 128,
        // so the header must have at least 136 bytes; a shorter one counts as having no resources.
        var resourceRva = directories + 2 * 8 + 8 <= optional + optionalSize ? BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(directories + 2 * 8)) : 0;
        if (resourceRva == 0) return new PeFacts(subsystem, false, false, null);

        var table = optional + optionalSize;
        // With a section at RVA 0x3000 stored at 0x1200, RVA 0x3010 becomes file offset 0x1210.
        int ToFile(int rva)
        {
            for (var i = 0; i < sections; i++)
            {
                var s = table + 40 * i;
                var virtualSize = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(s + 8));
                var virtualAddress = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(s + 12));
                var rawSize = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(s + 16));
                var rawAt = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(s + 20));
                // Either size can be the larger: the raw one is padded to the file's alignment,
                // the virtual one may include zero-filled memory.
                if (rva >= virtualAddress && rva < virtualAddress + Math.Max(virtualSize, rawSize)) return rva - virtualAddress + rawAt;
            }
            throw new InvalidDataException("a resource lies in no section");
        }
        var root = ToFile(resourceRva);
        // The resource tree: type, then name, then language; a leaf holds its data's RVA and size.
        int? Entry(int directory, int? id)
        {
            // Named entries come before numbered ones, eight bytes each after a 16-byte header.
            var named = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(directory + 12));
            var ids = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(directory + 14));
            for (var i = 0; i < named + ids; i++)
            {
                var e = directory + 16 + 8 * i;
                // A null id takes the first entry. A named entry's first field has its high bit
                // set, reads as negative and so matches no type number.
                if (id != null && BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(e)) != id) continue;
                return BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(e + 4));
            }
            return null;
        }
        byte[]? FirstOfType(int type)
        {
            // The high bit marks a subdirectory, so as an int it is negative: 0x80000030 means a
            // directory at root + 0x30. A leaf here, or a subdirectory at the last level, gives
            // null.
            if (Entry(root, type) is not { } names || names >= 0) return null;
            if (Entry(root + (names & 0x7fffffff), null) is not { } languages || languages >= 0) return null;
            if (Entry(root + (languages & 0x7fffffff), null) is not { } leaf || leaf < 0) return null;
            // Unlike the offsets inside the tree, the leaf's address is an RVA and has to go
            // through ToFile.
            var rva = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(root + leaf));
            var size = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(root + leaf + 4));
            var at = ToFile(rva);
            return at >= 0 && size > 0 && at + size <= pe.Length ? pe.AsSpan(at, size).ToArray() : null;
        }
        // Resource type numbers set by Windows.
        const int GroupIcon = 14, Version = 16;
        var icon = FirstOfType(GroupIcon);
        var version = FirstOfType(Version);
        return new PeFacts(subsystem, icon != null, version != null, version != null ? ProductVersionIn(version) : null);
    }

    /// <summary>The ProductVersion string of a version resource, found by its UTF-16 key (values sit on 4-byte bounds of the resource).</summary>
    private static string? ProductVersionIn(byte[] resource)
    {
        // The closing NUL is part of the key, so a longer key that begins the same way does not
        // match.
        var key = Encoding.Unicode.GetBytes("ProductVersion\0");
        var at = resource.AsSpan().IndexOf(key);
        if (at < 0) return null;
        var value = at + key.Length;
        // The key is 30 bytes: found at 40 it ends at 70 and the value starts at 72; found at 38
        // it ends at 68 and nothing is added.
        value += (4 - value % 4) % 4;
        // Steps by whole UTF-16 units up to a zero one or the end of the resource.
        var end = value;
        while (end + 1 < resource.Length && (resource[end] != 0 || resource[end + 1] != 0)) end += 2;
        return Encoding.Unicode.GetString(resource, value, end - value);
    }
}
