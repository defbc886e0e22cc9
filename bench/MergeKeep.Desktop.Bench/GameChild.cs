using System.Diagnostics;
using System.Globalization;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using static MergeKeep.Desktop.Bench.Figures;
using static MergeKeep.Desktop.Bench.WindowBenchmark;

namespace MergeKeep.Desktop.Bench;

internal static class GameChild
{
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
    private static DesktopOptions PlayerStart(BenchOptions options, string dataDir)
    {
        var args = new List<string> { "--data-dir", dataDir, "--size", $"{options.Width}x{options.Height}", "--host-server" };
        if (options.Msaa) args.Add("--msaa");
        return DesktopOptions.Parse(args.ToArray());
    }

    /// <summary>A player's start (fresh profile, the server hosted in-process): the first frame's time, then quit.</summary>
    public static int StartGame(BenchOptions options, string dataDir)
    {
        var probe = new WindowProbe(static (_, frame) => frame < 1, 4);
        new GameWindow(PlayerStart(options, dataDir)) { Probe = probe }.Run();
        Console.WriteLine("FIRST first=" + F(probe.FirstFrameMs));
        return 0;
    }

    public static int RunGame(BenchOptions options, string spec)
    {
        var parts = spec.Split('|');
        var run = new GameRun
        {
            Enemies = int.Parse(parts[0], CultureInfo.InvariantCulture),
            RecordFile = parts[1],
            Bytes = new long[options.Frames],
            Made = new bool[options.Frames],
            DrawCalls = new int[options.Frames],
            Switches = new int[options.Frames],
            Plain = new int[options.Frames],
            Glyphs = new int[options.Frames],
            Quads = new int[options.Frames],
        };
        var probe = new WindowProbe(Drive(run, options.Frames), 4096);
        try
        {
            new GameWindow(PlayerStart(options, parts[2])) { Probe = probe }.Run();
        }
        finally
        {
            run.Allocs?.Dispose();
        }
        return run.MeasureFrom < 0 || !run.Recorded ? 1 : Report(run, probe, options);
    }

    // Apart from the run, so that compiling the report is not part of the start the run measures.
    private static int Report(GameRun run, WindowProbe window, BenchOptions options)
    {
        // The measured frames, less the one written down for the bare loop.
        var window2 = window.FrameTimes.GetRange(run.MeasureFrom, options.Frames + 1);
        window2.RemoveAt(run.RecordedAt - run.MeasureFrom);
        var times = window2.ToArray();
        var split = window.DrawTimes.GetRange(run.MeasureFrom, options.Frames + 1);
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

    /// <summary>
    /// What the window tells the benchmark of each frame: its wall time (simulation, drawing and
    /// presenting), its drawing and presenting apart, the first frame's time since the process
    /// started and the atlas pages; before each frame, <c>beforeFrame</c> takes the run's next step.
    /// </summary>
    private sealed class WindowProbe(Func<GameHost, int, bool> beforeFrame, int frames) : IFrameProbe
    {
        private readonly Stopwatch _watch = new();

        public List<double> FrameTimes { get; } = new(frames);
        public List<(double Draw, double Present)> DrawTimes { get; } = new(frames);
        public double FirstFrameMs { get; private set; }
        public int AtlasPages { get; private set; }

        public bool BeforeFrame(GameHost host, int frame) => beforeFrame(host, frame);

        public void FrameBegins() => _watch.Restart();

        public void FrameEnded(int frame, SceneRenderer renderer)
        {
            FrameTimes.Add(_watch.Elapsed.TotalMilliseconds);
            if (frame == 0) FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            DrawTimes.Add((renderer.DrawMs, renderer.PresentMs));
            AtlasPages = renderer.AtlasPages;
        }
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
            ((FrameRecord)Gfx.Recorder).Save(run.RecordFile);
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
}
