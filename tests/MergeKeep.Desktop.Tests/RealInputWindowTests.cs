using System.Text.Json;
using System.Text.RegularExpressions;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.Server.Storage;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// The window played with real input: mouse and keys sent through the X server's test extension reach
/// the game as a player's do. Fast clicks (press and release sent together, as a touchpad taps), Enter
/// in the name field, a drag that starts on a shop card, Escape over a battle, and the leaderboard
/// walked to its end by the wheel and by drags that start on its rows.
/// </summary>
public sealed partial class RealInputWindowTests
{
    private static async Task<(string Dir, string Profile, string Log)> Play(string name, IEnumerable<string> script, bool hostServer = false, Func<string, Task>? prepare = null, string[]? before = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-real-input-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var profile = Path.Combine(dir, "profile");
        Directory.CreateDirectory(profile);
        if (prepare != null) await prepare(profile);
        // A first run readies the profile (the stage a scene opens its tiles by) when asked.
        foreach (var (lines, n) in new[] { (before, 0), (script.ToArray(), 1) })
        {
            if (lines == null) continue;
            var file = Path.Combine(dir, $"script{n}.txt");
            await File.WriteAllLinesAsync(file, lines.Select(l => l.Replace("$DIR", dir, StringComparison.Ordinal)));
            string[] args = ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Captures.DesktopDll(), "--data-dir", profile, "--mute", "--frames", "4000", "--script", file];
            if (hostServer) args = [.. args, "--host-server"];
            var (code, stdout, stderr) = await ProgramRun.Run("xvfb-run", args, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, "the game did not end cleanly: " + stdout + stderr);
        }
        var log = await File.ReadAllTextAsync(Path.Combine(profile, "debug.log"));
        Assert.Contains("input: every mouse event reaches the game in order", log, StringComparison.Ordinal);
        return (dir, profile, log);
    }

    private static void Clean(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private static List<JsonElement> Events(string profile) =>
        [.. File.ReadAllLines(Path.Combine(profile, "analytics.jsonl")).Select(static l => JsonDocument.Parse(l).RootElement)];

    private static int Bought(string profile, string itemId) =>
        Events(profile).Count(e => e.GetProperty("kind").GetString() == "resource" && e.GetProperty("itemId").GetString() == itemId);

    [GeneratedRegex(@"script report (\S+): shown True, box [-\d]+ [-\d]+ \d+ \d+, scrolled (\d\.\d{3}) of (\d+) units")]
    private static partial Regex Report();

    private static List<(string Name, double Scrolled, int Range)> Reports(string log) =>
        [.. Report().Matches(log).Select(static m => (m.Groups[1].Value, double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)))];

    /// <summary>Pixels that differ between two pictures inside a box.</summary>
    private static int Differ(Png a, Png b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    [WindowFact]
    public async Task Clicks_keys_a_drag_on_a_shop_card_and_escape_in_a_battle_work_through_the_window()
    {
        var (dir, profile, log) = await Play("play",
        [
            // Five fast clicks on the first card, each bought: at stage 12 the field has room and the purse enough.
            "edit+20 xtap Card1",
            "edit+24 xtap Card1",
            "edit+28 xtap Card1",
            "edit+32 xtap Card1",
            "edit+36 xtap Card1",
            // The name: the field opens selected, typed letters replace it, each backspace takes one, Enter confirms.
            "edit+60 xtap SettingsButton",
            "edit+80 xtap EditNameButton",
            "edit+100 xkey r", "edit+102 xkey o", "edit+104 xkey s", "edit+106 xkey t", "edit+108 xkey a", "edit+110 xkey m",
            // Three quick backspaces sent together, each taking a letter.
            "edit+114 xkey BackSpace", "edit+114 xkey BackSpace", "edit+114 xkey BackSpace",
            "edit+120 xkey Return",
            "edit+130 report EditNamePanel",
            "edit+131 xtap SettingsPanel/Box/CloseButton",
            // The shop at its coins: a drag that starts on a pack card moves the list and buys nothing.
            "edit+150 xtap ShopButton",
            "edit+160 xtap CoinsTab",
            "edit+200 report ShopScroll",
            "edit+201 xpress Buy200Coin",
            "edit+203 xby 0 -60", "edit+205 xby 0 -60", "edit+207 xby 0 -60",
            "edit+209 xrelease",
            "edit+240 report ShopScroll",
            "edit+241 xtap ShopPanel/Box/CloseButton",
            // Escape over a battle: the question, a battle standing still under it, and "stay".
            "edit+260 xtap StartButton",
            "battle+120 xkey Escape",
            "battle+130 shot $DIR/still1.png",
            "battle+250 shot $DIR/still2.png",
            "battle+251 xtap ExitNoButton",
            "battle+400 shot $DIR/going.png",
            "battle+401 quit",
        ], before: ["edit+1 stage 12", "edit+2 coins 1000", "edit+10 quit"]);
        try
        {
            Assert.DoesNotContain("script line", log, StringComparison.Ordinal);
            // Each click's press and release reached the game within one frame of each other; none was lost.
            Assert.Equal(5, Bought(profile, "AddLvl1Unit"));

            using (var store = FileKeyValueStore.Open(profile, new MemoryDebugLog()))
                Assert.Equal("ros", store.GetString("username", ""));
            Assert.Contains("script report EditNamePanel: shown False", log, StringComparison.Ordinal);

            var shop = Reports(log).Where(static r => r.Name == "ShopScroll").ToList();
            Assert.Equal(2, shop.Count);
            Assert.True(shop[1].Scrolled < shop[0].Scrolled - 0.1, $"the drag did not move the shop's list ({shop[0].Scrolled} then {shop[1].Scrolled})");
            Assert.Equal(0, Bought(profile, "Buy2000Coin"));

            // Right of the question the enemies stood still for two seconds, and walk on after "stay".
            var still1 = Png.Read(Path.Combine(dir, "still1.png"));
            var still2 = Png.Read(Path.Combine(dir, "still2.png"));
            var going = Png.Read(Path.Combine(dir, "going.png"));
            Assert.Equal(0, Differ(still1, still2, 930, 100, 1280, 700));
            Assert.True(Differ(still2, going, 930, 100, 1280, 700) > 2000, "the battle did not go on after stay");
        }
        finally
        {
            Clean(dir);
        }
    }

    [WindowFact]
    public async Task The_leaderboard_reaches_its_last_row_by_the_wheel_and_by_drags_started_on_its_rows()
    {
        const string List = "LeaderBoardPanel/Box/Body/Scroll";
        var script = new List<string>
        {
            "edit+60 xtap LeaderBoardButton",
            "edit+200 report " + List,
            // Over a row of the list, a notch at a time down to its end.
            "edit+201 xwheel " + List + " -60",
            "edit+220 report " + List,
            "edit+221 xwheel " + List + " 60",
            "edit+240 report " + List,
        };
        // Drags that start on a row in the middle of the list and pull it up, until its end.
        for (var i = 0; i < 12; i++)
        {
            var at = 260 + i * 12;
            script.Add($"edit+{at} xpress {List}");
            script.Add($"edit+{at + 2} xby 0 -150");
            script.Add($"edit+{at + 4} xby 0 -150");
            script.Add($"edit+{at + 6} xrelease");
            if (i == 0) script.Add($"edit+{at + 8} report " + List);
        }
        script.Add("edit+420 report " + List);
        script.Add("edit+421 shot $DIR/board.png");
        script.Add("edit+422 quit");

        var (dir, _, log) = await Play("board", script, hostServer: true, prepare: static async profile =>
        {
            // Thirty players already on the game's own server, on stages 2 to 31.
            var folder = Path.Combine(profile, "server");
            Directory.CreateDirectory(folder);
            await using var store = new SqliteGameStore(Path.Combine(folder, SqliteGameStore.FileName));
            await store.MigrateAsync();
            for (var i = 0; i < 30; i++)
            {
                var device = "player-" + i;
                await store.RegisterAsync(device, "بازیکن " + i, DateTimeOffset.UnixEpoch.AddMinutes(i));
                await store.SetCurrencyAsync(device, 2, 2 + i);
            }
        });
        try
        {
            var board = Reports(log).Where(static r => r.Name == List).ToList();
            Assert.True(board.Count == 5, "reports: " + string.Join(" | ", log.Split('\n').Where(static l => l.Contains("script", StringComparison.Ordinal))));
            // 31 players and the rows around this one, far more than the five rows the list shows.
            Assert.True(board[0].Range > 20 * 96, $"the board holds too little to scroll ({board[0].Range} units)");
            Assert.Equal(1.0, board[0].Scrolled);
            Assert.Equal(0.0, board[1].Scrolled);
            Assert.Equal(1.0, board[2].Scrolled);
            // The drags on the rows moved it too, all the way to its last row.
            Assert.True(board[3].Scrolled is > 0.5 and < 0.99, $"the first drag left the list at {board[3].Scrolled}");
            Assert.Equal(0.0, board[4].Scrolled);
        }
        finally
        {
            Clean(dir);
        }
    }
}
