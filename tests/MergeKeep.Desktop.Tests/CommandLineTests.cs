namespace MergeKeep.Desktop.Tests;

public sealed class CommandLineTests
{
    private static Task<(int Code, string Out, string Err)> Run(params string[] args) =>
        ProgramRun.Run("dotnet", [Captures.DesktopDll(), .. args], TimeSpan.FromMinutes(1));

    [Fact]
    public async Task Help_lists_the_capture_and_profile_flags()
    {
        var (code, output, _) = await Run("--help");

        Assert.Equal(0, code);
        foreach (var flag in new[] { "--frames", "--screenshot", "--script", "--click", "--data-dir", "--size", "--font", "--bench" })
            Assert.Contains(flag, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--size", "10x10")]
    [InlineData("--frames", "zero")]
    [InlineData("--click", "100,200")]
    [InlineData("--fly")]
    public async Task A_bad_command_line_is_refused_before_any_window_opens(params string[] args)
    {
        var (code, _, error) = await Run(args);

        Assert.Equal(2, code);
        Assert.Contains("usage:", error, StringComparison.Ordinal);
    }
}
