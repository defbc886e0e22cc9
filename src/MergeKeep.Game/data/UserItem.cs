using System.Text.Json.Serialization;

namespace MergeKeep.Game.Data;

/// <summary>
/// A purchased item: "Tile" with the tile's index, "BuyButton…" with an unlocked card level.
/// The store and the server treat it as opaque.
/// </summary>
public sealed class UserItem : IJsonOnDeserialized
{
    [JsonInclude] public string name = "";
    [JsonInclude] public int level;

    public UserItem() { }

    public UserItem(string name, int level)
    {
        this.name = name ?? "";
        this.level = level;
    }

    // A stored or received "name": null must not leave a null behind for the shop and tile code.
    void IJsonOnDeserialized.OnDeserialized() => name ??= "";

    public override bool Equals(object? obj) => obj is UserItem o && o.name == name && o.level == level;

    public override int GetHashCode() => HashCode.Combine(name, level);

    public override string ToString() => name + ":" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
