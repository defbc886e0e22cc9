using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// A panel that opens comes to the front of the UI root, as the last of its children (the UI draws
/// and hit-tests in child order). So whatever was shown before it, a lesson's hint included, lies
/// under it; a hint shown after the panel, pointing into it, stays over it.
/// </summary>
public static class PanelOrder
{
    public static void ToFront(SceneObject? panel)
    {
        if (panel == null || panel.IsRemoved || panel.Parent == null) return;
        panel.SetSiblingIndex(panel.Parent.ChildCount - 1);
    }

    /// <summary>
    /// Which of the home screen's panels and pop-ups show now, one bit each (0: none), the list of
    /// keys included; checked one by one, as it runs every frame and makes nothing.
    /// </summary>
    public static int Showing(InGameGuiManager gui)
    {
        var mask = 0;
        if (Shows(gui.leaderBoardPanel)) mask |= 1 << 0;
        if (Shows(gui.shopPanel)) mask |= 1 << 1;
        if (Shows(gui.settingsPanel)) mask |= 1 << 2;
        if (Shows(gui.creditsPanel)) mask |= 1 << 3;
        if (Shows(gui.confirmGoToShopPanel)) mask |= 1 << 4;
        if (Shows(gui.editNamePanel)) mask |= 1 << 5;
        if (Shows(gui.missionsPanel)) mask |= 1 << 6;
        if (Shows(gui.purchaseButtonPanel)) mask |= 1 << 7;
        if (Shows(gui.exitConfirmPanel)) mask |= 1 << 8;
        if (Shows(gui.adSuggestPanel)) mask |= 1 << 9;
        if (Shows(gui.votePanel)) mask |= 1 << 10;
        if (Shows(HomeKeys.Instance?.panel)) mask |= 1 << 11;
        return mask;
    }

    private static bool Shows(SceneObject? o) => o is { IsRemoved: false, ActiveInHierarchy: true };
}
