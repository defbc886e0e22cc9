using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>One placement tile: whether a unit stands on it, whether it is locked, its price in gems.</summary>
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

    public bool Empty { get => _empty; set => _empty = value; }
    public UnitBase? UnitOnIt { get => _unitOnIt; set => _unitOnIt = value; }

    public bool IsLock() => _lock;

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
}
