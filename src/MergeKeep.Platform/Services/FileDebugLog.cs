namespace MergeKeep.Platform.Services;

/// <summary>
/// Appends debug lines to "debug.log" in the data directory, and copies them to an echo writer
/// (standard error, when the player or a developer asks for it). A log over 1 MiB at start-up is
/// kept as "debug.log.1" and a new one begun, so the file cannot grow without bound.
/// </summary>
public sealed class FileDebugLog : IDebugLog, IDisposable
{
    public const string FileName = "debug.log";
    public const long RotateBytes = 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly TextWriter? _echo;
    private readonly TimeProvider _time;
    private StreamWriter? _file;

    public FileDebugLog(string dataDirectory, TextWriter? echo = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        _echo = echo;
        _time = time ?? TimeProvider.System;

        var info = new FileInfo(FilePath);
        if (info.Exists && info.Length > RotateBytes)
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public string FilePath { get; }

    public void Log(string message) => Write(DebugLogLevel.Info, message);

    public void Warning(string message) => Write(DebugLogLevel.Warning, message);

    public void Error(string message) => Write(DebugLogLevel.Error, message);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(DebugLogLevel level, string message)
    {
        string line = DebugLogEntry.Format(_time.GetUtcNow(), level, message);
        lock (_gate)
        {
            // Logging is best effort: a full disk or a closed stderr must not stop the game.
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
            }
            try
            {
                _echo?.WriteLine(line);
            }
            catch (IOException)
            {
            }
        }
    }
}
