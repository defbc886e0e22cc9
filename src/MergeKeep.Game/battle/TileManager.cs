using System.Collections;
using System.Numerics;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>
/// One placement tile: whether a unit stands on it, whether it is locked, its price in gems. A tap
/// on a locked tile offers it for sale; a dragged unit outlines the tile under it.
/// </summary>
public class TileManager : Component
{
    private bool _empty = true;
    private bool _lock;
    private UnitBase? _unitOnIt;
    public SceneObject? outline;
    public string normalSprite = "tile";
    public string lockedSprite = "tile_locked";
    public int price = 10;
    public float verticalShift = 1.5f;
    public bool lockForTut = true;

    /// <summary>Between paying and opening: the purchase effect plays first.</summary>
    public const float UnlockDelay = 0.05f;

    // Read-only: a unit arrives through Take and leaves through Free, so the two never disagree.
    public bool Empty => _empty;
    public UnitBase? UnitOnIt => _unitOnIt;

    public bool IsLock() => _lock;

    /// <summary>The pit is in the tile list too; it never takes a unit by placement.</summary>
    public bool IsPit => GameObject.Name == "Pit";

    /// <summary>A tile a bought unit may go to: not the pit, empty, open.</summary>
    public bool IsFree => !IsPit && _empty && !_lock;

    /// <summary>A unit now stands here.</summary>
    public void Take(UnitBase unit)
    {
        _empty = false;
        _unitOnIt = unit;
    }

    /// <summary>Nothing stands here any more.</summary>
    public void Free()
    {
        _empty = true;
        _unitOnIt = null;
    }

    public void Lock()
    {
        _lock = true;
        ShowSprite(lockedSprite);
    }

    public void Unlock()
    {
        _lock = false;
        lockForTut = false;
        ShowSprite(normalSprite);
    }

    protected void ShowSprite(string sprite)
    {
        var look = GetComponent<Look>();
        if (look != null) look.Sprite = sprite;
    }

    /// <summary>The tile has been paid for: the effect plays and the tile opens a moment later.</summary>
    public void BuyDone()
    {
        var effect = GameConstants.Instance?.BuyTileParticle;
        if (effect != null)
        {
            var p = GameObject.Position;
            Instantiate(effect, new Vector3(p.X, p.Y, p.Z - 1f));
        }
        // A hidden tile runs no routines; it still must not stay shut after being paid for.
        if (StartRoutine(UnlockAfterPurchase()) == null) Unlock();
    }

    private IEnumerator UnlockAfterPurchase()
    {
        lockForTut = false;
        yield return Wait.Seconds(UnlockDelay);
        _lock = false;
        ShowSprite(normalSprite);
    }

    /// <summary>Outlines the tile under a dragged unit.</summary>
    public void Highlight()
    {
        var template = GameConstants.Instance?.tileOutlineHighlight;
        if (template == null) return;
        var p = GameObject.Position;
        outline = Instantiate(template, new Vector3(p.X, p.Y + verticalShift, p.Z));
    }

    /// <summary>The outline plays out its cycle and goes; a later Highlight makes a new one.</summary>
    public void UnHighlight()
    {
        if (outline == null || outline.IsRemoved) return;
        outline.GetComponent<ParticleEffect>()?.StopLooping();
        if (outline.ChildCount > 0) outline.GetChild(0).GetComponent<ParticleEffect>()?.StopLooping();
    }

    protected override void OnPointerTap() => OfferForSale();

    /// <summary>A tap on a locked tile opens the purchase panel with the tile's price.</summary>
    public void OfferForSale()
    {
        if (!_lock) return;
        var manager = GameManager.Instance;
        var gui = InGameGuiManager.Instance;
        if (manager == null || gui == null) return;
        if (manager.gameState != GameStatus.InEditMode || manager.Coins.Count > 0 || gui.panelActive) return;
        var panel = gui.purchaseButtonPanel;
        if (panel == null) return;
        UI.PanelOrder.ToFront(panel);
        panel.SetActive(true);
        // The price goes on the label through the shaper, the item and its price into the panel.
        panel.GetComponent<PriceVisualizer>()?.Offer(price, new UserItem("Tile", manager.Tiles.IndexOf(this)));
        gui.panelActive = true;
    }
}
