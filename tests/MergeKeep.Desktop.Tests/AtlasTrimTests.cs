namespace MergeKeep.Desktop.Tests;

/// <summary>
/// The atlas keeps only the texels of a picture that show, on pages that grow as they fill and are
/// let go when unused. The same seeded session is played twice under the virtual display, once so
/// and once with whole cells on full pages kept for good, and the two must draw the same screens;
/// the first run also lets every page go shortly before each screen, so those are drawn from
/// pictures painted again into pages taken up afresh.
/// </summary>
public sealed class TrimmedAtlasCaptures : IAsyncLifetime
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "mergekeep-trim-tests-" + Guid.NewGuid().ToString("N"));
    public string Output { get; private set; } = "";
    public int[] Codes { get; } = [-1, -1];

    public string Shot(string run, string name) => Path.Combine(Dir, run, name + ".png");

    public async Task InitializeAsync()
    {
        if (!Captures.HasXvfb) return;
        string[] runs = ["trimmed", "whole"];
        for (var i = 0; i < runs.Length; i++)
        {
            var dir = Path.Combine(Dir, runs[i]);
            Directory.CreateDirectory(dir);
            var script = Path.Combine(dir, "script.txt");
            await File.WriteAllLinesAsync(script,
            [
                "edit+2 addunit archer 3 0",
                "edit+2 addunit archer 5 2",
                "edit+2 addunit shield 2 5",
                "edit+2 addunit archer 7 6",
                i == 0 ? "edit+30 window forget-pictures" : "# the plain atlas keeps its pages",
                "edit+40 shot " + Shot(runs[i], "edit"),
                "edit+41 tap StartButton",
                i == 0 ? "battle+80 window forget-pictures" : "# the plain atlas keeps its pages",
                "battle+90 shot " + Shot(runs[i], "battle"),
                "battle+240 shot " + Shot(runs[i], "later"),
                "battle+241 quit",
            ]);
            var (code, stdout, stderr) = await ProgramRun.InWindow(
                ["dotnet", Captures.DesktopDll(),
                 "--data-dir", Path.Combine(dir, "profile"), "--seed", "7", "--offline", "--mute", "--frames", "1500", "--script", script],
                TimeSpan.FromMinutes(4), new Dictionary<string, string> { ["MERGEKEEP_ATLAS_WHOLE"] = i == 1 ? "1" : "0" });
            Codes[i] = code;
            Output += stdout + stderr;
        }
    }

    public Task DisposeAsync()
    {
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }
}

public sealed class AtlasTrimTests(TrimmedAtlasCaptures captures) : IClassFixture<TrimmedAtlasCaptures>
{
    [WindowFact]
    public void Trimmed_pictures_draw_the_same_screens_as_whole_ones()
    {
        Assert.True(captures.Codes is [0, 0], "a run did not end cleanly: " + captures.Output);
        foreach (var name in new[] { "edit", "battle", "later" })
        {
            var a = Png.Read(captures.Shot("trimmed", name));
            var b = Png.Read(captures.Shot("whole", name));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            Assert.True(a.Colours(0, 0, a.Width, a.Height) > 50, $"{name}: the picture is blank");
            // Texels land on the screen through the same mapping, so at most a rounding step
            // apart; a picture cut too tight, shifted or mirrored wrongly moves whole edges.
            int off = 0, far = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    var (r1, g1, b1) = a[x, y];
                    var (r2, g2, b2) = b[x, y];
                    var d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                    if (d > 0) off++;
                    if (d > 2) far++;
                }
            Assert.True(far <= 8, $"{name}: {far} pixels differ by more than 2/255 ({off} differ at all)");
            Assert.True(off < a.Width * a.Height / 500, $"{name}: {off} pixels differ");
        }
    }
}
