/*
 * Checks what happens when a player keeps a finger on a shop card: free tiles are marked at the
 * press, a sound swells with the holding time, and at two seconds a unit is bought for each marked
 * tile or none at all. The tests start from a restarted game that owns the level-2 archer card,
 * then drive frames with Press, HoldUntil and Release. They compare the hold manager's tiles,
 * highlights and volume with the player's units and coins. Further cases cover early release, a
 * locked card, a full board and an open panel.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using static MergeKeep.Game.Tests.Support.ShopMoves;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Economy;

public class HoldToFillTests
{
    /// <summary>The level-2 card (40 coins) open and five free tiles: 0 to 4.</summary>
    private static GameHost FiveFreeTiles(int coins)
    {
        // Tile 2 is already open in a restarted game, so opening 0, 1, 3 and 4 gives the five.
        var shop = Restarted(Archers(2));
        shop.Open(0, 1, 3, 4);
        shop.Data.Coin = coins;
        return shop;
    }

    /// <summary>
    /// A removed effect counts as stopped, and testing that first avoids looking up a component on
    /// a removed object.
    /// </summary>
    private static bool Looping(SceneObject effect) =>
        !effect.IsRemoved && effect.GetComponent<ParticleEffect>()!.IsLooping;

    /// <summary>
    /// Five tiles at 40 coins cost 200. With 199 the coins would cover four units, yet none is
    /// bought and all 199 stay.
    /// </summary>
    [Theory]
    [InlineData(200, 5, 0)]
    [InlineData(199, 0, 199)]
    public void A_full_hold_fills_every_marked_tile_only_when_all_are_paid_for(int coins, int bought, int left)
    {
        var shop = FiveFreeTiles(coins);
        var card = shop.Card(2);
        Assert.Equal(40, card.CurrentPrice);

        shop.Press(card);
        var marked = shop.Hold.SelectedTiles.Select(t => shop.Manager.Tiles.IndexOf(t)).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, marked);
        // Copied because the hold empties its own list when it ends, while the effects themselves
        // are checked after that.
        var highlights = shop.Hold.Highlights.ToArray();
        Assert.Equal(5, highlights.Length);
        Assert.Equal(5, shop.Hold.Sparks.Count);
        Assert.All(highlights, h => Assert.True(Looping(h)));

        shop.HoldUntil(card, 1f);
        // Volume is the holding time divided by the two-second fill, so one second gives 0.5. The
        // range leaves room for the frame that steps just past one second.
        Assert.Equal(card.HoldingTime / 2f, shop.Hold.holdSound!.Volume);
        Assert.InRange(shop.Hold.holdSound!.Volume, 0.5f, 0.51f);
        Assert.Empty(shop.Manager.Players);

        shop.HoldUntil(card, 2f);
        Assert.True(card.Filled);
        Assert.Equal(bought, shop.Manager.Players.Count);
        Assert.Equal(left, shop.Data.Coin);
        Assert.Equal(bought, shop.Data.Units.Count);
        Assert.Equal(bought == 0, shop.Shows(shop.Constants.noMoneyText));
        // Each unit is logged as its own 40-coin sink. With nothing bought the repeat is empty, so
        // a refused fill must log no coin record.
        Assert.Equal(Enumerable.Repeat(new ResourceRecord(ResourceFlowType.Sink, "Coin", 40, "Unit", "AddLvl2Unit"), bought), shop.Resources("Coin"));
        Assert.Equal(0f, shop.Hold.holdSound!.Volume);
        Assert.All(highlights, h => Assert.False(Looping(h)));

        // Held on, nothing more happens; the release's tap buys nothing either.
        shop.RunSeconds(2.5);
        shop.Release(card);
        Assert.Equal(bought, shop.Manager.Players.Count);
        Assert.Equal(left, shop.Data.Coin);
    }

    /// <summary>
    /// Five units cost 200 of the 300 coins. The 100 left and the free sixth tile would allow
    /// another purchase, so only the filled hold can be what stops the release from buying.
    /// </summary>
    [Fact]
    public void The_tap_that_ends_a_filled_hold_buys_nothing_even_with_a_tile_and_coins_left()
    {
        var shop = FiveFreeTiles(300);
        var card = shop.Card(2);
        shop.Press(card);
        shop.HoldUntil(card, 1f);
        // Opened after the press had marked its tiles, so the fill still buys five units and
        // leaves this tile free.
        shop.Open(5);
        shop.HoldUntil(card, 2f);
        Assert.Equal(5, shop.Manager.Players.Count);
        Assert.Equal(100, shop.Data.Coin);

        shop.Release(card);
        Assert.Equal(5, shop.Manager.Players.Count);
        Assert.Equal(100, shop.Data.Coin);

        // The next press starts afresh: a plain tap buys one.
        shop.Tap(card);
        Assert.Equal(6, shop.Manager.Players.Count);
        Assert.Equal(60, shop.Data.Coin);
    }

    [Fact]
    public void Releasing_before_the_full_hold_silences_at_once_and_the_tap_buys_one_as_usual()
    {
        var shop = FiveFreeTiles(200);
        var card = shop.Card(2);
        shop.Press(card);
        // Just short of the two-second fill, where the volume is about 0.95 and no unit has been
        // bought.
        shop.HoldUntil(card, 1.9f);
        var highlights = shop.Hold.Highlights.ToArray();
        Assert.True(shop.Hold.holdSound!.Volume > 0.9f);
        Assert.Empty(shop.Manager.Players);

        shop.Release(card);

        Assert.Equal(0f, shop.Hold.holdSound!.Volume);
        Assert.All(highlights, h => Assert.False(Looping(h)));
        Assert.Empty(shop.Hold.Highlights);
        Assert.Single(shop.Manager.Players);
        // One unit at 40 coins is taken from 200: the release acts as a plain tap, not as a fill.
        Assert.Equal(160, shop.Data.Coin);
    }

    [Fact]
    public void Holding_a_locked_card_marks_nothing_and_buys_nothing()
    {
        // Coins and free tiles are plentiful, so the lock on card 3 is the one thing that can
        // prevent a purchase.
        var shop = FiveFreeTiles(1000);
        var card = shop.Card(3);
        shop.Press(card);
        shop.RunSeconds(2.2);
        Assert.Empty(shop.Hold.Highlights);
        Assert.Empty(shop.Manager.Players);
        Assert.Equal(0f, shop.Hold.holdSound!.Volume);
    }

    [Fact]
    public void A_full_hold_with_no_free_tile_shows_no_space()
    {
        var shop = Restarted(Archers(2));
        shop.Data.Coin = 1000;
        // This unit takes the one tile that is open at the start, which leaves the hold nothing to
        // mark.
        shop.Manager.AddUnit(UnitTypes.Archer, 1);
        var card = shop.Card(2);
        shop.Press(card);
        shop.HoldUntil(card, 2f);

        Assert.Single(shop.Manager.Players);
        Assert.True(shop.Shows(shop.Constants.noSpaceText));
        Assert.Equal(1000, shop.Data.Coin);
    }

    [Fact]
    public void A_hold_waits_at_zero_without_marking_tiles_while_a_panel_is_open()
    {
        var shop = FiveFreeTiles(1000);
        var card = shop.Card(2);
        shop.Press(card);
        Assert.Equal(5, shop.Hold.Highlights.Count);
        shop.Gui.panelActive = true;
        shop.Step();
        // Counted after one frame with the panel open, so the marks from the press have already
        // been dropped. Later counts may fall as effects finish, but must not rise.
        var effects = shop.Runtime.FindAll<ParticleEffect>().Count;
        for (var i = 0; i < 30; i++) shop.Step();
        // No tile is marked again and again: nothing new appears while the panel stays open.
        Assert.Empty(shop.Hold.Highlights);
        Assert.Equal(0f, card.HoldingTime);
        Assert.True(shop.Runtime.FindAll<ParticleEffect>().Count <= effects);
        shop.Gui.panelActive = false;
        // The finger was never lifted: one frame after the panel closes, the tiles are marked
        // again and the time counts up from zero.
        shop.Step();
        Assert.Equal(5, shop.Hold.Highlights.Count);
        Assert.True(card.HoldingTime > 0f);
    }
}
