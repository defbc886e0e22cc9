using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MergeKeep.Platform.Services;

/// <summary>
/// The desktop's analytics: each event becomes one JSON object on its own line of "analytics.jsonl" in
/// the data directory, e.g. {"ts":"2025-01-02T03:04:05.678Z","kind":"progression","status":"Start","progression":"Stage7"}.
/// Text is written unescaped (Persian stays readable); numbers use the invariant form. Writing is best
/// effort: a failure goes to the debug log and the game carries on.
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

    public JsonLinesAnalytics(string dataDirectory, IDebugLog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        _log = log;
        _time = time ?? TimeProvider.System;
        _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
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
        _file?.Dispose();
        _file = null;
    }

    private void Append(AnalyticsRecord record)
    {
        ObjectDisposedException.ThrowIf(_file is null, this);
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
            // One write per line, flushed to the OS, so a crash leaves whole lines behind.
            _file.Write(_buffer.WrittenSpan);
            _file.Flush();
        }
        catch (IOException e)
        {
            _log.Warning($"Analytics: writing to {FilePath} failed ({e.Message}).");
        }
    }
}
