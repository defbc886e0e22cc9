using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace MergeKeep.Desktop;

/// <summary>
/// Finds functions a loaded shared library keeps but does not export, by its own symbol table: raylib
/// links GLFW in without exporting it, and the window needs GLFW's event callbacks to see every press
/// and release in order. Only 64-bit ELF libraries with a symbol table are read; anything else gives
/// nothing, and the caller goes on without.
/// </summary>
internal static partial class NativeSymbols
{
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports <paramref name="anchor"/>
    /// at <paramref name="anchorAddress"/>; null when the library cannot be read so, or when its own
    /// table does not place the anchor where it was loaded (then no address of it could be trusted).
    /// </summary>
    public static Dictionary<string, nint>? Find(nint anchorAddress, string anchor, params string[] names)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || DlAddr(anchorAddress, out var info) == 0 || info.FileName == 0) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (path == null || !File.Exists(path)) return null;
            var wanted = new HashSet<string>(names, StringComparer.Ordinal) { anchor };
            var values = ReadSymbols(path, wanted);
            if (values == null || !values.TryGetValue(anchor, out var anchorValue) || info.Base + (nint)anchorValue != anchorAddress) return null;
            var found = new Dictionary<string, nint>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (!values.TryGetValue(name, out var value) || value == 0) return null;
                found[name] = info.Base + (nint)value;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The values of the named symbols in an ELF64 little-endian file's symbol table.</summary>
    private static Dictionary<string, ulong>? ReadSymbols(string path, HashSet<string> wanted)
    {
        using var file = File.OpenRead(path);
        var header = Read(file, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return null;
        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < 64 || count == 0) return null;
        var sections = Read(file, sectionOffset, entrySize * count);
        for (var i = 0; i < count; i++)
        {
            var s = sections.AsSpan(i * entrySize, entrySize);
            // SHT_SYMTAB: the full table, kept in libraries that were not stripped.
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != 2) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            if (link >= count || size > 64 << 20) return null;
            var str = sections.AsSpan(link * entrySize, entrySize);
            var strings = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]), (int)Math.Min((long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]), 64 << 20));
            var symbols = Read(file, offset, (int)size);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var name = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(at));
                if (name <= 0 || name >= strings.Length) continue;
                var end = Array.IndexOf(strings, (byte)0, name);
                if (end < 0) continue;
                var text = Encoding.ASCII.GetString(strings, name, end - name);
                if (wanted.Contains(text)) found[text] = BinaryPrimitives.ReadUInt64LittleEndian(symbols.AsSpan(at + 8));
            }
            return found;
        }
        return null;
    }

    private static byte[] Read(FileStream file, long offset, int length)
    {
        var buffer = new byte[length];
        file.Seek(offset, SeekOrigin.Begin);
        file.ReadExactly(buffer);
        return buffer;
    }
}
