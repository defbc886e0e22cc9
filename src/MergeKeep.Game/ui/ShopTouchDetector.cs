using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>On the shop list: whether a finger is on it, so a section glide gives way to the player's own scrolling.</summary>
public sealed class ShopTouchDetector : SceneSingleton<ShopTouchDetector>
{
    public bool Touch { get; set; }

    protected override void OnPointerDown() => Held();

    protected override void OnPointerDrag() => Held();

    protected override void OnPointerUp()
    {
        Touch = false;
        Runtime.Services.Log.Log("touch deactive");
    }

    private void Held()
    {
        Touch = true;
        Runtime.Services.Log.Log("touch active");
    }
}
