using System.Text.Json;

namespace MergeKeep.Game.Data;

/// <summary>
/// A store purchase that is paid for but not yet credited: kept on the device from the moment the
/// store reports it until the server has answered for it, so neither a server outage nor a kill
/// loses it. One at a time, in one plain key of its own.
/// </summary>
public sealed record PendingPurchase(string Sku, string Token)
{
    public const string Key = "pendingPurchase";

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("sku", Sku);
            w.WriteString("token", Token);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The record in <paramref name="json"/>, or null when the text is not one (damaged or empty).</summary>
    public static PendingPurchase? Parse(string json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("sku", out var sku) || sku.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("token", out var token) || token.ValueKind != JsonValueKind.String) return null;
            var s = sku.GetString()!;
            var t = token.GetString()!;
            return s.Length == 0 || t.Length == 0 ? null : new PendingPurchase(s, t);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
