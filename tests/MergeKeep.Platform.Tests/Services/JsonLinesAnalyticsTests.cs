/*
 * Checks the analytics sink that writes every event as one line of JSON to a file in the data
 * folder. Each test sends events, disposes the sink and then reads the file or the memory log. The
 * clock moves only when told to, so stamps can be compared exactly, and the log shows which slips
 * and failures are reported.
 */
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Tests.Storage;

namespace MergeKeep.Platform.Tests.Services;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly SteppedClock _time = new(new DateTimeOffset(2025, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));
    private readonly MemoryDebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Each_event_is_one_json_line_with_its_kind_and_fields()
    {
        using (var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time))
        {
            analytics.Initialize();
            analytics.ProgressionEvent(ProgressionStatus.Start, "Stage7");
            // The first event keeps the earlier stamp and the rest are a second later, so the
            // clock is read for each event and not once at opening.
            _time.Advance(TimeSpan.FromSeconds(1));
            analytics.DesignEvent("Tutorial:Step1");
            analytics.DesignEvent("Tutorial:Done", 2.5f);
            analytics.ResourceEvent(ResourceFlowType.Sink, "Coin", 150.25f, "Unit", "کماندار");
            analytics.BusinessEvent("IRR", 50000, "GemPack", "QZ_GemPack1", "Shop");
            // JSON has no number for NaN, so the amount is expected as the string "NaN" and the
            // event is still written.
            analytics.ResourceEvent(ResourceFlowType.Source, "Gem", float.NaN, "Reward", "Ad");
        }

        // A design event sent without a value has no value field at all, not a null one. Text
        // outside ASCII is written as it is, without escapes.
        string[] expected =
        [
            """{"ts":"2025-01-02T03:04:05.678Z","kind":"progression","status":"Start","progression":"Stage7"}""",
            """{"ts":"2025-01-02T03:04:06.678Z","kind":"design","eventId":"Tutorial:Step1"}""",
            """{"ts":"2025-01-02T03:04:06.678Z","kind":"design","eventId":"Tutorial:Done","value":2.5}""",
            """{"ts":"2025-01-02T03:04:06.678Z","kind":"resource","flow":"Sink","currency":"Coin","amount":150.25,"itemType":"Unit","itemId":"کماندار"}""",
            """{"ts":"2025-01-02T03:04:06.678Z","kind":"business","currency":"IRR","amount":50000,"itemType":"GemPack","itemId":"QZ_GemPack1","cartType":"Shop"}""",
            """{"ts":"2025-01-02T03:04:06.678Z","kind":"resource","flow":"Source","currency":"Gem","amount":"NaN","itemType":"Reward","itemId":"Ad"}""",
        ];
        string text = File.ReadAllText(_dir.File(JsonLinesAnalytics.FileName));
        // Compared as one text and not line by line, so each event must end in a plain \n on any
        // platform, the last one included.
        Assert.Equal(string.Join("\n", expected) + "\n", text);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Later_runs_append_and_escape_what_json_requires()
    {
        using (var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time))
        {
            analytics.Initialize();
            analytics.DesignEvent("first");
        }
        // A second sink on the same folder plays a later run, and the line from the first run has
        // to survive it.
        using (var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time))
        {
            // Sent before Initialize: still written, and the slip is noted once.
            analytics.DesignEvent("quote \" backslash \\ line\nbreak");
            analytics.DesignEvent("again");
        }

        string[] lines = File.ReadAllLines(_dir.File(JsonLinesAnalytics.FileName));
        // The break inside the event id has to be escaped. Written raw it would split that event
        // and give four lines.
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"first\"", lines[0], StringComparison.Ordinal);
        // Parsing undoes the escapes, so the check accepts any valid way of writing them.
        using var doc = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("quote \" backslash \\ line\nbreak", doc.RootElement.GetProperty("eventId").GetString());
        DebugLogEntry warning = Assert.Single(_log.Entries);
        Assert.Equal(DebugLogLevel.Warning, warning.Level);
    }

    [Fact]
    public void On_a_full_disk_events_are_dropped_with_one_warning_and_closing_is_clean()
    {
        // /dev/full opens like a normal file but fails every write for lack of space.
        File.CreateSymbolicLink(_dir.File(JsonLinesAnalytics.FileName), "/dev/full");

        using (var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time))
        {
            analytics.Initialize();
            analytics.ProgressionEvent(ProgressionStatus.Start, "Stage7");
            analytics.DesignEvent("Tutorial:Step1");
        }

        // Looked at after Dispose, so a second warning from closing the sink would be caught as
        // well.
        DebugLogEntry warning = Assert.Single(_log.Entries);
        Assert.Contains("No space left on device", warning.Message, StringComparison.Ordinal);
    }
}
