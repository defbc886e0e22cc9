using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace MergeKeep.Game.Data;

/// <summary>
/// The JSON the player's data is kept in on the device: the wire's rules (<see cref="WireJson"/>:
/// compact, members in declaration order, names matched without regard to case, unknown members
/// skipped, text escaped only where JSON needs it), so a stored list of units or items is the very
/// text it is sent as. The wire's records use their generated contracts; the game's other stored
/// records (receipts, dates) are read by reflection under the same options.
/// </summary>
public static class PlayerJson
{
    public static readonly JsonSerializerOptions Options = new(WireJson.Options)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(WireJson.Context, new DefaultJsonTypeInfoResolver()),
    };

    private const string OffsetFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz";
    private const string UtcFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'";
    private const string BareFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads a JSON array; "null" gives an empty list and null elements are dropped, so callers
    /// never meet a null. False (with the reason) when the text is not such an array.
    /// </summary>
    public static bool TryReadList<T>(string json, out List<T> list, out string error) where T : class
    {
        try
        {
            list = WithoutNulls(JsonSerializer.Deserialize<List<T>>(json, Options));
            error = "";
            return true;
        }
        // ArgumentException: text that is not valid UTF-16 cannot be taken in at all.
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            list = [];
            error = e.Message;
            return false;
        }
    }

    public static List<T> WithoutNulls<T>(List<T>? list) where T : class => WireJson.WithoutNulls(list);

    /// <summary>
    /// A date-time as a JSON string: seconds, then up to seven fraction digits without trailing
    /// zeros (no point at all for a whole second), then the UTC offset as +hh:mm.
    /// </summary>
    public static string FormatDateTime(DateTimeOffset value) =>
        "\"" + value.ToString(OffsetFormat, CultureInfo.InvariantCulture) + "\"";

    /// <summary>
    /// Reads the JSON string written by <see cref="FormatDateTime"/>. Older saves may carry "Z" or
    /// no offset at all; a bare time is taken as local time at <paramref name="localOffset"/>.
    /// </summary>
    public static bool TryParseDateTime(string json, TimeSpan localOffset, out DateTimeOffset value)
    {
        value = default;
        string? text;
        try
        {
            text = JsonSerializer.Deserialize<string>(json, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
        if (text == null) return false;
        var inv = CultureInfo.InvariantCulture;
        if (DateTimeOffset.TryParseExact(text, OffsetFormat, inv, DateTimeStyles.None, out value)) return true;
        if (DateTimeOffset.TryParseExact(text, UtcFormat, inv, DateTimeStyles.AssumeUniversal, out value)) return true;
        if (DateTime.TryParseExact(text, BareFormat, inv, DateTimeStyles.None, out var bare))
        {
            try
            {
                value = new DateTimeOffset(DateTime.SpecifyKind(bare, DateTimeKind.Unspecified), localOffset);
                return true;
            }
            catch (ArgumentOutOfRangeException)
            {
                return false;
            }
        }
        return false;
    }
}
