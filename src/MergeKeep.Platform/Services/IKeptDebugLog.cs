namespace MergeKeep.Platform.Services;

/// <summary>A debug log that keeps its lines in memory: a headless driver's timed-out wait shows the last of them.</summary>
public interface IKeptDebugLog : IDebugLog
{
    IReadOnlyList<DebugLogEntry> Entries { get; }
}
