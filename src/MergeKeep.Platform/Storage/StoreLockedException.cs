namespace MergeKeep.Platform.Storage;

/// <summary>Thrown at start-up when another running game already holds the data directory.</summary>
public sealed class StoreLockedException : IOException
{
    public StoreLockedException(string dataDirectory, Exception? inner = null)
        : base(
            $"The data directory '{dataDirectory}' is in use by another MergeKeep process. " +
            "Close the other game, or start this one with a different --data-dir.",
            inner)
    {
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
}
