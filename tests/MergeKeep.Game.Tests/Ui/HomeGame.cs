using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Ui;

/// <summary>A player past the tutorial on the home screen, and the moves the home-screen tests make.</summary>
public static class HomeGame
{
    /// <summary>A profile at stage 4, so no lesson holds a panel open; <paramref name="adjust"/> may add services.</summary>
    public static GameHost Start(Action<PlatformServices>? adjust = null, IKeyValueStore? storage = null)
    {
        storage ??= new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        first.Data.Stage = 4;
        var game = GameHost.ForTests(storage, adjust: adjust).ToBattle();
        game.Runtime.MakeCurrent();
        return game;
    }

    extension(GameHost game)
    {
        public ButtonManager Home => ButtonManager.Instance ?? throw new InvalidOperationException("no button manager");

        public bool Shows(SceneObject panel) => panel.ActiveInHierarchy;

        /// <summary>Presses a button by its object, found anywhere under a panel.</summary>
        public void TapIn(SceneObject panel, string name) =>
            game.Tap(panel.FindDeep(name) ?? throw new InvalidOperationException($"no \"{name}\" under {panel.Name}"));

        public void Close(SceneObject panel) => game.Tap(panel.Find("Box/CloseButton")!);

        public ScriptedApplication App => (ScriptedApplication)game.Services.Application;
    }
}
