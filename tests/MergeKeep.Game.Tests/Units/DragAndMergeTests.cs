/*
 * Checks what a player's touches do to units outside battle: tapping, moving, swapping, merging
 * and dropping into the pit. Every test places units on a fresh field and drives them through
 * Press, MoveTo and Release, or through Drag, which does all three. Results are compared in three
 * places that must agree: the link between unit and tile, the Players list and the stored records.
 * Settle has to run before a final position or a removal is checked, because units glide to their
 * place, while tile ownership is in several cases settled at the moment of release.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Units;

public class DragAndMergeTests
{
    private static readonly UnitTypes A = UnitTypes.Archer;
    private static readonly UnitTypes S = UnitTypes.Shield;

    [Fact]
    public void A_tap_lands_the_unit_again_on_its_own_tile_and_stores_it_unchanged()
    {
        var f = FieldMoves.Field();
        var unit = f.Place(A, 1, 2);
        var shield = f.Place(S, 1, 3);
        f.Settle();
        // The flag is cleared first, so finding it set after the tap proves that this landing set
        // it.
        FieldMoves.AnimatorOf(unit).SetBool("Jump", false);

        f.Tap(FieldMoves.BodyOf(unit));

        Assert.False(unit._dragging);
        Assert.Same(f.Tile(2), unit.Tile);
        Assert.Same(unit, f.Tile(2).UnitOnIt);
        Assert.Equal(FieldMoves.StandingOn(unit, f.Tile(2)), unit.GameObject.Position);
        Assert.True(FieldMoves.AnimatorOf(unit).GetBool("Jump"));
        // The order matters here. Landing takes the unit's record out and adds it at the end, so
        // the list archer, shield becomes shield, archer, and the shield's own tap below turns it
        // round again.
        Assert.Equal(new[] { FieldMoves.Record(S, 1, 3), FieldMoves.Record(A, 1, 2) }, f.Stored);

        // A shield lands the same way, without a pose.
        f.Tap(FieldMoves.BodyOf(shield));
        f.Settle();
        Assert.Same(shield, f.Tile(3).UnitOnIt);
        Assert.Equal(FieldMoves.StandingOn(shield, f.Tile(3)), shield.GameObject.Position);
        Assert.False(FieldMoves.AnimatorOf(shield).GetBool("Jump"));
        Assert.False(FieldMoves.AnimatorOf(shield).GetBool("Hanging"));
        Assert.Equal(new[] { FieldMoves.Record(A, 1, 2), FieldMoves.Record(S, 1, 3) }, f.Stored);
    }

    /// <summary>
    /// The pairs differ in type only, in level only, and in type with a shield being dragged. Units
    /// equal in both would merge instead of swapping.
    /// </summary>
    public static TheoryData<UnitTypes, int, UnitTypes, int> SwapCases => new()
    {
        { A, 3, S, 3 },
        { A, 3, A, 2 },
        { S, 2, A, 2 },
    };

    [Theory]
    [MemberData(nameof(SwapCases))]
    public void Unequal_units_swap_tiles_and_both_records_move(UnitTypes draggedType, int draggedLevel, UnitTypes targetType, int targetLevel)
    {
        var f = FieldMoves.Field();
        var dragged = f.Place(draggedType, draggedLevel, 2);
        var target = f.Place(targetType, targetLevel, 7);
        f.Settle();

        f.Drag(dragged, f.Tile(7));
        f.Settle();

        Assert.Same(f.Tile(7), dragged.Tile);
        Assert.Same(f.Tile(2), target.Tile);
        Assert.Same(dragged, f.Tile(7).UnitOnIt);
        Assert.Same(target, f.Tile(2).UnitOnIt);
        Assert.False(f.Tile(2).Empty);
        Assert.False(f.Tile(7).Empty);
        Assert.Equal(FieldMoves.StandingOn(target, f.Tile(2)), target.GameObject.Position);
        Assert.Equal(2, f.Manager.Players.Count);
        // The dragged unit's record is stored first and the displaced unit's second, each with its
        // new tile.
        Assert.Equal(new[] { FieldMoves.Record(draggedType, draggedLevel, 7), FieldMoves.Record(targetType, targetLevel, 2) }, f.Stored);
    }

    [Fact]
    public void Two_level_two_archers_merge_into_one_level_three_on_the_target_tile()
    {
        var f = FieldMoves.Field();
        // This archer has the same type and level as the merging pair but stands on another tile.
        // It shows that records are matched by tile too: a match on type and level alone could
        // remove the wrong one.
        var bystander = f.Place(A, 2, 0);
        var dragged = f.Place(A, 2, 2);
        var target = f.Place(A, 2, 7);
        f.Settle();

        f.Drag(dragged, f.Tile(7));
        f.Settle();

        Assert.True(dragged.IsRemoved);
        Assert.True(target.IsRemoved);
        // The merged unit is a new object, as both old ones are removed. References to either of
        // them are of no use after a merge, so it has to be fetched from the tile.
        var merged = f.Tile(7).UnitOnIt!;
        Assert.Equal((A, 3), (merged.type, merged.level));
        Assert.IsType<Archer>(merged);
        Assert.Same(f.Tile(7), merged.Tile);
        Assert.Equal(FieldMoves.StandingOn(merged, f.Tile(7)), merged.GameObject.Position);
        Assert.True(f.Tile(2).Empty);
        Assert.Null(f.Tile(2).UnitOnIt);
        // The survivor keeps its place in the list and the merged unit is added after it.
        Assert.Equal(new UnitBase[] { bystander, merged }, f.Manager.Players);
        // Two records out, one in; the equal archer that stayed keeps its own.
        Assert.Equal(new[] { FieldMoves.Record(A, 2, 0), FieldMoves.Record(A, 3, 7) }, f.Stored);
    }

    [Fact]
    public void A_merge_the_roster_cannot_make_keeps_both_top_shields_where_they_were()
    {
        var f = FieldMoves.Field();
        // The number of shield templates is also the highest shield level, so merging two of these
        // would need level top + 1, which the shield list doesn't have.
        var top = f.Constants.players[1].units.Count;
        var dragged = f.Place(S, top, 2);
        var target = f.Place(S, top, 7);
        f.Settle();
        // A copy is taken, so the comparison at the end is with the records as they were before
        // the drag.
        var before = f.Stored.ToArray();

        f.Drag(dragged, f.Tile(7));
        f.Settle();

        // The refused merge must be noticed before anything is taken away: neither unit, tile nor
        // record may change, and the dragged shield glides back to tile 2.
        Assert.False(dragged.IsRemoved);
        Assert.False(target.IsRemoved);
        Assert.Same(f.Tile(2), dragged.Tile);
        Assert.Same(dragged, f.Tile(2).UnitOnIt);
        Assert.Same(target, f.Tile(7).UnitOnIt);
        Assert.Equal(FieldMoves.StandingOn(dragged, f.Tile(2)), dragged.GameObject.Position);
        Assert.Equal(2, f.Manager.Players.Count);
        Assert.Equal(before, f.Stored);
    }

    [Fact]
    public void Moving_onto_an_empty_tile_frees_the_old_one_and_a_locked_tile_sends_the_unit_back()
    {
        var f = FieldMoves.Field();
        var unit = f.Place(A, 1, 2);
        f.Settle();

        f.Drag(unit, f.Tile(4));
        f.Settle();
        Assert.Same(f.Tile(4), unit.Tile);
        Assert.True(f.Tile(2).Empty);
        Assert.Null(f.Tile(2).UnitOnIt);
        Assert.Equal(new[] { FieldMoves.Record(A, 1, 4) }, f.Stored);

        // The drop on a locked tile is refused. The unit still belongs to tile 4, its position is
        // back there once the glide has played out, and the stored record is untouched.
        f.Drag(unit, f.Tile(12));
        Assert.True(f.Tile(12).IsLock());
        f.Settle();
        Assert.Same(f.Tile(4), unit.Tile);
        Assert.True(f.Tile(12).Empty);
        Assert.Equal(FieldMoves.StandingOn(unit, f.Tile(4)), unit.GameObject.Position);
        Assert.Equal(new[] { FieldMoves.Record(A, 1, 4) }, f.Stored);
    }

    [Fact]
    public void A_unit_caught_again_while_gliding_back_stays_where_it_is_dropped()
    {
        var f = FieldMoves.Field();
        var unit = f.Place(A, 1, 4);
        f.Settle();

        // No Settle stands between the two drags, so the second press catches the unit while it is
        // still on its way back to tile 4. If the first glide weren't stopped, it would pull the
        // unit away from tile 6 afterwards.
        f.Drag(unit, f.Tile(12));
        f.Drag(unit, f.Tile(6));
        f.Settle();

        Assert.Same(f.Tile(6), unit.Tile);
        Assert.Equal(FieldMoves.StandingOn(unit, f.Tile(6)), unit.GameObject.Position);
        Assert.Equal(new[] { FieldMoves.Record(A, 1, 6) }, f.Stored);
    }

    /// <summary>
    /// Equal means the same type and the same level. The shield shares only the level and the
    /// level-1 archer only the type, so neither may glow.
    /// </summary>
    [Fact]
    public void While_dragged_every_equal_unit_glows_and_the_tile_under_it_is_outlined()
    {
        var f = FieldMoves.Field();
        var dragged = f.Place(A, 2, 2);
        var equal = f.Place(A, 2, 3);
        var shield = f.Place(S, 2, 4);
        var lower = f.Place(A, 1, 5);
        f.Settle();

        f.Press(dragged);
        f.MoveTo(FieldMoves.FingerOver(dragged, f.Tile(6)));

        Assert.True(dragged._dragging);
        // A draw order of 16 lifts the carried unit above the others, and release has to bring it
        // back to 1.
        Assert.Equal(16, dragged.GameObject.DrawOrder);
        Assert.True(dragged.glow!.ActiveSelf);
        // On the carried unit the glow's first child is switched off while the glow itself is on.
        // Both must be turned back on release, or the next glow would lack that child.
        Assert.False(dragged.glow.GetChild(0).ActiveSelf);
        Assert.NotNull(dragged.ParticleManager);
        Assert.True(equal.glow!.ActiveSelf);
        Assert.True(FieldMoves.AnimatorOf(equal).GetBool("Choose"));
        Assert.True(FieldMoves.AnimatorOf(dragged).GetBool("Hanging"));
        Assert.False(shield.glow!.ActiveSelf);
        Assert.False(lower.glow!.ActiveSelf);
        // The outline is kept in a variable because it has to be followed after the release, up to
        // its removal.
        var outline = f.Tile(6).outline!;
        Assert.True(outline.GetComponent<ParticleEffect>()!.IsLooping);
        // Outlines of the tiles passed over on the way were let go.
        Assert.False(f.Tile(2).outline!.GetComponent<ParticleEffect>()!.IsLooping);

        f.Release(FieldMoves.FingerOver(dragged, f.Tile(6)));

        Assert.False(dragged._dragging);
        Assert.Equal(1, dragged.GameObject.DrawOrder);
        Assert.False(dragged.glow.ActiveSelf);
        Assert.True(dragged.glow.GetChild(0).ActiveSelf);
        Assert.False(equal.glow.ActiveSelf);
        Assert.False(FieldMoves.AnimatorOf(equal).GetBool("Choose"));
        Assert.False(FieldMoves.AnimatorOf(dragged).GetBool("Hanging"));
        // Letting go only stops the looping. The outline object goes away within the next second,
        // so it can still exist for a while after its tile has lost the finger.
        Assert.False(outline.GetComponent<ParticleEffect>()!.IsLooping);
        f.RunSeconds(1);
        Assert.True(outline.IsRemoved);
    }

    [Fact]
    public void No_unit_moves_while_a_coin_lies_on_the_field()
    {
        var f = FieldMoves.Field();
        var unit = f.Place(A, 1, 2);
        f.Settle();
        var coin = f.DropCoin();

        // With a coin waiting, the press isn't taken up at all: no drag begins, the tile under the
        // finger gets no outline, and the release changes nothing.
        f.Press(unit);
        f.MoveTo(FieldMoves.FingerOver(unit, f.Tile(6)));
        Assert.False(unit._dragging);
        Assert.Equal(FieldMoves.StandingOn(unit, f.Tile(2)), unit.GameObject.Position);
        Assert.Null(f.Tile(6).outline);
        f.Release(FieldMoves.FingerOver(unit, f.Tile(6)));
        f.Settle();
        Assert.Same(f.Tile(2), unit.Tile);
        Assert.Equal(new[] { FieldMoves.Record(A, 1, 2) }, f.Stored);

        // The coin is taken off the Coins list as well as destroyed, and then the same gesture
        // works. The new tile is read without Settle, as it is assigned on release.
        f.Manager.Coins.Remove(coin);
        Component.Destroy(coin.GameObject);
        f.Drag(unit, f.Tile(6));
        Assert.Same(f.Tile(6), unit.Tile);
    }

    /// <summary>
    /// An archer keeps its scale of 1 and leaves a pit effect, while a shield is set to 0.6 and
    /// leaves none.
    /// </summary>
    [Theory]
    [InlineData(UnitTypes.Archer, 1f, true)]
    [InlineData(UnitTypes.Shield, 0.6f, false)]
    public void A_pit_takes_the_unit_frees_its_tile_at_once_and_refunds_nothing(UnitTypes type, float scale, bool effect)
    {
        var f = FieldMoves.Field();
        var unit = f.Place(type, 1, 2);
        f.Settle();
        var coins = f.Data.Coin;
        var gems = f.Data.Gem;

        f.Press(unit);
        f.MoveTo(FieldMoves.FingerOver(unit, f.Pit));
        var glow = f.Pit.GetComponent<Pit>()!.particles!;
        Assert.All(glow.Children, c => Assert.True(c.ActiveSelf && c.GetComponent<ParticleEffect>()!.IsLooping));
        f.Release(FieldMoves.FingerOver(unit, f.Pit));

        // Release frees the tile at once, so another unit could take it, but the object and its
        // stored record remain until the fall has played out. Only after Settle are unit, player
        // entry and record all gone.
        Assert.True(f.Tile(2).Empty);
        Assert.Null(f.Tile(2).UnitOnIt);
        Assert.False(unit.IsRemoved);
        Assert.Equal(scale, unit.GameObject.LocalScale.X, 3);
        Assert.All(glow.Children, c => Assert.False(c.GetComponent<ParticleEffect>()!.IsLooping));
        Assert.Equal(new[] { FieldMoves.Record(type, 1, 2) }, f.Stored);

        f.Settle();
        Assert.True(unit.IsRemoved);
        Assert.Empty(f.Manager.Players);
        Assert.Empty(f.Stored);
        Assert.Equal(effect ? 1 : 0, f.CountNamed("PitParticle(Clone)"));
        // Both balances were read before the drop, so equality shows that nothing is paid back.
        Assert.Equal(coins, f.Data.Coin);
        Assert.Equal(gems, f.Data.Gem);
        Assert.True(f.Tile(2).Empty);
    }
}
