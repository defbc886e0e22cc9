using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// The home screen's keyboard shortcuts, on the UI root: Space starts the stage, the numbers 1 to 6
/// press the six shop cards (a held number holds its card, as a held finger does), F1 shows the list of
/// keys. They act only on the home screen with nothing over it (no panel, pop-up or lesson panel, no
/// field being typed in), and each does exactly what its button's touch does.
/// </summary>
public sealed class HomeKeys : Component
{
    public const string PanelName = "KeysPanel";

    /// <summary>The panel listing the keys; built with the scene.</summary>
    public SceneObject? panel;

    private static readonly Key[] Numbers = { Key.Number1, Key.Number2, Key.Number3, Key.Number4, Key.Number5, Key.Number6 };

    // The number key holding a card down now, if any.
    private Key? _holding;

    public static HomeKeys? Instance => SceneRuntime.CurrentOrNull?.FindFirst<HomeKeys>();

    protected override void Update()
    {
        var input = Runtime.Input;
        if (_holding is { } held && (input.GetKeyUp(held) || !input.GetKey(held)))
        {
            _holding = null;
            input.ReleaseByKey();
        }
        if (!OnHomeScreen()) return;
        if (input.GetKeyDown(Key.Help))
        {
            ShowPanel();
            return;
        }
        if (input.GetKeyDown(Key.Space)) ButtonManager.Instance?.StartStage();
        var cards = BuyButtonsManager.Instance?.Buttons;
        if (cards == null || _holding != null) return;
        for (var i = 0; i < Numbers.Length && i < cards.Count; i++)
        {
            if (!input.GetKeyDown(Numbers[i]) || cards[i] == null || cards[i].IsRemoved) continue;
            _holding = Numbers[i];
            input.PressByKey(cards[i].GameObject);
            // Pressed and let go within one frame: a tap, at once.
            if (!input.GetKey(Numbers[i]))
            {
                _holding = null;
                input.ReleaseByKey();
            }
            break;
        }
    }

    /// <summary>Edit mode, nothing over the home screen and no field taking the keys.</summary>
    private bool OnHomeScreen()
    {
        if (Runtime.Input.FocusedField != null || Runtime.Pause.IsPaused) return false;
        if (GameManager.Instance?.gameState != GameStatus.InEditMode) return false;
        var gui = InGameGuiManager.Instance;
        if (gui == null || gui.tutorialPanelActive) return false;
        if (ButtonManager.Instance is { ActivePanelValue: not ButtonManager.ActivePanel.None }) return false;
        return PanelOrder.Showing(gui) == 0;
    }

    public void ShowPanel()
    {
        if (panel == null) return;
        ButtonManager.Instance?.OpenPanel(panel);
    }

    /// <summary>Hides the list of keys if it shows (its close button, and the back key); false when it was not up.</summary>
    public static bool HidePanel()
    {
        var keys = Instance;
        if (keys?.panel is not { IsRemoved: false, ActiveSelf: true } shown) return false;
        var buttons = ButtonManager.Instance;
        if (buttons != null) buttons.ClosePanel(shown);
        else shown.SetActive(false);
        return true;
    }
}
