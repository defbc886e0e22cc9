using System.Numerics;
using System.Reflection;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Support;

/// <summary>What the field tests say to the game: open tiles, place units and enemies, carry a unit over a tile.</summary>
public static class FieldMoves
{
    /// <summary>A new player's game in edit mode with the ten front tiles open.</summary>
    public static GameHost Field() => GameHost.ForTests().ToBattle().OpenFrontTiles();

    /// <summary>The same with a frame run after opening, so the opened tiles have taken their looks.</summary>
    public static GameHost Arena()
    {
        var game = Field();
        game.Step();
        return game;
    }

    extension(GameHost game)
    {
        /// <summary>The ten front tiles open, so units have room whatever the stage opens.</summary>
        public GameHost OpenFrontTiles()
        {
            for (var i = 0; i < 10; i++) game.Manager.Tiles[i].Unlock();
            return game;
        }

        public TileManager Tile(int index) => game.Manager.Tiles[index];

        public TileManager Pit => game.Manager.Tiles[^1];

        public int IndexOf(TileManager tile) => game.Manager.Tiles.IndexOf(tile);

        /// <summary>A unit of that type and level on that tile, placed and stored as a purchase is.</summary>
        public UnitBase Place(UnitTypes type, int level, int tile) =>
            game.Manager.AddUnit(type, level, game.Tile(tile), true) ?? throw new InvalidOperationException($"no {type} of level {level} placed on tile {tile}");

        public T Place<T>(UnitTypes type, int level, int tile) where T : UnitBase => (T)game.Place(type, level, tile);

        /// <summary>An enemy of level index j on the row of a tile, at x, in the live list as the spawner leaves it.</summary>
        public EnemyBase Enemy(int j, int rowTile, float x)
        {
            var enemy = game.Manager.CreateEnemy(j, new Vector3(x, game.Tile(rowTile).GameObject.Position.Y, 10f))
                ?? throw new InvalidOperationException($"no enemy of level index {j}");
            game.Manager.Enemies.Add(enemy);
            return enemy;
        }

        /// <summary>Picks the unit up by its body, carries it until its feet are over the tile and lets go there.</summary>
        public void Drag(UnitBase unit, TileManager tile)
        {
            var to = FingerOver(unit, tile);
            game.Press(BodyOf(unit));
            game.MoveTo(to);
            game.Release(to);
        }

        /// <summary>Lets glides and slides play out.</summary>
        public void Settle() => game.RunSeconds(0.6);

        public List<UnitInfoHolder> Stored => game.Data.Units;

        /// <summary>A dropped coin waiting on the field.</summary>
        public SoftCurrency DropCoin()
        {
            var coin = Component.Instantiate(game.Constants.coin1, new Vector3(4, 4, 0)).GetComponent<SoftCurrency>()!;
            game.Manager.Coins.Add(coin);
            return coin;
        }

        public int CountNamed(string name)
        {
            var n = 0;
            foreach (var r in game.Runtime.Roots)
                if (!r.IsRemoved && r.Name == name) n++;
            return n;
        }

        /// <summary>Switches a power-up on (or every power-up off, for null) as a watched ad does.</summary>
        public void PowerUp(PowerUpType? type)
        {
            var m = PowerUpManager.Instance!;
            PowerUpField("_isActive").SetValue(m, type != null);
            if (type is { } t) PowerUpField("_activePowerUp").SetValue(m, t);
        }
    }

    /// <summary>The finger point at which a dragged unit's feet come over a tile (shields are held by the middle).</summary>
    public static Vector2 FingerOver(UnitBase unit, TileManager tile)
    {
        var p = tile.GameObject.Position;
        return new Vector2(p.X, p.Y + (unit.type == UnitTypes.Shield ? 0f : 0.5f));
    }

    /// <summary>Where a finger touches the unit's body.</summary>
    public static Vector2 BodyOf(UnitBase unit) => unit.GetComponent<BoxCollider2D>()!.Center;

    public static UnitInfoHolder Record(UnitTypes type, int level, int tile) => new(type, level, tile);

    public static Vector3 StandingOn(UnitBase unit, TileManager tile) => unit.StandingOn(tile);

    public static Animator AnimatorOf(Component c) => c.GetComponent<Animator>()!;

    private static FieldInfo PowerUpField(string name) =>
        typeof(PowerUpManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
}
