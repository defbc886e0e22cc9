/*
 * Checks which units may stand on the field, what is stored for them and what their templates must
 * carry. Bad requests must leave the players, the stored records and the scene's objects
 * unchanged, while stored records that cannot be placed must survive loading, saving and a
 * rebuild. The remaining tests cover archer levels beyond the template list and the parts that
 * each template needs in battle. Most tests work on a field from FieldMoves; the stored-units test
 * starts its own game from a device store or a login.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Units;
using MergeKeep.Game.Tests.Data;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Units;

public class PlacementTests
{
    /// <summary>
    /// The last argument is false where the type or level itself is unknown, and true where only
    /// the tile is wrong. Columns times rows is the first index past the zero-based grid.
    /// </summary>
    [Theory]
    [InlineData(UnitTypes.Archer, 1, 99, true)]
    [InlineData(UnitTypes.Archer, 1, -1, true)]
    [InlineData(UnitTypes.Shield, 7, 2, false)]
    [InlineData(UnitTypes.Sleepy, 1, 2, false)]
    [InlineData(UnitTypes.Archer, 0, 2, false)]
    [InlineData((UnitTypes)9, 1, 2, false)]
    [InlineData(UnitTypes.Archer, 1, BattleScene.TileColumns * BattleScene.TileRows, true)]
    public void A_placement_that_breaks_a_requirement_creates_and_stores_nothing(UnitTypes type, int level, int tile, bool catalogueHasIt)
    {
        var f = FieldMoves.Field();
        var keep = f.Place(UnitTypes.Archer, 1, 5);
        var stored = f.Stored.ToArray();
        // Counting the roots also catches an object that was created and left in the scene without
        // joining the players.
        var objects = f.Runtime.Roots.Count;

        f.Manager.AddUnit(type, level, tile, true);
        // Only an index inside the list has a tile to hand to the other overload; 99 and -1 have
        // none.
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
        Assert.Equal(objects, f.Runtime.Roots.Count);
        Assert.Null(f.Manager.lastErrorMessage);
        // The caller goes on: the next placement works.
        Assert.NotNull(f.Place(UnitTypes.Archer, 2, 6));
    }

    // Beside one unit the field can hold (tile 2): a type the game lacks, a negative type, levels
    // below 1, a shield above its list, the pit's index, and tiles past either end of the list.
    private const string Foreign =
        """[{"Type":9,"Level":1,"TileIndex":0},{"Type":-1,"Level":1,"TileIndex":1},{"Type":0,"Level":0,"TileIndex":3},"""
        + """{"Type":0,"Level":-4,"TileIndex":4},{"Type":1,"Level":99,"TileIndex":5},{"Type":0,"Level":1,"TileIndex":20},"""
        + """{"Type":0,"Level":1,"TileIndex":500},{"Type":0,"Level":1,"TileIndex":-1},{"Type":0,"Level":2,"TileIndex":2}]""";

    [Theory]
    [InlineData("device")]
    [InlineData("login")]
    public void Stored_units_the_field_cannot_hold_are_never_placed_and_stay_stored_as_they_were(string source)
    {
        // The device case stores the JSON text itself, while the login case passes these parsed
        // records on the user; both must end in the same field.
        Assert.True(PlayerJson.TryReadList<UnitInfoHolder>(Foreign, out var records, out _));
        var game = source == "device"
            ? GameHost.ForTests(new MemoryKeyValueStore([DataFixture.Wrapped("newCodec", "True"), DataFixture.Wrapped("stage", "3"), DataFixture.Wrapped("units", Foreign)]))
            : LoggedIn(new User { Name = "Sara", Score = 3, Coin = 10, Gem = 120, UnitInfos = records, UserItems = [] });
        game.ToBattle();
        var m = game.Manager;

        // Of the nine records only the level 2 archer on tile 2 can be placed.
        var placed = Assert.Single(m.Players);
        Assert.Equal((UnitTypes.Archer, 2, m.Tiles[2]), (placed.type, placed.level, placed.Tile));
        Assert.Null(m.Tiles[^1].UnitOnIt);
        // Comparing the text also fixes the order of the records and the values that could not be
        // used.
        Assert.Equal(Foreign, PlayerJson.Serialize(game.Data.Units));

        // The next save writes them back untouched, and a rebuild of the field leaves them off it again.
        Assert.True(m.AddUnit(UnitTypes.Archer, 1));
        // Dropping the closing bracket lets the new record be appended. The archer takes tile 0
        // although the record of type 9 names it too, since a unit that was never placed occupies
        // nothing.
        var expected = Foreign[..^1] + """,{"Type":0,"Level":1,"TileIndex":0}]""";
        Assert.Equal(expected, DataManager.LoadItem("units"));
        m.StageFailed();
        // The archers on tiles 2 and 0 come back; the other eight records stay off the field.
        Assert.Equal(2, m.Players.Count);
        Assert.Equal(expected, DataManager.LoadItem("units"));
    }

    /// <summary>A new device whose login answers with <paramref name="user"/>.</summary>
    private static GameHost LoggedIn(User user)
    {
        var game = GameHost.ForTests();
        game.Runtime.MakeCurrent();
        // The recording manager takes the place of the one the game started with. The caller must
        // do this before ToBattle, so that the login is answered with the given user.
        Component.Destroy(ServerManager.Instance!.GameObject);
        game.Runtime.CreateRoot("ServerManager").AddComponent(new RecordingServerManager { Connected = true, LoginUser = user });
        return game;
    }

    [Fact]
    public void Archers_past_the_list_repeat_the_looks_with_the_top_values_doubled_per_level()
    {
        var f = FieldMoves.Field();
        var archers = f.Constants.players[0].units;
        // Levels count from 1, so level n is the last template. With ten templates, level 11 looks
        // like level 1 with the top values, level 12 has them doubled, and level 21 has the plain
        // top attack again.
        var n = archers.Count;
        var top = archers[n - 1].GetComponent<UnitBase>()!;

        var first = f.Place<Archer>(UnitTypes.Archer, n + 1, 0);
        var second = f.Place<Archer>(UnitTypes.Archer, n + 2, 1);
        var wrapped = f.Place<Archer>(UnitTypes.Archer, 2 * n + 1, 3);

        Assert.Equal(n + 1, first.level);
        // The range comes from the template whose look is repeated, not from the top one.
        Assert.Equal(archers[0].GetComponent<Archer>()!.visibilityRange, first.visibilityRange);
        Assert.Equal(top.attackPower, first.attackPower);
        Assert.Equal(top.baseHealth, first.Health);
        Assert.Equal(2 * top.attackPower, second.attackPower);
        Assert.Equal(2 * top.baseHealth, second.baseHealth);
        // Health must start at the doubled base, or the unit would enter the field already hurt.
        Assert.Equal(2 * top.baseHealth, second.Health);
        Assert.Equal(top.attackPower, wrapped.attackPower);
        // The badge carries the real level, as the repeated look alone cannot show it.
        Assert.Equal(n + 2, second.Sprite!.Badge);
        Assert.Equal(new[] { FieldMoves.Record(UnitTypes.Archer, n + 1, 0), FieldMoves.Record(UnitTypes.Archer, n + 2, 1), FieldMoves.Record(UnitTypes.Archer, 2 * n + 1, 3) }, f.Stored);
    }

    [Fact]
    public void Every_template_is_its_class_with_an_animator_a_glow_and_the_archers_a_projectile()
    {
        var f = FieldMoves.Field();
        var c = f.Constants;
        // The outer list follows the unit type's number: archers at 0, shields at 1.
        foreach (var t in c.players[0].units)
        {
            var a = t.GetComponent<Archer>()!;
            Assert.Equal(UnitTypes.Archer, a.type);
            var clip = t.GetComponent<MergeKeep.Platform.Runtime.Animator>()!.Controller!.Get("attack")!.Clip;
            // The order matters: a bullet is loaded, then released, and only then does the attack
            // end.
            Assert.Equal(new[] { "LoadBullet", "ReleaseBullet", "DeactiveAttack" }, clip.Events.Select(e => e.Function));
            // Each event must lie within the clip's length, and not at its very start.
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
