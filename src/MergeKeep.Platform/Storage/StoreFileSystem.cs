using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MergeKeep.Platform.Storage;

/// <summary>
/// The few file operations the store makes, in one place so that tests can stand in a disk that fills
/// up, fails and recovers. The real one passes straight through to the OS.
/// </summary>
internal class StoreFileSystem
{
    public static readonly StoreFileSystem Real = new();

    public virtual SafeFileHandle OpenExisting(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);

    public virtual SafeFileHandle Create(string path) =>
        File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);

    public virtual byte[] ReadAll(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        if (length > Array.MaxLength)
            throw new IOException($"the file is {length} bytes, too large to be a store");
        var data = new byte[length];
        int at = 0;
        while (at < data.Length)
        {
            int n = RandomAccess.Read(file, data.AsSpan(at), at);
            if (n == 0)
                throw new IOException("the file ended before its reported length");
            at += n;
        }
        return data;
    }

    public virtual void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset) => RandomAccess.Write(file, bytes, offset);

    public virtual void Flush(SafeFileHandle file) => RandomAccess.FlushToDisk(file);

    public virtual void SetLength(SafeFileHandle file, long length) => RandomAccess.SetLength(file, length);

    public virtual void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void SyncDirectory(string directory) => _ = DirectorySync.Sync(directory);
}

/// <summary>
/// Syncs a directory, so that a rename in it reaches the disk. Without it a power cut soon after a
/// compaction could bring back the old file name pointing at the old contents, or at nothing.
/// .NET has no call for this, so on Linux it is open(2) + fsync(2) from libc; elsewhere it is skipped.
/// </summary>
internal static class DirectorySync
{
    private const int ORdOnly = 0;

    // The same on x86 and Arm Linux; keeps the descriptor out of any child process started meanwhile.
    private const int OCloExec = 0x80000;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>True when the directory was synced; false when it could not be, or there is no way here.</summary>
    public static bool Sync(string directory)
    {
        if (_unavailable)
            return false;
        try
        {
            byte[] path = System.Text.Encoding.UTF8.GetBytes(directory + "\0");
            int fd = Open(path, ORdOnly | OCloExec | DirectoryFlag());
            if (fd < 0)
                return false;
            try
            {
                // A failed directory sync leaves nothing half done; the next one tries again.
                return FSync(fd) == 0;
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    // O_DIRECTORY differs between architectures; without it open() of a directory still works.
    private static int DirectoryFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x10000,
        Architecture.Arm64 or Architecture.Arm => 0x4000,
        _ => 0,
    };

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
