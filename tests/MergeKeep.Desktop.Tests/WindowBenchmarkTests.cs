/*
 * Checks the window benchmark's parts without opening a window. A recorded frame must survive
 * saving and loading, a bad command line must be refused by the real program run as a child
 * process, and the least-work calculation must turn recorded shapes into the quads they cover. The
 * geometry tests use LeastWork in two ways: BoxOf and Place for one shape at a time, then Of for a
 * whole record against a screen size.
 */
using MergeKeep.Desktop.Bench;
using Raylib_cs;

namespace MergeKeep.Desktop.Tests;

public sealed class FrameRecordTests
{
    [Fact]
    public void A_recorded_frame_reads_back_as_written_shapes_and_their_transforms_included()
    {
        var record = new FrameRecord();
        record.Quad(10.5f, 20f, 30f, 40f, 15f, 45f, 60f);
        record.Quad(1f, 2f, 3f, 4f, 0f, 5f, 6f, 700.5f, 80f, 1, 4096, 1280);
        record.Glyph(null, 32, 0x0633, 5f, 6f, 18f);
        record.Glyph("/fonts/a.ttf", 64, 'x', 7f, 8f, 20f);
        // The eight colour channels all differ, so a swapped channel or swapped colours would
        // show. The three operations cover the kinds 0, 1 and 2, which the cases further down use
        // to move, turn and scale.
        record.Shape(new Gfx.ShapeRec(Gfx.ShapeKind.Ring, [1f, 2.25f, 3f, 4f, 0f, 270f, 0f], new Color(1, 2, 3, 4), new Color(250, 251, 252, 253),
            [new Gfx.TransformOp(0, 100f, -50.5f), new Gfx.TransformOp(1, 33f, 0f), new Gfx.TransformOp(2, 1.5f, -1f)]));
        // The empty case: no transform at all and a default second colour must also come back as
        // they were.
        record.Shape(new Gfx.ShapeRec(Gfx.ShapeKind.Rect, [0f, 0f, 8f, 8f, 0f, 0f, 0f], Color.White, default, []));
        // GetTempFileName creates the file, so Save has to write over an existing, empty one.
        var file = Path.GetTempFileName();
        try
        {
            record.Save(file);
            var back = FrameRecord.Load(file);
            Assert.Equal(record.Quads, back.Quads);
            Assert.Equal(record.Glyphs, back.Glyphs);
            Assert.Equal(record.Fonts, back.Fonts);
            // Equal counts come first, so the loop below neither runs past the loaded list nor
            // misses extra shapes at its end.
            Assert.Equal(record.Shapes.Count, back.Shapes.Count);
            for (var i = 0; i < record.Shapes.Count; i++)
            {
                // Compared part by part: given the values and transforms directly, xUnit compares
                // them element by element, and a failure names the part that differs.
                var (want, got) = (record.Shapes[i], back.Shapes[i]);
                Assert.Equal(want.Kind, got.Kind);
                Assert.Equal(want.V, got.V);
                Assert.Equal((want.C1, want.C2), (got.C1, got.C2));
                Assert.Equal(want.Transform, got.Transform);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>The benchmark's own command line: a bad one is refused as the game's is, before any window.</summary>
public sealed class BenchCommandLineTests
{
    /// <summary>
    /// The rows with a bare -- test the split between the two sets of flags. What follows it is
    /// checked as the game's, so --fly is unknown there, while --mute is refused only because
    /// --startup-trace is absent.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // the flags, and what the message must say
        { ["--frames", "xyz"], "--frames wants a positive number" },
        { ["--frames", "0"], "--frames wants a positive number" },
        { ["--size", "10x10"], "--size wants WxH" },
        { ["--startup-trace", "all"], "--startup-trace takes steps or jit" },
        { ["--startup-trace", "steps", "--", "--fly"], "unknown option --fly" },
        { ["--", "--mute"], "the game's flags (after --) go with --startup-trace" },
        { ["--bench-frames", "240"], "unknown option --bench-frames" },
        { ["--rounds", "0"], "--rounds wants a positive number" },
        { ["--published", "/no/such/program"], "--published wants a program" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_is_refused_with_a_message_and_exit_code_2(string[] args, string says)
    {
        // Uses Run, not InWindow, so this needs no virtual display and runs as a plain theory.
        var (code, _, error) = await ProgramRun.Run("dotnet", [Captures.BenchDll(), .. args], TimeSpan.FromMinutes(1));

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Contains(says, error, StringComparison.Ordinal);
        Assert.Contains("usage:", error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way. Their absence shows that the program handled
        // the error and did not crash with it.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }
}

/// <summary>The benchmark's limit: each visible thing of a recorded frame as the one quad it covers on screen.</summary>
public sealed class LeastWorkTests
{
    /// <summary>
    /// Colours play no part in the geometry, so they are fixed here. Without operations the shape
    /// stays where its own numbers put it.
    /// </summary>
    private static Gfx.ShapeRec Shape(Gfx.ShapeKind kind, float[] v, params Gfx.TransformOp[] ops) => new(kind, v, Color.White, default, ops);

    // Each shape, and the quad it covers: centre, size and turn.
    private static readonly (Gfx.ShapeRec Shape, float X, float Y, float W, float H, float Turn)[] Cases =
    [
        (Shape(Gfx.ShapeKind.Rect, [10, 20, 30, 40, 0, 0, 0]), 25, 40, 30, 40, 0),
        (Shape(Gfx.ShapeKind.Sector, [100, 50, 6, 0, 360, 0, 0]), 100, 50, 12, 12, 0),
        (Shape(Gfx.ShapeKind.Ellipse, [0, 0, 8, 3, 0, 0, 0], new Gfx.TransformOp(0, 200, 100)), 200, 100, 16, 6, 0),
        // confetti: moved, turned, squashed, then a rectangle about its own middle
        (Shape(Gfx.ShapeKind.Rect, [-4, -2, 8, 4, 0, 0, 0], new Gfx.TransformOp(0, 50, 60), new Gfx.TransformOp(1, 90, 0), new Gfx.TransformOp(2, 1, 0.5f)), 50, 60, 8, 2, 90),
        // a line is as long as it is and as thick as drawn, along itself
        (Shape(Gfx.ShapeKind.Line, [0, 0, 0, 10, 2, 0, 0]), 0, 5, 10, 2, 90),
        // a scaled ring about a moved centre
        (Shape(Gfx.ShapeKind.Ring, [1, 0, 2, 5, 0, 90, 0], new Gfx.TransformOp(0, 10, 10), new Gfx.TransformOp(2, 2, 2)), 12, 10, 20, 20, 0),
    ];

    /// <summary>
    /// The theory gets indexes, not the shapes, because xUnit can serialise an int and so list and
    /// run each case by itself.
    /// </summary>
    public static TheoryData<int> CaseNumbers => new(Enumerable.Range(0, Cases.Length));

    [Theory]
    [MemberData(nameof(CaseNumbers))]
    public void A_shape_is_the_quad_it_covers_through_its_transforms(int i)
    {
        var want = Cases[i];
        // BoxOf gives the box in the shape's own coordinates, and Place carries it through the
        // combined transform. The last operation acts first: the ring's centre (1, 0) and 10x10
        // box are doubled to (2, 0) and 20x20, then moved by (10, 10) to (12, 10). The other order
        // would give (22, 20). Its quarter arc still counts as the full circle's box.
        var (centre, sw, sh, rotation) = LeastWork.BoxOf(want.Shape);
        var (at, w, h, turn) = LeastWork.Place(LeastWork.Affine.Of(want.Shape.Transform), centre, sw, sh, rotation);

        Assert.Equal(want.X, at.X, 3);
        Assert.Equal(want.Y, at.Y, 3);
        Assert.Equal(want.W, w, 3);
        Assert.Equal(want.H, h, 3);
        Assert.Equal(want.Turn, turn, 3);
    }

    [Fact]
    public void What_lies_wholly_off_screen_is_left_out_and_the_rest_reads_texels_inside_the_screen_sized_texture()
    {
        // Positions are centres. The first quad spans -35 to -5 across and is dropped, while the
        // second spans -25 to 5 and stays.
        var record = new FrameRecord();
        record.Quad(-20, 100, 30, 30, 0, 45, 45);    // wholly left of the screen
        record.Quad(-10, 100, 30, 30, 0, 45, 45);    // its right third shows
        record.Quad(320, 180, 40, 20, 0, 60, 30);    // inside
        // Unturned, it would end at y = -4, off the screen. Turned by 45 degrees its half diagonal
        // is about 14.14, so a corner reaches y = 0.14 and it must be kept.
        record.Quad(330, -14, 20, 20, 45, 30, 30);   // turned: a corner reaches in
        record.Shape(Shape(Gfx.ShapeKind.Sector, [700, 100, 5, 0, 360, 0, 0]));  // right of the screen
        record.Shape(Shape(Gfx.ShapeKind.Rect, [0, 0, 900, 500, 0, 0, 0]));    // larger than the screen

        var quads = LeastWork.Of(record, [], 640, 360);

        // Three of the four quads and the large rectangle remain. They keep the recorded order,
        // quads before shapes, which the indexes below rely on.
        Assert.Equal(4, quads.Length);
        Assert.Equal((-10f, 100f), (quads[0].X, quads[0].Y));
        // The source is the quad's top left corner on the screen: 320 - 20 and 180 - 10.
        Assert.Equal((300f, 170f), (quads[1].SourceX, quads[1].SourceY));
        // The 900x500 rectangle is limited to the screen's size, so the only source the ranges
        // below allow it is (0, 0).
        Assert.Equal((640f, 360f), (quads[3].W, quads[3].H));
        foreach (var q in quads)
        {
            // The quad centred at x = -10 has its left edge at -25, yet its source must still
            // start between 0 and 610.
            Assert.InRange(q.SourceX, 0, 640 - q.W);
            Assert.InRange(q.SourceY, 0, 360 - q.H);
        }
    }
}
