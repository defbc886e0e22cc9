/*
 * Runs the desktop program with good and bad flags and checks its exit code and messages. Most
 * tests go through Run, which starts the built program as a separate process; one calls the parser
 * directly, and the screenshot test needs the virtual display. Test data is static while the
 * temporary folder belongs to the instance, so paths are written as placeholders and filled in by
 * the test just before use.
 */
namespace MergeKeep.Desktop.Tests;

/// <summary>
/// Some of the code sets Unix file modes, which .NET does not support on Windows.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergekeep-flags-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a folder of its own and
    /// Dispose removes it afterwards.
    /// </summary>
    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Starts the program without asking for a virtual display, and gives it one minute.
    /// </summary>
    private static Task<(int Code, string Out, string Err)> Run(params string[] args) =>
        ProgramRun.Run("dotnet", [Captures.DesktopDll(), .. args], TimeSpan.FromMinutes(1));

    // {dir} is a folder that exists, {missing} a file that does not, {big} a file far past any script.
    private string Place(string arg)
    {
        // The big file is written only when a case names it. It is ten characters over
        // MaxScriptChars, so its length alone is enough to have it refused.
        if (arg.Contains("{big}", StringComparison.Ordinal))
        {
            var big = Path.Combine(_dir, "big.txt");
            if (!File.Exists(big)) File.WriteAllText(big, new string('#', DesktopOptions.MaxScriptChars + 10));
        }
        return arg.Replace("{dir}", _dir, StringComparison.Ordinal)
            .Replace("{missing}", Path.Combine(_dir, "no-such-script.txt"), StringComparison.Ordinal)
            .Replace("{big}", Path.Combine(_dir, "big.txt"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Help_lists_the_capture_and_profile_flags()
    {
        var (code, output, _) = await Run("--help");

        Assert.Equal(0, code);
        foreach (var flag in new[] { "--frames", "--screenshot", "--script", "--click", "--data-dir", "--size", "--font", "--seed" })
            Assert.Contains(flag, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Version_prints_the_builds_version_and_commit_and_opens_no_window()
    {
        var (code, output, _) = await Run("--version");

        Assert.Equal(0, code);
        Assert.Equal(DesktopOptions.VersionLine, output.Trim());
        Assert.StartsWith("MergeKeep " + Game.GameVersion.Number, output, StringComparison.Ordinal);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Game.GameVersion.Number);
    }

    /// <summary>
    /// Each row pairs the arguments with a piece of the message. The seeds cover text, a fraction,
    /// a missing value and numbers beyond 32 bits on both sides: 99999999999 is far above
    /// 2147483647.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // the flags, and what the message must say
        { ["--size", "10x10"], "--size wants WxH" },
        { ["--size", "20000x720"], "framebuffer" },
        { ["--frames", "zero"], "--frames wants a positive number" },
        { ["--click", "100,200"], "--click wants X,Y@WHEN" },
        { ["--fly"], "unknown option --fly" },
        { ["--seed", "abc"], "--seed wants a whole number" },
        { ["--seed", "99999999999"], "--seed wants a whole number" },
        { ["--seed", "1.5"], "--seed wants a whole number" },
        { ["--seed"], "--seed needs a value" },
        { ["--seed", "-99999999999"], "--seed wants a whole number" },
        { ["--bench"], "unknown option --bench" },
        { ["--script", "{missing}"], "no such file" },
        { ["--script", "{dir}"], "is a directory" },
        { ["--script", ""], "--script wants a file" },
        { ["--script", "{big}"], "is longer than" },
        { ["--screenshot", "{dir}"], "is a directory" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_is_refused_with_a_message_and_exit_code_2_before_any_window_opens(string[] args, string says)
    {
        var placed = args.Select(Place).ToArray();

        var (code, _, error) = await Run(placed);

        Assert.True(code == 2, $"exit {code}: {error}");
        // The expected text goes through Place as well, so a row may name a placeholder in its
        // message; text without one comes back unchanged.
        Assert.Contains(Place(says), error, StringComparison.Ordinal);
        Assert.Contains("usage:", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_is_read_while_the_flags_are_checked()
    {
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, ["edit+1 stage 3", "edit+2 quit"]);

        // The value -12 starts with a dash like a flag, yet must be taken as the seed.
        var o = DesktopOptions.Parse(["--script", script, "--seed", "-12", "--mute"]);

        Assert.Equal(["edit+1 stage 3", "edit+2 quit"], o.ScriptFileLines);
        Assert.Equal((-12, true), (o.Seed, o.Mute));
        Assert.True(o.Capture);
    }

    /// <summary>Root reads any file, so as root the program runs as an unprivileged user.</summary>
    [Fact]
    public async Task An_unreadable_script_is_refused_with_exit_code_2()
    {
        var script = Path.Combine(_dir, "secret.txt");
        File.WriteAllLines(script, ["edit+1 quit"]);
        // Write permission alone leaves the owner unable to read the file.
        new FileInfo(script).UnixFileMode = UnixFileMode.UserWrite;
        // Others may list and enter the folder, so the unprivileged user can reach the script and
        // the refusal comes from the file's own mode, not from the folder's.
        new DirectoryInfo(_dir).UnixFileMode |= UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var (code, _, error) = await ProgramRun.Unprivileged(_dir, [Captures.DesktopDll(), "--script", script], TimeSpan.FromMinutes(1));

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Contains("--script " + script + " cannot be read", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first path has a plain file where a folder should be, and the second has an extension
    /// other than png.
    /// </summary>
    public static TheoryData<string> UnwritableShots => new()
    {
        "{file}/shot.png",
        "{dir}/shot.txt",
    };

    [WindowTheory]
    [MemberData(nameof(UnwritableShots))]
    public async Task A_screenshot_that_cannot_be_written_ends_the_capture_non_zero_with_a_message(string shot)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
        var path = shot.Replace("{file}", Path.Combine(_dir, "file"), StringComparison.Ordinal).Replace("{dir}", _dir, StringComparison.Ordinal);

        var (code, stdout, error) = await ProgramRun.InWindow(
            ["dotnet", Captures.DesktopDll(), "--data-dir", Path.Combine(_dir, "profile"), "--frames", "3", "--screenshot", path],
            TimeSpan.FromMinutes(2));

        // Only a non-zero exit is asked for here, not the 2 of a refused command line, because the
        // fault shows up after the flags have been accepted.
        Assert.True(code != 0, "a capture without its picture ended with exit 0: " + stdout + error);
        Assert.Contains("could not write the screenshot " + path, error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }
}
