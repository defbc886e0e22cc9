using System.Numerics;
using System.Reflection;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Enemies;

/// <summary>A started battle scene with the front tiles open, where a test puts enemies and units by hand.</summary>
internal sealed class Arena
{
    public Arena()
    {
        Game = new TestGame().ToBattle();
        for (var i = 0; i < 10; i++) Manager.Tiles[i].Unlock();
        Game.Step();
    }

    public TestGame Game { get; }
    public GameManager Manager => Game.Manager;
    public SceneRuntime Runtime => Game.Runtime;
    public TileManager Tile(int index) => Manager.Tiles[index];

    /// <summary>A unit on a tile, placed as a purchase is.</summary>
    public UnitBase Unit(UnitTypes type, int level, int tile)
    {
        Manager.AddUnit(type, level, tile, true);
        return Tile(tile).UnitOnIt ?? throw new InvalidOperationException("not placed on tile " + tile);
    }

    /// <summary>An enemy of level index j on the row of a tile, at x, in the live list as the spawner leaves it.</summary>
    public EnemyBase Enemy(int j, int rowTile, float x)
    {
        var enemy = Manager.CreateEnemy(j, new Vector3(x, Tile(rowTile).GameObject.Position.Y, 10f))!;
        Manager.Enemies.Add(enemy);
        return enemy;
    }

    public static Animator AnimatorOf(Component c) => c.GetComponent<Animator>()!;

    /// <summary>Switches a power-up on (or every power-up off, for null) as a watched ad does.</summary>
    public void PowerUp(PowerUpType? type)
    {
        var m = PowerUpManager.Instance!;
        Field("_isActive").SetValue(m, type != null);
        if (type is { } t) Field("_activePowerUp").SetValue(m, t);
    }

    private static FieldInfo Field(string name) =>
        typeof(PowerUpManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Steps frames until the condition holds; false when time ran out.</summary>
    public bool Until(Func<bool> condition, double seconds) => Game.Until(condition, seconds);
}
