using System.Diagnostics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;

namespace MergeKeep.Tools;

/// <summary>
/// The heavy wave played headless at 100, 400 and 800 enemies against the full 20 units and their
/// shots. Prints the simulation cost per frame and per enemy (flat per enemy is the target: nothing
/// in the fight may go quadratic), the bytes allocated per frame, and what allocates. Each wave is
/// played twice, with the physics grid and with plain list walks, so the grid's gain (bodies looked at
/// per query, cost per enemy) is measured against the same fight in the same run.
/// </summary>
internal static class SimulationBenchmark
{
    private static readonly int[] DefaultCounts = [100, 400, 800];

    public static int Run(int frames, int seed, int? enemies, bool types, bool lessons, TextWriter output, TextWriter error)
    {
        int[] counts = enemies is { } only ? [only] : DefaultCounts;
        output.WriteLine($"heavy wave headless, {frames} frames of 1/60 s per wave, seed {seed}{(lessons ? ", the first stage's lessons running" : "")}");
        output.WriteLine("overlap queries: \"grid\" as the game runs; \"lists\" walks every body of the layer, the same fight measured the same way as the limit");
        output.WriteLine("enemies | queries | per frame ms: median   mean    p99  worst | per enemy us (median) | bytes per frame: median    mean  none | units alive | bodies looked at per query");
        var perEnemy = new List<double>();
        var perEnemyLists = new List<double>();
        var zeroMedian = true;
        var sameFight = true;
        foreach (var n in counts)
        {
            Wave? grid = null;
            foreach (var useGrid in (bool[])[false, true])
            {
                var r = Measure(n, frames, seed, types && useGrid, useGrid, lessons, error);
                if (r == null) return 1;
                var run = r.Value;
                var us = run.Times.Median * 1000 / Math.Max(1, run.Enemies);
                (useGrid ? perEnemy : perEnemyLists).Add(us);
                zeroMedian &= run.Plain.Median == 0;
                var looked = run.Queries == 0 ? 0 : run.Examined / (double)run.Queries;
                output.WriteLine($"{ToolServices.F(run.Enemies, "0"),7} | {(useGrid ? "grid" : "lists"),7} | {ToolServices.F(run.Times.Median),19} {ToolServices.F(run.Times.Mean),6} {ToolServices.F(run.Times.P99),6} {ToolServices.F(run.Times.Worst),6} | {ToolServices.F(us, "0.00"),21} | {run.Bytes.Median,22} {ToolServices.F(run.Bytes.Mean, "0.0"),7} {run.Bytes.Zero,5} | {run.Alive,5}/{run.Units,-5} | {ToolServices.F(looked, "0.0"),8} of {ToolServices.F(run.Bodies, "0")} ({ToolServices.F(run.Queries / (double)run.Frames, "0")} queries a frame)");
                output.WriteLine($"          frames that made no object: {run.Plain.Frames}, bytes median {run.Plain.Median} B, most {run.Plain.Max} B");
                foreach (var a in run.Allocs) output.WriteLine($"          alloc {a}");
                if (useGrid && grid is { } lists && lists.Fingerprint != run.Fingerprint) sameFight = false;
                grid = run;
            }
            if (grid is { } g && perEnemy.Count > 0)
                output.WriteLine($"          grid vs lists at {ToolServices.F(g.Enemies, "0")}: {ToolServices.F(perEnemy[^1] / perEnemyLists[^1], "0.00")}x the per-enemy cost (target: 1x or less)");
        }
        if (perEnemy.Count > 1)
        {
            var growth = perEnemy[^1] / perEnemy[0];
            var growthLists = perEnemyLists[^1] / perEnemyLists[0];
            output.WriteLine($"cost per enemy at {counts[^1]} is {ToolServices.F(growth, "0.00")}x the cost per enemy at {counts[0]} (lists: {ToolServices.F(growthLists, "0.00")}x; target: flat, about 1x or less)");
        }
        output.WriteLine($"the same fight frame for frame with the grid and with the lists: {(sameFight ? "yes" : "NO")}");
        output.WriteLine($"target zero bytes per steady frame (median), apart from what the game creates: {(zeroMedian ? "met" : "MISSED")}");
        return sameFight ? 0 : 1;
    }

    private readonly record struct Wave(
        double Enemies,
        (double Median, double Mean, double P99, double Worst) Times,
        (long Median, double Mean, string Zero) Bytes,
        (long Median, long Max, int Frames) Plain,
        int Alive,
        int Units,
        List<string> Allocs,
        long Queries,
        long Examined,
        double Bodies,
        int Frames,
        double Fingerprint);

    private static Wave? Measure(int enemies, int frames, int seed, bool types, bool grid, bool lessons, TextWriter error)
    {
        var host = ToolServices.StartBattle(seed, lessons);
        var physics = host.Runtime.Physics;
        physics.BroadPhase = grid;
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
        var queries = physics.Queries;
        var examined = physics.Examined;
        // What a query could have to look at: every body of the layer asked about, enemies or units.
        var bodies = 0L;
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
            bodies += manager.Enemies.Count + manager.Players.Count;
            if (manager.gameState != GameStatus.InBattleMode) { n = i + 1; break; }
        }
        if (probe != null) probe.On = false;
        queries = physics.Queries - queries;
        examined = physics.Examined - examined;
        if (n < frames / 2)
        {
            error.WriteLine($"the battle of {enemies} ended after {n} frames; nothing measured");
            return null;
        }
        // Where everyone stands at the end: both ways of answering the queries must play the same fight.
        // (and so create the same shots and effects).
        var fingerprint = (double)host.Runtime.ObjectsCreated;
        var k = 0;
        foreach (var e in manager.Enemies) fingerprint += ++k * (e.GameObject.Position.X + e.GameObject.Position.Y * 7 + (int)e.state * 0.001);
        foreach (var p in manager.Players) fingerprint += ++k * (p.GameObject.Position.X + (int)p.state * 0.001);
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
        return new Wave(enemiesSeen / (double)n,
            (sorted[n / 2], times.Average(), sorted[(int)(n * 0.99)], sorted[^1]),
            (sortedBytes[n / 2], bytes.Average(), $"{bytes.Count(b => b == 0)}/{n}"),
            plain.Length == 0 ? (0L, 0L, 0) : (plain[plain.Length / 2], plain[^1], plain.Length),
            alive, manager.Players.Count, allocs, queries, examined, bodies / (double)n, n, fingerprint);
    }
}
