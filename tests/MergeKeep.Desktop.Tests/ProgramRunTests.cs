using System.Globalization;

namespace MergeKeep.Desktop.Tests;

public sealed class ProgramRunTests
{
    [Fact]
    public async Task A_run_past_its_time_limit_is_stopped_with_the_programs_it_started()
    {
        var pidFile = Path.Combine(Path.GetTempPath(), "mergekeep-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As xvfb-run does: a shell that starts a long-running child and waits for it.
            var error = await Assert.ThrowsAsync<TimeoutException>(() =>
                ProgramRun.Run("sh", ["-c", $"sleep 600 & echo $! > '{pidFile}'; wait"], TimeSpan.FromSeconds(1)));

            Assert.Contains("sleep 600", error.Message, StringComparison.Ordinal);
            var child = int.Parse(File.ReadAllText(pidFile).Trim(), CultureInfo.InvariantCulture);
            Assert.False(IsRunning(child), $"the shell's child {child} outlived the time-out");
        }
        finally
        {
            File.Delete(pidFile);
        }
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
