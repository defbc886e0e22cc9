/*
 * Checks how the data folder is chosen: an explicit flag first, then an absolute XDG_DATA_HOME,
 * then the home folder. The environment is passed in as a function, so no test depends on the real
 * one, and all paths lie under a temporary root.
 */
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("flag", "/xdg", "flag")]
    [InlineData(null, "/xdg", "xdg/mergekeep")]
    [InlineData(null, "relative/xdg", "home/.local/share/mergekeep")]
    [InlineData(null, null, "home/.local/share/mergekeep")]
    public void Resolves_flag_then_xdg_then_home_and_creates_the_directory(string? flag, string? xdg, string expected)
    {
        string root = _dir.Path;
        // An absolute XDG value is moved under the temporary root. A relative one goes through
        // unchanged, because it has to be passed over in favour of HOME.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" when xdg is not null => xdg.StartsWith('/') ? root + xdg : xdg,
            "HOME" => Path.Combine(root, "home"),
            _ => null,
        };

        // The flag's folder is used as given, without the mergekeep subfolder the other two get.
        string resolved = DataDirectory.Resolve(flag is null or "" ? flag : Path.Combine(root, flag), Env);

        Assert.Equal(Path.Combine(root, expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("a file")]
    [InlineData("a file/below it")]
    public void A_flag_that_names_no_usable_folder_is_refused_with_its_path(string flag)
    {
        File.WriteAllText(_dir.File("a file"), "not a folder");
        // Blank flags go through untouched: they must be refused, not taken for a missing flag.
        string given = flag.Trim().Length == 0 ? flag : _dir.File(flag);

        // Whatever variable is asked for, the answer is the home folder. Falling back after a bad
        // flag would create it, so its absence below rules that out.
        StorageUnusableException e = Assert.Throws<StorageUnusableException>(
            () => DataDirectory.Resolve(given, _ => Path.Combine(_dir.Path, "home")));

        Assert.Contains(given.Trim().Length == 0 ? "--data-dir" : given, e.Message, StringComparison.Ordinal);
        Assert.Contains(flag.Trim().Length == 0 ? "given empty" : "is a file", e.Message, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(_dir.File("a file")));
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "home")));
    }
}
