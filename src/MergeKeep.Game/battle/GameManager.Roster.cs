using System.Numerics;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

// The roster: units are created on tiles from the catalogue, and every addition, move and removal the
// player makes is written to the stored roster at once. Re-creations by the controller store nothing.
public sealed partial class GameManager
{
    /// <summary>Places a bought unit on the first free, open tile and stores it.</summary>
    public bool AddUnit(UnitTypes type, int level)
    {
        if (gameState != GameStatus.InEditMode) return false;
        foreach (var tile in _tiles)
        {
            if (!tile.IsFree) continue;
            // A unit the catalogue cannot make is no purchase: the shop must not charge for it.
            return AddUnit(type, level, tile, true) != null;
        }
        ShowErrorMessage(GameConstants.Instance?.noSpaceText);
        return false;
    }

    public void AddUnit(UnitTypes type, int level, int tileIndex, bool save)
    {
        if (gameState != GameStatus.InEditMode) return;
        // The pit is a tile of the list but no place to stand: a stored index naming it is as
        // foreign to the field as one past its end.
        if (tileIndex < 0 || tileIndex >= _tiles.Count || _tiles[tileIndex].IsPit)
        {
            Runtime.Services.Log.Warning($"no field tile {tileIndex} for a {type} of level {level}; not placed");
            return;
        }
        AddUnit(type, level, _tiles[tileIndex], save);
    }

    /// <summary>
    /// The placement itself. Archer levels wrap around the archer list; past its length a unit takes
    /// the top archer's values doubled per level. A placement the catalogue cannot serve (or one on the
    /// pit) creates nothing and returns null, so the caller's remaining work goes on.
    /// </summary>
    public UnitBase? AddUnit(UnitTypes type, int level, TileManager tile, bool save)
    {
        if (gameState != GameStatus.InEditMode) return null;
        var template = UnitTemplate(type, level);
        if (template == null || tile == null || tile.IsRemoved || tile.IsPit)
        {
            Runtime.Services.Log.Warning($"no {type} of level {level} can be placed there; not placed");
            return null;
        }
        var constants = GameConstants.Instance!;
        var archers = constants.players[0].units;
        var n = archers.Count;
        var k = level - 1;
        var obj = Instantiate(template);
        var unit = obj.GetComponent<UnitBase>()!;
        var tp = tile.GameObject.Position;
        if (constants.spawnParticles != null)
        {
            var fx = Instantiate(constants.spawnParticles, new Vector3(tp.X, tp.Y + 0.5f, tp.Z - 10));
            fx.GetComponent<ParticleEffect>()?.Play();
        }
        unit.Tile = tile;
        tile.Take(unit);
        obj.Position = new Vector3(tp.X, tp.Y + unit.VerticalShift, tp.Z - 2);
        unit.GoToTile(tile);
        if (k >= n)
        {
            var top = archers[n - 1].GetComponent<UnitBase>()!;
            var factor = MathF.Pow(2, k % n);
            unit.Level = level;
            unit.attackPower = top.attackPower * factor;
            unit.baseHealth = top.baseHealth * factor;
            unit.Health = float.MaxValue;
            // The look repeats a lower level; the number painted on it is the real one.
            if (unit.Sprite != null) unit.Sprite.Badge = level;
        }
        _players.Add(unit);
        if (save) SaveAddedUnit(unit);
        return unit;
    }

    /// <summary>
    /// The template for a type and level, or null when the catalogue has none: archers wrap around
    /// their list, every other type must lie inside its own list, and the level rule past the end
    /// needs at least one archer.
    /// </summary>
    public SceneObject? UnitTemplate(UnitTypes type, int level)
    {
        var constants = GameConstants.Instance;
        if (constants == null || constants.players.Count == 0 || level < 1) return null;
        var archers = constants.players[0].units;
        if (archers.Count == 0 || archers[^1].GetComponent<UnitBase>() == null) return null;
        var t = (int)type;
        if (t < 0 || t >= constants.players.Count) return null;
        var k = level - 1;
        SceneObject? template;
        if (type == UnitTypes.Archer)
        {
            template = archers[k % archers.Count];
        }
        else
        {
            var list = constants.players[t].units;
            template = k < list.Count ? list[k] : null;
        }
        return template?.GetComponent<UnitBase>() != null ? template : null;
    }

    private int TileIndexOf(UnitBase unit) => unit.Tile != null ? _tiles.IndexOf(unit.Tile) : -1;

    public void SaveAddedUnit(UnitBase unit)
    {
        var data = DataManager.Instance!;
        data.Units.Add(new UnitInfoHolder(unit.type, unit.level, TileIndexOf(unit)));
        data.SaveUnitsInDevice();
        data.UpdateServerDeck();
    }

    public void SaveTileChangeForUnit(UnitBase unit, int previousTileIndex, int newTileIndex)
    {
        var data = DataManager.Instance!;
        var record = new UnitInfoHolder(unit.type, unit.level, previousTileIndex);
        data.Units.Remove(record);
        record.TileIndex = newTileIndex;
        data.Units.Add(record);
        data.SaveUnitsInDevice();
    }

    public void SaveUnitRemove(UnitBase unit)
    {
        var data = DataManager.Instance!;
        data.Units.Remove(new UnitInfoHolder(unit.type, unit.level, TileIndexOf(unit)));
        data.SaveUnitsInDevice();
    }

    // A stored record the field cannot hold (a type or level the catalogue has no unit for, a tile
    // that is not a field tile) is not placed, and stays in the roster exactly as it was: only the
    // player's own adds, moves and removes change the roster, and none of them can reach it.
    public void BattleSceneLoadData()
    {
        _endChecker = EndChecker.Instance;
        _players = new List<UnitBase>();
        _enemies = new List<EnemyBase>();
        var data = DataManager.Instance!;
        foreach (var record in data.Units.ToArray())
            AddUnit(record.Type, record.Level, record.TileIndex, false);
    }

    public void LoadTiles()
    {
        _tiles.Clear();
        if (groundTiles == null) return;
        var stage = DataManager.Instance!.Stage;
        for (var i = 0; i < groundTiles.ChildCount; i++)
        {
            var child = groundTiles.GetChild(i);
            var tile = child.GetComponent<TileManager>();
            if (tile == null)
            {
                // Stored tile indices follow the child order; a child that is no tile shifts them all.
                Runtime.Services.Log.Error($"ground tile child {i} ({child.Name}) is not a tile; stored tile indices will not match");
                continue;
            }
            _tiles.Add(tile);
            if (tile.IsPit) continue;
            var closed = stage >= 3 ? i >= 10 : stage == 1 ? i != 2 : i is not (1 or 2 or 3);
            if (closed) tile.Lock();
        }
        foreach (var item in DataManager.Instance!.UserItems)
        {
            if (!item.name.Contains("Tile", StringComparison.Ordinal)) continue;
            if (item.level < 0 || item.level >= _tiles.Count)
            {
                Runtime.Services.Log.Warning($"stored tile {item.level} is outside the grid; skipped");
                continue;
            }
            _tiles[item.level].Unlock();
        }
    }

    /// <summary>The registry's "a panel is open" flag.</summary>
    public static bool PanelActive => InGameGuiManager.Instance?.panelActive ?? false;
}
