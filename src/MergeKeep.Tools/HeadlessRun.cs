using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Services;

namespace MergeKeep.Tools;

/// <summary>Runs the game from "Loading" for a while on a throwaway profile and prints what it sees.</summary>
internal static class HeadlessRun
{
    public static int Run(int seconds, int seed, TextWriter output, TextWriter error)
    {
        var host = GameHost.WithServices(ToolServices.Headless(seed, new ConsoleDebugLog(error)));
        host.RunSeconds(seconds);
        var m = GameManager.Instance;
        var d = DataManager.Instance;
        output.WriteLine($"scene {host.Runtime.ActiveSceneName}, state {m?.gameState}, stage {d?.Stage}, coins {d?.Coin}, gems {d?.Gem}, units {m?.Players.Count}");
        return 0;
    }
}
