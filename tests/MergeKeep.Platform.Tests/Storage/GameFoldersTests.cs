/*
 * Checks where the game keeps its data and configuration on each system, and how progress in the
 * older XDG folder is carried over. Tests build a fake home in a temporary folder, lay out old or
 * new progress with a real store, call DataDirectory.Resolve, then check the folder it returns,
 * the files and the messages it gave. The roots and, in one test, the move operation are passed
 * in, so the rules of other systems and a failing disk can be tried on one machine.
 */
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Tests.Storage;

/// <summary>
/// The game's folders on each system, with the roots given so Windows' and macOS's rules run here;
/// a player whose progress an older build kept in the XDG folder keeps it.
/// </summary>
public sealed class GameFoldersTests : IDisposable
{
    /// <summary>
    /// Holds the fake home, so the tests do not touch the player's real folders.
    /// </summary>
    private readonly TempDirectory _dir = new();
    private readonly List<string> _said = [];

    public void Dispose() => _dir.Dispose();

    private string Home => Path.Combine(_dir.Path, "home");
    private string OldPlace => Path.Combine(Home, ".local", "share", "mergekeep");

    /// <summary>
    /// The environment lookup returns null for any name, so XDG variables set on the test machine
    /// cannot change the result. The roaming folder is supplied for Windows alone.
    /// </summary>
    private FolderRoots Roots(FolderSystem system) =>
        new(system, Home, system == FolderSystem.Windows ? Path.Combine(Home, "AppData", "Roaming") : null, _ => null);

    private static string NewPlace(FolderSystem system, string home) => system switch
    {
        FolderSystem.Windows => Path.Combine(home, "AppData", "Roaming", "MergeKeep"),
        FolderSystem.MacOS => Path.Combine(home, "Library", "Application Support", "MergeKeep"),
        _ => Path.Combine(home, ".local", "share", "mergekeep"),
    };

    /// <summary>Progress as an older build left it: a real store with a stage in it, and the hosted server's salt.</summary>
    private void OldProgress()
    {
        // The store is disposed before anything is resolved, so its lock does not hold the folder
        // that is about to be moved.
        using (var store = FileKeyValueStore.Open(OldPlace, new MemoryDebugLog())) store.SetString("stage", "17");
        Directory.CreateDirectory(Path.Combine(OldPlace, "server"));
        File.WriteAllText(Path.Combine(OldPlace, "server", "salt"), "s4lt");
    }

    [Theory]
    [InlineData(FolderSystem.Windows)]
    [InlineData(FolderSystem.MacOS)]
    public void Progress_in_the_old_place_is_moved_to_the_systems_folder_once_and_kept(FolderSystem system)
    {
        OldProgress();

        var dir = DataDirectory.Resolve(null, Roots(system), _said.Add);

        Assert.Equal(NewPlace(system, Home), dir);
        using (var store = FileKeyValueStore.Open(dir, new MemoryDebugLog())) Assert.Equal("17", store.GetString("stage"));
        Assert.Equal("s4lt", File.ReadAllText(Path.Combine(dir, "server", "salt")));
        Assert.False(Directory.Exists(OldPlace));
        Assert.Contains("moved", Assert.Single(_said), StringComparison.Ordinal);

        // The next start finds it there and moves nothing.
        _said.Clear();
        Assert.Equal(dir, DataDirectory.Resolve(null, Roots(system), _said.Add));
        Assert.Empty(_said);
    }

    [Fact]
    public void A_failed_move_leaves_the_old_folder_whole_and_plays_from_it()
    {
        OldProgress();
        var before = Snapshot(OldPlace);
        // Counts the moves so that the second one alone fails. Later calls go through again, which
        // lets the entry that already went across be moved back.
        var calls = 0;
        // The first entry goes across, the second cannot (a file held open elsewhere, a full disk).
        void Move(string from, string to)
        {
            if (++calls == 2) throw new IOException("the disk is full");
            Directory.Move(from, to);
        }

        var dir = DataDirectory.Resolve(null, Roots(FolderSystem.Windows), _said.Add, Move);

        Assert.Equal(OldPlace, dir);
        // Equal relative paths and hashes show that the first entry was put back and nothing was
        // lost or added.
        Assert.Equal(before, Snapshot(OldPlace));
        var message = Assert.Single(_said);
        Assert.Contains("could not move", message, StringComparison.Ordinal);
        Assert.Contains("the disk is full", message, StringComparison.Ordinal);
        using var store = FileKeyValueStore.Open(dir, new MemoryDebugLog());
        Assert.Equal("17", store.GetString("stage"));
    }

    [Fact]
    public void Progress_already_in_the_new_place_wins_and_the_old_folder_is_left_alone()
    {
        OldProgress();
        var fresh = NewPlace(FolderSystem.MacOS, Home);
        using (var store = FileKeyValueStore.Open(fresh, new MemoryDebugLog())) store.SetString("stage", "3");

        var dir = DataDirectory.Resolve(null, Roots(FolderSystem.MacOS), _said.Add);

        Assert.Equal(fresh, dir);
        using (var store = FileKeyValueStore.Open(dir, new MemoryDebugLog())) Assert.Equal("3", store.GetString("stage"));
        // The old store must still exist: with progress in both places, neither merging nor
        // deleting takes place, and no message is given.
        Assert.True(File.Exists(Path.Combine(OldPlace, FileKeyValueStore.FileName)));
        Assert.Empty(_said);
    }

    [Theory]
    [InlineData(FolderSystem.Linux, null, "home/.local/share/mergekeep", "home/.config/mergekeep")]
    [InlineData(FolderSystem.Linux, "/xdg", "xdg/data/mergekeep", "xdg/config/mergekeep")]
    [InlineData(FolderSystem.Windows, "/xdg", "home/AppData/Roaming/MergeKeep", "home/AppData/Roaming/MergeKeep")]
    [InlineData(FolderSystem.MacOS, "/xdg", "home/Library/Application Support/MergeKeep", "home/Library/Application Support/MergeKeep")]
    public void Each_system_has_its_own_folders(FolderSystem system, string? xdg, string data, string config)
    {
        // With "/xdg" the data variable points to xdg/data under the temporary folder, so Linux
        // gets xdg/data/mergekeep. Windows and macOS ignore the variables for their current
        // folders, but their old place still follows them.
        string? Env(string name) => xdg == null ? null : name switch
        {
            "XDG_DATA_HOME" => _dir.Path + xdg + "/data",
            "XDG_CONFIG_HOME" => _dir.Path + xdg + "/config",
            _ => null,
        };
        var roots = Roots(system) with { Environment = Env };
        Assert.Equal(Path.Combine(_dir.Path, data), GameFolders.Data(roots));
        Assert.Equal(Path.Combine(_dir.Path, config), GameFolders.Config(roots));
        // Linux's folders have not moved; the others' old place is where the XDG rules put it.
        Assert.Equal(system == FolderSystem.Linux ? null : Path.Combine(_dir.Path, xdg == null ? "home/.local/share" : "xdg/data", "mergekeep"), GameFolders.OldData(roots));
    }

    /// <summary>
    /// Maps each file's relative path to the SHA-256 of its contents, so states compare by content
    /// whatever the folder's location. Empty folders do not show up.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
