using System.Globalization;
using MergeKeep.Game;
using MergeKeep.Game.Tutorial;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Tools;

/// <summary>
/// The services a tool runs the game on, each one chosen here: a throwaway profile in memory, a
/// stepped clock (the tools drive the frames), a seeded random source so a run can be repeated,
/// analytics kept in memory and the log where the tool wants it. Plus the number format they share.
/// </summary>
internal static class ToolServices
{
    public static PlatformServices Headless(int seed, IDebugLog log, bool lessons = false)
    {
        var services = new PlatformServices
        {
            Storage = new MemoryKeyValueStore(),
            Clock = new SteppedClock(),
            Random = new SeededRandom(seed),
            Log = log,
            Analytics = new RecordingAnalytics(),
            Device = new FixedDeviceInfo("tool"),
            Application = new ScriptedApplication(),
        };
        // The tools play and measure the game itself; the first stages' lessons would stand in the way
        // (the benchmark can keep them, to show what a new player's first battles cost).
        services.Set(lessons ? TutorialSettings.On : TutorialSettings.Off);
        return services;
    }

    /// <summary>The game in the battle scene, ready for edit-mode moves.</summary>
    public static GameHost StartBattle(int seed, bool lessons = false) =>
        GameHost.WithServices(Headless(seed, new MemoryDebugLog(), lessons)).ToBattle();

    public static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);
}
