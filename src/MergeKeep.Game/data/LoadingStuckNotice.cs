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

    public const string Text = "بارگذاری بیش از حد معمول طول کشیده است. اگر بازی باز نشد، آن را ببندید و دوباره اجرا کنید.";

    /// <summary>Puts the notice in the caption; false when this scene has no caption to put it in.</summary>
    public static bool Show(SceneRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var text = runtime.Find(CaptionName)?.GetComponent<UIText>();
        if (text == null) return false;
        text.Text = text.ShapesItself ? Text : PersianShaper.Shape(Text);
        return true;
    }
}
