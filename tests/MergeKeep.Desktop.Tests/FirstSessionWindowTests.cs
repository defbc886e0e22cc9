using MergeKeep.Game.Tutorial;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// A new player's whole first session, played through the real window by the script kept beside
/// these tests: every lesson of the tutorial reports its step once, in order, and the hints are seen.
/// </summary>
public sealed class FirstSessionWindowTests
{
    private static string ScriptPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MergeKeep.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("cannot find the repository root");
        return Path.Combine(dir.FullName, "tests", "MergeKeep.Desktop.Tests", "first-session.capture");
    }

    [WindowFact]
    public async Task A_fresh_profile_plays_the_tutorial_through_the_window_with_every_step_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-first-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "script.txt");
            var lines = (await File.ReadAllLinesAsync(ScriptPath())).Select(l => l.Replace("$SHOTS", dir, StringComparison.Ordinal));
            await File.WriteAllLinesAsync(script, lines);
            var profile = Path.Combine(dir, "profile");
            var (code, stdout, stderr) = await ProgramRun.InWindow(
                ["dotnet", Captures.DesktopDll(), "--data-dir", profile, "--mute", "--script", script],
                TimeSpan.FromMinutes(4));
            Assert.True(code == 0, stdout + stderr);

            var steps = File.ReadAllLines(Path.Combine(profile, "analytics.jsonl"))
                .Select(static l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(static e => e.GetProperty("kind").GetString() == "design")
                .Select(static e => e.GetProperty("eventId").GetString() ?? "")
                .ToList();
            Assert.Equal(TutorialManager.Events.All, steps);

            // The lord in his red robe stands in the lower right while the first hint shows, and is gone at the end.
            const int Robe = 0x9b2d4f;
            Assert.True(Png.Read(Path.Combine(dir, "t02_buy1.png")).Count(1120, 620, 1260, 715, Robe, 30) > 2000, "no lord at the first hint");
            Assert.True(Png.Read(Path.Combine(dir, "t16_done.png")).Count(1120, 620, 1260, 715, Robe, 30) < 50, "a hint is left after the tutorial");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
