using MergeKeep.Platform.Runtime;
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MergeKeep.Platform.Services;

/// <summary>
/// The desktop's analytics: each event becomes one JSON object on its own line of "analytics.jsonl" in
/// the data directory, e.g. {"ts":"2025-01-02T03:04:05.678Z","kind":"progression","status":"Start","progression":"Stage7"}.
/// Text is written unescaped (Persian stays readable); numbers use the invariant form. Writing is best
/// effort: a line that cannot be written (a full disk) is dropped, the first failure goes to the debug
/// log, and the game carries on. A file that cannot be opened at all is reported at start-up with
/// <see cref="Storage.StorageUnusableException"/>.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly IDebugLog _log;
    private readonly TimeProvider _time;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private FileStream? _file;
    private bool _warnedUninitialized;
    private bool _failing;
    private bool _disposed;

    public JsonLinesAnalytics(string dataDirectory, IDebugLog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        string dir = Path.GetFullPath(dataDirectory);
        Storage.StorageUnusableException.EnsureFolder(dir);
        FilePath = Path.Combine(dir, FileName);
        Storage.StorageUnusableException.ThrowIfFolder(FilePath);
        _log = log;
        _time = time ?? SystemClock.Shared;
        try
        {
            // Unbuffered, so a line the disk refused is gone rather than waiting to fail the next
            // write or the close at quit.
            _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (IOException e) when (Storage.StorageUnusableException.IsDiskFull(e))
        {
            // No room even for an empty file: events are dropped, as they would be on a later write.
            _failing = true;
            log.Warning($"Analytics: cannot create {FilePath} ({e.Message}); events are dropped.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Storage.StorageUnusableException.FromOpen(FilePath, e);
        }
    }

    public string FilePath { get; }

    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        Append(new ProgressionRecord(status, progression));

    public void DesignEvent(string eventId, float? value = null) => Append(new DesignRecord(eventId, value));

    public void ResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Append(new ResourceRecord(flow, currency, amount, itemType, itemId));

    public void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        Append(new BusinessRecord(currency, amount, itemType, itemId, cartType));

    public void Dispose()
    {
        _disposed = true;
        _file?.Dispose();
        _file = null;
    }

    private void Append(AnalyticsRecord record)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Initialized && !_warnedUninitialized)
        {
            _warnedUninitialized = true;
            _log.Warning($"Analytics: a {record.Kind} event was sent before Initialize.");
        }

        _buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("ts", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("kind", record.Kind);
            record.WriteFields(json);
            json.WriteEndObject();
        }
        _buffer.Write("\n"u8);

        try
        {
            // One write per line, so a crash leaves whole lines behind.
            if (_file is null)
                return;
            _file.Write(_buffer.WrittenSpan);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_failing)
                _log.Warning($"Analytics: writing to {FilePath} failed ({e.Message}); events are dropped until it works again.");
            _failing = true;
        }
    }
}
