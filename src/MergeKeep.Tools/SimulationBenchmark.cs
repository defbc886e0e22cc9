using System.Diagnostics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;

namespace MergeKeep.Tools;

/// <summary>
/// The heavy wave played headless at 100, 400 and 800 enemies against the full 20 units and their
/// shots. Prints the simulation cost per frame and per enemy (flat per enemy is the target: nothing
/// in the fight may go quadratic), the bytes allocated per frame, and what allocates. Each wave is
/// played three times: with the physics grid and with plain list walks, so the grid's gain (bodies
/// looked at per query, cost per enemy) is measured against the same fight in the same run; and with
/// the grid but every copy made new, as before pools, which must play the same fight (same kills,
/// coins and places at the end) and shows what the pools save.
/// </summary>
internal static class SimulationBenchmark
{
    private static readonly int[] DefaultCounts = [100, 400, 800];

    public static int Run(int frames, int seed, int? enemies, bool types, bool lessons, TextWriter output, TextWriter error)
    {
        int[] counts = enemies is { } only ? [only] : DefaultCounts;
        output.WriteLine($"heavy wave headless, {frames} frames of 1/60 s per wave, seed {seed}{(lessons ? ", the first stage's lessons running" : "")}");
        output.WriteLine("overlap queries: \"grid\" as the game runs; \"lists\" walks every body of the layer, the same fight measured the same way as the limit");
        output.WriteLine("\"no pools\": the grid with every copy made new, the same fight as the game played it before pools");
        output.WriteLine("enemies | queries  | per frame ms: median   mean    p99  worst | per enemy us (median) | bytes per frame: median    mean  none | units alive | bodies looked at per query");
        var perEnemy = new List<double>();
        var perEnemyLists = new List<double>();
        var zeroMedian = true;
        var sameFight = true;
        var sameAsBefore = true;
        Wave? last = null;
        foreach (var n in counts)
        {
            Wave? lists = null, grid = null, before = null;
            foreach (var (useGrid, pools) in ((bool, bool)[])[(false, true), (true, true), (true, false)])
            {
                var r = Measure(n, frames, seed, types && useGrid && pools, useGrid, pools, lessons, error);
                if (r == null) return 1;
                var run = r.Value;
                var us = run.Times.Median * 1000 / Math.Max(1, run.Enemies);
                if (pools) (useGrid ? perEnemy : perEnemyLists).Add(us);
                if (pools) zeroMedian &= run.Bytes.Median == 0;
                var looked = run.Queries == 0 ? 0 : run.Examined / (double)run.Queries;
                var label = !useGrid ? "lists" : pools ? "grid" : "no pools";
                output.WriteLine($"{ToolServices.F(run.Enemies, "0"),7} | {label,-8} | {ToolServices.F(run.Times.Median),19} {ToolServices.F(run.Times.Mean),6} {ToolServices.F(run.Times.P99),6} {ToolServices.F(run.Times.Worst),6} | {ToolServices.F(us, "0.00"),21} | {run.Bytes.Median,22} {ToolServices.F(run.Bytes.Mean, "0.0"),7} {run.Bytes.Zero,5} | {run.Alive,5}/{run.Units,-5} | {ToolServices.F(looked, "0.0"),8} of {ToolServices.F(run.Bodies, "0")} ({ToolServices.F(run.Queries / (double)run.Frames, "0")} queries a frame)");
                output.WriteLine($"          frames that made no object: {run.Plain.Frames}, bytes median {run.Plain.Median} B, most {run.Plain.Max} B; copies made {run.Copies.Made}, {run.Copies.Reused} of them from pools; collections gen0/1/2 {run.Collections}");
                output.WriteLine($"          at the end: {run.Kills} killed, {run.Coins.Count} coins worth {run.Coins.Value} on the field");
                foreach (var a in run.Allocs) output.WriteLine($"          alloc {a}");
                if (!useGrid) lists = run;
                else if (pools) grid = run;
                else before = run;
            }
            if (lists is { } l && grid is { } g && before is { } b)
            {
                sameFight &= l.Fingerprint == g.Fingerprint;
                sameAsBefore &= b.Fingerprint == g.Fingerprint;
                output.WriteLine($"          grid vs lists at {ToolServices.F(g.Enemies, "0")}: {ToolServices.F(perEnemy[^1] / perEnemyLists[^1], "0.00")}x the per-enemy cost (target: 1x or less)");
                output.WriteLine($"          pools: {g.Bytes.Mean:0.0} B a frame on average against {b.Bytes.Mean:0.0} B with every copy made new; the same fight: {(b.Fingerprint == g.Fingerprint ? "yes" : "NO")}");
                last = g;
            }
        }
        if (perEnemy.Count > 1)
        {
            var growth = perEnemy[^1] / perEnemy[0];
            var growthLists = perEnemyLists[^1] / perEnemyLists[0];
            output.WriteLine($"cost per enemy at {counts[^1]} is {ToolServices.F(growth, "0.00")}x the cost per enemy at {counts[0]} (lists: {ToolServices.F(growthLists, "0.00")}x; target: flat, about 1x or less)");
        }
        output.WriteLine($"the same fight frame for frame with the grid and with the lists: {(sameFight ? "yes" : "NO")}");
        output.WriteLine($"the same fight with pools as with every copy made new (kills, coins, places at the end): {(sameAsBefore ? "yes" : "NO")}");
        output.WriteLine($"target zero bytes per battle frame (median; the limit is 0 B): {(zeroMedian ? "met" : "MISSED")}");
        if (last is { } w)
        {
            var ratio = w.Times.Worst / Math.Max(1e-9, w.Times.Median);
            output.WriteLine($"worst frame at {ToolServices.F(w.Enemies, "0")} enemies: {ToolServices.F(w.Times.Worst)} ms, {ToolServices.F(ratio, "0.0")}x the median {ToolServices.F(w.Times.Median)} ms (target: 4x or less): {(ratio <= 4 ? "met" : "MISSED")}");
            if (w.Own.Preempted >= 0)
            {
                var ownRatio = w.Own.Worst / Math.Max(1e-9, w.Times.Median);
                output.WriteLine($"  of the {w.Frames - w.Own.Preempted} frames in which the system never took the CPU from the game's thread ({w.Own.Preempted} it did): worst {ToolServices.F(w.Own.Worst)} ms, {ToolServices.F(ownRatio, "0.0")}x the median (target: 4x or less): {(ownRatio <= 4 ? "met" : "MISSED")}");
            }
        }
        return sameFight && sameAsBefore ? 0 : 1;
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
        (long Made, long Reused) Copies,
        string Collections,
        int Kills,
        (int Count, long Value) Coins,
        (double Worst, int Preempted) Own,
        double Fingerprint);

    private static Wave? Measure(int enemies, int frames, int seed, bool types, bool grid, bool pools, bool lessons, TextWriter error)
    {
        var host = ToolServices.StartBattle(seed, lessons);
        var physics = host.Runtime.Physics;
        physics.BroadPhase = grid;
        host.Runtime.Pooling = pools;
        var manager = host.Manager;
        HeavyWave.PlaceArmy(manager);
        host.RunSeconds(1);
        HeavyWave.Unleash(manager, enemies);
        // Every enemy there is or is still to come: what is not there at the end was killed.
        var fighters = manager.Enemies.Count + manager.enemyInfos.Sum();

        const float dt = 1f / 60f;
        for (var i = 0; i < 300; i++) host.Step(dt); // warm up the pools and the caches
        // The set-up's garbage (and the earlier runs' games) is collected now, not in a measured frame:
        // a game in play has no second game to throw away.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var made0 = host.Runtime.ObjectsCreated;
        var reused0 = host.Runtime.ObjectsReused;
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
        using var switches = new ThreadSwitches();
        var preempted = new bool[frames];
        for (var i = 0; i < frames; i++)
        {
            var created = host.Runtime.ObjectsCreated;
            var switched = switches.Count();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            preempted[i] = switches.Count() != switched;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            made[i] = host.Runtime.ObjectsCreated != created;
            enemiesSeen += manager.Enemies.Count;
            bodies += manager.Enemies.Count + manager.Players.Count;
            if (manager.gameState != GameStatus.InBattleMode) { n = i + 1; break; }
        }
        if (probe != null) probe.On = false;
        var collections = $"{GC.CollectionCount(0) - gcs.Item1}/{GC.CollectionCount(1) - gcs.Item2}/{GC.CollectionCount(2) - gcs.Item3}";
        var copies = (host.Runtime.ObjectsCreated - made0, host.Runtime.ObjectsReused - reused0);
        queries = physics.Queries - queries;
        examined = physics.Examined - examined;
        if (n < frames / 2)
        {
            error.WriteLine($"the battle of {enemies} ended after {n} frames; nothing measured");
            return null;
        }
        // Where everyone stands at the end, who fell and what they dropped: both ways of answering the
        // queries, and pools or none, must play the same fight (and so create the same shots and effects).
        var kills = fighters - manager.Enemies.Count - manager.enemyInfos.Sum();
        var coinCount = 0;
        var coinValue = 0L;
        var fingerprint = (double)host.Runtime.ObjectsCreated + kills * 1e6;
        var k = 0;
        foreach (var e in manager.Enemies) fingerprint += ++k * (e.GameObject.Position.X + e.GameObject.Position.Y * 7 + (int)e.state * 0.001);
        foreach (var p in manager.Players) fingerprint += ++k * (p.GameObject.Position.X + (int)p.state * 0.001);
        foreach (var c in manager.Coins)
        {
            coinCount++;
            coinValue += c.value;
            fingerprint += ++k * (c.GameObject.Position.X + c.GameObject.Position.Y * 7 + c.value);
        }
        Array.Resize(ref times, n);
        Array.Resize(ref bytes, n);
        Array.Resize(ref made, n);
        var plain = bytes.Where((_, i) => !made[i]).ToArray();
        Array.Sort(plain);
        var allocs = probe == null ? new List<string>() : probe.Types.OrderByDescending(k => k.Value).Take(8).Select(kv => $"{kv.Value} x {kv.Key}").ToList();
        // The worst frame in which the system left the thread alone: the game's own worst.
        var own = 0.0;
        for (var i = 0; i < n; i++)
            if (!preempted[i]) own = Math.Max(own, times[i]);
        var preemptedFrames = switches.Available ? preempted.Take(n).Count(p => p) : -1;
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
            alive, manager.Players.Count, allocs, queries, examined, bodies / (double)n, n, copies, collections, kills,
            (coinCount, coinValue), (own, preemptedFrames), fingerprint);
    }
}
