using System.Text.Json;

namespace MergeKeep.Platform.Services;

/// <summary>
/// One analytics event as the game sent it. Records compare by value, so a test can assert
/// <c>Assert.Equal(new ProgressionRecord(ProgressionStatus.Start, "Stage7"), analytics.Events[0])</c>.
/// </summary>
public abstract record AnalyticsRecord
{
    /// <summary>"progression", "design", "resource" or "business".</summary>
    public abstract string Kind { get; }

    /// <summary>Writes the event's own members (everything but "ts" and "kind").</summary>
    internal abstract void WriteFields(Utf8JsonWriter json);

    // JSON has no NaN or infinity; such an amount is kept as text so the line stays valid.
    private protected static void WriteNumber(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value))
            json.WriteNumber(name, value);
        else
            json.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

public sealed record ProgressionRecord(ProgressionStatus Status, string Progression) : AnalyticsRecord
{
    public override string Kind => "progression";

    internal override void WriteFields(Utf8JsonWriter json)
    {
        json.WriteString("status", Status.ToString());
        json.WriteString("progression", Progression);
    }
}

public sealed record DesignRecord(string EventId, float? Value = null) : AnalyticsRecord
{
    public override string Kind => "design";

    internal override void WriteFields(Utf8JsonWriter json)
    {
        json.WriteString("eventId", EventId);
        if (Value is float value)
            WriteNumber(json, "value", value);
    }
}

public sealed record ResourceRecord(ResourceFlowType Flow, string Currency, float Amount, string ItemType, string ItemId)
    : AnalyticsRecord
{
    public override string Kind => "resource";

    internal override void WriteFields(Utf8JsonWriter json)
    {
        json.WriteString("flow", Flow.ToString());
        json.WriteString("currency", Currency);
        WriteNumber(json, "amount", Amount);
        json.WriteString("itemType", ItemType);
        json.WriteString("itemId", ItemId);
    }
}

public sealed record BusinessRecord(string Currency, int Amount, string ItemType, string ItemId, string CartType)
    : AnalyticsRecord
{
    public override string Kind => "business";

    internal override void WriteFields(Utf8JsonWriter json)
    {
        json.WriteString("currency", Currency);
        json.WriteNumber("amount", Amount);
        json.WriteString("itemType", ItemType);
        json.WriteString("itemId", ItemId);
        json.WriteString("cartType", CartType);
    }
}
