using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.UI;

// The shop's packs: coins for gems inside the game, gems for money through the store.
public sealed partial class ButtonManager
{
    /// <summary>One coin pack. Each pays ten times the number in its button's name; the name is kept.</summary>
    public sealed record CoinPack(int Gems, int Coins, string ItemType, string ItemId, Func<InGameGuiManager, SceneObject?> Place);

    /// <summary>The pickups a coin pack pays in: its coins in ten equal pieces.</summary>
    public const int CoinPackPieces = 10;

    public static readonly CoinPack Coin200 = new(10, 2000, "Coin200", "Buy2000Coin", static g => g.buy200CoinPlace);
    public static readonly CoinPack Coin2000 = new(100, 20000, "Coin2000", "Buy20000Coin", static g => g.buy2000CoinPlace);
    public static readonly CoinPack Coin20000 = new(1000, 200000, "Coin20000", "Buy200000Coin", static g => g.buy20000CoinPlace);

    public void Buy200Coin() => BuyCoins(Coin200);

    public void Buy2000Coin() => BuyCoins(Coin2000);

    public void Buy20000Coin() => BuyCoins(Coin20000);

    /// <summary>
    /// Gems first, then the burst: the coins reach the balance pickup by pickup, each collected in
    /// the bought form. Too few gems shows the message and takes nothing.
    /// </summary>
    private void BuyCoins(CoinPack pack)
    {
        var data = DataManager.Instance;
        var gui = Gui;
        if (data == null || gui == null) return;
        if (data.Gem < pack.Gems)
        {
            GameManager.Instance?.ShowErrorMessage(GameConstants.Instance?.NoGemText);
            return;
        }
        data.Gem -= pack.Gems;
        var place = pack.Place(gui);
        var start = place != null && !place.IsRemoved ? place.WorldPosition() : System.Numerics.Vector3.Zero;
        RewardBurst.Coins(start, CoinPackPieces, pack.Coins / CoinPackPieces, bought: true);
        Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Sink, "Gem", pack.Gems, pack.ItemType, pack.ItemId);
    }

    // The gem packs go through the store; the verified purchase credits the gems and sends the
    // pack's events, so the buttons add nothing themselves.
    public void Buy60Gem() => ServerFeatures.BuyPack(GemPacks.All[0].Sku);

    public void Buy120Gem() => ServerFeatures.BuyPack(GemPacks.All[1].Sku);

    public void Buy250Gem() => ServerFeatures.BuyPack(GemPacks.All[2].Sku);

    public void Buy530Gem() => ServerFeatures.BuyPack(GemPacks.All[3].Sku);

    public void Buy1500Gem() => ServerFeatures.BuyPack(GemPacks.All[4].Sku);

    public void Buy3100Gem() => ServerFeatures.BuyPack(GemPacks.All[5].Sku);
}
