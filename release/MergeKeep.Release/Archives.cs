using System.Formats.Tar;
using System.IO.Compression;

namespace MergeKeep.Release;

/// <summary>One file of an archive: its path inside, its bytes' source, and whether it is a program (executable bit).</summary>
internal sealed record ArchiveFile(string Path, string Source, bool Executable);

/// <summary>
/// Writes and reads the two archive kinds, keeping the executable bit: a .tar.gz for Linux, a .zip
/// for Windows and macOS (the zip keeps unix modes in its entries' external attributes, which
/// macOS's Archive Utility and unzip restore, so the app's program stays runnable).
/// </summary>
internal static class Archives
{
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Program = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    public static void WriteTarGz(string archive, IEnumerable<ArchiveFile> files)
    {
        using var stream = File.Create(archive);
        using var gzip = new GZipStream(stream, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        var folders = new HashSet<string>();
        foreach (var f in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            // Its folders first, the outermost first.
            var parts = f.Path.Split('/');
            for (var depth = 1; depth < parts.Length; depth++)
            {
                var dir = string.Join('/', parts[..depth]);
                if (folders.Add(dir))
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, dir + "/") { Mode = Program, ModificationTime = Stamp });
            }
            using var data = File.OpenRead(f.Source);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, f.Path) { Mode = f.Executable ? Program : Plain, DataStream = data, ModificationTime = Stamp });
        }
    }

    public static void WriteZip(string archive, IEnumerable<ArchiveFile> files)
    {
        using var stream = File.Create(archive);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var f in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            var entry = zip.CreateEntry(f.Path, CompressionLevel.SmallestSize);
            // A regular file (0x8000) with its mode, in the high half as unix zip tools write it.
            entry.ExternalAttributes = (0x8000 | (int)(f.Executable ? Program : Plain)) << 16;
            entry.LastWriteTime = Stamp;
            using var to = entry.Open();
            using var from = File.OpenRead(f.Source);
            from.CopyTo(to);
        }
    }

    /// <summary>Every entry of either kind: its path, whether it is executable, and its bytes.</summary>
    public static Dictionary<string, (bool Executable, byte[] Data)> Read(string archive)
    {
        var entries = new Dictionary<string, (bool, byte[])>(StringComparer.Ordinal);
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var stream = File.OpenRead(archive);
            using var gzip = new GZipStream(stream, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                using var data = new MemoryStream();
                e.DataStream?.CopyTo(data);
                entries[e.Name] = ((e.Mode & UnixFileMode.UserExecute) != 0, data.ToArray());
            }
        }
        else if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var data = new MemoryStream();
                using (var s = e.Open()) s.CopyTo(data);
                entries[e.FullName] = (((e.ExternalAttributes >> 16) & (int)UnixFileMode.UserExecute) != 0, data.ToArray());
            }
        }
        else throw new ReleaseFailedException($"{archive} is neither a .tar.gz nor a .zip");
        return entries;
    }

    // Every entry carries one time, so the same files make the same archive.
    private static readonly DateTimeOffset Stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
}
