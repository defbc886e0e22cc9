/*
 * Builds the game on in-memory services and runs it until the battle scene is in edit mode, with
 * helpers for reading whole-number options and printing numbers the same way in any culture.
 */
using System.Globalization;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Tools;

/// <summary>The real game on a stepped clock with in-memory services, brought to the battle scene.</summary>
internal static class ToolHost
{
    public static GameHost StartBattle(int seed)
    {
        var services = new PlatformServices
        {
            Storage = new MemoryKeyValueStore(),
            Clock = new SteppedClock(),
            Random = new SeededRandom(seed),
            Log = new MemoryDebugLog(),
            Analytics = new RecordingAnalytics(),
        };
        var host = new GameHost(services);
        // GameManager.Instance may still be null while an earlier scene is active, hence the
        // null-conditional access. Missing the limit of 10 throws, so a caller never gets a
        // half-started game.
        if (!host.RunUntil(() => host.Runtime.ActiveSceneName == GameScenes.Battle && GameManager.Instance?.gameState == GameStatus.InEditMode, 10))
            throw new InvalidOperationException("the battle scene did not start");
        host.Step();
        return host;
    }

    /// <summary>
    /// A missing or unreadable number quietly gives the fallback, with no error.
    /// </summary>
    public static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    public static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);
}
