namespace MergeKeep.Desktop.Tests;

/// <summary>
/// Skips only where there is no virtual display to run the window on (a developer machine without
/// xvfb); on CI, which installs it, a missing Xvfb fails instead of hiding the tests.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Captures.HasXvfb && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Xvfb is not installed here (apt-get install xvfb); .ci/run installs it";
    }
}

/// <summary>
/// Runs the real program under a virtual display, once for the whole class: a 16:9 run that takes
/// the loading screen, edit mode with units on tiles and a battle, and a 4:3 run for the letterbox.
/// </summary>
public sealed class Captures : IAsyncLifetime
{
    /// <summary>The virtual X server the window runs on (each run starts one of its own).</summary>
    public static bool HasXvfb => File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb");

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "mergekeep-window-tests-" + Guid.NewGuid().ToString("N"));
    public string Load => Path.Combine(Dir, "load.png");
    public string Edit => Path.Combine(Dir, "edit.png");
    public string Battle => Path.Combine(Dir, "battle.png");
    public string Settings => Path.Combine(Dir, "settings.png");
    public string Narrow => Path.Combine(Dir, "narrow.png");
    public string Board => Path.Combine(Dir, "board.png");
    public int BoardExitCode { get; private set; } = -1;
    public int ExitCode { get; private set; } = -1;
    public int NarrowExitCode { get; private set; } = -1;
    public string Output { get; private set; } = "";

    public async Task InitializeAsync()
    {
        if (!HasXvfb) return;
        Directory.CreateDirectory(Dir);
        var script = Path.Combine(Dir, "script.txt");
        await File.WriteAllLinesAsync(script,
        [
            "# the loading screen, early, while its bar fills",
            "20 shot " + Load,
            "edit+1 stage 12",
            "edit+2 addunit archer 1 0",
            "edit+2 addunit archer 2 1",
            "edit+2 addunit archer 5 2",
            "edit+2 addunit shield 3 5",
            "edit+2 addunit archer 7 6",
            "edit+40 shot " + Edit,
            "edit+41 show SettingsPanel",
            "edit+42 shot " + Settings,
            "edit+43 hide SettingsPanel",
            "edit+44 tap StartButton",
            "battle+200 shot " + Battle,
            "battle+201 quit",
        ]);
        (ExitCode, Output) = await Run(["--data-dir", Path.Combine(Dir, "profile"), "--frames", "1500", "--script", script]);
        (NarrowExitCode, var narrowOutput) = await Run(["--data-dir", Path.Combine(Dir, "profile-narrow"), "--size", "960x720", "--frames", "1200",
            "--click", "5,5@edit+5", "--screenshot", Narrow, "--script", WriteQuit()]);
        Output += narrowOutput;
        // The leaderboard from the game's own server: its rows are pictures first met inside a scroll view.
        var board = Path.Combine(Dir, "board.txt");
        await File.WriteAllLinesAsync(board, ["edit+30 tap LeaderBoardButton", "edit+120 shot " + Board, "edit+121 quit"]);
        (BoardExitCode, var boardOutput) = await Run(["--data-dir", Path.Combine(Dir, "profile-board"), "--host-server", "--frames", "1500", "--script", board]);
        Output += boardOutput;
    }

    private string WriteQuit()
    {
        var path = Path.Combine(Dir, "quit.txt");
        File.WriteAllLines(path, ["edit+30 quit"]);
        return path;
    }

    public Task DisposeAsync()
    {
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }

    private static async Task<(int, string)> Run(string[] args)
    {
        var (code, stdout, stderr) = await ProgramRun.InWindow(["dotnet", DesktopDll(), .. args], TimeSpan.FromMinutes(4));
        return (code, stdout + stderr);
    }

    /// <summary>The program as built beside these tests, in the same configuration.</summary>
    public static string DesktopDll() => Built("src", "MergeKeep.Desktop");

    /// <summary>The window benchmark as built beside these tests.</summary>
    public static string BenchDll() => Built("bench", "MergeKeep.Desktop.Bench");

    private static string Built(string folder, string project)
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MergeKeep.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("cannot find the repository root from " + here);
        return Path.Combine(dir.FullName, folder, project, "bin", configuration, "net10.0", project + ".dll");
    }
}

