/*
 * Starts the desktop program as a child process in conditions it has to refuse, and judges it by
 * its exit code and stderr. Tests without a display go through env, which strips the display
 * variables; those under a display share RefusedUnderADisplay. One theory calls the display lookup
 * directly and starts no process. Whatever a test needs below _dir is put there first, because the
 * program meets it while starting.
 */
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// A start that cannot go on says why and exits 1, with no stack trace and no crash: no display
/// (the window system not starting used to crash inside raylib), a data folder the game cannot use
/// (said before a window is seen, display or not), a profile another run holds, and a server URL in
/// the settings the game may not use (exit 2, before any profile is made).
/// </summary>
public sealed class StartProblemTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergekeep-start-problems-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test case, so tests can write straight into the folder.
    /// </summary>
    public StartProblemTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The flag puts a file where the data folder should be. The folder's message is then expected
    /// with either display value, so a missing display must not hide it.
    /// </summary>
    public static TheoryData<string, bool, string> Cases() => new()
    {
        // display: "" is none named, ":77" one named that is not there.
        { "", false, "no window: is there a display?" },
        { ":77", false, "no window: is there a display?" },
        { "", true, "it is a file, but the game needs a folder there" },
        { ":77", true, "it is a file, but the game needs a folder there" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_start_without_a_usable_display_ends_with_a_message(string display, bool dataDirIsFile, string expected)
    {
        var data = Path.Combine(_dir, "data");
        if (dataDirIsFile) await File.WriteAllTextAsync(data, "not a folder");
        // The order matters to env: first the -u options that unset inherited variables, then
        // NAME=value pairs, then the command to run.
        var args = new List<string> { "-u", "DISPLAY", "-u", "WAYLAND_DISPLAY" };
        // An empty case adds nothing, so DISPLAY is unset and not set to an empty value.
        if (display.Length > 0) args.Add("DISPLAY=" + display);
        args.AddRange(["dotnet", Captures.DesktopDll(), "--data-dir", data, "--mute"]);
        var (code, stdout, stderr) = await ProgramRun.Run("env", args, TimeSpan.FromMinutes(1));

        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_where_the_store_signing_key_belongs_is_named_and_the_start_ends_with_code_1()
    {
        var data = Path.Combine(_dir, "data");
        var keyFile = Path.Combine(data, SimulatedStore.KeyFileName);
        // This also creates the data folder above it, so the data folder is usable and only the
        // key path is wrong.
        Directory.CreateDirectory(keyFile);
        var (code, stdout, stderr) = await ProgramRun.Run("env", ["-u", "DISPLAY", "-u", "WAYLAND_DISPLAY", "dotnet", Captures.DesktopDll(), "--data-dir", data, "--mute"], TimeSpan.FromMinutes(1));

        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        Assert.Contains("cannot use " + keyFile + ": it is a folder, but the game keeps a file there", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("already exists", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
        // The folder in the way must be left in place, not removed to make room for the key file.
        Assert.True(Directory.Exists(keyFile));
    }

    /// <summary>
    /// Only the socket X0 exists in this lookup. The screen number is ignored, so :0.1 still means
    /// X0, while :1 would need X1 and fails. A remote host passes without a local socket, and a
    /// name without a colon or a number is refused.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(":0", true)]
    [InlineData(":0.1", true)]
    [InlineData("unix:0", true)]
    [InlineData(":1", false)]
    [InlineData(":", false)]
    [InlineData(":x", false)]
    [InlineData("nothing", false)]
    [InlineData("remote.example:3", true)]
    public void A_display_is_looked_for_where_the_window_system_would_find_it(string? display, bool expected) =>
        Assert.Equal(expected, X11Display.CanOpen(display, path => path == "/tmp/.X11-unix/X0"));

    [WindowFact]
    public async Task A_data_folder_the_game_cannot_use_is_said_under_a_display_too()
    {
        var data = Path.Combine(_dir, "file");
        await File.WriteAllTextAsync(data, "not a folder");
        await RefusedUnderADisplay(data, "cannot use " + data);
    }

    [WindowFact]
    public async Task A_folder_where_the_store_signing_key_belongs_is_said_under_a_display_too()
    {
        var data = Path.Combine(_dir, "keyfolder");
        var keyFile = Path.Combine(data, SimulatedStore.KeyFileName);
        Directory.CreateDirectory(keyFile);
        await RefusedUnderADisplay(data, "cannot use " + keyFile + ": it is a folder");
    }

    [WindowFact]
    public async Task A_profile_another_run_holds_is_refused_with_a_message()
    {
        var data = Path.Combine(_dir, "held");
        // Held open until the method ends, so the child process meets a profile in use. It is
        // closed again before Dispose deletes the folder.
        using var held = FileKeyValueStore.Open(data, new MemoryDebugLog());
        await RefusedUnderADisplay(data, "MergeKeep is already running with the profile in " + data);
    }

    [WindowFact]
    public async Task A_server_url_the_game_may_not_use_ends_the_start_before_any_profile_is_made()
    {
        var config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        var settings = Path.Combine(config, "settings.json");
        await File.WriteAllTextAsync(settings, """{ "server": { "url": "http://far.example/api" } }""");
        var data = Path.Combine(_dir, "profile");
        await RefusedUnderADisplay(data, "settings: server.url in " + settings + ": ", 2, "--config-dir", config);
        // A data folder that was not created and one that is empty both pass; what counts is that
        // no profile files were made.
        Assert.Empty(Directory.Exists(data) ? Directory.GetFileSystemEntries(data) : []);
    }

    /// <summary>
    /// Expects the program to end by itself with the given code, 1 unless stated, and the expected
    /// text on stderr. Extra arguments go after the common ones.
    /// </summary>
    private static async Task RefusedUnderADisplay(string data, string expected, int exitCode = 1, params string[] more)
    {
        var (code, stdout, stderr) = await ProgramRun.InWindow(["dotnet", Captures.DesktopDll(), "--data-dir", data, "--mute", .. more], TimeSpan.FromMinutes(1));

        Assert.True(code == exitCode, $"exit {code}: {stdout}{stderr}");
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
    }
}
