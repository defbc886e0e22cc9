/*
 * Turns each analytics call into a record of its own type and appends it to one shared list, so
 * tests can check the order across kinds of event. Initialize touches just the flag and the
 * counter, and no event method consults them.
 */
namespace MergeKeep.Platform.Services;

/// <summary>Analytics for tests: keeps every event, in the order sent, whether or not it was initialised.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsRecord> _events = [];

    public bool Initialized { get; private set; }

    /// <summary>
    /// Shows repeated calls, which the flag hides: after two calls Initialized is true and this is
    /// 2.
    /// </summary>
    public int InitializeCount { get; private set; }

    public IReadOnlyList<AnalyticsRecord> Events => _events;

    public void Initialize()
    {
        Initialized = true;
        InitializeCount++;
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        _events.Add(new ProgressionRecord(status, progression));

    public void DesignEvent(string eventId, float? value = null) => _events.Add(new DesignRecord(eventId, value));

    public void ResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        _events.Add(new ResourceRecord(flow, currency, amount, itemType, itemId));

    public void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        _events.Add(new BusinessRecord(currency, amount, itemType, itemId, cartType));

    public void Clear() => _events.Clear();
}
