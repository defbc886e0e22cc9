using System.Globalization;

namespace MergeKeep.Desktop.Tests;

public sealed class ProgramRunTests
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    public static TheoryData<string, string, string> StoppedRuns => new()
    {
        // what the shell's child does, the limit it runs past (processor time / stall), what the message says
        { "sleep 600", "stall", "used no processor time" },
        { "while :; do :; done", "processor", "of processor time, more than its 1 s" },
    };

    [Theory]
    [MemberData(nameof(StoppedRuns))]
    public async Task A_run_past_its_limit_is_stopped_with_the_programs_it_started(string child, string limit, string says)
    {
        var pidFile = Path.Combine(Path.GetTempPath(), "mergekeep-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As a wrapper such as xvfb-run does: a shell that starts a long-running child and waits for it.
            var runLimit = limit == "stall" ? new RunLimit(Minute, Second, ProgramRun.WallCap) : new RunLimit(Second, Minute, ProgramRun.WallCap);
            var error = await Assert.ThrowsAsync<TimeoutException>(() =>
                ProgramRun.Run("sh", ["-c", $"{child} & echo $! > '{pidFile}'; wait"], runLimit, null, []));

            Assert.Contains(child, error.Message, StringComparison.Ordinal);
            Assert.Contains(says, error.Message, StringComparison.Ordinal);
            var pid = int.Parse(File.ReadAllText(pidFile).Trim(), CultureInfo.InvariantCulture);
            Assert.False(IsRunning(pid), $"the shell's child {pid} outlived the stop");
        }
        finally
        {
            File.Delete(pidFile);
        }
    }

    [WindowFact]
    public async Task A_virtual_X_server_ends_when_let_go()
    {
        int[] servers;
        string display;
        await using (var x = await ProgramRun.XServer.Start("640x480x24"))
        {
            display = x.Display;
            servers = XServersOn(display);
            Assert.Single(servers);
        }
        Assert.False(IsRunning(servers[0]), $"the X server of {display} outlived its end");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_runs_own_X_server_ends_with_the_run_however_it_ends(bool hangs)
    {
        // The run says which display it was given, then ends or hangs.
        var script = "echo $DISPLAY" + (hangs ? "; sleep 600" : "");
        var limit = new RunLimit(Minute, Second, ProgramRun.WallCap);
        string output;
        if (hangs)
        {
            var error = await Assert.ThrowsAsync<TimeoutException>(() => ProgramRun.InWindow(["sh", "-c", script], limit));
            output = error.Message[(error.Message.LastIndexOf("it wrote:", StringComparison.Ordinal) + 9)..];
        }
        else
        {
            var (code, stdout, stderr) = await ProgramRun.InWindow(["sh", "-c", script], limit);
            Assert.True(code == 0, stderr);
            output = stdout;
        }

        var display = output.Trim();
        Assert.StartsWith(":", display, StringComparison.Ordinal);
        Assert.Empty(XServersOn(display));
    }

    /// <summary>The live Xvfb processes serving a display.</summary>
    private static int[] XServersOn(string display)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            string[] args;
            try { args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0'); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (args.Length > 1 && Path.GetFileName(args[0]) == "Xvfb" && args[1] == display && IsRunning(pid)) found.Add(pid);
        }
        return found.ToArray();
    }

    public static TheoryData<double[], double[], string?> Limits => new()
    {
        // wall clock seconds and processor seconds seen at each look (limits: 10 s of processor
        // time, a stall of 5 s, a cap of 100 s), and what the last look says
        { [0, 4, 8, 12, 16], [0, 1, 2, 3, 4], null },
        // A loaded machine: the run gets little processor time, but some at every look.
        { [0, 20, 40, 60, 80], [0, 0.1, 0.2, 0.3, 0.4], null },
        { [0, 1, 2], [0, 6, 10.5], "used 10.5 s of processor time, more than its 10 s" },
        { [0, 1, 3, 6], [0, 1, 1, 1], "used no processor time for 5 s" },
        // Quiet for a while, then at work again: the stall is counted from its last work.
        { [0, 1, 4, 5, 9], [0, 1, 1, 2, 2], null },
        { [0, 50, 99, 101], [0, 1, 2, 3], "ran 1.7 minutes" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_run_is_stopped_for_its_work_not_for_the_time_it_takes(double[] wall, double[] used, string? says)
    {
        var limit = new RunLimit(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(100));
        string? verdict = null;
        for (var i = 0; i < wall.Length; i++)
        {
            Assert.Null(verdict);
            verdict = limit.Observe(TimeSpan.FromSeconds(wall[i]), TimeSpan.FromSeconds(used[i]));
        }
        Assert.Equal(says, verdict);
    }

    /// <summary>Alive and not merely waiting to be reaped.</summary>
    private static bool IsRunning(int pid)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return false; }
        // "pid (name) S ...": the state follows the name's closing bracket.
        var state = stat[(stat.LastIndexOf(')') + 2)..][0];
        return state is not ('Z' or 'X');
    }
}
