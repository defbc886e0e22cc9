using System.Diagnostics;
using System.Globalization;
using static MergeKeep.Desktop.Bench.Figures;

namespace MergeKeep.Desktop.Bench;

/// <summary>
/// The window's benchmark. For each wave size (100, 400 and 800 enemies against 20 units kept alive,
/// so every measured frame is battle) the game runs in a fresh process; one frame's textured quads,
/// plain shapes and glyphs are written down, and a bare raylib loop in another fresh process draws
/// the least work that shows the same picture: every visible thing one quad at its size on screen,
/// one texel per pixel from a texture the screen's size, nothing off screen (<see cref="LeastWork"/>).
/// That is the limit the targets are held against. The same process then replays the game's own
/// list (each quad reading the same texels at the same place of a texture the size of the game's
/// page, the same shapes and glyphs), printed as the game's overhead above its own drawing, with
/// the same from one texture's corner and without the plain shapes. Each wave is run in rounds, a
/// game process and then a limit process in turn, and the rounds' frames pooled, so a machine
/// whose speed drifts weighs on both sides alike. Also printed: bytes allocated per frame in the
/// window loop (edit mode and battle) and what allocates, start to first frame beside a bare
/// window's, and peak resident memory beside the limit loop's. It asserts nothing; the targets are
/// printed as met or missed. The game's children are in <see cref="GameChild"/>, the bare loop in
/// <see cref="BareLoop"/>.
/// </summary>
internal static class WindowBenchmark
{
    internal const int WarmUp = 600;
    internal const int EditFrames = 120;
    private static readonly int[] Counts = [100, 400, 800];
    internal const string ChildVariable = "MERGEKEEP_BENCH_CHILD";
    internal const string RecordVariable = "MERGEKEEP_BENCH_RECORD";
    /// <summary>Set for a child that only starts: it shows its first frame, says when, and quits.</summary>
    internal const string FirstVariable = "MERGEKEEP_BENCH_FIRST";
    /// <summary>Starts of each kind for the first-frame figure, taken in turn.</summary>
    private const int Starts = 7;
    /// <summary>Frames each round's child measures: the run's frames shared among the rounds.</summary>
    private static int RoundFrames(BenchOptions options) => Math.Max(60, options.Frames / options.Rounds);

    public static int Run(BenchOptions options)
    {
        if (Environment.GetEnvironmentVariable(FirstVariable) is { } dir) return GameChild.StartGame(options, dir);
        var child = Environment.GetEnvironmentVariable(ChildVariable);
        return child != null ? GameChild.RunGame(options, child) : RunAll(options);
    }

    // ---- the parent: runs the children and prints the table ----

