using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Units;

/// <summary>The battle field of a started game, with the touches a player makes on it.</summary>
internal sealed class Field
{
    public Field(TestGame? game = null, bool openFrontTiles = true)
    {
        Game = game ?? new TestGame().ToBattle();
        if (openFrontTiles)
            for (var i = 0; i < 10; i++) Manager.Tiles[i].Unlock();
    }

    public TestGame Game { get; }
    public GameManager Manager => Game.Manager;
    public SceneRuntime Runtime => Game.Runtime;
    public TileManager Tile(int index) => Manager.Tiles[index];
    public TileManager Pit => Manager.Tiles[^1];
    public int IndexOf(TileManager tile) => Manager.Tiles.IndexOf(tile);

    /// <summary>A unit placed and stored as the player's purchases and moves are.</summary>
    public UnitBase Add(UnitTypes type, int level, int tile) =>
        Manager.AddUnit(type, level, Tile(tile), true) ?? throw new InvalidOperationException("not placed");

    public T Add<T>(UnitTypes type, int level, int tile) where T : UnitBase => (T)Add(type, level, tile);

    /// <summary>Where a finger touches the unit's body.</summary>
    public static Vector2 BodyOf(UnitBase unit) => unit.GetComponent<BoxCollider2D>()!.Center;

    /// <summary>The finger point at which a dragged unit's feet come over a tile (shields are held by the middle).</summary>
    public static Vector2 FingerOver(UnitBase unit, TileManager tile)
    {
        var p = tile.GameObject.Position;
        return new Vector2(p.X, p.Y + (unit.type == UnitTypes.Shield ? 0f : 0.5f));
    }

    /// <summary>Press and release in one frame: no drag event in between.</summary>
    public void Tap(Vector2 world)
    {
        Runtime.Input.PressAt(world);
        Runtime.Input.ReleaseAt(world);
        Game.Step();
    }

    public void Press(UnitBase unit)
    {
        Runtime.Input.PressAt(BodyOf(unit));
        Game.Step();
    }

    public void MoveTo(Vector2 world)
    {
        Runtime.Input.MoveTo(world);
        Game.Step();
    }

    public void Release(Vector2 world)
    {
        Runtime.Input.ReleaseAt(world);
        Game.Step();
    }

    /// <summary>Picks the unit up, carries it over the tile and lets go there.</summary>
    public void Drag(UnitBase unit, TileManager tile)
    {
        var to = FingerOver(unit, tile);
        Press(unit);
        MoveTo(to);
        Release(to);
    }

    /// <summary>Lets glides and slides play out.</summary>
    public void Settle() => Game.Seconds(0.6);

    public List<UnitInfoHolder> Stored => Game.Data.Units;

    public static UnitInfoHolder Record(UnitTypes type, int level, int tile) => new(type, level, tile);

    /// <summary>A dropped coin waiting on the field.</summary>
    public SoftCurrency DropCoin()
    {
        var coin = Component.Instantiate(Game.Constants.coin1, new Vector3(4, 4, 0)).GetComponent<SoftCurrency>()!;
        Manager.Coins.Add(coin);
        return coin;
    }

    public int CountNamed(string name)
    {
        var n = 0;
        foreach (var r in Runtime.Roots)
            if (!r.IsRemoved && r.Name == name) n++;
        return n;
    }

    public static Vector3 StandingOn(UnitBase unit, TileManager tile) => unit.StandingOn(tile);

    public static Animator AnimatorOf(UnitBase unit) => unit.GetComponent<Animator>()!;
}
