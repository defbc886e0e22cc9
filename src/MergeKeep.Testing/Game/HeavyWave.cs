using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;

namespace MergeKeep.Game;

/// <summary>
/// The fight both benchmarks measure: a late stage with every tile open, 20 units (every fourth a
/// shield, the rest archers of mixed levels) that hold the line, then about 100 enemies already on
/// the field, so every measured frame carries the whole fight. The headless benchmark and the
/// window's benchmark set it up through here, so their figures are of the same fight.
/// </summary>
public static class HeavyWave
{
    public const int Units = 20;
    public const int Enemies = 100;
    public const int Stage = 40;

    /// <summary>
    /// Health no blow makes a dent in (at this size a hit rounds away): neither side falls, so every
    /// measured frame is the same fight of the same size however long the run.
    /// </summary>
    private const float Unkillable = 1e30f;

    /// <summary>In edit mode: opens the field and places the army. Give it a second before <see cref="Unleash"/>.</summary>
    public static void PlaceArmy(GameManager manager)
    {
        var data = Data.DataManager.Instance ?? throw new InvalidOperationException("no data store");
        data.Stage = Stage;
        foreach (var t in manager.Tiles)
            if (!t.IsPit) t.Unlock();
        var archerLevels = GameConstants.Instance!.players[0].units.Count;
        for (var i = 0; i < Units; i++)
        {
            var type = i % 4 == 3 ? UnitTypes.Shield : UnitTypes.Archer;
            var unit = manager.AddUnit(type, 2 + i % Math.Max(1, Math.Min(5, archerLevels - 1)), manager.Tiles[i], true);
            if (unit == null) continue;
            unit.baseHealth = Unkillable;
            unit.Health = Unkillable;
        }
    }

    /// <summary>
    /// Starts the stage and tops its wave up to <paramref name="enemies"/> at once, five to a column,
    /// front to back. A larger wave packs its columns closer, so it stands on the same stretch of
    /// field and every enemy is on screen from the first measured frame.
    /// </summary>
    public static void Unleash(GameManager manager, int enemies = Enemies)
    {
        manager.StartStage();
        if (manager.gameState != GameStatus.InBattleMode)
            throw new InvalidOperationException("the heavy wave's stage did not start");
        var templates = GameConstants.Instance!.enemies[0].units.Count;
        var columns = Math.Max(1, (enemies + 4) / 5);
        var spacing = MathF.Min(0.36f, 0.36f * (Enemies / 5) / columns);
        for (var i = manager.Enemies.Count; i < enemies; i++)
        {
            var row = BattleScene.RowY[i % BattleScene.RowY.Length];
            var level = 4 + i % Math.Max(1, templates - 4);
            var enemy = manager.CreateEnemy(level, new Vector3(1.5f + i / 5 * spacing, row + 0.2f, 10));
            if (enemy == null) continue;
            enemy.baseHealth = Unkillable;
            enemy.Health = Unkillable;
            manager.Enemies.Add(enemy);
        }
    }
}
