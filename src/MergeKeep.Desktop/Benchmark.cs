using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// The window's benchmark: a heavy wave (about 100 enemies against 20 units) drawn frame after frame,
/// then a bare raylib loop in a fresh process drawing as many shapes and glyphs. Prints the figures
/// side by side; it asserts nothing.
/// </summary>
internal static class Benchmark
{
    private const int WarmUp = 120;

    public static int Run(DesktopOptions options)
    {
        var dataDir = Directory.CreateTempSubdirectory("mergekeep-bench-").FullName;
        // As a player's start: the game server hosted in-process, brought up after the first frame.
        var args = new List<string> { "--data-dir", dataDir, "--size", $"{options.Width}x{options.Height}", "--host-server" };
        if (options.Msaa) args.Add("--msaa");
        var window = new GameWindow(DesktopOptions.Parse(args.ToArray()))
        {
            Driver = Drive(options.BenchFrames),
            FrameTimes = new List<double>(4096),
            DrawCounts = new List<(int, int)>(4096),
            DrawTimes = new List<(double, double)>(4096),
        };
        _window = window;
        window.Run();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }

        if (_measureFrom < 0 || window.FrameTimes.Count <= _measureFrom + 10)
        {
            Console.Error.WriteLine("the heavy wave did not come up; nothing measured");
            return 1;
        }
        var times = window.FrameTimes.GetRange(_measureFrom, window.FrameTimes.Count - _measureFrom).ToArray();
        var counts = window.DrawCounts.GetRange(_measureFrom, window.DrawCounts.Count - _measureFrom);
        var shapes = Median(counts.ConvertAll(c => (double)c.Item1).ToArray());
        var glyphs = Median(counts.ConvertAll(c => (double)c.Item2).ToArray());
        var bare = RunBareChild(options, (int)shapes, (int)glyphs, times.Length);

