using System.Numerics;
using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// On the shop list: whether a finger is on it, so a section glide gives way to the player's own
/// scrolling. A finger on one of the pack cards counts too: the cards cover most of the list, and
/// a touch there would otherwise go to the card alone and leave the glide pulling under the finger.
/// </summary>
public sealed class ShopTouchDetector : SceneSingleton<ShopTouchDetector>
{
    public bool Touch { get; set; }

    protected override void OnPointerDown() => Held();

    protected override void OnPointerDrag() => Held();

    protected override void OnPointerUp() => Lifted();

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerHeld && OverList(input.PointerWorld)) Held();
        else if (Touch && !input.PointerHeld) Lifted();
    }

    private bool OverList(Vector2 world)
    {
        var rect = GameObject.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        return rect != null && canvas != null && rect.CanvasRect.Contains(canvas.WorldToCanvas(world));
    }

    private void Held()
    {
        Touch = true;
        Runtime.Services.Log.Log("touch active");
    }

    private void Lifted()
    {
        if (!Touch) return;
        Touch = false;
        Runtime.Services.Log.Log("touch deactive");
    }
}
