using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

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

    /// <summary>
    /// The most UTF-16 units the name field takes: the name rule's own bound, so twenty characters with
    /// their marks fit; the rule's twenty characters are applied when the name is done.
    /// </summary>
    public const int MaxNameLength = PlayerName.MaxUtf16Units;

    private ActivePanel _activePanel = ActivePanel.None;

    /// <summary>The tutorial controller's object, found in the scene at start; null in a scene without one.</summary>
    public SceneObject? tutorialManager;

    // Set only once the store has delivered the prices, so a shop opened while the store was
    // unreachable asks again the next time instead of showing empty labels for the whole run.
    private bool _refreshed;

    /// <summary>The panel now open; features that open a panel themselves set it, so the back key closes it.</summary>
    public ActivePanel ActivePanelValue { get => _activePanel; set => _activePanel = value; }

    /// <summary>The store prices have arrived at least once in this run.</summary>
    public bool Refreshed => _refreshed;

    protected override void Start()
    {
        tutorialManager = Runtime.Find(TutorialManagerName);
    }

    protected override void Update()
    {
        if (!_refreshed && PurchaseManager.Instance is { PriceList.Count: > 0 }) _refreshed = true;
        // The key arrives as one press when it is let go, so this frame is the frame of its release.
        if (!Runtime.Input.GetKeyDown(Key.Back)) return;
        var gui = InGameGuiManager.Instance;
        if (gui == null || gui.tutorialPanelActive || _activePanel == ActivePanel.ExitConfirmPanel) return;
        // The pop-ups are not tracked panels: the exit confirmation's "no" would clear the flag
        // under them and let the board move while they still show, so the key answers them first.
        if (HideShowingPopUp(gui)) return;
        // A locked tile opens the purchase panel without telling the tracking; the key closes it
        // rather than asking to leave over it.
        if (_activePanel == ActivePanel.None && gui.purchaseButtonPanel is { ActiveSelf: true, IsRemoved: false })
            _activePanel = ActivePanel.PurchaseButtonPanel;
        DeactiveActivePanelOnBackPressed();
    }

    private static bool HideShowingPopUp(InGameGuiManager gui)
    {
        if (HomeKeys.HidePanel()) return true;
        if (gui.adSuggestPanel is { ActiveSelf: true, IsRemoved: false })
        {
            var suggest = AdSuggestManager.Instance;
            if (suggest != null)
            {
                suggest.HidePanel();
                return true;
            }
        }
        if (gui.votePanel is { ActiveSelf: true, IsRemoved: false })
        {
            var vote = gui.votePanel.GetComponent<VoteStarsController>();
            if (vote != null)
            {
                vote.Skip();
                vote.DeactiveVotePanel();
                return true;
            }
        }
        return false;
    }

    /// <summary>With no panel the exit question; otherwise the tracked panel's closer.</summary>
    public void DeactiveActivePanelOnBackPressed()
    {
        switch (_activePanel)
        {
            case ActivePanel.None: OpenExitConfirmPanel(); break;
            case ActivePanel.LeaderBoard: DeactiveLeaderBoard(); break;
            case ActivePanel.Shop: DeactiveShop(); break;
            case ActivePanel.Settings: DeactiveSettings(); break;
            case ActivePanel.Credits: DeactiveCredits(); break;
            case ActivePanel.ConfirmPanel: DeactiveConfirmPanel(); break;
            case ActivePanel.EditNamePanel: DeactiveEditNamePanel(); break;
            case ActivePanel.MissionsPanel: DeactiveMissionsPanel(); break;
            case ActivePanel.PurchaseButtonPanel: DeactivePurchaseButtonPanel(); break;
            default: break;
        }
    }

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

    // ---- openers and closers ----

    public void OpenLeaderBoard()
    {
        Open(Gui?.leaderBoardPanel, ActivePanel.LeaderBoard);
        LeaderBoardManager.FillLeaderBoard();
        LeaderBoardManager.FillMyLeaderBoard();
    }

    public void DeactiveLeaderBoard() => Close(Gui?.leaderBoardPanel);

    public void OpenShop()
    {
        var purchases = PurchaseManager.Instance;
        if (purchases != null)
        {
            if (!_refreshed && purchases.PriceList.Count > 0) _refreshed = true;
            if (!_refreshed) purchases.GetPriceAndSet();
            // A purchase paid for in an earlier run but never verified is verified now.
            purchases.VerifyPending();
        }
        Open(Gui?.shopPanel, ActivePanel.Shop);
    }

    public void DeactiveShop() => Close(Gui?.shopPanel);

    /// <summary>Shows the name and stops game time (the ad timer with it) until the panel closes.</summary>
    public void OpenSettings()
    {
        var gui = Gui;
        var name = gui?.nameInSettings?.GetComponent<UIText>();
        var data = DataManager.Instance;
        if (name != null && data != null) name.Text = data.UserName;
        Open(gui?.settingsPanel, ActivePanel.Settings);
        Runtime.TimeScale = 0f;
    }

    public void DeactiveSettings()
    {
        Close(Gui?.settingsPanel);
        Runtime.TimeScale = 1f;
    }

    /// <summary>
    /// Credits open over the settings; closing them hands the tracking back to the settings, so the
    /// back key then closes the settings and game time runs again.
    /// </summary>
    public void OpenCredits() => Open(Gui?.creditsPanel, ActivePanel.Credits);

    public void DeactiveCredits() => Close(Gui?.creditsPanel);

    /// <summary>The offer of the shop when the gems fall short.</summary>
    public void OpenConfirmPanel() => Open(Gui?.confirmGoToShopPanel, ActivePanel.ConfirmPanel);

    public void DeactiveConfirmPanel() => Close(Gui?.confirmGoToShopPanel);

    /// <summary>The confirmation's yes: the shop in its place.</summary>
    public void ConfirmGoToShop()
    {
        DeactiveConfirmPanel();
        OpenShop();
    }

    /// <summary>Opens the name field with the present name in it, selected, so what is typed replaces it.</summary>
    public void OpenNamePanel()
    {
        var gui = Gui;
        var field = gui?.namePanel?.GetComponent<UIInputField>();
        var data = DataManager.Instance;
        if (field != null && data != null) field.Text = data.UserName;
        Open(gui?.editNamePanel, ActivePanel.EditNamePanel);
        field?.Focus();
        field?.SelectAll();
    }

    public void DeactiveEditNamePanel() => Close(Gui?.editNamePanel);

    public void OpenMissionsPanel() => Open(Gui?.missionsPanel, ActivePanel.MissionsPanel);

    public void DeactiveMissionsPanel() => Close(Gui?.missionsPanel);

    public void DeactivePurchaseButtonPanel() => Close(Gui?.purchaseButtonPanel);

    /// <summary>The question whether to leave; game time stands still under it, as under the settings, so a battle waits for the answer.</summary>
    public void OpenExitConfirmPanel()
    {
        Open(Gui?.exitConfirmPanel, ActivePanel.ExitConfirmPanel);
        if (Gui?.exitConfirmPanel != null) Runtime.TimeScale = 0f;
    }

    /// <summary>"Stay": the question closes and game time runs again.</summary>
    public void DeactiveExitConfirmPanel()
    {
        Close(Gui?.exitConfirmPanel);
        if (Gui?.exitConfirmPanel != null) Runtime.TimeScale = 1f;
    }

    /// <summary>
    /// The new name, trimmed and fitted to the name rule the server keeps (<see cref="PlayerName"/>), so
    /// the name shown is the name the leaderboard will show. An empty one keeps the old name; one the
    /// rule had to cut or clean is kept as fitted, and a message says so.
    /// </summary>
    public void EditNameDone()
    {
        var gui = Gui;
        var data = DataManager.Instance;
        var typed = (gui?.namePanel?.GetComponent<UIInputField>()?.Text ?? "").Trim();
        if (data != null)
        {
            var name = CleanName(typed);
            if (name.Length > 0 && name != data.UserName) data.UserName = name;
            var shown = gui?.nameInSettings?.GetComponent<UIText>();
            if (shown != null) shown.Text = data.UserName;
            if (name != typed) GameManager.Instance?.ShowErrorMessage(GameConstants.Instance?.nameTrimmedText);
        }
        DeactiveEditNamePanel();
    }

    /// <summary>The name as it is kept: trimmed and fitted to <see cref="PlayerName"/>, never a split character.</summary>
    public static string CleanName(string typed) => PlayerName.Fit((typed ?? "").Trim()).TrimEnd();

    /// <summary>The exit confirmation's yes: the quit path, so the quit hooks save what is unsaved.</summary>
    public void ExitApp() => Runtime.Services.Application.Quit();

    public void Instagram() => OpenLink(static l => l.Instagram, "Instagram");

    public void Telegram() => OpenLink(static l => l.Telegram, "Telegram");

    public void Inkvale() => OpenLink(static l => l.Inkvale, "Inkvale");

    private void OpenLink(Func<LinkSettings, string> pick, string what)
    {
        var services = Runtime.Services;
        var url = pick(services.Get<LinkSettings>() ?? LinkSettings.None);
        if (string.IsNullOrWhiteSpace(url))
        {
            services.Log.Warning("no " + what + " link is set: nothing to open");
            return;
        }
        services.Application.OpenUrl(url);
    }

    /// <summary>Opens a modal panel: the board and the shop ignore touches while it is up.</summary>
    public void OpenPanel(SceneObject panel) => Open(panel, PanelValueOf(panel));

    /// <summary>Closes a panel by its object, through its own closer where it has one.</summary>
    public void ClosePanel(SceneObject panel)
    {
        if (PanelValueOf(panel) == ActivePanel.Settings) DeactiveSettings();
        else Close(panel);
    }

    private static InGameGuiManager? Gui => InGameGuiManager.Instance;

    private void Open(SceneObject? panel, ActivePanel value)
    {
        if (panel == null) return;
        PanelOrder.ToFront(panel);
        panel.SetActive(true);
        SetPanelActive(true);
        _activePanel = value;
    }

    private void Close(SceneObject? panel)
    {
        if (panel == null) return;
        panel.SetActive(false);
        // A panel opened over another (credits over settings) hands the tracking back to the one
        // still showing under it, and the board stays held while that one is up.
        _activePanel = ShowingBelow();
        SetPanelActive(_activePanel != ActivePanel.None);
    }

    /// <summary>The tracked panel still showing after a close, the settings under the credits being the one case.</summary>
    private static ActivePanel ShowingBelow()
    {
        var gui = Gui;
        if (gui?.settingsPanel is { ActiveSelf: true }) return ActivePanel.Settings;
        return ActivePanel.None;
    }

    private static void SetPanelActive(bool value)
    {
        var gui = Gui;
        if (gui != null) gui.panelActive = value;
    }

    /// <summary>Which of the tracked panels an object is; the rest count as none.</summary>
    private static ActivePanel PanelValueOf(SceneObject panel)
    {
        var gui = Gui;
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
