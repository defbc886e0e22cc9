using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Meta;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Economy;

/// <summary>
/// Holding a card: the free tiles light up and the hold sound swells; after the full hold every one of
/// them gets a unit of the card's level, if the player can pay for all of them, and none otherwise.
/// </summary>
public sealed class HoldToFillManager : SceneSingleton<HoldToFillManager>
{
    private readonly List<TileManager> _selectedTiles = new();
    private readonly List<SceneObject> _highlights = new();
    private readonly List<SceneObject> _sparks = new();
    public AudioSource? holdSound;
    public float totalHoldTimeToFill = 2f;

    public IReadOnlyList<TileManager> SelectedTiles => _selectedTiles;
    public IReadOnlyList<SceneObject> Highlights => _highlights;
    public IReadOnlyList<SceneObject> Sparks => _sparks;
    public bool HasHighlights => _highlights.Count > 0 || _sparks.Count > 0;

    /// <summary>Marks the free, open tiles the hold would fill.</summary>
    public void CreateHighlights()
    {
        _selectedTiles.Clear();
        _highlights.Clear();
        _sparks.Clear();
        var manager = GameManager.Instance;
        var constants = GameConstants.Instance;
        if (manager == null) return;
        var tiles = manager.Tiles;
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (!tile.IsFree) continue;
            _selectedTiles.Add(tile);
            if (constants == null) continue;
            var at = tile.GameObject.Position;
            if (constants.holdTileHighlightParticle != null) _highlights.Add(Instantiate(constants.holdTileHighlightParticle, at));
            if (constants.holdTileSparkParticle != null) _sparks.Add(Instantiate(constants.holdTileSparkParticle, at));
        }
    }

    /// <summary>Feeds the hold time; true once the hold is long enough to fill.</summary>
    public bool SetHoldingTime(float time)
    {
        if (time < totalHoldTimeToFill)
        {
            if (holdSound != null) holdSound.Volume = time / totalHoldTimeToFill;
            return false;
        }
        return true;
    }

    public void Released()
    {
        if (holdSound != null) holdSound.Volume = 0f;
        DeleteParticles();
    }

    /// <summary>The marks fade out on their own rather than vanish.</summary>
    public void DeleteParticles()
    {
        StopLooping(_highlights);
        StopLooping(_sparks);
        _highlights.Clear();
        _sparks.Clear();
    }

    private static void StopLooping(List<SceneObject> effects)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsRemoved) e.GetComponent<ParticleEffect>()?.StopLooping();
        }
    }

    /// <summary>Buys a unit for every marked tile, or nothing when the coins do not cover them all.</summary>
    public void Fill(int level, UnitTypes unitType, int price)
    {
        Released();
        var manager = GameManager.Instance;
        var data = DataManager.Instance;
        if (manager == null || data == null) return;
        var n = _selectedTiles.Count;
        if (n == 0)
        {
            manager.ShowErrorMessage(GameConstants.Instance?.noSpaceText);
            return;
        }
        if (data.Coin < (long)price * n)
        {
            manager.ShowErrorMessage(GameConstants.Instance?.noMoneyText);
            return;
        }
        var itemId = BuyButtonCard.AddUnitItemId(level, unitType);
        for (var i = 0; i < n; i++)
        {
            if (!manager.AddUnit(unitType, level)) continue;
            MissionManager.Instance?.BoughtUnit();
            data.Coin -= price;
            Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Sink, "Coin", price, "Unit", itemId);
        }
    }
}
