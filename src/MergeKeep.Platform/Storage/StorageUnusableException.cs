namespace MergeKeep.Platform.Storage;

/// <summary>
/// The data folder, or a file the game keeps in it, cannot be used: it is a folder where a file belongs
/// (or the other way round), it is read-only, or reading it failed. Nothing has been renamed, replaced or
/// deleted when this is thrown, so the player's files are as they were. The message names the path and
/// the problem and is meant to be shown as it is; the desktop program prints it and exits with code 1.
/// </summary>
public class StorageUnusableException : IOException
{
    public StorageUnusableException(string path, string problem, Exception? inner = null)
        : base($"cannot use {path}: {problem}", inner)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>The file or folder that cannot be used.</summary>
    public string Path { get; }

    /// <summary>What is wrong with it, in a few words.</summary>
    public string Problem { get; }

    /// <summary>Exit code of a program that stops because of this.</summary>
    public const int ExitCode = 1;

    /// <summary>Throws if <paramref name="path"/>, where a file of ours belongs, is a folder.</summary>
    public static void ThrowIfFolder(string path)
    {
        if (Directory.Exists(path))
            throw new StorageUnusableException(path, "it is a folder, but the game keeps a file there; move it away or remove it");
    }

    /// <summary>Creates <paramref name="folder"/> if needed; throws if it is a file or cannot be made.</summary>
    public static void EnsureFolder(string folder)
    {
        if (File.Exists(folder))
            throw new StorageUnusableException(folder, "it is a file, but the game needs a folder there");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Name the file that stands in the way, rather than .NET's "could not find a part of the path".
            for (string? parent = System.IO.Path.GetDirectoryName(folder); parent is not null; parent = System.IO.Path.GetDirectoryName(parent))
            {
                if (File.Exists(parent))
                    throw new StorageUnusableException(folder, $"the folder cannot be created: {parent} is a file, not a folder", e);
            }
            string why = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            throw new StorageUnusableException(folder, "the folder cannot be created (" + why + ")", e);
        }
    }

    /// <summary>Wraps an error from opening or creating <paramref name="path"/> into a clear message.</summary>
    public static StorageUnusableException FromOpen(string path, Exception e)
    {
        if (Directory.Exists(path))
            return new StorageUnusableException(path, "it is a folder, but the game keeps a file there; move it away or remove it", e);
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (e is UnauthorizedAccessException)
        {
            string problem = File.Exists(path)
                ? "the game may not read and write this file (is it read-only?)"
                : $"the game may not create files in {folder} (is the folder read-only?)";
            return new StorageUnusableException(path, problem + "; permission denied", e);
        }
        if (IsReadOnlyFileSystem(e))
            return new StorageUnusableException(path, $"{folder} is on a read-only file system", e);
        if (IsDiskFull(e))
            return new StorageUnusableException(path, "the disk is full", e);
        return new StorageUnusableException(path, "it cannot be opened (" + e.Message + ")", e);
    }

    // On Unix .NET puts the errno in HResult; the Windows codes are there for completeness.
    internal static bool IsDiskFull(Exception e) =>
        e is IOException && e.HResult is 28 or 122 or 69 or unchecked((int)0x80070070) or unchecked((int)0x80070027);

    internal static bool IsReadOnlyFileSystem(Exception e) => e is IOException && e.HResult == 30;

    /// <summary>Another process holds the lock (EWOULDBLOCK on Linux and macOS, a sharing violation on Windows).</summary>
    internal static bool IsLockedByAnother(Exception e) =>
        e is IOException && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
