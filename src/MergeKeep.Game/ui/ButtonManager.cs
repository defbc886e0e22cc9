using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>The actions of the home screen's buttons; sits on the UI root.</summary>
public sealed class ButtonManager : Component
{
    public static ButtonManager? Instance => SceneRuntime.CurrentOrNull?.FindFirst<ButtonManager>();

    public void StartStage() => GameManager.Instance?.StartStage();

    /// <summary>Opens a modal panel: the board and the shop ignore touches while it is up.</summary>
    public void OpenPanel(SceneObject panel)
    {
        panel.SetActive(true);
        ActivePanelValue(true);
    }

    public void ClosePanel(SceneObject panel)
    {
        panel.SetActive(false);
        ActivePanelValue(false);
    }

    public void ActivePanelValue(bool value)
    {
        var gui = InGameGuiManager.Instance;
        if (gui != null) gui.panelActive = value;
    }
}
