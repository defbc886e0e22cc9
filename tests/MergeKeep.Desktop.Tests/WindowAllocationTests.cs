namespace MergeKeep.Desktop.Tests;

/// <summary>
/// The window loop allocates nothing in a steady frame, drawing included: the benchmark's child is
/// run for a short heavy wave (the same run the window benchmark makes, far fewer frames) and its
/// counts of bytes per frame are read. A count of bytes, not a time: it holds on any machine.
/// </summary>
public sealed class WindowAllocationTests
{
    [WindowFact]
    public async Task A_steady_frame_of_the_window_allocates_nothing_in_edit_mode_or_in_battle()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, stdout, stderr) = await ProgramRun.InWindow(["dotnet", Captures.BenchDll(), "--frames", "240"], TimeSpan.FromMinutes(4),
                new Dictionary<string, string> { ["MERGEKEEP_BENCH_CHILD"] = $"100|{Path.Combine(dir, "frame.txt")}|{Path.Combine(dir, "profile")}" });
            Assert.True(code == 0, $"the benchmark's child failed ({code}): {stdout}{stderr}");
            var line = stdout.Split('\n').SingleOrDefault(l => l.StartsWith("GAME ", StringComparison.Ordinal))
                ?? throw new Xunit.Sdk.XunitException("no figures from the child: " + stdout + stderr);
            var figures = line[5..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
            // Edit mode with the army on the field, and battle frames in which the game made no object.
            Assert.Equal("0", figures["editBytesMedian"]);
            Assert.Equal("0", figures["plainBytesMedian"]);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
