using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Services;

namespace MergeKeep.Tools;

/// <summary>Runs the game from "Loading" for a while on a throwaway profile and prints what it sees.</summary>
internal static class HeadlessRun
{
    public static int Run(string[] args)
    {
        var seconds = ToolServices.IntOption(args, "--seconds", 5);
        var host = GameHost.WithServices(ToolServices.Headless(ToolServices.IntOption(args, "--seed", 1), new ConsoleDebugLog()));
        host.RunSeconds(seconds);
        var m = GameManager.Instance;
        var d = DataManager.Instance;
        Console.WriteLine($"scene {host.Runtime.ActiveSceneName}, state {m?.gameState}, stage {d?.Stage}, coins {d?.Coin}, gems {d?.Gem}, units {m?.Players.Count}");
        return 0;
    }
}
