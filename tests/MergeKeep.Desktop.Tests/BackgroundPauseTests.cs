/*
 * Checks what happens to game time while the window is out of sight, and how capture scripts drive
 * the window. Two tests work in process: one holds and releases the background pause on a test
 * host, the other feeds script frames to a window that only records its calls. A further test
 * checks that mistyped actions fail in the parser. The last two start the real program under the
 * virtual display and judge it by its exit code, its output, its log and the size of its pictures.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using MergeKeep.Game;
using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// The window out of sight: the game's own countdowns stand still (headless, on the stepped clock),
/// and the real window pauses when a script hides it and resumes when it is shown (under Xvfb).
/// A script drives the window's own keys and its size the same way.
/// </summary>
public sealed partial class BackgroundPauseTests
{
    [Fact]
    public void The_rabbits_two_minute_countdown_stands_still_while_the_game_is_in_the_background()
    {
        // The sums run in game time: 60 seconds before the pause, none during it, then
        // HiddenSeconds - 62 after it, which stops two seconds short of the rabbit's appearance.
        // With a countdown of 120 seconds that is 60 + 58 = 118. Had the 300 seconds away counted,
        // the rabbit would not still be down at that point.
        var host = GameHost.ForTests().ToBattle();
        var rt = host.Runtime;
        var rabbit = rt.FindFirst<RabitManager>() ?? throw new InvalidOperationException("no rabbit in the battle scene");
        var start = rt.Time;
        host.RunSeconds(60, 0.25f);
        rt.Pause.Hold(ApplicationPause.Background);
        // Five minutes away: more than two rabbit periods of real time.
        host.RunSeconds(300, 0.25f);
        Assert.Equal(RabitManager.State.Down, rabbit.CurrentState);
        // Half a second of slack either way allows for the quarter-second steps; the 300 seconds
        // run under the hold must add nothing.
        Assert.InRange(rt.Time - start, 59.5, 60.5);

        rt.Pause.Release(ApplicationPause.Background);
        host.RunSeconds(RabitManager.HiddenSeconds - 60 - 2, 0.25f);
        Assert.Equal(RabitManager.State.Down, rabbit.CurrentState);
        host.RunUntil(() => rabbit.CurrentState == RabitManager.State.Up, "the rabbit up once its two minutes of game time are over", 6);
    }

    /// <summary>
    /// Writes each call down as a short text, so that one list comparison checks the actions, their
    /// arguments and their order together.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public readonly List<string> Calls = new();
        public void ToggleFullscreen() => Calls.Add("fullscreen");
        public void Resize(int width, int height) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"resize {width}x{height}"));
        public void SetHidden(bool hidden) => Calls.Add(hidden ? "hide" : "show");
        public void Minimize() => Calls.Add("minimize");
        public void Restore() => Calls.Add("restore");
        public bool Overlay { get; set; }

        /// <summary>
        /// Returns true only when an overlay was open to take the key. With none open it returns
        /// false and records nothing, which is why the first escape of the script leaves no trace
        /// in Calls.
        /// </summary>
        public bool TakeBack()
        {
            if (!Overlay) return false;
            Calls.Add("overlay closed");
            Overlay = false;
            return true;
        }
    }

    [Fact]
    public void A_script_presses_the_windows_own_keys_and_resizes_hides_and_shows_it()
    {
        var host = GameHost.ForTests();
        var script = CaptureScript.Parse(
        [
            "1 key F11",
            "1 key alt+enter",
            "2 resize 960 720",
            "3 window hide",
            "3 window show",
            "4 window minimise",
            "4 window restore",
            "5 key escape",
            "6 key escape",
        ]);
        var window = new FakeWindow();
        var log = new List<string>();
        // Frames 0 to 5 run without an overlay and cover everything up to the first escape. Frame
        // 6 is played apart because the overlay has to be set between the two escapes.
        for (var frame = 0; frame < 6; frame++) script.BeforeFrame(host, frame, log.Add, window);
        // An ad video over the game takes the back key before the game sees it.
        window.Overlay = true;
        script.BeforeFrame(host, 6, log.Add, window);

        Assert.Equal(["fullscreen", "fullscreen", "resize 960x720", "hide", "show", "minimize", "restore", "overlay closed"], window.Calls);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("1 resize 960", "needs 2")]
    [InlineData("1 resize 960 tall", "not tall")]
    [InlineData("1 resize 20 720", "not 20")]
    [InlineData("1 resize 960 99999", "not 99999")]
    [InlineData("1 window fly", "unknown window action fly")]
    public void A_mistyped_window_action_is_refused_before_the_run_with_its_line(string line, string says)
    {
        var e = Assert.Throws<FormatException>(() => CaptureScript.Parse(["# a comment", line]));
        Assert.Contains("script line 2", e.Message, StringComparison.Ordinal);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task A_script_that_cannot_be_read_or_is_mistyped_ends_with_a_message_before_the_profile_is_opened()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var bad = Path.Combine(dir, "bad.txt");
            await File.WriteAllLinesAsync(bad, ["edit+1 window fly"]);
            // One script does not exist and the other exists but has a bad action, so both the
            // reading and the parsing are seen to fail with their own message.
            foreach (var (script, says) in new[] { (Path.Combine(dir, "missing.txt"), "no such file"), (bad, "script line 1: unknown window action fly") })
            {
                var data = Path.Combine(dir, "profile");
                var (code, stdout, stderr) = await ProgramRun.InWindow(
                    ["dotnet", Captures.DesktopDll(), "--data-dir", data, "--script", script],
                    TimeSpan.FromMinutes(2));
                Assert.Equal(2, code);
                Assert.Contains(says, stderr, StringComparison.Ordinal);
                // Lines of a .NET stack trace begin with this text, so its absence shows that the
                // player got a message and not an unhandled exception.
                Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
                Assert.False(Directory.Exists(data), "the profile was opened for a script that never ran");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The game time is captured as text, and the test compares it with the other pattern's capture
    /// as text, so the two log lines must agree to the last printed digit.
    /// </summary>
    [GeneratedRegex(@"window out of sight at game time (\d+\.\d+)")]
    private static partial Regex Away();

    [GeneratedRegex(@"window back at game time (\d+\.\d+)")]
    private static partial Regex Back();

    /// <summary>
    /// The script leaves about ten frames between each change of size and its picture, so the
    /// window has time to settle before it is measured. The second f11 must bring back 960x720, the
    /// size set by the resize, and not the one the window started with.
    /// </summary>
    [WindowFact]
    public async Task The_window_pauses_while_hidden_and_a_script_resizes_it_and_toggles_fullscreen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-pause-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "script.txt");
            string Shot(string name) => Path.Combine(dir, name + ".png");
            await File.WriteAllLinesAsync(script,
            [
                "edit+10 window hide",
                // Two seconds hidden.
                "edit+130 window show",
                "edit+140 resize 960 720",
                "edit+150 shot " + Shot("resized"),
                "edit+151 key f11",
                "edit+160 shot " + Shot("full"),
                "edit+161 key f11",
                "edit+170 shot " + Shot("back"),
                "edit+171 quit",
            ]);
            var data = Path.Combine(dir, "profile");
            var (code, stdout, stderr) = await ProgramRun.InWindow(
                ["dotnet", Captures.DesktopDll(), "--data-dir", data, "--frames", "1500", "--script", script],
                TimeSpan.FromMinutes(3));
            Assert.True(code == 0, "the game did not end cleanly: " + stdout + stderr);

            // The log lies inside the temporary folder, so it has to be read before the finally
            // block deletes that folder.
            var log = await File.ReadAllTextAsync(Path.Combine(data, "debug.log"));
            var away = Away().Match(log);
            var back = Back().Match(log);
            Assert.True(away.Success && back.Success, "no pause and resume in the log: " + log);
            // Two seconds of frames went by hidden; game time did not move.
            Assert.Equal(away.Groups[1].Value, back.Groups[1].Value);

            Assert.Equal((960, 720), Size(Shot("resized")));
            Assert.Equal((1280, 720), Size(Shot("full")));
            Assert.Equal((960, 720), Size(Shot("back")));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static (int, int) Size(string path)
    {
        // Checked first so that a picture that was never taken fails with its name and not with an
        // error from the reader.
        Assert.True(File.Exists(path), "no picture " + Path.GetFileName(path));
        var png = Png.Read(path);
        return (png.Width, png.Height);
    }
}
