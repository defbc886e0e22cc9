using MergeKeep.Platform.Runtime;
namespace MergeKeep.Platform.Services;

/// <summary>Writes debug lines to standard error (or another writer), for runs without a data directory.</summary>
public sealed class ConsoleDebugLog : IDebugLog
{
    private readonly TextWriter _writer;
    private readonly TimeProvider _time;

    public ConsoleDebugLog(TextWriter? writer = null, TimeProvider? time = null)
    {
        _writer = writer ?? Console.Error;
        _time = time ?? SystemClock.Shared;
    }

    public void Log(string message) => Write(DebugLogLevel.Info, message);

    public void Warning(string message) => Write(DebugLogLevel.Warning, message);

    public void Error(string message) => Write(DebugLogLevel.Error, message);

    private void Write(DebugLogLevel level, string message)
    {
        try
        {
            _writer.WriteLine(DebugLogEntry.Format(_time.GetUtcNow(), level, message));
        }
        catch (IOException)
        {
            // A closed stderr must not take the game down with it.
        }
    }
}
