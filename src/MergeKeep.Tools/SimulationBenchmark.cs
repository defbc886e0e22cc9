using System.Diagnostics;
using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Tools;

/// <summary>
/// A heavy late wave played headless: about 100 enemies against 20 units and their projectiles.
/// Prints the simulation cost per frame and the bytes allocated per frame.
/// </summary>
internal static class SimulationBenchmark
{
    public static int Run(string[] args)
    {
        var frames = ToolServices.IntOption(args, "--frames", 1200);
        var seed = ToolServices.IntOption(args, "--seed", 1);
        var host = ToolServices.StartBattle(seed);
        var manager = host.Manager;
        HeavyWave.PlaceArmy(manager);
        host.RunSeconds(1);
        HeavyWave.Unleash(manager);

        const float dt = 1f / 60f;
        for (var i = 0; i < 300; i++) host.Step(dt); // warm up the pools and the caches
        var times = new double[frames];
        var bytes = new long[frames];
        var enemiesSeen = 0L;
        using var probe = Array.IndexOf(args, "--alloc-types") >= 0 ? new AllocProbe() : null;
        if (probe != null) probe.On = true;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            enemiesSeen += manager.Enemies.Count;
            if (manager.gameState != GameStatus.InBattleMode) { Array.Resize(ref times, i + 1); Array.Resize(ref bytes, i + 1); break; }
        }
        if (probe != null)
            foreach (var kv in probe.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"  alloc {kv.Value} x {kv.Key}");
        var n = times.Length;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var zeroAlloc = 0;
        foreach (var b in bytes) if (b == 0) zeroAlloc++;
        var sortedBytes = (long[])bytes.Clone();
        Array.Sort(sortedBytes);
        Console.WriteLine($"frames measured      {n} (1/60 s each), enemies alive on average {ToolServices.F(enemiesSeen / (double)n, "0.0")}, units {manager.Players.Count}");
        Console.WriteLine($"simulation per frame median {ToolServices.F(sorted[n / 2])} ms, mean {ToolServices.F(Mean(times))} ms, p99 {ToolServices.F(sorted[(int)(n * 0.99)])} ms, worst {ToolServices.F(sorted[^1])} ms");
        Console.WriteLine($"allocated per frame  median {sortedBytes[n / 2]} B, mean {ToolServices.F(MeanL(bytes), "0.0")} B, frames with none {zeroAlloc}/{n}");
        Console.WriteLine($"state at the end     {manager.gameState}, enemies {manager.Enemies.Count}, units alive {CountAlive(manager)}");
        return 0;
    }

    private static int CountAlive(GameManager m)
    {
        var n = 0;
        foreach (var p in m.Players) if (p.state != UnitBase.Status.Dead) n++;
        return n;
    }

    private static double Mean(double[] v)
    {
        double s = 0;
        foreach (var x in v) s += x;
        return s / v.Length;
    }

    private static double MeanL(long[] v)
    {
        double s = 0;
        foreach (var x in v) s += x;
        return s / v.Length;
    }
}
