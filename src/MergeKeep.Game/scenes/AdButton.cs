using System.Numerics;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The home ad button's face: its picture and label, and the strip behind it that drops below the
/// button to show the countdown while a power-up runs and during the cooldown.
/// </summary>
public static class AdButton
{
    /// <summary>The holder is laid out in its own units (500 at rest, 880 open); the tray shown is this fraction of it.</summary>
    public const float StripScale = 0.22f;
    public const float StripWidth = 140f;

    public static readonly AdButtonManager.Picture AvailablePicture = new("button", Palette.Gem);
    public static readonly AdButtonManager.Picture UnAvailablePicture = new("button", Color.Hex("#77738a"));

    public static void Build(InGameGuiManager gui)
    {
        var button = gui.adButton;
        var rect = button.GetComponent<UIRect>()!;
        var column = button.Parent!;

        // Behind the button: a sibling drawn before it, hanging from the button's top edge. The holder
        // is laid out in its own large units and never drawn; the tray that shows is its top middle
        // part, a fixed fraction of it, so it grows and shrinks with the holder.
        var top = rect.AnchoredPosition + new Vector2((0.5f - rect.Pivot.X) * rect.SizeDelta.X, (1f - rect.Pivot.Y) * rect.SizeDelta.Y);
        var holder = Ui(column, "AdStripHolder", rect.AnchorMin, top, new Vector2(StripWidth / StripScale, AdButtonManager.ShrunkHeight), Top);
        holder.SetSiblingIndex(button.SiblingIndex);
        var strip = holder.AddChild("AdStrip");
        var stripRect = strip.AddComponent<UIRect>();
        stripRect.AnchorMin = new Vector2(0.5f - StripScale / 2, 1f - StripScale);
        stripRect.AnchorMax = new Vector2(0.5f + StripScale / 2, 1f);
        stripRect.SizeDelta = Vector2.Zero;
        stripRect.Pivot = Top;
        Image(strip, Palette.Panel, "tray", false);

        var label = button.Find("Text")!;
        label.Rect().At(Center, new Vector2(0, 4), new Vector2(rect.SizeDelta.X - 14, rect.SizeDelta.Y - 24));
        var labelText = label.GetComponent<UIText>()!;
        labelText.FontSize = 34;
        // The manager shapes what it writes here.
        labelText.ShapesItself = false;

        var timeHolder = Ui(strip, "AdTimeTextHolder", Bottom, new Vector2(0, 6), new Vector2(StripWidth - 10, 72), Bottom);
        var timer = Ui(timeHolder, "AdTimer", Center, Vector2.Zero, new Vector2(StripWidth - 10, 68));
        Text(timer, "", 44, Palette.Gold);
        timeHolder.SetActive(false);

        var face = button.AddComponent<AdButtonManager>();
        face.adStatus = label;
        face.adTimer = timer;
        face.face = button;
        face.available = AvailablePicture;
        face.unAvailable = UnAvailablePicture;
        face.holder = holder;
        face.adTimeTextHolder = timeHolder;
    }
}
