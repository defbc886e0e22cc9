using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// The actions of the home screen's buttons; sits on the UI root. It remembers which panel is open so
/// that the back key can close it.
/// </summary>
public sealed partial class ButtonManager : SceneSingleton<ButtonManager>
{
    public enum ActivePanel
    {
        None = 0,
        LeaderBoard = 1,
        Shop = 2,
        Settings = 3,
        Credits = 4,
        ConfirmPanel = 5,
        EditNamePanel = 6,
        MissionsPanel = 7,
        PurchaseButtonPanel = 8,
        ExitConfirmPanel = 9,
    }

    /// <summary>The name of the tutorial controller's object, looked up when the buttons start.</summary>
    public const string TutorialManagerName = "TutorialManager";

    private ActivePanel _activePanel = ActivePanel.None;

    /// <summary>The tutorial controller's object, found in the scene at start; null in a scene without one.</summary>
    public SceneObject? tutorialManager;

    protected override void Start()
    {
        tutorialManager = Runtime.Find(TutorialManagerName);
    }

    /// <summary>The panel now open; features that open a panel themselves set it, so the back key closes it.</summary>
    public ActivePanel ActivePanelValue { get => _activePanel; set => _activePanel = value; }

    public void StartStage() => GameManager.Instance?.StartStage();

    /// <summary>The ad button: a video only while one is on offer.</summary>
    public void ShowAd()
    {
        var ads = AdManager.Instance;
        if (ads != null && ads.Stat == AdManager.Status.Available) ads.ShowAd();
    }

    // The settings panel's sound controls; the audio decides what they do.
    public void SwitchSfx() => SFXManager.Instance?.Switch();

    public void AdjustMusicVolume() => MusicHandler.AdjustVolume();

    /// <summary>The music has no mute of its own, only its slider.</summary>
    public void SwitchMusic() { }

    /// <summary>Opens a modal panel: the board and the shop ignore touches while it is up.</summary>
    public void OpenPanel(SceneObject panel)
    {
        panel.SetActive(true);
        SetPanelActive(true);
        _activePanel = PanelValueOf(panel);
    }

    public void ClosePanel(SceneObject panel)
    {
        panel.SetActive(false);
        SetPanelActive(false);
        _activePanel = ActivePanel.None;
    }

    /// <summary>The offer of the shop when the gems fall short.</summary>
    public void OpenConfirmPanel()
    {
        var gui = InGameGuiManager.Instance;
        if (gui?.confirmGoToShopPanel != null) OpenPanel(gui.confirmGoToShopPanel);
    }

    public void DeactiveConfirmPanel()
    {
        var gui = InGameGuiManager.Instance;
        if (gui?.confirmGoToShopPanel != null) ClosePanel(gui.confirmGoToShopPanel);
    }

    public void DeactivePurchaseButtonPanel()
    {
        var gui = InGameGuiManager.Instance;
        if (gui?.purchaseButtonPanel != null) ClosePanel(gui.purchaseButtonPanel);
    }

    private static void SetPanelActive(bool value)
    {
        var gui = InGameGuiManager.Instance;
        if (gui != null) gui.panelActive = value;
    }

    /// <summary>Which of the tracked panels an object is; the rest count as none.</summary>
    private static ActivePanel PanelValueOf(SceneObject panel)
    {
        var gui = InGameGuiManager.Instance;
        if (gui == null) return ActivePanel.None;
        if (panel == gui.leaderBoardPanel) return ActivePanel.LeaderBoard;
        if (panel == gui.shopPanel) return ActivePanel.Shop;
        if (panel == gui.settingsPanel) return ActivePanel.Settings;
        if (panel == gui.creditsPanel) return ActivePanel.Credits;
        if (panel == gui.confirmGoToShopPanel) return ActivePanel.ConfirmPanel;
        if (panel == gui.editNamePanel) return ActivePanel.EditNamePanel;
        if (panel == gui.missionsPanel) return ActivePanel.MissionsPanel;
        if (panel == gui.purchaseButtonPanel) return ActivePanel.PurchaseButtonPanel;
        if (panel == gui.exitConfirmPanel) return ActivePanel.ExitConfirmPanel;
        return ActivePanel.None;
    }
}
