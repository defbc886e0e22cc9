using System.Diagnostics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;

namespace MergeKeep.Tools;

/// <summary>
/// The heavy wave played headless at 100, 400 and 800 enemies against the full 20 units and their
/// shots. Prints the simulation cost per frame and per enemy (flat per enemy is the target: nothing
/// in the fight may go quadratic), the bytes allocated per frame, and what allocates.
/// </summary>
internal static class SimulationBenchmark
{
    private static readonly int[] DefaultCounts = [100, 400, 800];

    public static int Run(string[] args)
    {
        var frames = ToolServices.IntOption(args, "--frames", 1200);
        var seed = ToolServices.IntOption(args, "--seed", 1);
        var only = ToolServices.IntOption(args, "--enemies", 0);
        var counts = only > 0 ? [only] : DefaultCounts;
        var types = Array.IndexOf(args, "--alloc-types") >= 0;
        Console.WriteLine($"heavy wave headless, {frames} frames of 1/60 s per wave, seed {seed}");
        Console.WriteLine("enemies | per frame ms: median   mean    p99  worst | per enemy us (median) | bytes per frame: median    mean  none | units alive");
        var perEnemy = new List<double>();
        var zeroMedian = true;
        foreach (var n in counts)
        {
            var r = Measure(n, frames, seed, types);
            if (r == null) return 1;
            var (enemies, t, b, plain, alive, units, allocs) = r.Value;
            var us = t.Median * 1000 / Math.Max(1, enemies);
            perEnemy.Add(us);
            zeroMedian &= plain.Median == 0;
            Console.WriteLine($"{ToolServices.F(enemies, "0"),7} | {ToolServices.F(t.Median),19} {ToolServices.F(t.Mean),6} {ToolServices.F(t.P99),6} {ToolServices.F(t.Worst),6} | {ToolServices.F(us, "0.00"),21} | {b.Median,22} {ToolServices.F(b.Mean, "0.0"),7} {b.Zero,5} | {alive}/{units}");
            Console.WriteLine($"          frames that made no object: {plain.Frames}, bytes median {plain.Median} B, most {plain.Max} B");
            foreach (var a in allocs) Console.WriteLine($"          alloc {a}");
        }
        if (perEnemy.Count > 1)
        {
            var growth = perEnemy[^1] / perEnemy[0];
            Console.WriteLine($"cost per enemy at {counts[^1]} is {ToolServices.F(growth, "0.00")}x the cost per enemy at {counts[0]} (target: flat, about 1x or less)");
        }
        Console.WriteLine($"target zero bytes per steady frame (median), apart from what the game creates: {(zeroMedian ? "met" : "MISSED")}");
        return 0;
    }

    private static (double Enemies, (double Median, double Mean, double P99, double Worst) Times, (long Median, double Mean, string Zero) Bytes, (long Median, long Max, int Frames) Plain, int Alive, int Units, List<string> Allocs)?
        Measure(int enemies, int frames, int seed, bool types)
    {
        var host = ToolServices.StartBattle(seed);
        var manager = host.Manager;
        HeavyWave.PlaceArmy(manager);
        host.RunSeconds(1);
        HeavyWave.Unleash(manager, enemies);

        const float dt = 1f / 60f;
        for (var i = 0; i < 300; i++) host.Step(dt); // warm up the pools and the caches
        var times = new double[frames];
        var bytes = new long[frames];
        var made = new bool[frames];
        var enemiesSeen = 0L;
        using var probe = types ? new AllocProbe() : null;
        if (probe != null) probe.On = true;
        var n = frames;
        for (var i = 0; i < frames; i++)
        {
            var created = host.Runtime.ObjectsCreated;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            made[i] = host.Runtime.ObjectsCreated != created;
            enemiesSeen += manager.Enemies.Count;
            if (manager.gameState != GameStatus.InBattleMode) { n = i + 1; break; }
        }
        if (probe != null) probe.On = false;
        if (n < frames / 2)
        {
            Console.Error.WriteLine($"the battle of {enemies} ended after {n} frames; nothing measured");
            return null;
        }
        Array.Resize(ref times, n);
        Array.Resize(ref bytes, n);
        Array.Resize(ref made, n);
        var plain = bytes.Where((_, i) => !made[i]).ToArray();
        Array.Sort(plain);
        var allocs = probe == null ? new List<string>() : probe.Types.OrderByDescending(k => k.Value).Take(8).Select(kv => $"{kv.Value} x {kv.Key}").ToList();
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var sortedBytes = (long[])bytes.Clone();
        Array.Sort(sortedBytes);
        var alive = 0;
        foreach (var p in manager.Players) if (p.state != UnitBase.Status.Dead) alive++;
        return (enemiesSeen / (double)n,
            (sorted[n / 2], times.Average(), sorted[(int)(n * 0.99)], sorted[^1]),
            (sortedBytes[n / 2], bytes.Average(), $"{bytes.Count(b => b == 0)}/{n}"),
            plain.Length == 0 ? (0L, 0L, 0) : (plain[plain.Length / 2], plain[^1], plain.Length),
            alive, manager.Players.Count, allocs);
    }
}
