using MergeKeep.Protocol;

namespace MergeKeep.Server;

/// <summary>
/// What a request may carry. Everything outside these bounds is refused with 400 before the store
/// sees it, so a damaged or hostile client cannot put values into the tables that the game itself
/// could never have produced.
/// </summary>
public static class RequestRules
{
    public const int MaxDeviceIdLength = 128;
    public const int MaxNameTextElements = PlayerName.MaxCharacters;
    public const int MaxCodeLength = 32;
    public const int MaxDeckUnits = DeckRule.MaxUnits;
    public const int TileCount = DeckRule.TileCount;
    public const int MaxItems = 256;
    public const int MaxItemNameLength = 64;
    public const int MaxShopNameLength = 64;
    public const int UnitTypeCount = DeckRule.UnitTypeCount;

    public static bool IsDeviceId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxDeviceIdLength) return false;
        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        }
        return true;
    }

    /// <summary>The game's own name rule: see <see cref="PlayerName"/>.</summary>
    public static bool IsPlayerName(string? name) => PlayerName.IsValid(name);

    /// <summary>
    /// The check every other text field gets, the same on each store: no control character and no
    /// lone surrogate (PostgreSQL stores neither NUL nor half a pair, SQLite would keep them).
    /// </summary>
    public static bool IsText(string? text)
    {
        if (text == null) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    public static bool IsDeck(List<UnitInfoHolder>? deck)
    {
        if (deck == null || deck.Count > MaxDeckUnits) return false;
        foreach (var unit in deck)
        {
            if (!DeckRule.Takes(unit)) return false;
        }
        return true;
    }

    public static bool IsTiles(List<UserTile>? tiles)
    {
        if (tiles == null || tiles.Count > TileCount) return false;
        foreach (var tile in tiles)
        {
            if (tile == null || tile.index < 0 || tile.index >= TileCount) return false;
        }
        return true;
    }

    public static bool IsItems(List<UserItem>? items)
    {
        if (items == null || items.Count > MaxItems) return false;
        foreach (var item in items)
        {
            if (item == null || item.name == null || item.name.Length > MaxItemNameLength || !IsText(item.name)) return false;
        }
        return true;
    }

    /// <summary>0 coins, 1 gems, 2 the stage; amounts are what the game keeps in a 32-bit integer.</summary>
    public static bool IsCurrency(CurrencyStruct? body) =>
        body is { currencyType: >= 0 and <= 2, amount: >= 0 };
}
