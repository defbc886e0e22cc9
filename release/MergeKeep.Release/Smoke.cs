using System.Formats.Tar;
using System.IO.Compression;
using Raylib_cs;

namespace MergeKeep.Release;

/// <summary>
/// Plays the published Linux program as a player would get it: the archive unpacked in a fresh
/// folder, the program started under a virtual display (xvfb-run) in capture mode, a unit bought
/// onto the field and a stage played for ten seconds, a screenshot of the battle taken. It passes
/// when the program exits 0 and the screenshot is a picture, not one flat colour.
/// </summary>
internal static class Smoke
{
    public static int Run(string[] args)
    {
        if (args.Length is < 1 or > 2) throw new ArgumentException("smoke wants the Linux archive (and where to leave the screenshot)");
        var archive = Path.GetFullPath(args[0]);
        var fresh = Directory.CreateTempSubdirectory("mergekeep-smoke-").FullName;
        using (var file = File.OpenRead(archive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, fresh, overwriteFiles: false);
        var folder = Directory.EnumerateDirectories(fresh).Single();
        var program = Path.Combine(folder, "mergekeep");
        var shot = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(fresh, "battle.png");
        var script = Path.Combine(fresh, "stage.capture");
        File.WriteAllLines(script,
        [
            "edit+2 addunit archer 2 0",
            "edit+2 addunit shield 2 5",
            "edit+30 tap StartButton",
            "battle+600 shot " + shot,
            "battle+601 quit",
        ]);
        var (code, output) = ReleaseBuild.Exec(folder, "xvfb-run",
            ["-a", "-s", "-screen 0 1280x720x24", program, "--data-dir", Path.Combine(fresh, "profile"), "--mute", "--frames", "3000", "--script", script]);
        Console.WriteLine($"{Path.GetFileName(archive)} unpacked in {fresh}; {program} exited {code}");
        var problems = new List<string>();
        if (code != 0) problems.Add($"the program exited {code}: {output.Trim()}");
        if (!File.Exists(shot)) problems.Add("no screenshot of the battle: the stage never began");
        else
        {
            var (colours, commonest) = Colours(shot);
            Console.WriteLine($"screenshot {shot}: {colours} colours, the commonest covering {commonest:P0} of it");
            if (colours < 64 || commonest > 0.9) problems.Add("the screenshot is blank (one flat colour)");
        }
        foreach (var p in problems) Console.WriteLine("problem: " + p);
        Console.WriteLine(problems.Count == 0 ? "smoke: passed" : "smoke: FAILED");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The picture's distinct colours and the share of its commonest one (read by raylib's image loader; no window needed).</summary>
    private static (int Colours, double Commonest) Colours(string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(png);
        try
        {
            if (!Raylib.IsImageValid(image)) return (0, 1);
            var counts = new Dictionary<uint, int>();
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var key = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
            var total = counts.Values.Sum();
            return (counts.Count, total == 0 ? 1 : counts.Values.Max() / (double)total);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
