using MergeKeep.Platform.Runtime;
namespace MergeKeep.Platform.Services;

/// <summary>
/// Appends debug lines to "debug.log" in the data directory, and copies them to an echo writer
/// (standard error, when the player or a developer asks for it). A log over 1 MiB at start-up is
/// kept as "debug.log.1" and a new one begun, so the file cannot grow without bound.
/// A line that cannot be written (a full disk) is dropped: logging never stops the game. A log that
/// cannot be opened at all (a folder in its place, a read-only data folder) is reported at start-up
/// with <see cref="Storage.StorageUnusableException"/>.
/// </summary>
public sealed class FileDebugLog : IDebugLog, IDisposable
{
    public const string FileName = "debug.log";
    public const long RotateBytes = 1024 * 1024;

    private static readonly System.Text.UTF8Encoding Encoding = new(false);

    private readonly Lock _gate = new();
    private readonly TextWriter? _echo;
    private readonly TimeProvider _time;
    private FileStream? _file;

    public FileDebugLog(string dataDirectory, TextWriter? echo = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        string dir = Path.GetFullPath(dataDirectory);
        Storage.StorageUnusableException.EnsureFolder(dir);
        FilePath = Path.Combine(dir, FileName);
        Storage.StorageUnusableException.ThrowIfFolder(FilePath);
        _echo = echo;
        _time = time ?? SystemClock.Shared;

        string? rotateFailure = null, fileFailure = null;
        var info = new FileInfo(FilePath);
        if (info.Exists && info.Length > RotateBytes)
        {
            try
            {
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Keeping one long log is better than no log; the line below says why it grew.
                rotateFailure = e.Message;
            }
        }
        try
        {
            // Unbuffered: each line is one write that either lands or is dropped, and nothing held
            // back in a buffer can make a later line or the close at quit throw on a full disk.
            _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (IOException e) when (Storage.StorageUnusableException.IsDiskFull(e))
        {
            // No room even for an empty log: run without one rather than not at all.
            fileFailure = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Storage.StorageUnusableException.FromOpen(FilePath, e);
        }
        if (fileFailure is not null)
            Warning($"Debug log: cannot create {FilePath} ({fileFailure}); logging to the console only.");
        if (rotateFailure is not null)
            Warning($"Debug log: could not set {FilePath} aside as {FilePath}.1 ({rotateFailure}); appending to it.");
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
                _file?.Write(Encoding.GetBytes(line + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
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
