namespace MergeKeep.Platform.Storage;

/// <summary>
/// Thrown at start-up when another running game already holds the data directory. A kind of
/// <see cref="StorageUnusableException"/>, so one catch covers every folder the game cannot use.
/// </summary>
public sealed class StoreLockedException : StorageUnusableException
{
    public StoreLockedException(string dataDirectory, Exception? inner = null)
        : base(
            dataDirectory,
            "the folder is in use by another MergeKeep process; close the other game, or start this one with a different --data-dir",
            inner)
    {
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
}
