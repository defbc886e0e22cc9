using System.Text.Json.Serialization;

namespace MergeKeep.Protocol;

/// <summary>
/// The server's copy of the player, the Login answer; <see cref="Score"/> is the stage reached. A name
/// or list the answer does not carry (missing or null) stays null, so the login merge keeps the
/// device's own value for it instead of wiping it; null elements inside a list are dropped, and an
/// item without a name gets empty text.
/// </summary>
public sealed record User : IJsonOnDeserialized
{
    public string? Name { get; set; }
    public int Score { get; set; }
    public int Coin { get; set; }
    public int Gem { get; set; }
    public List<UserItem>? UserItems { get; set; }
    public List<UnitInfoHolder>? UnitInfos { get; set; }
    public List<UserTile>? UserTiles { get; set; }

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (UserItems != null) UserItems = UserItem.Named(WireJson.WithoutNulls(UserItems));
        if (UnitInfos != null) UnitInfos = WireJson.WithoutNulls(UnitInfos);
        if (UserTiles != null) UserTiles = WireJson.WithoutNulls(UserTiles);
    }
}
