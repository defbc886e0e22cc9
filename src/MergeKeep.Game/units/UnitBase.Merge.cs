using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;

namespace MergeKeep.Game.Units;

// What a released unit does on the tile it lands on: glide back, move, swap with the unit there,
// or merge with an equal one into the next level.
public partial class UnitBase
{
    /// <summary>The landing decision on release: glide back, merge, swap or move.</summary>
    public void ChangeTile(TileManager tile)
    {
        var manager = Manager;
        if (manager == null) return;
        var own = _tile;
        if (tile.IsLock())
        {
            if (own != null) GoToTile(own);
            return;
        }
        var other = tile.UnitOnIt;
        if (other != null && !other.IsRemoved)
        {
            if (other != this && other.type == type && other.level == level) Merge(other, tile);
            else Swap(other, tile);
            return;
        }
        if (own == null)
        {
            _tile = tile;
            tile.Take(this);
            return;
        }
        own.Free();
        _tile = tile;
        tile.Take(this);
        manager.SaveTileChangeForUnit(this, manager.Tiles.IndexOf(own), manager.Tiles.IndexOf(tile));
    }

    private void Merge(UnitBase other, TileManager tile)
    {
        var manager = Manager!;
        var own = _tile;
        // The roster has no unit of the next level (the top shield): keep both units as they were.
        var merged = manager.AddUnit(type, level + 1, tile, true);
        if (merged == null)
        {
            if (own != null) GoToTile(own);
            return;
        }
        SFXManager.Instance?.Merge();
        manager.Players.Remove(this);
        manager.Players.Remove(other);
        own?.Free();
        manager.SaveUnitRemove(this);
        manager.SaveUnitRemove(other);
        Destroy(GameObject);
        Destroy(other.GameObject);
    }

    private void Swap(UnitBase other, TileManager tile)
    {
        var manager = Manager!;
        var own = _tile;
        if (own == null) return;
        _tile = tile;
        other._tile = own;
        own.Take(other);
        tile.Take(this);
        other.GoToTile(own);
        manager.SaveTileChangeForUnit(this, manager.Tiles.IndexOf(own), manager.Tiles.IndexOf(tile));
        manager.SaveTileChangeForUnit(other, manager.Tiles.IndexOf(tile), manager.Tiles.IndexOf(own));
    }
}
