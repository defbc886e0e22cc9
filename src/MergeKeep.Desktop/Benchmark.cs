using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// The window's benchmark. For each wave size (100, 400, 800 enemies against 20 units kept alive,
/// so every measured frame is battle) the game runs in a fresh process; one frame's textured quads
/// and glyphs are written down, and a bare raylib loop in another fresh process draws exactly those
/// (same count, sizes and fill, each quad reading the same texels at the same place of a texture
/// the size of the game's atlas page, the same glyphs from the same fonts). That loop is the
/// limit: the same pixels issued with nothing else going on. Each wave is run in rounds, a game
/// process and then a limit process in turn, and the rounds' frames pooled, so a machine whose
/// speed drifts weighs on both sides alike. Printed beside it for comparison: the same loop with
/// every quad reading the corner of one 2048x2048 texture, whose texels then stay in the cache
/// from quad to quad (a stricter bound than the game's own work), and the limit without its
/// plain shapes. Also printed: bytes
/// allocated per frame in the window loop (edit mode and battle) and what allocates, start to
/// first frame beside a bare window's, and peak resident memory beside the bare loop's. It
/// asserts nothing; the targets are printed as met or missed.
/// </summary>
internal static class Benchmark
{
    private const int WarmUp = 120;
    private const int EditFrames = 120;
    private static readonly int[] Counts = [100, 400, 800];
    private const string ChildVariable = "MERGEKEEP_BENCH_CHILD";
    private const string RecordVariable = "MERGEKEEP_BENCH_RECORD";
    /// <summary>Set for a child that only starts: it shows its first frame, says when, and quits.</summary>
    private const string FirstVariable = "MERGEKEEP_BENCH_FIRST";
    /// <summary>Starts of each kind for the first-frame figure, taken in turn.</summary>
    private const int Starts = 7;
    /// <summary>Rounds of each count's wave, a game's run and the limit's in turn.</summary>
    private const int Rounds = 2;

    /// <summary>Frames each round's child measures: the run's frames shared among the rounds.</summary>
    private static int RoundFrames(DesktopOptions options) => Math.Max(60, options.BenchFrames / Rounds);

    public static int Run(DesktopOptions options)
    {
        if (Environment.GetEnvironmentVariable(FirstVariable) is { } dir) return StartGame(options, dir);
        var child = Environment.GetEnvironmentVariable(ChildVariable);
        return child != null ? RunGame(options, child) : RunAll(options);
    }

    // ---- the parent: runs the children and prints the table ----

