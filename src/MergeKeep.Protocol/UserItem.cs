using System.Text.Json.Serialization;

namespace MergeKeep.Protocol;

/// <summary>
/// A purchased item: "Tile" with the tile's index, "BuyButton…" with an unlocked card level.
/// The store and the server treat it as opaque. A read "name" stays as it came, null included, so
/// the server can refuse an upload without one; the game's readers give it empty text (<see cref="Named"/>).
/// </summary>
public sealed class UserItem
{
    [JsonInclude] public string name = "";
    [JsonInclude] public int level;

    public UserItem() { }

    public UserItem(string name, int level)
    {
        this.name = name ?? "";
        this.level = level;
    }

    /// <summary>The list with every missing name made empty text, for the shop and tile code.</summary>
    public static List<UserItem> Named(List<UserItem> items)
    {
        foreach (var item in items) item.name ??= "";
        return items;
    }

    public override bool Equals(object? obj) => obj is UserItem o && o.name == name && o.level == level;

    public override int GetHashCode() => HashCode.Combine(name, level);

    public override string ToString() => name + ":" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
