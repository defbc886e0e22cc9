/*
 * Checks that bad command lines are refused with exit code 2, a message on the error output and
 * nothing on the standard output. Most cases run inside the test process through ToolRun, which
 * splits the line at spaces and captures both outputs; the last test starts the built program, to
 * cover the real exit code and streams as well.
 */
using System.Diagnostics;

namespace MergeKeep.Tools.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs a command line with a fragment its error must contain. The rows cover text,
    /// fractions, values outside the range, a flag without its value, unknown flags and commands,
    /// and a flag that belongs to another command: --stages is valid for balance but not for lint.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "balance --stages abc", "--stages wants a whole number from 1 to 10000, not \"abc\"" },
        { "balance --stages 0", "--stages wants a whole number from 1 to 10000, not \"0\"" },
        { "bench --frames", "--frames" },
        { "bench --enemies 100000", "--enemies wants a whole number from 1 to 10000" },
        { "run --seconds 99999999999", "--seconds wants a whole number from 0 to 86400" },
        { "fuzz --only -1", "--only wants a whole number of 0 or more, not \"-1\"" },
        { "fuzz --seed 1.5", "--seed wants a whole number, not \"1.5\"" },
        { "fuzz --cases 1 --bogus", "--bogus" },
        { "lint --stages 3", "--stages" },
        { "frobnicate", "frobnicate" },
        { "", "command" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_command_line_is_refused_with_a_message_and_exit_2_before_anything_runs(string commandLine, string said)
    {
        var run = ToolRun.Of(commandLine);

        Assert.True(run.Code == ToolCommands.Refused, run.ToString());
        Assert.Contains(said, run.Err, StringComparison.Ordinal);
        Assert.Contains("--help", run.Err, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so its absence shows the refusal was
        // reported as a message, not as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Err, StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void Help_lists_each_flag_with_its_range_and_default()
    {
        var run = ToolRun.Of("bench --help");

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("frames measured per wave, 1 to 1000000 [default: 1200]", run.Out, StringComparison.Ordinal);
        Assert.Contains("--alloc-types", run.Out, StringComparison.Ordinal);
        foreach (var command in new[] { "balance", "bench", "run", "fuzz", "lint" })
            Assert.Contains(command, ToolRun.Of("--help").Out, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_program_itself_exits_2_on_a_bad_flag_and_says_why_without_a_stack_trace()
    {
        // The program is started by its path without an extension, from the folder the tests run
        // in.
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "MergeKeep.Tools"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "balance", "--stages", "abc" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a child that fills an unread pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A guard against a hang, not a measure: a refused command line ends at once.
        using var hang = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(hang.Token);

        Assert.Equal(2, process.ExitCode);
        // The error task is awaited twice; the second await returns the same finished text.
        Assert.Contains("--stages wants a whole number", await error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", await error, StringComparison.Ordinal);
        Assert.Equal("", await output);
    }
}