        var median = Median(times);
        var split = window.DrawTimes!.GetRange(_measureFrom, window.DrawTimes.Count - _measureFrom);
        var drawMedian = Median(split.ConvertAll(t => t.Item1).ToArray());
        var presentMedian = Median(split.ConvertAll(t => t.Item2).ToArray());
        var worst = Max(times);
        Console.WriteLine($"heavy wave in the window: {_enemiesSeen} enemies, {_unitsSeen} units, {options.Width}x{options.Height}, {times.Length} frames of 1/60 s");
        Console.WriteLine($"                         game        bare raylib loop");
        Console.WriteLine($"shapes per frame         {shapes,-10:0}  {shapes:0}");
        Console.WriteLine($"glyphs per frame         {glyphs,-10:0}  {glyphs:0}");
        Console.WriteLine($"median frame (ms)        {F(median),-10}  {(bare == null ? "n/a" : F(bare.Value.Median))}");
        Console.WriteLine($"worst frame (ms)         {F(worst),-10}  {(bare == null ? "n/a" : F(bare.Value.Worst))}");
        Console.WriteLine($"start to first frame (ms){F(window.FirstFrameMs),-10}  {(bare == null ? "n/a" : F(bare.Value.First))}   (process start to the first picture shown)");
        Console.WriteLine($"max resident (MiB)       {F(PeakMiB()),-10}  {(bare == null ? "n/a" : F(bare.Value.PeakMiB))}   (the game with its in-process server)");
        Console.WriteLine($"  of which drawing      {F(drawMedian)} (issuing shapes), presenting {F(presentMedian)} (the GL flush and swap), the rest is the game");
        if (bare != null)
            Console.WriteLine($"median game / bare       {F(median / Math.Max(0.001, bare.Value.Median), "0.00")}x");
        Console.WriteLine($"pictures painted into the atlas while measuring: {window.PicturesPainted - _paintedBefore} ({window.AtlasPages} pages of 2048x2048)");
        Console.WriteLine($"targets: median < 8 ms, within 1.2x of the bare loop, first frame < 1000 ms and within 1.5x of the bare window's, max resident within 2x the bare loop's");
        return 0;
    }

    private static double PeakMiB() => Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);

    private static int _measureFrom = -1;
    private static long _paintedBefore;
    private static GameWindow? _window;
    private static int _enemiesSeen;
    private static int _unitsSeen;

    private static Func<GameHost, int, bool> Drive(int frames)
    {
        var phase = 0;
        var phaseFrame = 0;
        return (host, frame) =>
        {
            var manager = GameManager.Instance;
            switch (phase)
            {
                case 0:
                    if (frame > 1200) return false;
                    if (!host.InEditMode) return true;
                    HeavyWave.PlaceArmy(host.Manager);
                    phase = 1;
                    phaseFrame = frame;
                    return true;
                case 1:
                    if (frame - phaseFrame < 60) return true;
                    HeavyWave.Unleash(host.Manager);
                    phase = 2;
                    phaseFrame = frame;
                    return true;
                case 2:
                    if (frame - phaseFrame < WarmUp) return true;
                    _measureFrom = frame;
                    _paintedBefore = _window?.PicturesPainted ?? 0;
                    _enemiesSeen = manager?.Enemies.Count ?? 0;
                    _unitsSeen = manager?.Players.Count ?? 0;
                    phase = 3;
                    return true;
                default:
                    return frame - _measureFrom < frames && manager?.gameState == GameStatus.InBattleMode;
            }
        };
    }

    /// <summary>The bare loop runs in its own process, so its start-up figure is a process start too.</summary>
    private static (double Median, double Worst, double First, double PeakMiB)? RunBareChild(DesktopOptions options, int shapes, int glyphs, int frames)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Benchmark).Assembly.Location);
        foreach (var a in new[] { "--bench-bare", "--bench-shapes", shapes.ToString(CultureInfo.InvariantCulture), "--bench-glyphs", glyphs.ToString(CultureInfo.InvariantCulture), "--bench-frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{options.Width}x{options.Height}" })
            psi.ArgumentList.Add(a);
        if (options.Msaa) psi.ArgumentList.Add("--msaa");
        using var p = Process.Start(psi);
        if (p == null) return null;
        var output = p.StandardOutput.ReadToEnd();
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("BARE ", StringComparison.Ordinal)) continue;
            var f = line[5..].Split(' ');
            return (Double(f[0]), Double(f[1]), Double(f[2]), f.Length > 3 ? Double(f[3]) : double.NaN);
        }
        Console.Error.WriteLine("the bare loop printed nothing: " + output);
        return null;
    }

    /// <summary>A plain raylib loop drawing the given number of shapes and glyphs, nothing else.</summary>
    public static int RunBare(DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "bare");
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, "bare");
        }
        Rlgl.DisableBackfaceCulling();
        var font = Raylib.GetFontDefault();
        var times = new double[options.BenchFrames];
        var watch = new Stopwatch();
        double first = 0;
        for (var f = -1; f < options.BenchFrames; f++)
        {
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            for (var i = 0; i < options.BenchShapes; i++)
            {
                var x = (i * 37 + f * 3) % options.Width;
                var y = (i * 53) % options.Height;
                var c = new Color((byte)(i * 7), (byte)(i * 13), (byte)(i * 29), (byte)200);
                switch (i % 4)
                {
                    case 0: Raylib.DrawRectangleRounded(new Rectangle(x, y, 40, 24), 0.4f, 12, c); break;
                    case 1: Raylib.DrawCircleSector(new Vector2(x, y), 14, 0, 360, 16, c); break;
                    case 2: Raylib.DrawTriangle(new Vector2(x, y), new Vector2(x + 20, y + 30), new Vector2(x + 30, y), c); break;
                    default: Raylib.DrawLineEx(new Vector2(x, y), new Vector2(x + 25, y + 12), 4, c); break;
                }
            }
            for (var i = 0; i < options.BenchGlyphs; i++)
                Raylib.DrawTextCodepoint(font, 'A' + i % 26, new Vector2((i * 19) % options.Width, (i * 31) % options.Height), 24, Color.White);
            Raylib.EndDrawing();
            if (f < 0) first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            else times[f] = watch.Elapsed.TotalMilliseconds;
        }
        Raylib.CloseWindow();
        Console.WriteLine($"BARE {F(Median(times))} {F(Max(times))} {F(first)} {F(PeakMiB())}");
        return 0;
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    private static double Max(double[] v)
    {
        var m = 0.0;
        foreach (var x in v) m = Math.Max(m, x);
        return m;
    }

    private static double Double(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}
