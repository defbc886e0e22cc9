using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Scenes;

/// <summary>The build list: "Loading" first, the battle scene after it.</summary>
public static class GameScenes
{
    public const string Loading = "Loading";
    public const string Battle = "Battle";

    public static void Register(SceneRuntime runtime)
    {
        runtime.RegisterScene(Loading, LoadingScene.Build);
        runtime.RegisterScene(Battle, BattleScene.Build);
    }
}
