using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static MergeKeep.Desktop.Bench.Figures;
using static MergeKeep.Desktop.Bench.WindowBenchmark;

namespace MergeKeep.Desktop.Bench;

internal static class BareLoop
{
    // ---- the bare loop: the recorded frame's quads and glyphs, nothing else ----

    public static int Run(BenchOptions options)
    {
        var file = Environment.GetEnvironmentVariable(RecordVariable);
        if ((file == null || !File.Exists(file)) && Environment.GetEnvironmentVariable(FirstVariable) == null)
        {
            Console.Error.WriteLine("the bare loop is run by the benchmark, with the frame it is to draw");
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
        // The physical limit first, so the peak memory read after it is its own: one texture at the
        // screen's resolution, every visible thing one quad from it, one texel per pixel.
        var screen = Checked(options.Width, options.Height);
        var least = LeastWork.Of(record, fonts, options.Width, options.Height);
        var leastTimes = DrawLeast(options, screen, least);
        var leastStatus = File.ReadAllText("/proc/self/status");
        var leastResident = ResidentParts() + "/" + MallocInfo();
        Raylib.UnloadTexture(screen);
        // One plain 2048x2048 texture, as little as an atlas can be (no render target around it).
        var atlas = Checked(2048, 2048);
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
            $"leastMedian={F(leastTimes[leastTimes.Length / 2])}", $"leastP99={F(leastTimes[(int)(leastTimes.Length * 0.99)])}", $"leastWorst={F(leastTimes[^1])}", $"leastTimes={Times(leastTimes)}",
            $"leastQuads={least.Length}", $"leastPixels={F(least.Sum(q => (double)q.W * q.H) / 1e6, "0.00")}", $"leastRss={F(PeakRssMiB(leastStatus), "0")}", $"leastResident={leastResident}",
            $"texels={F(quads.Sum(q => (double)q.SourceW * q.SourceH) / 1e6, "0.00")}", $"pixels={F(quads.Sum(q => (double)q.W * q.H) / 1e6, "0.00")}",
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

    /// <summary>The least work: each visible thing one quad from the screen-sized texture, in one draw call as far as the batch allows.</summary>
    private static double[] DrawLeast(BenchOptions options, Texture2D screen, LeastWork.Quad[] quads)
    {
        var times = new double[options.Frames];
        var watch = new Stopwatch();
        for (var f = -WarmUp; f < options.Frames; f++)
        {
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Gfx.BeginPremultiplied();
            foreach (var q in quads)
                Raylib.DrawTexturePro(screen, new Rectangle(q.SourceX, q.SourceY, q.W, q.H), new Rectangle(q.X, q.Y, q.W, q.H), new Vector2(q.W / 2, q.H / 2), q.Rotation, Color.White);
            Gfx.EndPremultiplied();
            Raylib.EndDrawing();
            if (f >= 0) times[f] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    private static (double[] Times, int Switches, int DrawCalls) DrawBare(BenchOptions options, Texture2D[] textures, Font[] fonts,
        FrameRecord.QuadRec[] quads, FrameRecord.GlyphRec[] glyphs, Rectangle[] sources, Gfx.ShapeRec[] shapes)
    {
        var times = new double[options.Frames];
        var watch = new Stopwatch();
        int switches = 0, drawCalls = 0;
        for (var f = -WarmUp; f < options.Frames; f++)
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
            foreach (var sh in shapes) Replay(sh);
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

    /// <summary>Draws a recorded shape again, as the game drew it.</summary>
    private static void Replay(Gfx.ShapeRec s)
    {
        Rlgl.PushMatrix();
        foreach (var op in s.Transform)
        {
            if (op.Kind == 0) Rlgl.Translatef(op.A, op.B, 0);
            else if (op.Kind == 1) Rlgl.Rotatef(op.A, 0, 0, 1);
            else Rlgl.Scalef(op.A, op.B, 1f);
        }
        var v = s.V;
        switch (s.Kind)
        {
            case Gfx.ShapeKind.Rect: Raylib.DrawRectangleRec(new Rectangle(v[0], v[1], v[2], v[3]), s.C1); break;
            case Gfx.ShapeKind.Round: Gfx.DrawRound(v[0], v[1], v[2], v[3], v[4], s.C1); break;
            case Gfx.ShapeKind.RoundLines: Gfx.DrawRoundLines(v[0], v[1], v[2], v[3], v[4], v[5], s.C1); break;
            case Gfx.ShapeKind.GradientV: Raylib.DrawRectangleGradientEx(new Rectangle(v[0], v[1], v[2], v[3]), s.C1, s.C2, s.C2, s.C1); break;
            case Gfx.ShapeKind.CircleGlow: Raylib.DrawCircleGradient((int)v[0], (int)v[1], v[2], s.C1, s.C2); break;
            case Gfx.ShapeKind.Ring: Raylib.DrawRing(new Vector2(v[0], v[1]), MathF.Max(0, v[2]), v[3], v[4], v[5], Gfx.Segments(v[3]), s.C1); break;
            case Gfx.ShapeKind.Sector: Raylib.DrawCircleSector(new Vector2(v[0], v[1]), v[2], v[3], v[4], Gfx.Segments(v[2]), s.C1); break;
            case Gfx.ShapeKind.Ellipse: Gfx.DrawEllipse(new Vector2(v[0], v[1]), v[2], v[3], s.C1); break;
            case Gfx.ShapeKind.Line: Raylib.DrawLineEx(new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), v[4], s.C1); break;
            case Gfx.ShapeKind.Tri: Raylib.DrawTriangle(new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector2(v[4], v[5]), s.C1); break;
            case Gfx.ShapeKind.Poly: Raylib.DrawPoly(new Vector2(v[0], v[1]), (int)v[2], v[3], v[4], s.C1); break;
        }
        Rlgl.PopMatrix();
    }
}
