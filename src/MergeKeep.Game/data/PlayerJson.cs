using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace MergeKeep.Game.Data;

/// <summary>
/// The JSON the player's data is kept in on the device: the wire's rules (<see cref="WireJson"/>:
/// compact, members in declaration order, names matched without regard to case, unknown members
/// skipped, text escaped only where JSON needs it), so a stored list of units or items is the very
/// text it is sent as. Every shape is generated at build time: the wire's records by the wire's
/// context, the game's own (dates, the store's product list) by <see cref="PlayerJsonContext"/>.
/// </summary>
public static class PlayerJson
{
    public static readonly JsonSerializerOptions Options = new(WireJson.Options)
    {
        // The game's own stored shapes first, then the wire's records (units, items) under the same options.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(PlayerJsonContext.Default, WireJson.Context),
    };

    /// <summary>How T is read and written under <see cref="Options"/> (only the shapes of the two contexts).</summary>
    public static JsonTypeInfo<T> Shape<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    private const string OffsetFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz";
    private const string UtcFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'";
    private const string BareFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Shape<T>());

    /// <summary>
    /// Reads a JSON array; "null" gives an empty list and null elements are dropped, so callers
    /// never meet a null. False (with the reason) when the text is not such an array.
    /// </summary>
    public static bool TryReadList<T>(string json, out List<T> list, out string error) where T : class
    {
        // Outside the guard: a list the context does not know is a fault of the code, not of the text.
        var shape = Shape<List<T>>();
        try
        {
            list = WithoutNulls(JsonSerializer.Deserialize(json, shape));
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
            text = JsonSerializer.Deserialize(json, Shape<string>());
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
