/*
 * Checks how field tiles open, take units and get sold: by stage, by stored purchases after a
 * restart, and by tapping a locked tile. The tests start a whole game in the battle scene, act
 * through the manager, a tile or a tap, and read the state of tiles, units and panels. Tile
 * indices are positions in the manager's list, whose last entry is the pit.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.Tests.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Tiles;

public class TileTests
{
    /// <summary>A player who reached a stage and bought some tiles, starting the game again.</summary>
    private static GameHost Restarted(int stage, params int[] boughtTiles)
    {
        // Both runs share this store, and it is all that passes between them.
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        first.Data.Stage = stage;
        foreach (var t in boughtTiles) first.Data.UserItems.Add(new UserItem("Tile", t));
        // The items were added straight to the list, so they have to be written out before the
        // second game reads the store.
        first.Data.SaveItemsInDevice();
        return GameHost.ForTests(storage).ToBattle();
    }

    private static int[] OpenTiles(GameHost f)
    {
        var open = new List<int>();
        // Stops one short of the end because the last tile is the pit, which is checked on its
        // own.
        for (var i = 0; i < f.Manager.Tiles.Count - 1; i++)
            if (!f.Tile(i).IsLock()) open.Add(i);
        return open.ToArray();
    }

    /// <summary>
    /// Tile 12 is in each row because it was bought, not because of the stage. Stage 1 opens tile
    /// 2, stage 2 opens 1 to 3, and stage 3 opens 0 to 9; the row for stage 9 shows that later
    /// stages open no more.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 12 })]
    [InlineData(2, new[] { 1, 2, 3, 12 })]
    [InlineData(3, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 12 })]
    [InlineData(9, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 12 })]
    public void The_stage_opens_the_front_tiles_and_a_bought_tile_stays_open_after_a_restart(int stage, int[] open)
    {
        // Items naming no tile of the grid are passed over; the start goes on.
        var f = Restarted(stage, 12, 99, -3);

        Assert.Equal(GameStatus.InEditMode, f.Manager.gameState);
        Assert.Equal(stage, f.Data.Stage);
        Assert.Equal(open, OpenTiles(f));
        Assert.False(f.Pit.IsLock());
        Assert.False(f.Tile(12).lockForTut);
        // Tile 10 was not bought, so it keeps its tutorial lock even at stage 9.
        Assert.True(f.Tile(10).lockForTut);
    }

    [Fact]
    public void Only_open_tiles_take_bought_units_and_a_full_field_shows_one_no_space_message()
    {
        // Stage 1 and the bought tile leave exactly two places, 2 and 12, so the third unit
        // already finds the field full.
        var f = Restarted(1, 12);

        Assert.True(f.Manager.AddUnit(UnitTypes.Archer, 1));
        Assert.True(f.Manager.AddUnit(UnitTypes.Shield, 1));
        Assert.Same(f.Tile(2), f.Manager.Players[0].Tile);
        Assert.Same(f.Tile(12), f.Manager.Players[1].Tile);

        // Two refusals in a row are needed: the second must not leave another message beside the
        // first.
        Assert.False(f.Manager.AddUnit(UnitTypes.Archer, 1));
        Assert.False(f.Manager.AddUnit(UnitTypes.Archer, 1));
        f.Step();
        var messages = 0;
        // Removed messages may still be among the children, so only those not marked as removed
        // count.
        foreach (var c in f.Gui.canvas.Children)
            if (c.Name == "noSpaceText(Clone)" && !c.IsRemoved) messages++;
        Assert.Equal(1, messages);
        Assert.Equal("noSpaceText(Clone)", f.Manager.lastErrorMessage!.Name);
        Assert.Equal(2, f.Manager.Players.Count);
        // The stored records match the two placed units; a refused unit must leave no trace there.
        Assert.Equal(new[] { FieldMoves.Record(UnitTypes.Archer, 1, 2), FieldMoves.Record(UnitTypes.Shield, 1, 12) }, f.Stored);
    }

    /// <summary>
    /// Each value but None is one condition that must keep the offer from opening.
    /// </summary>
    public enum Hindrance { None, CoinOnTheField, Battle, PanelOpen, OpenTile }

    [Theory]
    [InlineData(Hindrance.None, true)]
    [InlineData(Hindrance.CoinOnTheField, false)]
    [InlineData(Hindrance.Battle, false)]
    [InlineData(Hindrance.PanelOpen, false)]
    [InlineData(Hindrance.OpenTile, false)]
    public void Tapping_a_locked_tile_offers_it_for_its_price(Hindrance hindrance, bool offered)
    {
        var f = GameHost.ForTests().ToBattle();
        // Tile 2 is open from the start and 13 is locked. The price is set by hand so the checks
        // do not depend on the scene's tuning.
        var tile = f.Tile(hindrance == Hindrance.OpenTile ? 2 : 13);
        tile.price = 25;
        var gui = f.Gui;
        var panel = gui.purchaseButtonPanel;
        SoftCurrency? coin = null;
        switch (hindrance)
        {
            case Hindrance.CoinOnTheField: coin = f.DropCoin(); break;
            case Hindrance.Battle: f.Manager.gameState = GameStatus.InBattleMode; break;
            case Hindrance.PanelOpen: gui.panelActive = true; break;
        }

        var at = tile.GameObject.Position;
        f.Tap(new System.Numerics.Vector2(at.X, at.Y));

        Assert.Equal(offered, panel.ActiveSelf);
        var seller = panel.GetComponent<PriceVisualizer>()!;
        if (!offered)
        {
            Assert.Null(seller.Item);
            // Of the refused cases only the coin one goes on, since its hindrance can be taken
            // away and the tap repeated.
            if (coin == null) return;
            // Once the coin is picked up the same tap opens the panel.
            f.Manager.Coins.Remove(coin);
            Component.Destroy(coin.GameObject);
            f.Tap(new System.Numerics.Vector2(at.X, at.Y));
            Assert.True(panel.ActiveSelf);
        }
        // Reached by the free case and by the coin case after its second tap, so both must end
        // with the same offer.
        Assert.True(gui.panelActive);
        Assert.Equal(new UserItem("Tile", 13), seller.Item);
        Assert.Equal(25, seller.Price);
        Assert.Equal("25", seller.priceText!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void A_bought_tile_opens_a_few_hundredths_of_a_second_after_the_purchase()
    {
        var f = GameHost.ForTests().ToBattle();
        var tile = f.Tile(14);

        tile.BuyDone();

        // The tutorial lock goes at once, but the tile itself stays locked for a moment. It is
        // still closed after 0.03 seconds and open after 0.06, and its sprite changes together
        // with the lock.
        Assert.False(tile.lockForTut);
        Assert.True(tile.IsLock());
        Assert.Equal(1, f.CountNamed("BuyTileParticle(Clone)"));
        f.Step(0.03f);
        Assert.True(tile.IsLock());
        Assert.Equal("tile_locked", tile.GetComponent<Look>()!.Sprite);
        f.Step(0.03f);
        Assert.False(tile.IsLock());
        Assert.Equal("tile", tile.GetComponent<Look>()!.Sprite);
        Assert.True(f.Manager.AddUnit(UnitTypes.Archer, 1));
        Assert.True(f.Manager.AddUnit(UnitTypes.Archer, 1));
        // Tile 2 is already open, so it takes two archers to see one land on the new tile.
        Assert.Same(tile, f.Manager.Players[1].Tile);
    }
}
