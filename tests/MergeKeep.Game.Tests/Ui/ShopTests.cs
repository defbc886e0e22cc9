/*
 * Checks the shop's two kinds of purchase and its price queries. Coin packs are paid with gems
 * inside the game and come as a burst of pickups, so Burst runs frames until they have been paid
 * out. Gem packs go through the billing bridge, which is scripted: a test presses a card, then
 * decides itself whether the store succeeds or fails. With ServerGame a server check comes between
 * the store's success and the credit. Balances are compared with their values before the purchase,
 * and the analytics records show how it was reported.
 */
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Billing;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Ui;

public class ShopTests
{
    private static GameHost WithStore(ScriptedBillingBridge bridge) => HomeGame.Start(s => s.Set<IBillingBridge>(bridge));

    [Fact]
    public void The_shop_asks_the_store_for_prices_until_they_arrive_then_never_again()
    {
        var bridge = new ScriptedBillingBridge();
        var g = WithStore(bridge);
        g.Tap("ShopButton");
        Assert.Equal(1, bridge.DetailQueries);
        bridge.Details("not json");
        g.Key(Key.Back);

        // The answer was unreadable: the next opening asks again.
        g.Tap("ShopButton");
        Assert.Equal(2, bridge.DetailQueries);
        // The second query is out but unanswered, so the prices must not count as refreshed yet.
        Assert.False(g.Home.Refreshed);
        bridge.Details("""[{"productId":"QZ_GemPack4","price":"۱۹۹٬۰۰۰ تومان"}]""");
        Assert.Equal("۱۹۹٬۰۰۰ تومان", g.Gui.buy530GemPriceText.GetComponent<UIText>()!.Text);
        g.Key(Key.Back);

        g.Tap("ShopButton");
        g.Key(Key.Back);
        g.Tap("ShopButton");
        // Two further openings leave the count at 2: once a readable answer has arrived, no new
        // query is sent.
        Assert.Equal(2, bridge.DetailQueries);
        Assert.True(g.Home.Refreshed);
    }

    /// <summary>Pays out a running burst and reports the pickups it made.</summary>
    private static List<UICurrency> Burst(GameHost g)
    {
        // Pickups vanish as they are paid out, so they are gathered over 240 frames, and the set
        // keeps one seen in many frames from counting twice. Looking before each step also catches
        // those present at the start.
        var seen = new HashSet<UICurrency>();
        for (var i = 0; i < 240; i++)
        {
            foreach (var c in g.Runtime.FindAll<UICurrency>()) seen.Add(c);
            g.Step();
        }
        return [.. seen];
    }

    /// <summary>
    /// The pairs sit on the edge of each price. Buy200Coin costs 10 gems, so 10 buys and 9 does
    /// not; it pays 2000 coins as ten pickups of 200 each.
    /// </summary>
    [Theory]
    [InlineData("Buy200Coin", 10, true, 2000)]
    [InlineData("Buy200Coin", 9, false, 2000)]
    [InlineData("Buy2000Coin", 100, true, 20000)]
    [InlineData("Buy20000Coin", 999, false, 200000)]
    [InlineData("Buy20000Coin", 1000, true, 200000)]
    public void A_coin_pack_takes_its_gems_and_pays_ten_times_its_name_in_ten_bought_pickups(string pack, int gems, bool buys, int coins)
    {
        var g = HomeGame.Start();
        g.Data.Gem = gems;
        var coinsBefore = g.Data.Coin;
        // Clears what the start of the game recorded, so the records counted below belong to this
        // purchase.
        g.Analytics.Clear();
        var row = pack switch { "Buy200Coin" => ButtonManager.Coin200, "Buy2000Coin" => ButtonManager.Coin2000, _ => ButtonManager.Coin20000 };
        // The method is called by the name in the test data, so renaming one of these methods
        // breaks the test at run time and not when it is built.
        typeof(ButtonManager).GetMethod(pack)!.Invoke(g.Home, null);
        if (!buys)
        {
            // A refused purchase has to leave no trace: gems and coins unchanged, no resource
            // record and no pickup, just the error message.
            Assert.Equal(gems, g.Data.Gem);
            Assert.Equal("noGemText(Clone)", g.Manager.lastErrorMessage!.Name);
            Assert.Empty(g.Analytics.Events.OfType<ResourceRecord>());
            Assert.Empty(Burst(g));
            Assert.Equal(coinsBefore, g.Data.Coin);
            return;
        }
        Assert.Equal(gems - row.Gems, g.Data.Gem);
        var pickups = Burst(g);
        Assert.Equal(ButtonManager.CoinPackPieces, pickups.Count);
        Assert.All(pickups, p => Assert.Equal(coins / 10, p.value));
        Assert.Equal(coinsBefore + coins, g.Data.Coin);
        var sink = Assert.Single(g.Analytics.Events.OfType<ResourceRecord>(), r => r.Flow == ResourceFlowType.Sink);
        Assert.Equal(new ResourceRecord(ResourceFlowType.Sink, "Gem", row.Gems, row.ItemType, row.ItemId), sink);
        // The bought form: the shop is reported as the coins' source.
        Assert.Equal(ButtonManager.CoinPackPieces, g.Analytics.Events.OfType<ResourceRecord>().Count(r => r.Flow == ResourceFlowType.Source && r.Currency == "Coin"));
    }

