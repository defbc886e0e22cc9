namespace MergeKeep.Desktop.Tests;

/// <summary>
/// The quicker start must not change a pixel: the first frame, drawn while most of each glyph
/// atlas is still on its way to the GPU, is the same picture as with every atlas uploaded whole,
/// and so is a later one.
/// </summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergekeep-startup-tests-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [WindowFact]
    public async Task The_first_frame_drawn_from_a_partly_uploaded_atlas_is_the_picture_of_a_whole_one()
    {
        var strips = await Shots("strips", whole: false);
        var whole = await Shots("whole", whole: true);
        foreach (var name in new[] { "first.png", "edit.png" })
        {
            var a = await File.ReadAllBytesAsync(Path.Combine(strips, name));
            var b = await File.ReadAllBytesAsync(Path.Combine(whole, name));
            Assert.True(a.AsSpan().SequenceEqual(b), $"{name} differs between an atlas sent in strips and one sent whole");
        }
        // The loading screen's first frame has its title and caption in it, not an empty screen.
        var first = Png.Read(Path.Combine(strips, "first.png"));
        Assert.True(first.Colours(0, 0, first.Width, first.Height / 2) > 50, "the first frame shows no title");
    }

    private async Task<string> Shots(string name, bool whole)
    {
        var dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "script.txt");
        await File.WriteAllLinesAsync(script, ["0 shot " + Path.Combine(dir, "first.png"), "edit+5 shot " + Path.Combine(dir, "edit.png"), "edit+6 quit"]);
        var env = new Dictionary<string, string>();
        if (whole) env[AtlasStrips.WholeVariable] = "1";
        string[] args = ["dotnet", Captures.DesktopDll(), "--data-dir", Path.Combine(dir, "profile"), "--mute", "--frames", "1200", "--script", script];
        var (code, stdout, stderr) = await ProgramRun.InWindow(args, TimeSpan.FromMinutes(3), env);
        Assert.True(code == 0, $"the {name} run failed: {stdout}{stderr}");
        return dir;
    }
}
