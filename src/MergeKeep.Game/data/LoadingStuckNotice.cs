using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Data;

/// <summary>
/// The words the loading screen shows in place of its caption when the game has not got past it
/// in a long while, so the player knows to restart instead of waiting on a bar that will not move.
/// </summary>
public static class LoadingStuckNotice
{
    /// <summary>The loading screen's caption object.</summary>
    public const string CaptionName = "Caption";

    private const float MinWidth = 1100f;
    private const float MinHeight = 120f;

    public const string Text = "بارگذاری بیش از حد معمول طول کشیده است. اگر بازی باز نشد، آن را ببندید و دوباره اجرا کنید.";

    /// <summary>Puts the notice in the caption; false when this scene has no caption to put it in.</summary>
    public static bool Show(SceneRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var caption = runtime.Find(CaptionName);
        var text = caption?.GetComponent<UIText>();
        if (caption == null || text == null) return false;
        text.Text = text.ShapesItself ? Text : PersianShaper.Shape(Text);
        // Two lines where the caption had one: the box grows downwards over the space above the bar.
        var rect = caption.GetComponent<UIRect>();
        if (rect != null && rect.SizeDelta.Y < MinHeight)
        {
            rect.AnchoredPosition -= new System.Numerics.Vector2(0, (MinHeight - rect.SizeDelta.Y) / 2);
            rect.SizeDelta = new System.Numerics.Vector2(Math.Max(rect.SizeDelta.X, MinWidth), MinHeight);
        }
        return true;
    }
}
