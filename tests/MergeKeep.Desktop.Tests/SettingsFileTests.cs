/*
 * Checks how the game keeps its settings between runs and how it picks its window from them.
 * SettingsFileTests writes settings files by hand under a temp folder, opens them through
 * SettingsFile, and compares the window read, the log lines and the files left on disk.
 * WindowPlacementTests first checks the choice as a plain calculation against a fixed screen, then
 * starts the program in a real window and measures its screenshots. Where a test opens or runs
 * more than once, the order matters, since later steps build on what earlier ones wrote.
 */
using System.Text;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// Dispose and the read-only test set Unix file modes, which .NET does not support on Windows.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the GUID gives each case its own folder.
    /// The path is only named here; a test that needs the folder creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergekeep-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    /// <summary>
    /// This helper hides the File class inside this type, which is why the tests write
    /// System.IO.File in full.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);

    public void Dispose()
    {
        try
        {
            // The XDG rules test only compares paths and creates no folder.
            if (Directory.Exists(_dir))
            {
                // The read-only test takes the write bit off its config folder. Entries of a
                // folder without that bit cannot be deleted by an ordinary user, so the owner's
                // bits are put back before the recursive delete.
                foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories))
                    new DirectoryInfo(d).UnixFileMode |= UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.UserRead;
                Directory.Delete(_dir, true);
            }
        }
        catch (IOException) { }
    }

    [Fact]
    public void The_window_is_remembered_and_sections_of_later_builds_are_kept()
    {
        Directory.CreateDirectory(_dir);
        // The file holds a section these tests never read through a property, and no window
        // section, so Window starts as null.
        System.IO.File.WriteAllText(File(SettingsFile.FileName), """{ "version": 1, "server": { "url": "https://example.org/api/info/" } }""");
        var first = SettingsFile.Open(_dir, _log.Add);
        Assert.Null(first.Window);

        first.Window = new WindowSettings(1500, 800, 30, 40, true);
        Assert.True(first.Save());
        // A second Open reads from disk, so the comparison below covers what Save wrote and not
        // the object in memory.
        var second = SettingsFile.Open(_dir, _log.Add);

        Assert.Equal(new WindowSettings(1500, 800, 30, 40, true), second.Window);
        // The raw text is searched because the server section has to survive the rewrite done by
        // Save.
        Assert.Contains("https://example.org/api/info/", System.IO.File.ReadAllText(File(SettingsFile.FileName)), StringComparison.Ordinal);
        Assert.Empty(_log);
        Assert.False(System.IO.File.Exists(File(SettingsFile.FileName + ".tmp")));
    }

    /// <summary>
    /// The cases are JSON cut off in the middle, two valid JSON values whose root is not an object,
    /// bytes that are not UTF-8 text, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"window\": { \"width\": 1500, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("\xFF\xFE\x00binary")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_beside_it_with_one_log_line_and_the_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        // Latin-1 writes one byte for each character up to U+00FF, so \xFF reaches the disk as the
        // single byte FF. UTF-8 would turn it into two bytes and the file would be valid text.
        var bytes = Encoding.Latin1.GetBytes(content);
        System.IO.File.WriteAllBytes(File(SettingsFile.FileName), bytes);

        var settings = SettingsFile.Open(_dir, _log.Add);

        Assert.Null(settings.Window);
        // The set-aside copy must match byte for byte, and the next check shows the file was moved
        // and not copied.
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(File(SettingsFile.FileName + ".damaged")));
        Assert.False(System.IO.File.Exists(File(SettingsFile.FileName)));
        var line = Assert.Single(_log);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        // The next write makes a fresh file; a second damage does not overwrite the first one kept.
        Assert.True(settings.Save());
        System.IO.File.WriteAllText(File(SettingsFile.FileName), "{ broken");
        SettingsFile.Open(_dir, _log.Add);
        Assert.True(System.IO.File.Exists(File(SettingsFile.FileName + ".damaged-2")));
    }

    [Fact]
    public void Ill_typed_window_values_take_their_defaults()
    {
        Directory.CreateDirectory(_dir);
        // A width that is not a number leaves no usable size, so the whole window reads as null
        // although the height is valid.
        System.IO.File.WriteAllText(File(SettingsFile.FileName), """{ "window": { "width": "wide", "height": 700 } }""");
        Assert.Null(SettingsFile.Open(_dir, _log.Add).Window);
        // With both sizes valid only the bad fields fall back: x is far beyond the range of an int
        // and becomes null, the missing y is null, and "yes" is not a JSON boolean, so fullscreen
        // is false.
        System.IO.File.WriteAllText(File(SettingsFile.FileName), """{ "window": { "width": 900, "height": 700, "x": 1e40, "fullscreen": "yes" } }""");
        Assert.Equal(new WindowSettings(900, 700, null, null, false), SettingsFile.Open(_dir, _log.Add).Window);
    }

    [Fact]
    public void A_folder_the_game_cannot_use_is_refused_naming_the_path()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the config folder should be, so the error has to name the
        // folder path itself.
        System.IO.File.WriteAllText(File("plain-file"), "x");
        var e1 = Assert.Throws<SettingsUnusableException>(() => SettingsFile.Open(File("plain-file"), _log.Add));
        Assert.Contains(File("plain-file"), e1.Message, StringComparison.Ordinal);

        // Here the folder is usable, but a directory bears the settings file's name, so the error
        // has to name the full file path.
        Directory.CreateDirectory(Path.Combine(_dir, "cfg", SettingsFile.FileName));
        var e2 = Assert.Throws<SettingsUnusableException>(() => SettingsFile.Open(File("cfg"), _log.Add));
        Assert.Contains(Path.Combine(File("cfg"), SettingsFile.FileName), e2.Message, StringComparison.Ordinal);
        Assert.Contains("directory", e2.Message, StringComparison.Ordinal);

        Assert.Throws<SettingsUnusableException>(() => SettingsFile.Resolve(" ", _ => null));
    }

    /// <summary>
    /// The rows show the precedence: the game's own variable is taken as it is, then an absolute
    /// XDG_CONFIG_HOME with mergekeep appended, then .config/mergekeep under HOME. A relative XDG
    /// value is passed over, so "relative/xdg" ends at /home/p/.config/mergekeep.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/p", "/home/p/.config/mergekeep")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/mergekeep")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.config/mergekeep")]
    [InlineData("/env-cfg", "/xdg", "/home/p", "/env-cfg")]
    public void The_config_folder_follows_the_XDG_rules(string? env, string? xdg, string home, string expected)
    {
        // Resolve asks this function and not the process environment, so the result depends on the
        // row alone. Other names give null, as an unset variable would.
        string? Environment(string name) => name switch
        {
            SettingsFile.EnvironmentVariable => env,
            "XDG_CONFIG_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };
        Assert.Equal(expected, SettingsFile.Resolve(null, Environment));
        // The folder given on the command line wins in each row, even over the game's own
        // variable.
        Assert.Equal("/flag", SettingsFile.Resolve("/flag", Environment));
    }

    [Theory]
    [InlineData(MergeKeep.Platform.Storage.FolderSystem.Windows, "home/AppData/Roaming/MergeKeep")]
    [InlineData(MergeKeep.Platform.Storage.FolderSystem.MacOS, "home/Library/Application Support/MergeKeep")]
    public void Settings_an_older_build_kept_in_the_XDG_folder_move_beside_the_progress(MergeKeep.Platform.Storage.FolderSystem system, string expected)
    {
        var home = File("home");
        var old = Path.Combine(home, ".config", "mergekeep");
        Directory.CreateDirectory(old);
        System.IO.File.WriteAllText(Path.Combine(old, SettingsFile.FileName), """{ "version": 1, "window": { "width": 900, "height": 700 } }""");
        // The system is passed in as a value, so both layouts can be tested on one machine. The
        // roaming folder is given for Windows only, and the variable lookup returns null so that
        // no environment setting redirects the paths.
        var roots = new MergeKeep.Platform.Storage.FolderRoots(system, home, system == MergeKeep.Platform.Storage.FolderSystem.Windows ? Path.Combine(home, "AppData", "Roaming") : null, _ => null);
        // The progress is already there: the settings still come across.
        Directory.CreateDirectory(Path.Combine(_dir, expected));
        System.IO.File.WriteAllText(Path.Combine(_dir, expected, "store.kv"), "progress");

        // Resolve does the move itself, before it returns the folder that Open is then given.
        var dir = SettingsFile.Resolve(null, roots, _log.Add);

        Assert.Equal(Path.Combine(_dir, expected), dir);
        Assert.Equal(new WindowSettings(900, 700, null, null, false), SettingsFile.Open(dir, _log.Add).Window);
        Assert.False(System.IO.File.Exists(Path.Combine(old, SettingsFile.FileName)));

        // A move that fails keeps the settings where they were, and says so.
        Directory.CreateDirectory(old);
        // Puts the file back in the old folder, so that the second Resolve again has something to
        // move.
        System.IO.File.Move(Path.Combine(dir, SettingsFile.FileName), Path.Combine(old, SettingsFile.FileName));
        // Without this, lines logged by the first Resolve would be counted by Assert.Single below.
        _log.Clear();
        // The last argument replaces the move operation, so the failure comes without changing
        // permissions. The old folder is returned, and the settings are still found there.
        var kept = SettingsFile.Resolve(null, roots, _log.Add, (_, _) => throw new UnauthorizedAccessException("access denied"));
        Assert.Equal(old, kept);
        Assert.Equal(new WindowSettings(900, 700, null, null, false), SettingsFile.Open(kept, _ => { }).Window);
        Assert.Contains("could not move", Assert.Single(_log), StringComparison.Ordinal);
    }

    /// <summary>
    /// A read-only config folder stops the game before a window opens, with the path and exit 1.
    /// Root ignores permissions, so as root the program runs as an unprivileged user.
    /// </summary>
    [Fact]
    public async Task A_read_only_config_folder_ends_the_start_with_a_message_and_exit_code_1()
    {
        var cfg = File("ro");
        Directory.CreateDirectory(cfg);
        Directory.CreateDirectory(File("data"));
        // When the tests run as root the program runs as another user, who gets in through the
        // "other" bits. That user must be able to use the parent and data folders, so that the
        // config folder is the only obstacle.
        new DirectoryInfo(_dir).UnixFileMode |= UnixFileMode.OtherRead | UnixFileMode.OtherExecute | UnixFileMode.OtherWrite;
        new DirectoryInfo(File("data")).UnixFileMode |= UnixFileMode.OtherRead | UnixFileMode.OtherExecute | UnixFileMode.OtherWrite;
        // Plain assignment, unlike the |= above, clears the write bits: the folder can be entered
        // and listed, but nothing can be created in it.
        new DirectoryInfo(cfg).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var (code, _, error) = await ProgramRun.Unprivileged(_dir, [Captures.DesktopDll(), "--config-dir", cfg, "--data-dir", File("data")], TimeSpan.FromMinutes(1));

        Assert.True(code == 1, $"exit {code}: {error}");
        Assert.Contains("cannot use the config directory " + cfg, error, StringComparison.Ordinal);
        // .NET prints stack frames with this prefix, so its absence means the error was reported
        // as a message.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }
}

public sealed class WindowPlacementTests
{
    /// <summary>
    /// Width and height of the screen that the rows of Cases are worked out against.
    /// </summary>
    private static readonly (int, int) Laptop = (1366, 768);

    /// <summary>
    /// A position is kept or dropped as a pair: x 3000 lies beyond 1366, so the valid y 40 goes
    /// too. A size that is too small is raised, 100x80 to 480x270. Shrinking a remembered size is
    /// silent, while shrinking one asked for with --size gives a message.
    /// </summary>
    public static TheoryData<WindowSettings?, string?, WindowSettings, bool> Cases => new()
    {
        // remembered window, --size, the window opened, whether a message is shown (screen 1366x768)
        { null, null, new WindowSettings(1280, 720, null, null, false), false },
        { new WindowSettings(1000, 600, 20, 30, true), null, new WindowSettings(1000, 600, 20, 30, true), false },
        // Remembered on a large monitor, opened on the laptop: shrunk to the screen.
        { new WindowSettings(2560, 1400, 100, 50, false), null, new WindowSettings(1366, 768, 100, 50, false), false },
        // A place that would leave the title bar off the screen is left to the window manager.
        { new WindowSettings(800, 600, 3000, 40, false), null, new WindowSettings(800, 600, null, null, false), false },
        { new WindowSettings(800, 600, 40, -20, false), null, new WindowSettings(800, 600, null, null, false), false },
        { new WindowSettings(100, 80, null, null, false), null, new WindowSettings(480, 270, null, null, false), false },
        // --size wins for this run, windowed; larger than the screen it is reduced, with a message.
        { new WindowSettings(1000, 600, 20, 30, true), "960x720", new WindowSettings(960, 720, null, null, false), false },
        { null, "1920x1080", new WindowSettings(1366, 768, null, null, false), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_as_remembered_within_the_screen_unless_the_size_flag_says_otherwise(WindowSettings? remembered, string? size, WindowSettings expected, bool message)
    {
        (int, int)? flag = size == null ? null : DesktopOptions.ParseSize(size);

        var (window, text) = WindowPlacement.Choose(remembered, flag, Laptop);

        Assert.Equal(expected, window);
        Assert.Equal(message, text != null);
        // The message quotes the size as it was typed, for example 1920x1080, and not the reduced
        // one.
        if (text != null) Assert.Contains(size!, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit is 16384 on each side, so 16385 is one past it; 99999999999 does not fit an int.
    /// Both signs are refused, and so is a missing height.
    /// </summary>
    [Theory]
    [InlineData("20000x100")]
    [InlineData("100x16385")]
    [InlineData("99999999999x100")]
    [InlineData("-800x600")]
    [InlineData("800x")]
    [InlineData("+800x600")]
    public void A_malformed_size_or_one_past_the_framebuffer_limit_is_refused(string size)
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.ParseSize(size));
        Assert.Equal((16384, 16384), DesktopOptions.ParseSize("16384x16384"));
    }

    /// <summary>
    /// The real window under a virtual 1280x720 screen: a remembered fullscreen window comes back
    /// fullscreen, a remembered size larger than the screen is shrunk to it, and a --size run
    /// leaves the remembered window alone.
    /// </summary>
    [WindowFact]
    public async Task The_real_window_restores_size_and_fullscreen_from_the_settings_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-window-" + Guid.NewGuid().ToString("N"));
        var cfg = Path.Combine(dir, "cfg");
        Directory.CreateDirectory(cfg);
        var settingsPath = Path.Combine(cfg, SettingsFile.FileName);
        try
        {
            File.WriteAllText(settingsPath, """{ "window": { "width": 900, "height": 600, "fullscreen": true } }""");
            var shot = Path.Combine(dir, "full.png");
            Assert.Equal(0, await Run(dir, "--config-dir", cfg, "--frames", "4", "--screenshot", shot));
            // Fullscreen covers the whole 1280x720 screen, so the picture has that size and not
            // the remembered 900x600.
            Assert.Equal((1280, 720), Size(shot));
            var after = SettingsFile.Open(cfg, _ => { }).Window!;
            Assert.True(after.Fullscreen);
            // The windowed size must outlive a fullscreen run; saving 1280x720 here would lose it.
            Assert.Equal((900, 600), (after.Width, after.Height));

            File.WriteAllText(settingsPath, """{ "window": { "width": 2400, "height": 1300, "fullscreen": false } }""");
            shot = Path.Combine(dir, "big.png");
            Assert.Equal(0, await Run(dir, "--config-dir", cfg, "--frames", "4", "--screenshot", shot));
            var (w, h) = Size(shot);
            // The exact size is left open. The lower bound of 1000 shows that 2400 was cut to
            // about the screen and not to some small size.
            Assert.True(w <= 1280 && h <= 720 && w >= 1000, $"a {w}x{h} window on a 1280x720 screen");
            // Read after the previous run, which may have rewritten the file, so it is the right
            // baseline for the --size run.
            var remembered = File.ReadAllText(settingsPath);

            shot = Path.Combine(dir, "flag.png");
            Assert.Equal(0, await Run(dir, "--config-dir", cfg, "--size", "640x480", "--frames", "4", "--screenshot", shot));
            Assert.Equal((640, 480), Size(shot));
            Assert.Equal(remembered, File.ReadAllText(settingsPath));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static (int, int) Size(string png)
    {
        var p = Png.Read(png);
        return (p.Width, p.Height);
    }

    private static async Task<int> Run(string dir, params string[] args)
    {
        // The profile lies under the test's folder, so the runs share it and it is deleted with
        // the rest. The program's output is dropped; callers see the exit code only.
        var (code, _, _) = await ProgramRun.InWindow(
            ["dotnet", Captures.DesktopDll(), "--data-dir", Path.Combine(dir, "profile"), "--mute", .. args], TimeSpan.FromMinutes(2));
        return code;
    }
}
