using System.Text.Json.Serialization;
using MergeKeep.Game.Battle;

namespace MergeKeep.Game.Data;

/// <summary>The server's copy of the player; <see cref="Score"/> is the stage reached.</summary>
public sealed record User : IJsonOnDeserialized
{
    public string Name { get; set; } = "";
    public int Score { get; set; }
    public int Coin { get; set; }
    public int Gem { get; set; }
    public List<UserItem> UserItems { get; set; } = [];
    public List<UnitInfoHolder> UnitInfos { get; set; } = [];
    public List<UserTile> UserTiles { get; set; } = [];

    // The login merge takes these lists as they come, so an answer with "null" members must still
    // give empty lists and text.
    void IJsonOnDeserialized.OnDeserialized()
    {
        Name ??= "";
        UserItems = PlayerJson.WithoutNulls(UserItems);
        UnitInfos = PlayerJson.WithoutNulls(UnitInfos);
        UserTiles = PlayerJson.WithoutNulls(UserTiles);
    }
}
