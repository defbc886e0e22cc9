/*
 * Checks the panel that sells locked cards and tiles for gems, from the tap that opens it to the
 * confirm or cancel that closes it. Offer makes the tap and returns the price shown by the panel's
 * seller; the tests then set the gems, confirm or cancel, and look at the panel flags, the
 * balance, the owned items and the logged records. One test starts a second game on the same
 * storage to prove that a purchase was saved.
 */
using System.Numerics;
using MergeKeep.Game.Data;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using static MergeKeep.Game.Tests.Support.ShopMoves;

namespace MergeKeep.Game.Tests.Economy;

public class PurchasePanelTests
{
    /// <summary>
    /// Drops the depth, since touches are given in two dimensions.
    /// </summary>
    private static Vector2 TileAt(GameHost shop, int index)
    {
        var p = shop.Manager.Tiles[index].GameObject.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Opens the panel on a locked card or a locked tile, as a player's tap does.</summary>
    private static int Offer(GameHost shop, string what)
    {
        // Card 2 and tile 12 are both still locked in a fresh game, and both cost 10 gems under
        // the test prices.
        if (what == "card") shop.Tap(shop.Card(2));
        else shop.Tap(TileAt(shop, 12));
        Assert.True(shop.Panel.ActiveSelf);
        Assert.True(shop.Gui.panelActive);
        return shop.Seller.Price;
    }

    [Theory]
    [InlineData("card")]
    [InlineData("tile")]
    public void Too_few_gems_closes_the_panel_offers_the_shop_and_buys_nothing(string what)
    {
        var shop = Fresh();
        var price = Offer(shop, what);
        Assert.Equal(10, price);
        // One gem short, the closest case that must still be refused.
        shop.Data.Gem = price - 1;
        var items = shop.Data.UserItems.Count;

        shop.Confirm();
        shop.RunSeconds(0.1);

        Assert.False(shop.Panel.ActiveSelf);
        Assert.True(shop.Gui.confirmGoToShopPanel.ActiveSelf);
        // One panel replaces the other, so the flag that a panel is open must stay set.
        Assert.True(shop.Gui.panelActive);
        Assert.Equal(ButtonManager.ActivePanel.ConfirmPanel, shop.Buttons.ActivePanelValue);
        Assert.Equal(price - 1, shop.Data.Gem);
        Assert.Equal(items, shop.Data.UserItems.Count);
        // Both are checked in either case: a refused offer must unlock neither the card nor the
        // tile.
        Assert.True(shop.Card(2).Locked);
        Assert.True(shop.Manager.Tiles[12].IsLock());
        Assert.Empty(shop.Resources("Gem"));
    }

    [Fact]
    public void Enough_gems_unlock_the_card_and_take_the_gems()
    {
        var shop = Fresh();
        // Exactly the price: a balance equal to it is enough and ends at zero.
        shop.Data.Gem = 10;
        Offer(shop, "card");
        Assert.Equal("10", shop.PanelPrice);

        shop.Confirm();

        Assert.False(shop.Panel.ActiveSelf);
        Assert.False(shop.Gui.panelActive);
        Assert.Equal(0, shop.Data.Gem);
        Assert.False(shop.Card(2).Locked);
        // With card 2 owned, card 3 becomes the next one to show its plus.
        Assert.True(shop.Card(3).PlusActive);
        Assert.Equal(new[] { Archers(2) }, shop.Data.UserItems);
        Assert.Equal(new[] { new ResourceRecord(ResourceFlowType.Sink, "Gem", 10, "Unit", "Lvl2BuyButton") }, shop.Resources("Gem"));
    }

    [Fact]
    public void A_bought_tile_opens_a_moment_later_and_stays_bought_after_a_restart()
    {
        // Kept in a variable so that a second game can be started on the same data below.
        var storage = new MemoryKeyValueStore();
        var shop = GameHost.ForTests(storage).ToBattle().WithTestPrices();
        var gems = shop.Data.Gem;
        Offer(shop, "tile");
        Assert.Equal(new UserItem("Tile", 12), shop.Seller.Item);

        // Called directly instead of through a touch, so no frame runs and the tile can be seen
        // still locked right after the purchase.
        shop.Buttons.PurchasePanelDone();

        var tile = shop.Manager.Tiles[12];
        Assert.True(tile.IsLock());
        Assert.False(tile.lockForTut);
        Assert.False(shop.Panel.ActiveSelf);
        Assert.Equal(gems - 10, shop.Data.Gem);
        Assert.Equal(new[] { new UserItem("Tile", 12) }, shop.Data.UserItems);
        Assert.Equal(new[] { new ResourceRecord(ResourceFlowType.Sink, "Gem", 10, "Tile", "BuyTile12Col3") }, shop.Resources("Gem"));
        // Gems and item change hands at once, but the lock lasts a little longer: still closed
        // after four frames (0.04 seconds), open after the fifth (0.05).
        for (var i = 0; i < 4; i++) shop.Step(0.01f);
        Assert.True(tile.IsLock());
        shop.Step(0.01f);
        Assert.False(tile.IsLock());

        var again = GameHost.ForTests(storage).ToBattle();
        // A new game opens the tile from the saved item, without a second payment.
        Assert.False(again.Manager.Tiles[12].IsLock());
        Assert.Equal(gems - 10, again.Data.Gem);
    }

    /// <summary>
    /// Columns hold five tiles and count from 1, so index 12 gives 12 / 5 + 1 = 3 and index 19
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(0, "BuyTile0Col1")]
    [InlineData(7, "BuyTile7Col2")]
    [InlineData(12, "BuyTile12Col3")]
    [InlineData(19, "BuyTile19Col4")]
    public void A_tile_purchase_names_the_tile_and_its_column(int index, string id) =>
        Assert.Equal(id, ButtonManager.BuyTileItemId(index));

    [Fact]
    public void Cancel_closes_the_panel_and_buys_nothing()
    {
        var shop = Fresh();
        var gems = shop.Data.Gem;
        Offer(shop, "card");

        // A real touch: the locked tile under the button must not take it and reopen the panel.
        shop.Tap(shop.Panel.Find("Box/Body/CancelButton")!);
        // One more frame, so a panel reopened by the same touch would show up in the checks.
        shop.Step();

        Assert.False(shop.Panel.ActiveSelf);
        Assert.False(shop.Gui.panelActive);
        Assert.Equal(ButtonManager.ActivePanel.None, shop.Buttons.ActivePanelValue);
        Assert.Equal(gems, shop.Data.Gem);
        Assert.True(shop.Card(2).Locked);
    }
}
