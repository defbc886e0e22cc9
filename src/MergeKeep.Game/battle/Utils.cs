using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>Nearest-tile lookup for a dragged unit; sits beside the battle controller.</summary>
public sealed class Utils : Component
{
    private GameConstants? _gameConstants;

    protected override void Start() => _gameConstants = GameConstants.Instance;

    /// <summary>The tile of the controller's list nearest to a position; the earlier one wins a tie.</summary>
    public TileManager? GetNearestTile(Vector3 position)
    {
        TileManager? best = null;
        var bestDistance = float.PositiveInfinity;
        var manager = GameManager.Instance;
        if (manager == null) return null;
        var tiles = manager.Tiles;
        for (var i = 0; i < tiles.Count; i++)
        {
            var d = Vector3.DistanceSquared(tiles[i].GameObject.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = tiles[i];
            }
        }
        return best;
    }
}
