/*
 * Checks how units come onto the field through AddUnit and what the templates behind them must
 * contain. A refused placement has to leave players, records and scene objects as they were, while
 * archer levels beyond the template list are built from existing templates. The last test guards
 * the data side: the components and clip events that archers and shields rely on.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Units;

public class PlacementTests
{
    /// <summary>
    /// The first two rows name tiles outside the board, while the others use a valid tile with a
    /// type or level that can't be built. catalogueHasIt is true only where the unit itself is fine
    /// and just the tile is wrong.
    /// </summary>
    [Theory]
    [InlineData(UnitTypes.Archer, 1, 99, true)]
    [InlineData(UnitTypes.Archer, 1, -1, true)]
    [InlineData(UnitTypes.Shield, 7, 2, false)]
    [InlineData(UnitTypes.Sleepy, 1, 2, false)]
    [InlineData(UnitTypes.Archer, 0, 2, false)]
    [InlineData((UnitTypes)9, 1, 2, false)]
    public void A_placement_that_breaks_a_requirement_creates_and_stores_nothing(UnitTypes type, int level, int tile, bool catalogueHasIt)
    {
        var f = FieldMoves.Field();
        var keep = f.Place(UnitTypes.Archer, 1, 5);
        var stored = f.Stored.ToArray();
        var objects = f.Runtime.Roots.Count;

        f.Manager.AddUnit(type, level, tile, true);
        // The tile object can be looked up only for an index on the board, so rows 99 and -1 stop
        // at the overload that takes an index.
        if (tile >= 0 && tile < f.Manager.Tiles.Count)
        {
            Assert.Null(f.Manager.AddUnit(type, level, f.Tile(tile), true));
            Assert.True(f.Tile(tile).Empty);
            Assert.Null(f.Tile(tile).UnitOnIt);
        }
        // The shop learns that nothing was bought.
        if (!catalogueHasIt) Assert.False(f.Manager.AddUnit(type, level));

        Assert.Equal(new[] { keep }, f.Manager.Players);
        Assert.Equal(stored, f.Stored);
        // An equal count of root objects shows that no half-built unit was left in the scene.
        Assert.Equal(objects, f.Runtime.Roots.Count);
        Assert.Null(f.Manager.lastErrorMessage);
        // The caller goes on: the next placement works.
        Assert.NotNull(f.Place(UnitTypes.Archer, 2, 6));
    }

    /// <summary>
    /// With 10 templates, level 11 would look like the first archer and have the top values, level
    /// 12 would have twice those values, and level 21 would begin the round again with the plain
    /// top values.
    /// </summary>
    [Fact]
    public void Archers_past_the_list_repeat_the_looks_with_the_top_values_doubled_per_level()
    {
        var f = FieldMoves.Field();
        var archers = f.Constants.players[0].units;
        var n = archers.Count;
        var top = archers[n - 1].GetComponent<UnitBase>()!;

        var first = f.Place<Archer>(UnitTypes.Archer, n + 1, 0);
        var second = f.Place<Archer>(UnitTypes.Archer, n + 2, 1);
        var wrapped = f.Place<Archer>(UnitTypes.Archer, 2 * n + 1, 3);

        Assert.Equal(n + 1, first.level);
        // The sight range comes from the template that lends its looks, here the first, while
        // attack and health come from the top one.
        Assert.Equal(archers[0].GetComponent<Archer>()!.visibilityRange, first.visibilityRange);
        Assert.Equal(top.attackPower, first.attackPower);
        Assert.Equal(top.baseHealth, first.Health);
        Assert.Equal(2 * top.attackPower, second.attackPower);
        Assert.Equal(2 * top.baseHealth, second.baseHealth);
        Assert.Equal(2 * top.baseHealth, second.Health);
        Assert.Equal(top.attackPower, wrapped.attackPower);
        Assert.Equal(n + 2, second.Sprite!.Badge);
        Assert.Equal(new[] { FieldMoves.Record(UnitTypes.Archer, n + 1, 0), FieldMoves.Record(UnitTypes.Archer, n + 2, 1), FieldMoves.Record(UnitTypes.Archer, 2 * n + 1, 3) }, f.Stored);
    }

    [Fact]
    public void Every_template_is_its_class_with_an_animator_a_glow_and_the_archers_a_projectile()
    {
        var f = FieldMoves.Field();
        var c = f.Constants;
        foreach (var t in c.players[0].units)
        {
            var a = t.GetComponent<Archer>()!;
            Assert.Equal(UnitTypes.Archer, a.type);
            var clip = t.GetComponent<MergeKeep.Platform.Runtime.Animator>()!.Controller!.Get("attack")!.Clip;
            // The clip drives the archer by these function names, in this order: load, release,
            // end the attack. Renaming a method or reordering the events breaks the attack.
            Assert.Equal(new[] { "LoadBullet", "ReleaseBullet", "DeactiveAttack" }, clip.Events.Select(e => e.Function));
            // Each event has to lie inside the clip, after its very start and no later than its
            // end.
            Assert.All(clip.Events, e => Assert.InRange(e.Time, 0.01f, clip.Length));
            Assert.NotNull(a.bullet!.GetComponent<Bullet>());
            Assert.NotNull(a.bullet.GetComponent<DestroyAfterTime>());
            Assert.NotNull(a.glow!.GetChild(0).GetComponent<ParticleHolderScript>());
        }
        foreach (var t in c.players[1].units)
        {
            var s = t.GetComponent<Shield>()!;
            Assert.Equal(UnitTypes.Shield, s.type);
            Assert.NotNull(t.GetComponent<MergeKeep.Platform.Runtime.Animator>()!.Controller);
            Assert.NotNull(s.glow!.GetChild(0).GetComponent<ParticleHolderScript>());
        }
    }
}
