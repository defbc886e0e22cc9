using System.Text.Json.Serialization;

namespace MergeKeep.Protocol;

// The request bodies, named and cased as the game writes them: compact JSON, members in this order.
// The server reads them with the same names; a member it cannot do without is marked required
// (a missing number would otherwise read as 0), a missing text or list reads as null and is refused
// by the server's rules. The game's client names each under its own class too, so they are not sealed.

#pragma warning disable IDE1006 // the wire's own member names

/// <summary>Register: <c>{"deviceId":…,"name":…}</c>.</summary>
public record RegisterStruct(string deviceId, string name);

/// <summary>SetItems: <c>{"items":[…]}</c>.</summary>
public record SetItemStruct(List<UserItem> items);

/// <summary>SetTiles: <c>{"userTiles":[…]}</c>.</summary>
public record TilesStruct(List<UserTile> userTiles);

/// <summary>ChangeDeck: <c>{"deck":[…]}</c>, each unit <c>{"Type":0,"Level":2,"TileIndex":5}</c>.</summary>
public record Deck(List<UnitInfoHolder> deck);

/// <summary>SetCurrency: <c>{"currencyType":int,"amount":int}</c>; 0 coins, 1 gems, 2 the stage.</summary>
public record CurrencyStruct([property: JsonRequired] int currencyType, [property: JsonRequired] int amount);

/// <summary>User/ChangeName: <c>{"name":…}</c>.</summary>
public record ChangeNameStruct(string name);

/// <summary>User/SetGiftCode: <c>{"code":…}</c>.</summary>
public record GiftCode(string code);

/// <summary>Shop/Purchase: <c>{"shopName":…,"token":…}</c>.</summary>
public record PurchaseStruct(string shopName, string token);

#pragma warning restore IDE1006
