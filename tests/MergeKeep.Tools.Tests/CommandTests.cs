/*
 * Runs the balance, bench, run and fuzz commands in the test process through ToolRun, with small
 * arguments that keep them short, and checks the exit code and key phrases of the report. The
 * phrases are matched literally, so rewording a report means changing them here too.
 */
namespace MergeKeep.Tools.Tests;

/// <summary>Each command run small, as a developer would, to its end.</summary>
public class CommandTests
{
    [Fact]
    public void Balance_plays_the_first_stage_and_reports_it()
    {
        var run = ToolRun.Of("balance --stages 1 --seed 3");

        Assert.True(run.Code == 0, run.ToString());
        var lines = run.Out.Split('\n');
        Assert.StartsWith("stage  result", lines[0], StringComparison.Ordinal);
        // The stage number is right-aligned in five columns and "won" is padded to the length of
        // "lost". Either result passes, so changes to game balance do not break this test.
        Assert.Matches(@"^    1  (won |lost) ", lines[1]);
        Assert.Contains("the simple player", run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Bench_measures_one_small_wave_every_way_and_finds_the_same_fight()
    {
        // 30 frames of 1/60 s make half a second of game time per wave.
        var run = ToolRun.Of("bench --enemies 20 --frames 30");

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("30 frames of 1/60 s per wave", run.Out, StringComparison.Ordinal);
        Assert.Contains("| grid     |", run.Out, StringComparison.Ordinal);
        Assert.Contains("| lists    |", run.Out, StringComparison.Ordinal);
        Assert.Contains("| no pools |", run.Out, StringComparison.Ordinal);
        // The closing "yes" is the real check here: the run must report identical fights, not
        // merely print the comparison.
        Assert.Contains("the same fight frame for frame with the grid and with the lists: yes", run.Out, StringComparison.Ordinal);
        Assert.Contains("the same fight with pools as with every copy made new (kills, coins, places at the end): yes", run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_reaches_the_battle_scene()
    {
        var run = ToolRun.Of("run --seconds 8");

        Assert.True(run.Code == 0, run.ToString());
        // Eight seconds must be enough to get through loading and into the battle scene's edit
        // mode.
        Assert.StartsWith("scene Battle, state InEditMode, stage 1", run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Fuzz_runs_its_cases_and_counts_no_crash()
    {
        var run = ToolRun.Of("fuzz --cases 2 --seed 5");

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("fuzz, seed 5: 2 cases, 0 crashes", run.Out, StringComparison.Ordinal);
    }
}
