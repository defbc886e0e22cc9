using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("flag", "/xdg", "flag")]
    [InlineData(null, "/xdg", "xdg/mergekeep")]
    [InlineData("", "/xdg", "xdg/mergekeep")]
    [InlineData(null, "relative/xdg", "home/.local/share/mergekeep")]
    [InlineData(null, null, "home/.local/share/mergekeep")]
    public void ResolvesFlagThenXdgThenHomeAndCreatesTheDirectory(string? flag, string? xdg, string expected)
    {
        string root = _dir.Path;
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" when xdg is not null => xdg.StartsWith('/') ? root + xdg : xdg,
            "HOME" => Path.Combine(root, "home"),
            _ => null,
        };

        string resolved = DataDirectory.Resolve(flag is null or "" ? flag : Path.Combine(root, flag), Env);

        Assert.Equal(Path.Combine(root, expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
