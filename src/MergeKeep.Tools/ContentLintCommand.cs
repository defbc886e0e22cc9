using MergeKeep.Game;
using MergeKeep.Platform.Services;

namespace MergeKeep.Tools;

/// <summary>
/// The content lint over every scene as the player meets it: the loading scene, the battle scene,
/// and the battle scene with the first stages' lessons. Prints each one's faults and exits 1 on any.
/// </summary>
public static class ContentLintCommand
{
    private static readonly (string What, Func<GameHost> Start)[] Scenes =
    [
        ("the loading scene", static () => GameHost.WithServices(ToolServices.Headless(1, new MemoryDebugLog()))),
        ("the battle scene", static () => ToolServices.StartBattle(1)),
        ("the battle scene with the first stages' lessons", static () => ToolServices.StartBattle(1, lessons: true)),
    ];

    /// <param name="plant">Changes each scene before it is checked (the tests plant faults with it).</param>
    public static int Run(TextWriter output, Action<GameHost>? plant = null)
    {
        var faults = 0;
        foreach (var (what, start) in Scenes)
        {
            var host = start();
            plant?.Invoke(host);
            var problems = ContentLint.Check(host.Runtime);
            output.WriteLine(problems.Count == 0 ? $"{what}: no faults" : $"{what}: {problems.Count} faults");
            foreach (var p in problems) output.WriteLine("  " + p);
            faults += problems.Count;
        }
        output.WriteLine(faults == 0 ? "content lint: every scene passes" : $"content lint: {faults} faults");
        return faults == 0 ? 0 : 1;
    }
}