    private static int RunAll(BenchOptions options)
    {
        var dir = Directory.CreateTempSubdirectory("mergekeep-bench-").FullName;
        var rows = new List<(int N, Dictionary<string, string> Game, Dictionary<string, string> Bare, List<string> Allocs)>();
        var firstGames = new List<double>();
        var firstBares = new List<double>();
        var firstPublished = new List<double>();
        var publishedProgram = options.PublishedProgram();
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
                for (var r = 0; r < options.Rounds; r++)
                {
                    File.Delete(record);
                    var data = Path.Combine(dir, $"data-{n}-{r.ToString(CultureInfo.InvariantCulture)}");
                    var (game, roundAllocs) = Child(options, [], new() { [ChildVariable] = $"{n.ToString(CultureInfo.InvariantCulture)}|{record}|{data}" }, "GAME ", frames);
                    if (game == null || !File.Exists(record))
                    {
                        Console.Error.WriteLine($"the heavy wave of {n} did not come up; nothing measured");
                        return 1;
                    }
                    var (bare, _) = Child(options, ["--bare"], new() { [RecordVariable] = record }, "BARE ", frames);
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
                var (g, _) = Child(options, [], new() { [FirstVariable] = Path.Combine(dir, $"start-{i.ToString(CultureInfo.InvariantCulture)}") }, "FIRST ", options.Frames);
                var (b, _) = Child(options, ["--bare"], new() { [FirstVariable] = "1" }, "FIRST ", options.Frames);
                if (g == null || b == null) return 1;
                firstGames.Add(D(g["first"]));
                firstBares.Add(D(b["first"]));
                if (publishedProgram != null)
                {
                    var p = PublishedFirst(publishedProgram, options, Path.Combine(dir, $"published-{i.ToString(CultureInfo.InvariantCulture)}"));
                    if (p == null) return 1;
                    firstPublished.Add(p.Value);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }

        var first = rows[0].Game;
        Console.WriteLine($"heavy wave in the window, {options.Width}x{options.Height}, {first["units"]} units kept alive, {options.Frames} battle frames of 1/60 s measured per wave and as many of each limit's,");
        Console.WriteLine($"in {options.Rounds} rounds of {RoundFrames(options)} frames each, a fresh game process and then a fresh limit process in turn");
        Console.WriteLine("limit (the physical one): a bare raylib loop in its own process drawing the same picture with the least work: every visible thing of the frame");
        Console.WriteLine("       (each picture, plain shape, particle and glyph) one textured quad at its size on screen, read from one texture at the screen's resolution,");
        Console.WriteLine("       one texel per pixel, bilinear, premultiplied; nothing that lies wholly off screen");
        Console.WriteLine();
        Console.WriteLine("enemies | game ms: median   p99  worst | limit ms: median   p99  worst | game/limit: median   p99 | quads (limit's) | texels read / pixels covered by the game's quads");
        foreach (var (n, g, b, _) in rows)
        {
            var ratio = D(g["median"]) / Math.Max(0.001, D(b["leastMedian"]));
            var p99 = D(g["p99"]) / Math.Max(0.001, D(b["leastP99"]));
            Console.WriteLine($"{g["enemies"],7} | {g["median"],15} {g["p99"],5} {g["worst"],6} | {b["leastMedian"],16} {b["leastP99"],5} {b["leastWorst"],6} | {F(ratio) + "x",18} {F(p99) + "x",5} | {g["quads"] + " (" + b["leastQuads"] + ")",15} | {b["texels"]} M / {b["pixels"]} M (limit: {b["leastPixels"]} M pixels, as many texels)");
        }
        foreach (var (n, g, _, _) in rows)
            Console.WriteLine($"{n,7} | the game's frame, medians: simulation and the rest {g["restMs"]} ms, drawing {g["drawMs"]} ms, presenting {g["presentMs"]} ms");
        foreach (var (n, g, b, _) in rows)
        {
            var pairs = g["roundMedians"].Split(',').Zip(b["roundLeastMedians"].Split(','), (x, y) => $"{x} / {y} ms = {F(D(x) / Math.Max(0.001, D(y)))}x");
            Console.WriteLine($"{n,7} | each round's medians, game / limit: {string.Join(", ", pairs)}");
        }
        Console.WriteLine();
        Console.WriteLine("the game's overhead above its own drawing: the same loop replaying the game's own list (each quad reading the same texels at the same place");
        Console.WriteLine("of a texture the size of the game's atlas page, the same plain shapes with their transforms, the same glyphs); and that replay with every quad read");
        Console.WriteLine("from one 2048x2048 texture's corner, and without the plain shapes:");
        Console.WriteLine("enemies | replay ms: median   p99 | game/replay | draw calls | texture switches | plain shapes (replay's) | corner-read median | quads and glyphs only median");
        foreach (var (n, g, b, _) in rows)
            Console.WriteLine($"{g["enemies"],7} | {b["median"],17} {b["p99"],5} | {F(D(g["median"]) / Math.Max(0.001, D(b["median"]))) + "x",11} | {g["drawcalls"] + " (" + b["drawcalls"] + ")",10} | {g["switches"] + " (" + b["switches"] + ")",16} | {g["plain"] + " (" + b["shapes"] + ")",23} | {b["cornerMedian"],18} | {b["quadsMedian"]}");
        Console.WriteLine("        (draw calls and texture switches: the game's median frame, the replay's in brackets)");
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
        if (firstPublished.Count > 0)
        {
            var published = Median(firstPublished.ToArray());
            Console.WriteLine($"  published program {F(published)} ms ({F(published / firstBare)}x the bare window's; {publishedProgram}): {string.Join(' ', firstPublished.Order().Select(v => F(v, "0")))}");
            // A program published before the last build of the game's code is another build's figure.
            if (File.GetLastWriteTimeUtc(publishedProgram!) < File.GetLastWriteTimeUtc(typeof(GameWindow).Assembly.Location))
                Console.WriteLine("  (the published program is older than this build of the game: release/build.sh --rid linux-x64 --no-figures publishes this one)");
        }
        else Console.WriteLine("  published program: none timed (release/build.sh --rid linux-x64 --no-figures makes the one this benchmark finds, --published PROGRAM names another)");
        Console.WriteLine($"  the wave runs' own first frames: game {F(Median(rows.Select(r => D(r.Game["first"])).ToArray()))} ms, bare window {F(Median(rows.Select(r => D(r.Bare["first"])).ToArray()))} ms");
        var heavy = rows[^1];
        var rssGame = D(heavy.Game["rss"]);
        var rssLeast = D(heavy.Bare["leastRss"]);
        var rssBare = D(heavy.Bare["rss"]);
        Console.WriteLine($"peak resident memory   game {F(rssGame, "0")} MiB (edit mode, then the {heavy.N}-enemy battle), limit loop {F(rssLeast, "0")} MiB (its screen-sized texture, the fonts, the frame drawn) ({F(rssGame / rssLeast)}x); atlas pages {heavy.Game["pages"]}, {heavy.Game["atlasMiB"]} MiB");
        Console.WriteLine($"  resident by kind (MiB) at the end of the {heavy.N}-enemy battle: game {heavy.Game["resident"]}; limit loop {heavy.Bare["leastResident"]}");
        Console.WriteLine($"  (the same process after the replays, with textures the size of the game's pages: {F(rssBare, "0")} MiB)");
        Console.WriteLine();
        var medianOk = rows.All(r => D(r.Game["median"]) <= 1.1 * D(r.Bare["leastMedian"]));
        var p99Ok = rows.All(r => D(r.Game["p99"]) <= 1.2 * D(r.Bare["leastP99"]));
        Console.WriteLine($"target median <= 1.1x the limit at every count: {(medianOk ? "met" : "MISSED")}");
        Console.WriteLine($"target p99 <= 1.2x the limit's p99 at every count: {(p99Ok ? "met" : "MISSED")}");
        var zeroOk = rows.All(r => r.Game["bytesMedian"] == "0") && first["editBytesMedian"] == "0";
        Console.WriteLine($"target zero bytes per frame (the median battle frame at every count, and edit mode's): {(zeroOk ? "met" : "MISSED")}");
        Console.WriteLine($"target first frame <= 1.2x a bare window's: {(firstGame <= 1.2 * firstBare ? "met" : "MISSED")}"
            + (firstPublished.Count > 0 ? $" (the published program's: {(Median(firstPublished.ToArray()) <= 1.2 * firstBare ? "met" : "MISSED")})" : ""));
        Console.WriteLine($"target peak memory <= 1.5x the limit loop's at {heavy.N} enemies: {(rssGame <= 1.5 * rssLeast ? "met" : "MISSED")}");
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
        foreach (var (times, prefix) in new[] { ("times", ""), ("leastTimes", "least") })
        {
            if (!pooled.ContainsKey(times)) continue;
            var all = rounds.SelectMany(r => r[times].Split(',').Select(D)).Order().ToArray();
            pooled[Key(prefix, "median")] = F(all[all.Length / 2]);
            pooled[Key(prefix, "p99")] = F(all[(int)(all.Length * 0.99)]);
            pooled[Key(prefix, "worst")] = F(all[^1]);
        }
        if (pooled.ContainsKey("leastRss")) pooled["leastRss"] = F(rounds.Max(r => D(r["leastRss"])), "0");
        pooled["first"] = F(Median(rounds.Select(r => D(r["first"])).ToArray()));
        pooled["rss"] = F(rounds.Max(r => D(r["rss"])), "0");
        foreach (var key in new[] { "cornerMedian", "quadsMedian" })
            if (pooled.ContainsKey(key)) pooled[key] = F(rounds.Average(r => D(r[key])));
        pooled["roundMedians"] = string.Join(',', rounds.Select(r => r["median"]));
        if (pooled.ContainsKey("leastMedian")) pooled["roundLeastMedians"] = string.Join(',', rounds.Select(r => r["leastMedian"]));
        return pooled;
    }

    /// <summary>"median" with no prefix, "leastMedian" with "least".</summary>
    private static string Key(string prefix, string name) => prefix.Length == 0 ? name : prefix + char.ToUpperInvariant(name[0]) + name[1..];

    /// <summary>
    /// A published program's first frame, started as a player's (a fresh profile, the server hosted
    /// in-process), as its own start-up trace tells it; null, with a message, if it showed none.
    /// </summary>
    private static double? PublishedFirst(string program, BenchOptions options, string dataDir)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "1", "--mute", "--data-dir", dataDir, "--host-server", "--size", $"{options.Width}x{options.Height}" })
            psi.ArgumentList.Add(a);
        psi.Environment[StartupTrace.Variable] = "first";
        using var p = Process.Start(psi);
        if (p == null) return null;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        const string mark = " ms first frame";
        foreach (var line in error.Split('\n'))
        {
            var at = line.IndexOf(mark, StringComparison.Ordinal);
            if (line.StartsWith("startup ", StringComparison.Ordinal) && at > 8) return D(line[8..at]);
        }
        Console.Error.WriteLine($"the published program showed no first frame (exit {p.ExitCode}): {error}");
        return null;
    }

    private static (Dictionary<string, string>? Values, List<string> Allocs) Child(BenchOptions options, string[] role, Dictionary<string, string> env, string prefix, int frames)
    {
        var self = VirtualDisplay.ThisProgram();
        var psi = new ProcessStartInfo(self[0]) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in self.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in role) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{options.Width}x{options.Height}" })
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
}
