using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MergeKeep.Protocol;

/// <summary>
/// The JSON of every body in and out, for the game and the server alike: compact, members in
/// declaration order, names matched without regard to case, unknown members skipped, numbers only as
/// JSON numbers, and text escaped only where JSON needs it (<see cref="MinimalJsonEncoder"/>), so a
/// Persian name travels as the UTF-8 bytes the signature covers.
/// </summary>
public static class WireJson
{
    /// <summary>The options every wire body is read and written with; the context's own.</summary>
    public static JsonSerializerOptions Options => Context.Options;

    /// <summary>The generated contract of every wire record under <see cref="Options"/>.</summary>
    public static WireJsonContext Context { get; } = new(new JsonSerializerOptions
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = MinimalJsonEncoder.Instance,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    });

    public static string Serialize<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    public static byte[] SerializeToUtf8Bytes<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.SerializeToUtf8Bytes(value, type);

    /// <summary>Reads a body; false (never an exception) for text that is not one, "null" included.</summary>
    public static bool TryRead<T>(string text, JsonTypeInfo<T> type, out T value) where T : class
    {
        try
        {
            value = JsonSerializer.Deserialize(text, type)!;
            return value != null;
        }
        // ArgumentException: text that is not valid UTF-16 cannot be taken in at all.
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            value = null!;
            return false;
        }
    }

    /// <summary>As <see cref="TryRead{T}(string, JsonTypeInfo{T}, out T)"/>, from the exact bytes that came.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> type, out T value) where T : class
    {
        try
        {
            value = JsonSerializer.Deserialize(utf8, type)!;
            return value != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            value = null!;
            return false;
        }
    }

    /// <summary>The list without its null elements; a null list is an empty one.</summary>
    public static List<T> WithoutNulls<T>(List<T>? list) where T : class
    {
        if (list == null) return [];
        list.RemoveAll(static x => x is null);
        return list;
    }
}

/// <summary>
/// The records of the wire, their serialisers generated at build time. Use it through
/// <see cref="WireJson.Context"/>, whose options carry the encoder; <c>Default</c> escapes all non-ASCII text.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(RegisterStruct))]
[JsonSerializable(typeof(SetItemStruct))]
[JsonSerializable(typeof(TilesStruct))]
[JsonSerializable(typeof(Deck))]
[JsonSerializable(typeof(CurrencyStruct))]
[JsonSerializable(typeof(ChangeNameStruct))]
[JsonSerializable(typeof(GiftCode))]
[JsonSerializable(typeof(PurchaseStruct))]
[JsonSerializable(typeof(User))]
[JsonSerializable(typeof(List<LeaderBoard>))]
[JsonSerializable(typeof(Gift))]
[JsonSerializable(typeof(List<UserItem>))]
[JsonSerializable(typeof(List<UnitInfoHolder>))]
[JsonSerializable(typeof(List<UserTile>))]
[JsonSerializable(typeof(TransferCode))]
[JsonSerializable(typeof(ClaimTransferStruct))]
public sealed partial class WireJsonContext : JsonSerializerContext;