    private static int RunAll(DesktopOptions options)
    {
        var dir = Directory.CreateTempSubdirectory("mergekeep-bench-").FullName;
        var rows = new List<(int N, Dictionary<string, string> Game, Dictionary<string, string> Bare, List<string> Allocs)>();
        var firstGames = new List<double>();
        var firstBares = new List<double>();
        try
        {
            // Each count's frames in rounds, the game's and the limit's in turn, so a machine whose
            // speed drifts over the run weighs on both alike; the rounds' frames are pooled.
            var frames = RoundFrames(options);
            foreach (var n in Counts)
            {
                var record = Path.Combine(dir, $"frame-{n}.txt");
                var games = new List<Dictionary<string, string>>();
                var bares = new List<Dictionary<string, string>>();
                var allocs = new List<string>();
                for (var r = 0; r < Rounds; r++)
                {
                    File.Delete(record);
                    var data = Path.Combine(dir, $"data-{n}-{r.ToString(CultureInfo.InvariantCulture)}");
                    var (game, roundAllocs) = Child(options, ["--bench"], new() { [ChildVariable] = $"{n.ToString(CultureInfo.InvariantCulture)}|{record}|{data}" }, "GAME ", frames);
                    if (game == null || !File.Exists(record))
                    {
                        Console.Error.WriteLine($"the heavy wave of {n} did not come up; nothing measured");
                        return 1;
                    }
                    var (bare, _) = Child(options, ["--bench-bare"], new() { [RecordVariable] = record }, "BARE ", frames);
                    if (bare == null) return 1;
                    games.Add(game);
                    bares.Add(bare);
                    if (r == 0) allocs = roundAllocs;
                }
                rows.Add((n, Pool(games), Pool(bares), allocs));
            }
            // The first frame from starts of their own, a game's and a bare window's in turn, so a
            // machine that speeds up or slows down over the run weighs on both alike.
            for (var i = 0; i < Starts; i++)
            {
                var (g, _) = Child(options, ["--bench"], new() { [FirstVariable] = Path.Combine(dir, $"start-{i.ToString(CultureInfo.InvariantCulture)}") }, "FIRST ", options.BenchFrames);
                var (b, _) = Child(options, ["--bench-bare"], new() { [FirstVariable] = "1" }, "FIRST ", options.BenchFrames);
                if (g == null || b == null) return 1;
                firstGames.Add(D(g["first"]));
                firstBares.Add(D(b["first"]));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }

        var first = rows[0].Game;
        Console.WriteLine($"heavy wave in the window, {options.Width}x{options.Height}, {first["units"]} units kept alive, {options.BenchFrames} battle frames of 1/60 s measured per wave and as many of the limit's,");
        Console.WriteLine($"in {Rounds} rounds of {RoundFrames(options)} frames each, a fresh game process and then a fresh limit process in turn");
        Console.WriteLine("limit: a bare raylib loop in its own process drawing the same frame's textured quads (same count, sizes and fill, each reading the same texels");
        Console.WriteLine("       at the same place of a texture the size of the game's atlas page), the same plain shapes (same kinds, sizes, colours and transforms,");
        Console.WriteLine("       their texel from that texture) and the same glyphs (same fonts, sizes)");
        Console.WriteLine();
        Console.WriteLine("enemies | game ms: median   p99  worst | limit ms: median   p99  worst | median game/limit | draw calls | texture switches | quads  glyphs  plain shapes (limit's)");
        foreach (var (n, g, b, _) in rows)
        {
            var ratio = D(g["median"]) / Math.Max(0.001, D(b["median"]));
            Console.WriteLine($"{g["enemies"],7} | {g["median"],15} {g["p99"],5} {g["worst"],6} | {b["median"],16} {b["p99"],5} {b["worst"],6} | {F(ratio) + "x",17} | {g["drawcalls"] + " (" + b["drawcalls"] + ")",10} | {g["switches"] + " (" + b["switches"] + ")",16} | {g["quads"],5}  {g["glyphs"],6}  {g["plain"] + " (" + b["shapes"] + ")",20}");
        }
        Console.WriteLine("        (draw calls and texture switches: the game's median frame, the limit's in brackets)");
        foreach (var (n, g, b, _) in rows)
        {
            var pairs = g["roundMedians"].Split(',').Zip(b["roundMedians"].Split(','), (x, y) => $"{x} / {y} ms = {F(D(x) / Math.Max(0.001, D(y)))}x");
            Console.WriteLine($"{n,7} | each round's medians, game / limit: {string.Join(", ", pairs)}");
        }
        Console.WriteLine();
        Console.WriteLine("for comparison (the first target uses the limit above): the same loop with every quad read from the corner of one 2048x2048 texture,");
        Console.WriteLine("whose texels then stay in the cache from quad to quad (a stricter bound than the game's own work); and the limit without the plain shapes:");
        foreach (var (n, g, b, _) in rows)
            Console.WriteLine($"{g["enemies"],7} | limit ms, quads at the corner: median {b["cornerMedian"],6} | median game/that {F(D(g["median"]) / Math.Max(0.001, D(b["cornerMedian"]))) + "x",6} | quads and glyphs only: median {b["quadsMedian"],6} | median game/that {F(D(g["median"]) / Math.Max(0.001, D(b["quadsMedian"]))) + "x"}");
        Console.WriteLine();
        var m100 = D(rows[0].Game["median"]);
        Console.WriteLine("growth   " + string.Join(", ", rows.Skip(1).Select(r => $"{F((D(r.Game["median"]) - m100) / (r.N - rows[0].N) * 100, "0.000")} ms per 100 enemies from {rows[0].N} to {r.N}")));
        Console.WriteLine();
        Console.WriteLine("bytes allocated per frame in the window loop (input, simulation, drawing, presenting):");
        Console.WriteLine($"  edit mode            median {first["editBytesMedian"]} B, mean {first["editBytesMean"]} B, frames with none {first["editZero"]}");
        foreach (var (n, g, _, _) in rows)
            Console.WriteLine($"  battle, {n,3} enemies  median {g["bytesMedian"]} B, mean {g["bytesMean"]} B, frames with none {g["zero"]}; of the {g["plainFrames"]} frames that made no object: median {g["plainBytesMedian"]} B, most {g["plainBytesMax"]} B");
        var allocLines = rows.SelectMany(r => r.Allocs.Select(a => $"{r.N,3} enemies: {a}")).ToList();
        Console.WriteLine(allocLines.Count == 0 ? "  what allocates: nothing seen (the runtime samples one allocation each ~100 KB)" : "  what allocates (the runtime's samples, one each ~100 KB):");
        foreach (var a in allocLines.Take(24)) Console.WriteLine("    " + a);
        Console.WriteLine();
        var firstGame = Median(firstGames.ToArray());
        var firstBare = Median(firstBares.ToArray());
        Console.WriteLine($"start to first frame   game {F(firstGame)} ms, bare window {F(firstBare)} ms ({F(firstGame / firstBare)}x; medians of {Starts} process starts each, taken in turn)");
        Console.WriteLine($"  every start (ms): game {string.Join(' ', firstGames.Order().Select(v => F(v, "0")))}; bare window {string.Join(' ', firstBares.Order().Select(v => F(v, "0")))}");
        Console.WriteLine($"  the wave runs' own first frames: game {F(Median(rows.Select(r => D(r.Game["first"])).ToArray()))} ms, bare window {F(Median(rows.Select(r => D(r.Bare["first"])).ToArray()))} ms");
        var heavy = rows[^1];
        var rssGame = D(heavy.Game["rss"]);
        var rssBare = D(heavy.Bare["rss"]);
        Console.WriteLine($"peak resident memory   game {F(rssGame, "0")} MiB (edit mode, then the {heavy.N}-enemy battle), bare loop {F(rssBare, "0")} MiB (drawing the frame from one 2048x2048 texture) ({F(rssGame / rssBare)}x); atlas pages {heavy.Game["pages"]}, {heavy.Game["atlasMiB"]} MiB");
        Console.WriteLine($"  resident by kind (MiB) at the end of the {heavy.N}-enemy battle: game {heavy.Game["resident"]}; bare loop {heavy.Bare["resident"]}");
        Console.WriteLine();
        var medianOk = rows.All(r => D(r.Game["median"]) <= 1.2 * D(r.Bare["median"]));
        var cornerOk = rows.All(r => D(r.Game["median"]) <= 1.2 * D(r.Bare["cornerMedian"]));
        Console.WriteLine($"target median <= 1.2x the limit at every count: {(medianOk ? "met" : "MISSED")} (against the corner-read loop, the stricter bound: {(cornerOk ? "met" : "missed")})");
        var zeroOk = rows.All(r => r.Game["plainBytesMedian"] == "0") && first["editBytesMedian"] == "0";
        Console.WriteLine($"target zero bytes per steady frame apart from the objects the game makes (median of edit mode and of battle frames that made none): {(zeroOk ? "met" : "MISSED")}");
        Console.WriteLine($"target first frame <= 1.5x a bare window's: {(firstGame <= 1.5 * firstBare ? "met" : "MISSED")}");
        Console.WriteLine($"target peak memory <= 2x the bare loop's: {(rssGame <= 2 * rssBare ? "met" : "MISSED")}");
        return 0;
    }

    /// <summary>
    /// One count's rounds as one: the frames pooled for the median, p99 and worst; the peak memory
    /// the largest; the comparison figures the rounds' mean; the rest as the first round saw it.
    /// Each round's own median is kept in "roundMedians".
    /// </summary>
    private static Dictionary<string, string> Pool(List<Dictionary<string, string>> rounds)
    {
        var pooled = new Dictionary<string, string>(rounds[0]);
        var times = rounds.SelectMany(r => r["times"].Split(',').Select(D)).Order().ToArray();
        pooled["median"] = F(times[times.Length / 2]);
        pooled["p99"] = F(times[(int)(times.Length * 0.99)]);
        pooled["worst"] = F(times[^1]);
        pooled["first"] = F(Median(rounds.Select(r => D(r["first"])).ToArray()));
        pooled["rss"] = F(rounds.Max(r => D(r["rss"])), "0");
        foreach (var key in new[] { "cornerMedian", "quadsMedian" })
            if (pooled.ContainsKey(key)) pooled[key] = F(rounds.Average(r => D(r[key])));
        pooled["roundMedians"] = string.Join(',', rounds.Select(r => r["median"]));
        return pooled;
    }

    private static (Dictionary<string, string>? Values, List<string> Allocs) Child(DesktopOptions options, string[] role, Dictionary<string, string> env, string prefix, int frames)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Benchmark).Assembly.Location);
        foreach (var a in role) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--bench-frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{options.Width}x{options.Height}" })
            psi.ArgumentList.Add(a);
        if (options.Msaa) psi.ArgumentList.Add("--msaa");
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi);
        var allocs = new List<string>();
        if (p == null) return (null, allocs);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Dictionary<string, string>? values = null;
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("ALLOC ", StringComparison.Ordinal)) allocs.Add(line[6..]);
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            values = new Dictionary<string, string>();
            foreach (var kv in line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = kv.IndexOf('=');
                if (eq > 0) values[kv[..eq]] = kv[(eq + 1)..];
            }
        }
        if (values == null) Console.Error.WriteLine($"a benchmark child printed nothing: {output}");
        return (values, allocs);
    }

    // ---- a game child: edit mode, then the battle of N enemies ----

    private sealed class GameRun
    {
        public int Enemies;
        public string RecordFile = "";
        public int Phase;
        public int PhaseFrame;
        public int MeasureFrom = -1;
        public int Units;
        public int EnemiesSeen;
        public long LastBytes;
        public long LastCreated;
        public bool[] Made = [];
        public bool Counting;
        public int Index;
        public long[] EditBytes = new long[EditFrames];
        public long[] Bytes = [];
        public int[] DrawCalls = [];
        public int[] Switches = [];
        public int[] Plain = [];
        public int[] Glyphs = [];
        public int[] Quads = [];
        public bool Recorded;
        public int RecordedAt;
        public long AtlasMiB;
        public string Resident = "";
        public AllocProbe? Allocs;
    }

    /// <summary>As a player's start: a fresh profile in <paramref name="dataDir"/>, the game server hosted in-process, brought up after the first frame.</summary>
    private static DesktopOptions PlayerStart(DesktopOptions options, string dataDir)
    {
        var args = new List<string> { "--data-dir", dataDir, "--size", $"{options.Width}x{options.Height}", "--host-server" };
        if (options.Msaa) args.Add("--msaa");
        return DesktopOptions.Parse(args.ToArray());
    }

    /// <summary>A player's start (fresh profile, the server hosted in-process): the first frame's time, then quit.</summary>
    private static int StartGame(DesktopOptions options, string dataDir)
    {
        var window = new GameWindow(PlayerStart(options, dataDir)) { Driver = static (_, frame) => frame < 1 };
        window.Run();
        Console.WriteLine("FIRST first=" + F(window.FirstFrameMs));
        return 0;
    }

    private static int RunGame(DesktopOptions options, string spec)
    {
        var parts = spec.Split('|');
        var run = new GameRun
        {
            Enemies = int.Parse(parts[0], CultureInfo.InvariantCulture),
            RecordFile = parts[1],
            Bytes = new long[options.BenchFrames],
            Made = new bool[options.BenchFrames],
            DrawCalls = new int[options.BenchFrames],
            Switches = new int[options.BenchFrames],
            Plain = new int[options.BenchFrames],
            Glyphs = new int[options.BenchFrames],
            Quads = new int[options.BenchFrames],
        };
        var window = new GameWindow(PlayerStart(options, parts[2]))
        {
            Driver = Drive(run, options.BenchFrames),
            FrameTimes = new List<double>(4096),
            DrawTimes = new List<(double Draw, double Present)>(4096),
        };
        try
        {
            window.Run();
        }
        finally
        {
            run.Allocs?.Dispose();
        }
        return run.MeasureFrom < 0 || !run.Recorded ? 1 : Report(run, window, options);
    }

    // Apart from the run, so that compiling the report is not part of the start the run measures.
    private static int Report(GameRun run, GameWindow window, DesktopOptions options)
    {
        // The measured frames, less the one written down for the bare loop.
        var window2 = window.FrameTimes!.GetRange(run.MeasureFrom, options.BenchFrames + 1);
        window2.RemoveAt(run.RecordedAt - run.MeasureFrom);
        var times = window2.ToArray();
        var split = window.DrawTimes!.GetRange(run.MeasureFrom, options.BenchFrames + 1);
        split.RemoveAt(run.RecordedAt - run.MeasureFrom);
        var drawMs = split.Select(p => p.Draw).ToArray();
        var presentMs = split.Select(p => p.Present).ToArray();
        var restMs = window2.Select((t, i) => t - drawMs[i] - presentMs[i]).ToArray();
        Array.Sort(times);
        var status = File.ReadAllText("/proc/self/status");
        foreach (var kv in (run.Allocs?.Types ?? []).OrderByDescending(k => k.Value).Take(8))
            Console.WriteLine($"ALLOC {kv.Value} x {kv.Key}");
        Console.WriteLine("GAME " + string.Join(' ',
            $"enemies={run.EnemiesSeen}", $"units={run.Units}",
            $"median={F(times[times.Length / 2])}", $"p99={F(times[(int)(times.Length * 0.99)])}", $"worst={F(times[^1])}", $"times={Times(times)}",
            $"first={F(window.FirstFrameMs)}", $"drawMs={F(Median(drawMs))}", $"presentMs={F(Median(presentMs))}", $"restMs={F(Median(restMs))}",
            $"drawcalls={MedianI(run.DrawCalls)}", $"switches={MedianI(run.Switches)}", $"plain={MedianI(run.Plain)}",
            $"glyphs={MedianI(run.Glyphs)}", $"quads={MedianI(run.Quads)}",
            $"bytesMedian={MedianL(run.Bytes)}", $"bytesMean={F(run.Bytes.Average(), "0.0")}", $"zero={run.Bytes.Count(b => b == 0)}/{run.Bytes.Length}",
            $"plainBytesMedian={MedianL(run.Bytes.Where((_, i) => !run.Made[i]).DefaultIfEmpty().ToArray())}", $"plainBytesMax={run.Bytes.Where((_, i) => !run.Made[i]).DefaultIfEmpty().Max()}", $"plainFrames={run.Made.Count(m => !m)}",
            $"editBytesMedian={MedianL(run.EditBytes)}", $"editBytesMean={F(run.EditBytes.Average(), "0.0")}", $"editZero={run.EditBytes.Count(b => b == 0)}/{run.EditBytes.Length}",
            $"rss={F(PeakRssMiB(status), "0")}", $"gcMiB={GC.GetGCMemoryInfo().TotalCommittedBytes >> 20}", $"resident={run.Resident}", $"pages={window.AtlasPages}", $"atlasMiB={run.AtlasMiB}"));
        return 0;
    }

    /// <summary>Called before each frame: what the last frame allocated and drew, then the next step of the run.</summary>
    private static Func<GameHost, int, bool> Drive(GameRun run, int frames) => (host, frame) =>
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        // The allocation sampler starts once the first frame is up: listening to the runtime's
        // events from the process's start would be measured as part of the game's start.
        if (frame == 1) run.Allocs = new AllocProbe();
        if (Gfx.Recorder != null)
        {
            // The frame just drawn was written down for the bare loop; writing allocates, so it is
            // left out of the figures and the measured window goes on after it.
            Gfx.Recorder.Save(run.RecordFile);
            Gfx.Recorder = null;
            run.Recorded = true;
            run.RecordedAt = frame - 1;
            if (run.Allocs != null) run.Allocs.On = true;
        }
        else if (run.Counting)
        {
            var bytes = now - run.LastBytes;
            if (run.Phase == 1) run.EditBytes[run.Index] = bytes;
            else
            {
                run.Bytes[run.Index] = bytes;
                run.Made[run.Index] = host.Runtime.ObjectsCreated != run.LastCreated;
                run.DrawCalls[run.Index] = Gfx.TextureSwitches + Gfx.StateChanges + 1;
                run.Switches[run.Index] = Gfx.TextureSwitches;
                run.Glyphs[run.Index] = Gfx.Glyphs;
                run.Quads[run.Index] = Gfx.Quads;
                run.Plain[run.Index] = Gfx.Shapes - Gfx.Quads;
            }
            run.Index++;
            // The bare loop draws a frame from the middle of the window: the crowd (and what it
            // leaves on the field) grows as the battle goes on, so the last frame would hold more
            // than the median frame does.
            if (run.Phase == 3 && run.Index == frames / 2 && !run.Recorded)
            {
                Gfx.Recorder = new FrameRecord();
                if (run.Allocs != null) run.Allocs.On = false;
            }
        }
        var go = Step(run, host, frame, frames);
        run.LastCreated = host.Runtime.ObjectsCreated;
        run.LastBytes = GC.GetAllocatedBytesForCurrentThread();
        return go;
    };

    private static bool Step(GameRun run, GameHost host, int frame, int frames)
    {
        var manager = GameManager.Instance;
        switch (run.Phase)
        {
            case 0:
                if (frame > 1200) return false;
                if (!host.InEditMode) return true;
                HeavyWave.PlaceArmy(host.Manager);
                run.Phase = 1;
                run.PhaseFrame = frame;
                return true;
            case 1:
                // Edit mode with the army on the field: settle, then measure.
                if (frame - run.PhaseFrame == 60) { run.Counting = true; run.Index = 0; if (run.Allocs != null) run.Allocs.On = true; }
                if (!run.Counting || run.Index < EditFrames) return true;
                run.Counting = false;
                if (run.Allocs != null) run.Allocs.On = false;
                HeavyWave.Unleash(host.Manager, run.Enemies);
                run.Phase = 2;
                run.PhaseFrame = frame;
                return true;
            case 2:
                if (frame - run.PhaseFrame < WarmUp) return manager?.gameState == GameStatus.InBattleMode;
                run.MeasureFrom = frame;
                run.EnemiesSeen = manager?.Enemies.Count ?? 0;
                run.Units = manager?.Players.Count ?? 0;
                run.Counting = true;
                run.Index = 0;
                if (run.Allocs != null) run.Allocs.On = true;
                run.Phase = 3;
                return true;
            case 3:
                if (manager?.gameState != GameStatus.InBattleMode) { run.MeasureFrom = -1; return false; }
                if (run.Index < frames) return true;
                run.Counting = false;
                if (run.Allocs != null) run.Allocs.On = false;
                run.AtlasMiB = Gfx.AtlasBytes >> 20;
                run.Resident = ResidentParts() + "/" + MallocInfo();
                return false;
            default:
                return false;
        }
    }

    // ---- the bare loop: the recorded frame's quads and glyphs, nothing else ----

    public static int RunBare(DesktopOptions options)
    {
        var file = Environment.GetEnvironmentVariable(RecordVariable);
        if ((file == null || !File.Exists(file)) && Environment.GetEnvironmentVariable(FirstVariable) == null)
        {
            Console.Error.WriteLine("the bare loop is run by --bench, with the frame it is to draw");
            return 2;
        }
        if (!X11Display.CanOpen()) throw new InvalidOperationException(GameWindow.NoWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "bare");
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, "bare");
        }
        Rlgl.DisableBackfaceCulling();
        // A bare window's first frame: nothing loaded, one clear, shown.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGreen);
        Raylib.EndDrawing();
        var first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (Environment.GetEnvironmentVariable(FirstVariable) != null)
        {
            Raylib.CloseWindow();
            Console.WriteLine("FIRST first=" + F(first));
            return 0;
        }

        var record = FrameRecord.Load(file!);
        // One plain 2048x2048 texture, as little as an atlas can be (no render target around it).
        var atlas = Checked(2048, 2048);
        var fonts = new Font[record.Fonts.Count];
        for (var i = 0; i < fonts.Length; i++)
        {
            var (path, size) = record.Fonts[i];
            var cps = record.Glyphs.Where(g => g.Font == i).Select(g => g.Codepoint).Distinct().ToArray();
            if (path == null) { fonts[i] = Raylib.GetFontDefault(); continue; }
            fonts[i] = Raylib.LoadFontEx(path, size, cps, cps.Length);
            Raylib.GenTextureMipmaps(ref fonts[i].Texture);
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Trilinear);
        }
        var quads = record.Quads.ToArray();
        var glyphs = record.Glyphs.ToArray();
        var shapes = record.Shapes.ToArray();
        // First every quad read from the 2048x2048 texture's corner, whose texels then stay in the
        // cache from quad to quad: a bound stricter than the game's own work, printed for comparison.
        var corner = quads.Select(q => new Rectangle(1, 1, MathF.Min(2040, q.SourceW), -MathF.Min(2040, q.SourceH))).ToArray();
        // Plain shapes take their texel from the quads' texture, as the game's take theirs from the
        // white block of the page on screen: one texture for the whole frame.
        Raylib.SetShapesTexture(atlas, new Rectangle(8, 8, 4, 4));
        var (cornerTimes, _, _) = DrawBare(options, quads.Select(_ => atlas).ToArray(), fonts, quads, glyphs, corner, shapes);
        // The bare loop's memory as it always was: one 2048x2048 texture, the fonts, the frame drawn.
        var bareResident = ResidentParts() + "/" + MallocInfo();
        var status = File.ReadAllText("/proc/self/status");
        // The limit: every quad read where the game's reads, from a texture the size of the game's
        // page it came from (the same texels, the same texture walk); then without the plain shapes.
        var pages = quads.Select(q => (q.Page, q.TextureW, q.TextureH)).Distinct()
            .ToDictionary(p => p.Page, p => Checked(p.TextureW > 0 ? p.TextureW : 2048, p.TextureH > 0 ? p.TextureH : 2048));
        var textures = quads.Select(q => pages[q.Page]).ToArray();
        var places = quads.Select(q => new Rectangle(q.SourceX, q.SourceY, q.SourceW, q.SourceH)).ToArray();
        if (pages.Count > 0) Raylib.SetShapesTexture(pages.First().Value, new Rectangle(8, 8, 4, 4));
        var (times, switches, drawCalls) = DrawBare(options, textures, fonts, quads, glyphs, places, shapes);
        var (quadTimes, _, _) = DrawBare(options, textures, fonts, quads, glyphs, places, []);
        foreach (var t in pages.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(atlas);
        Raylib.CloseWindow();
        Array.Sort(times);
        Array.Sort(cornerTimes);
        Console.WriteLine("BARE " + string.Join(' ', $"median={F(times[times.Length / 2])}", $"p99={F(times[(int)(times.Length * 0.99)])}", $"worst={F(times[^1])}", $"times={Times(times)}",
            $"cornerMedian={F(cornerTimes[cornerTimes.Length / 2])}", $"quadsMedian={F(Median(quadTimes))}", $"shapes={shapes.Length}", $"first={F(first)}", $"rss={F(PeakRssMiB(status), "0")}", $"gcMiB={GC.GetGCMemoryInfo().TotalCommittedBytes >> 20}", $"resident={bareResident}", $"switches={switches}", $"drawcalls={drawCalls}"));
        return 0;
    }

    /// <summary>A plain texture of that size, bilinear as the game's pages: what it holds does not change what drawing from it costs.</summary>
    private static Texture2D Checked(int w, int h)
    {
        var image = Raylib.GenImageChecked(w, h, 64, 64, new Color(200, 120, 60, 255), new Color(40, 90, 160, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static (double[] Times, int Switches, int DrawCalls) DrawBare(DesktopOptions options, Texture2D[] textures, Font[] fonts,
        FrameRecord.QuadRec[] quads, FrameRecord.GlyphRec[] glyphs, Rectangle[] sources, Gfx.ShapeRec[] shapes)
    {
        var times = new double[options.BenchFrames];
        var watch = new Stopwatch();
        int switches = 0, drawCalls = 0;
        for (var f = -WarmUp; f < options.BenchFrames; f++)
        {
            watch.Restart();
            Gfx.ResetCounts();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Gfx.BeginPremultiplied();
            for (var i = 0; i < quads.Length; i++)
            {
                var q = quads[i];
                Gfx.Bind(textures[i].Id);
                Raylib.DrawTexturePro(textures[i], sources[i], new Rectangle(q.X, q.Y, q.W, q.H), new Vector2(q.W / 2, q.H / 2), q.Rotation, Color.White);
            }
            foreach (var sh in shapes) Gfx.Replay(sh);
            foreach (var g in glyphs)
            {
                Gfx.Bind(fonts[g.Font].Texture.Id);
                Raylib.DrawTextCodepoint(fonts[g.Font], g.Codepoint, new Vector2(g.X, g.Y), g.Size, Color.White);
            }
            Gfx.EndPremultiplied();
            switches = Gfx.TextureSwitches;
            drawCalls = Gfx.TextureSwitches + Gfx.StateChanges + 1;
            Raylib.EndDrawing();
            if (f >= 0) times[f] = watch.Elapsed.TotalMilliseconds;
        }
        return (times, switches, drawCalls);
    }

    /// <summary>Resident memory now, by kind of mapping: malloc's heap, other anonymous memory (the managed heap, large native blocks), files.</summary>
    private static string ResidentParts()
    {
        long heap = 0, anon = 0, file = 0;
        var kind = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    kind = fields.Length < 6 ? 1 : fields[5] == "[heap]" ? 0 : fields[5].StartsWith('/') ? 2 : 1;
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    if (kind == 0) heap += kb;
                    else if (kind == 1) anon += kb;
                    else file += kb;
                }
            }
        }
        catch (IOException) { return "?"; }
        return $"heap:{heap >> 10}/anon:{anon >> 10}/files:{file >> 10}";
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2 { public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>What malloc holds, in MiB: its arenas, its mapped blocks, and of the arenas what is in use and what is free.</summary>
    private static string MallocInfo()
    {
        try
        {
            var m = MallInfo();
            return $"arena:{m.Arena >> 20}/mmapped:{m.Hblkhd >> 20}/inuse:{m.Uordblks >> 20}/free:{m.Fordblks >> 20}";
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return "malloc:?";
        }
    }

    /// <summary>The most resident memory the process has had (VmHWM), in MiB.</summary>
    private static double PeakRssMiB(string status)
    {
        foreach (var line in status.Split('\n'))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    private static int MedianI(int[] v)
    {
        var s = (int[])v.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    private static long MedianL(long[] v)
    {
        var s = (long[])v.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    /// <summary>Frame times for the parent to pool, comma-separated.</summary>
    private static string Times(double[] times) => string.Join(',', times.Select(t => F(t, "0.000")));

    private static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}
