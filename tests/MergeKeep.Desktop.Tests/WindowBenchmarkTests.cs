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
        record.Shape(new Gfx.ShapeRec(Gfx.ShapeKind.Ring, [1f, 2.25f, 3f, 4f, 0f, 270f, 0f], new Color(1, 2, 3, 4), new Color(250, 251, 252, 253),
            [new Gfx.TransformOp(0, 100f, -50.5f), new Gfx.TransformOp(1, 33f, 0f), new Gfx.TransformOp(2, 1.5f, -1f)]));
        record.Shape(new Gfx.ShapeRec(Gfx.ShapeKind.Rect, [0f, 0f, 8f, 8f, 0f, 0f, 0f], Color.White, default, []));
        var file = Path.GetTempFileName();
        try
        {
            record.Save(file);
            var back = FrameRecord.Load(file);
            Assert.Equal(record.Quads, back.Quads);
            Assert.Equal(record.Glyphs, back.Glyphs);
            Assert.Equal(record.Fonts, back.Fonts);
            Assert.Equal(record.Shapes.Count, back.Shapes.Count);
            for (var i = 0; i < record.Shapes.Count; i++)
            {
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
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_is_refused_with_a_message_and_exit_code_2(string[] args, string says)
    {
        var (code, _, error) = await ProgramRun.Run("dotnet", [Captures.BenchDll(), .. args], TimeSpan.FromMinutes(1));

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Contains(says, error, StringComparison.Ordinal);
        Assert.Contains("usage:", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }
}
