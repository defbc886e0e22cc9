using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeKeep.Server;

// The records that cross the wire, named and cased exactly as the game writes and reads them.
// Request members are matched without regard to case; responses use the game's own casing.

public sealed record RegisterBody(
    [property: JsonPropertyName("deviceId")] string? DeviceId,
    [property: JsonPropertyName("name")] string? Name);

public sealed record SetItemsBody([property: JsonPropertyName("items")] List<WireItem>? Items);

public sealed record TilesBody([property: JsonPropertyName("userTiles")] List<WireTile>? UserTiles);

public sealed record DeckBody([property: JsonPropertyName("deck")] List<WireUnit>? Deck);

public sealed record CurrencyBody(
    [property: JsonPropertyName("currencyType")] int? CurrencyType,
    [property: JsonPropertyName("amount")] long? Amount);

public sealed record ChangeNameBody([property: JsonPropertyName("name")] string? Name);

public sealed record GiftCodeBody([property: JsonPropertyName("code")] string? Code);

public sealed record PurchaseBody(
    [property: JsonPropertyName("shopName")] string? ShopName,
    [property: JsonPropertyName("token")] string? Token);

public sealed record WireItem(
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("level")] int Level);

public sealed record WireTile([property: JsonPropertyName("index")] int Index);

public sealed record WireUnit(
    [property: JsonPropertyName("Type")] int Type,
    [property: JsonPropertyName("Level")] int Level,
    [property: JsonPropertyName("TileIndex")] int TileIndex);

public sealed record WireUser(
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Score")] long Score,
    [property: JsonPropertyName("Coin")] long Coin,
    [property: JsonPropertyName("Gem")] long Gem,
    [property: JsonPropertyName("UserItems")] IReadOnlyList<WireItem> UserItems,
    [property: JsonPropertyName("UnitInfos")] IReadOnlyList<WireUnit> UnitInfos,
    [property: JsonPropertyName("UserTiles")] IReadOnlyList<WireTile> UserTiles);

public sealed record WireLeaderBoardRow(
    [property: JsonPropertyName("Rank")] long Rank,
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Score")] long Score,
    [property: JsonPropertyName("MyRank")] bool MyRank);

public sealed record WireGift(
    [property: JsonPropertyName("Currency")] int Currency,
    [property: JsonPropertyName("Amount")] long Amount);

/// <summary>The one set of JSON options for bodies in and out.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        // Numbers must be JSON numbers: "5" for an amount is a malformed request, not a five.
        NumberHandling = JsonNumberHandling.Strict,
        // Persian names go out as UTF-8, as the game sends them, not as \u escapes.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };
}