    [Fact]
    public void A_coin_card_tapped_in_the_shop_buys_its_pack()
    {
        var g = HomeGame.Start();
        g.Data.Gem = 150;
        g.Tap("ShopButton");
        g.TapIn(g.Gui.shopPanel, ShopPanel.CoinsTabName);
        g.RunSeconds(0.6);
        g.TapIn(g.Gui.shopPanel, "Buy2000Coin");
        // The pack costs 100 of the 150 gems, which shows that the tap on the card reached the
        // right purchase.
        Assert.Equal(50, g.Data.Gem);
    }

    [Fact]
    public void A_530_gem_card_credits_what_the_server_verified_with_its_rials_and_item_id()
    {
        var storage = new MemoryKeyValueStore();
        // Run for its effect on the storage: it leaves a profile at stage 4, so the server game
        // below starts past the tutorial.
        HomeGame.Start(storage: storage);
        var g = ServerGame.Start(storage);
        var gems = g.Game.Data.Gem;
        g.Game.Analytics.Clear();
        g.Game.Tap("ShopButton");
        g.Game.Gui.buyGemPanel.Find("GemPack530")!.GetComponent<UIButton>()!.Click();
        Assert.Equal(["QZ_GemPack4"], g.Bridge.Purchases);
        g.Bridge.Succeed("QZ_GemPack4", "t-530");
        // The store's success alone must not change the balance; the 530 gems arrive once the
        // server has verified the purchase.
        Assert.Equal(gems, g.Game.Data.Gem);
        Assert.Single(g.Server.Purchases).Verified();
        Assert.Equal(gems + 530, g.Game.Data.Gem);
        Assert.Equal(new BusinessRecord("IRR", 199000, "ShopGem", "0530Gem", "CafeBazaarGemShop"), Assert.Single(g.Game.Analytics.Events.OfType<BusinessRecord>()));
        Assert.Contains(new ResourceRecord(ResourceFlowType.Source, "Gem", 530, "Gem", "Buy530Gem"), g.Game.Analytics.Events.OfType<ResourceRecord>());
    }

    [Fact]
    public void A_store_that_says_no_shows_the_purchase_failed_message_and_credits_nothing()
    {
        var g = ServerGame.Start();
        var gems = g.Game.Data.Gem;
        // Made current before ButtonManager.Instance is used, so that the static lookup belongs to
        // this game.
        g.Game.Runtime.MakeCurrent();
        ButtonManager.Instance!.Buy60Gem();
        g.Bridge.Fail();
        Assert.Equal(gems, g.Game.Data.Gem);
        Assert.Equal("purchaseFailedText", g.Message);
    }

    [Fact]
    public void Every_gem_card_buys_its_own_pack()
    {
        var bridge = new ScriptedBillingBridge();
        var g = WithStore(bridge);
        g.Tap("ShopButton");
        foreach (var pack in GemPacks.All)
        {
            // The card's name is built from the pack's gem count, so 530 gives GemPack530. The
            // invariant culture keeps the digits the same on any machine.
            g.Gui.buyGemPanel.Find("GemPack" + pack.Gems.ToString(System.Globalization.CultureInfo.InvariantCulture))!.GetComponent<UIButton>()!.Click();
            // Each purchase is ended before the next card is pressed, so none is still open when
            // the next begins.
            bridge.Fail();
        }
        // Compares order as well as content, so a card wired to another pack's product is caught
        // even if the same set is bought.
        Assert.Equal(GemPacks.Skus, bridge.Purchases);
    }
}
