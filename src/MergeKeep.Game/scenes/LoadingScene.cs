/*
 * Builds the start-up screen in one pass: first the root objects that carry the data, storage
 * notice and server components, then a canvas with background, title, caption and progress bar.
 * Nothing here advances the bar; Build hands its fill image to the LoadingScreen component on the
 * canvas.
 */
using System.Numerics;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The scene the process starts in: the persistent data store and server client, and a progress bar.</summary>
public static class LoadingScene
{
    public static void Build(SceneRuntime runtime)
    {
        var data = runtime.CreateRoot("DataManager");
        data.AddComponent<DataManager>();
        data.AddComponent<StorageNotices>();
        runtime.CreateRoot("ServerManager").AddComponent<ServerManager>();

        var canvasObj = runtime.CreateRoot("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UIRect>().Fill();
        var back = UiFill(canvasObj, "Background");
        Image(back, Palette.Dark, "backdrop");
        var title = Ui(canvasObj, "Title", Center, new Vector2(0, 160), new Vector2(1200, 200));
        Text(title, "مرج کیپ", 110, Palette.Gold);
        var caption = Ui(canvasObj, "Caption", Center, new Vector2(0, -40), new Vector2(900, 80));
        Text(caption, "در حال بارگذاری...", 44, Color.White);
        var bar = Ui(canvasObj, "ProgressBar", Center, new Vector2(0, -150), new Vector2(900, 44));
        Image(bar, Palette.PanelLight, "bar_back", false);
        // Same size as the bar and pinned to its left edge, so a fill amount of 1 covers the bar
        // exactly and 0, the starting value, shows it empty.
        var fill = Ui(bar, "Fill", Left, Vector2.Zero, new Vector2(900, 44));
        var fillImage = Image(fill, Palette.Gold, "bar_fill", false);
        fillImage.FillAmount = 0f;
        canvasObj.AddComponent<LoadingScreen>().bar = fillImage;
    }
}