public sealed class WindowCaptureTests(Captures captures) : IClassFixture<Captures>
{
    // The palette the window paints with, as far as these checks need it.
    private const int Bars = 0x120d1a;
    private const int Grass = 0x6fbf4a;
    private const int Gold = 0xffc940;
    private const int Panel = 0x2b2140;
    private const int LockedTile = 0x7e7780;
    private const int OpenTile = 0xd8b27a;
    private const int StartGreen = 0x57c84d;
    private const int ArcherGreen = 0x3f9a4a;
    private const int EnemyRed = 0xc4403a;

    private Png Shot(string path)
    {
        Assert.True(captures.ExitCode == 0, "the game did not end cleanly: " + captures.Output);
        Assert.True(File.Exists(path), $"no picture {Path.GetFileName(path)}: " + captures.Output);
        var png = Png.Read(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    /// <summary>The window pixel of a point of the field at 1280x720 (72 pixels a world unit, centre 0,0).</summary>
    private static (int X, int Y) World(float x, float y) => ((int)(640 + x * 72), (int)(360 - y * 72));

    [WindowFact]
    public void The_loading_screen_shows_its_title_and_a_progress_bar()
    {
        var png = Shot(captures.Load);

        Assert.True(png.Colours(0, 0, 1280, 720) > 50, "the picture is blank");
        // The gold title in the upper middle, and the bar's gold fill at its left end.
        Assert.True(png.Count(400, 200, 880, 320, Gold, 40) > 500, "no title");
        Assert.True(png.Count(340, 440, 420, 480, Gold, 40) > 300, "no progress in the bar");
        Assert.True(png.Count(600, 440, 940, 480, 0x4a3a6b, 30) > 1000, "no bar track");
    }

    [WindowFact]
    public void Edit_mode_shows_the_field_the_units_on_their_tiles_and_the_HUD()
    {
        var png = Shot(captures.Edit);

        Assert.True(png.Colours(0, 0, 1280, 720) > 200, "the picture is blank");
        // The open field to the right of the tiles is grass.
        Assert.True(png.Count(700, 200, 1200, 600, Grass, 45) > 100_000, "no field");
        // Units stand on tiles 0, 1 and 2 of the front column (x -1.2): their tunics are there.
        for (var row = 0; row < 3; row++)
        {
            var (x, y) = World(-1.2f, new[] { 2.2f, 0.9f, -0.4f }[row]);
            Assert.True(png.Count(x - 40, y - 50, x + 40, y + 30, ArcherGreen, 40) > 150, $"no unit on tile {row}");
        }
        // The back columns are still locked at this stage: grey slabs, unlike the open sandy tiles.
        var (lx, ly) = World(-5.55f, -3.0f);
        Assert.True(png.Count(lx - 40, ly - 35, lx + 40, ly + 35, LockedTile, 30) > 800, "locked tile not drawn as locked");
        var (ox, oy) = World(-1.2f, -0.4f);
        Assert.True(png.Count(ox - 45, oy + 15, ox + 45, oy + 38, LockedTile, 30) < 100, "an open tile looks locked");
        Assert.True(png.Count(ox - 45, oy + 15, ox + 45, oy + 38, OpenTile, 30) > 600, "an open tile is not sandy");
        // HUD: the coin and gem counters at the top right, the start button at the bottom left.
        Assert.True(png.Count(990, 0, 1280, 120, Panel, 25) > 4000, "no counters");
        Assert.True(png.Count(990, 0, 1060, 120, Gold, 50) > 300, "no coin icon");
        Assert.True(png.Count(0, 600, 140, 700, StartGreen, 10) > 2000, "no start button");
    }

    [WindowFact]
    public void The_settings_show_a_note_on_the_music_switch_and_a_speaker_on_the_sound_switch()
    {
        var png = Shot(captures.Settings);

        // The two switches stand left of their sliders, 80 pixels apart; their white glyphs differ.
        var music = Glyph(png, 418, 290);
        var sound = Glyph(png, 418, 370);
        Assert.True(music.Count(c => c) > 40 && sound.Count(c => c) > 40, "no glyph on a switch");
        var differ = music.Zip(sound).Count(p => p.First != p.Second);
        Assert.True(differ > 60, $"both switches show the same glyph ({differ} pixels differ)");
    }

    /// <summary>Which pixels of a 44x44 switch at (x, y) are its white glyph.</summary>
    private static bool[] Glyph(Png png, int x, int y)
    {
        var cells = new bool[44 * 44];
        for (var dy = 0; dy < 44; dy++)
            for (var dx = 0; dx < 44; dx++)
            {
                var (r, g, b) = png[x + dx, y + dy];
                cells[dy * 44 + dx] = r > 220 && g > 220 && b > 220;
            }
        return cells;
    }

    [WindowFact]
    public void Every_name_of_art_in_the_scenes_has_its_painter()
    {
        Assert.True(captures.ExitCode == 0, "the game did not end cleanly: " + captures.Output);
        // The window checks each scene when it first draws it and says what lacks a painter.
        Assert.DoesNotContain("MergeKeep: ", captures.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_sound_librarys_own_messages_stay_off_the_console()
    {
        Assert.True(captures.ExitCode == 0, "the game did not end cleanly: " + captures.Output);
        // A virtual display has no sound card: ALSA and raylib would each have had their say.
        Assert.DoesNotContain("ALSA lib", captures.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", captures.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_battle_shows_enemies_on_the_field_and_the_battle_coin_counter()
    {
        var png = Shot(captures.Battle);

        Assert.True(png.Count(600, 100, 1280, 660, EnemyRed, 40) > 800, "no enemies on the field");
        // The edit-mode HUD has slid away and the small battle coin counter has come down.
        Assert.True(png.Count(540, 0, 740, 90, Panel, 25) > 3000, "no battle coin counter");
        Assert.True(png.Count(0, 600, 140, 700, StartGreen, 10) < 300, "the start button is still shown");
    }

    [WindowFact]
    public void Leaderboard_rows_inside_their_scroll_view_are_drawn_across_their_whole_width()
    {
        Assert.True(captures.BoardExitCode == 0, "the leaderboard run did not end cleanly: " + captures.Output);
        var png = Png.Read(captures.Board);
        // The gold header of the top list spans the list; a picture first painted while the scroll
        // view's clip was on came out cut to the clip's part of the atlas, leaving its left side empty.
        Assert.True(png.Count(350, 165, 560, 205, Gold, 30) > 3000, "the top list's header is cut on the left");
        Assert.True(png.Count(740, 165, 930, 205, Gold, 30) > 3000, "no header on the top list");
    }

    [WindowFact]
    public void A_four_by_three_window_shows_the_picture_between_bars()
    {
        Assert.True(captures.NarrowExitCode == 0, "the 4:3 run did not end cleanly: " + captures.Output);
        var png = Png.Read(captures.Narrow);
        Assert.Equal((960, 720), (png.Width, png.Height));

        // 960x720 holds a 960x540 picture: bars of 90 pixels above and below.
        var band = 960 * 86;
        Assert.True(png.Count(0, 0, 960, 86, Bars, 6) > band * 0.98, "no bar at the top");
        Assert.True(png.Count(0, 634, 960, 720, Bars, 6) > band * 0.98, "no bar at the bottom");
        Assert.True(png.Count(0, 100, 960, 620, Grass, 45) > 150_000, "no field between the bars");
        Assert.True(png.Colours(0, 95, 960, 625) > 100, "the picture is blank");
    }
}
