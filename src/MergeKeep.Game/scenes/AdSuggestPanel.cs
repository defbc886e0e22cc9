/*
 * Builds the ad offer pop-up with an empty offer text, hides it, and hands its root, box and text
 * to the GUI manager. The two buttons look up AdSuggestManager.Instance when pressed, not when
 * built, so BattleScene can create that manager after the panel; a press while there is no
 * instance does nothing.
 */
using System.Numerics;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The pop-up that offers the next rewarded ad: its body, the offer text, yes and close.</summary>
public static class AdSuggestPanel
{
    public const string Title = "پیشنهاد ویژه";
    public const string YesCaption = "ببینم!";

    public static void Build(SceneObject canvas, InGameGuiManager gui)
    {
        var panel = UiFill(canvas, "ADSuggestPanel");
        Image(panel, Color.Hex("#00000099"), "dim");
        var box = Ui(panel, "Box", Center, Vector2.Zero, new Vector2(880, 540));
        Image(box, Palette.Panel, "panel");
        var title = Ui(box, "Title", Top, new Vector2(0, -20), new Vector2(700, 90), Top);
        Text(title, Title, 54, Palette.Gold);
        var close = Button(box, "SuggestCloseButton", TopRight, new Vector2(-16, -16), new Vector2(80, 80), "×", Palette.Red, TopRight);
        close.AddListener(() => AdSuggestManager.Instance?.HidePanel());

        var text = Ui(box, "SuggestText", Center, new Vector2(0, 20), new Vector2(780, 230));
        Text(text, "", 40, Color.White);

        var yes = Button(box, "YesButton", Bottom, new Vector2(0, 36), new Vector2(340, 110), YesCaption, Palette.Green, Bottom);
        yes.AddListener(() => AdSuggestManager.Instance?.ShowAd());

        // Hiding the root is enough to hide the backdrop, box and buttons under it, so showing the
        // offer again takes one SetActive(true) on gui.adSuggestPanel.
        panel.SetActive(false);
        gui.adSuggestPanel = panel;
        gui.adSuggestPanelShape = box;
        gui.adSuggestPanelText = text;
    }
}
