using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// On a hint that comes on its own: its surface (the lord and his words) is drawn over the HUD, but
/// under any panel the player opens while the hint shows (the shop, the leaderboard, the settings),
/// and over the HUD again once that panel closes. A hint under the UI root gets the same from the
/// panels coming to the front as they open.
/// </summary>
public sealed class HintUnderPanels : Component
{
    /// <summary>Below the UI root's own order, so every panel of the root lies over the surface.</summary>
    public const int UnderPanelsOrder = -1;

    private int _shownBefore;

    // Taken as the hint is made: the panels up at that moment are the ones it is shown over.
    protected override void Awake()
    {
        var gui = InGameGuiManager.Instance;
        _shownBefore = gui == null ? 0 : PanelOrder.Showing(gui);
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var surface = GetComponent<HandFixer>()?.canvas?.GetComponent<Canvas>();
        var gui = InGameGuiManager.Instance;
        if (surface == null || gui == null) return;
        var showing = PanelOrder.Showing(gui);
        // A panel that was up when the hint came and has closed since counts as new when it opens again.
        _shownBefore &= showing;
        surface.SortOrder = (showing & ~_shownBefore) != 0 ? UnderPanelsOrder : HandFixer.SortOrder;
    }
}
