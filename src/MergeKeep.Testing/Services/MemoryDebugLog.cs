/*
 * Appends each message with its level to a single list, so Entries shows info, warnings and errors
 * interleaved in call order, as a live view that Clear empties.
 */
namespace MergeKeep.Platform.Services;

/// <summary>A debug log that keeps its lines for tests to read.</summary>
public sealed class MemoryDebugLog : IKeptDebugLog
{
    private readonly List<DebugLogEntry> _entries = [];

    public IReadOnlyList<DebugLogEntry> Entries => _entries;

    public void Log(string message) => _entries.Add(new DebugLogEntry(DebugLogLevel.Info, message));

    public void Warning(string message) => _entries.Add(new DebugLogEntry(DebugLogLevel.Warning, message));

    public void Error(string message) => _entries.Add(new DebugLogEntry(DebugLogLevel.Error, message));

    public void Clear() => _entries.Clear();
}
