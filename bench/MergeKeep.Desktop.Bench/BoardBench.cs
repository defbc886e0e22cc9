using System.Diagnostics;
using System.Text;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Protocol;
using static MergeKeep.Desktop.Bench.Figures;

namespace MergeKeep.Desktop.Bench;

/// <summary>
/// The leaderboard panel open in the window, first empty and then holding as many rows as the panel
/// shows (<see cref="LeaderBoardManager.MaxRows"/>), each with the longest name the name rule lets
/// through: twenty Persian letters, each under two marks. The empty panel's frames are its limit: the
/// same window and panel with no row to draw. Frames are unthrottled, so a frame's time is its work.
/// </summary>
internal static class BoardBench
{
    private const int Settle = 60;
    private const int Rounds = 3;
    private const double FullRateMs = 1000.0 / 60;
    internal const string ShotVariable = "MERGEKEEP_BENCH_BOARD_SHOT";

    /// <summary>The longest name to draw: twenty letters, each with a fatha and a shadda (60 UTF-16 units).</summary>
    internal static string LongestName(int seed)
    {
        const string letters = "ابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهی";
        var name = new StringBuilder();
        for (var i = 0; i < PlayerName.MaxCharacters; i++)
            name.Append(letters[(seed + i * 7) % letters.Length]).Append('\u064E').Append('\u0651');
        return name.ToString();
    }

    public static int Run(BenchOptions options)
    {
        var empty = new List<double>();
        var full = new List<double>();
        // Rounds of an empty board and a full one in turn, so a machine whose speed drifts weighs on both alike.
        var perRound = Math.Max(60, options.Frames / Rounds);
        var cards = new List<SceneObject>();
        var phase = 0;
        var round = 0;
        var phaseFrame = 0;
        var probe = new Probe((host, frame) =>
        {
            if (phase == 0)
            {
                if (frame > 1200) return false;
                if (!host.InEditMode) return true;
                // Offline, the top list fails at once: the panel stays empty and says so; the notice goes.
                ButtonManager.Instance?.OpenLeaderBoard();
                phase = 1;
                phaseFrame = frame;
                return true;
            }
            ClearMessage();
            // Odd phases settle (the panel's slide, the glyphs' first drawing), even ones measure.
            var length = phase % 2 == 1 ? Settle : perRound;
            if (frame - phaseFrame <= length) return true;
            if (phase == 4)
            {
                if (++round == Rounds) return false;
                foreach (var card in cards) Component.Destroy(card);
                cards.Clear();
                phase = 1;
            }
            else
            {
                phase++;
                if (phase == 3) cards.AddRange(FillBoard(host));
            }
            phaseFrame = frame;
            return true;
        }, (frame, ms) =>
        {
            if (phase == 2 && frame > phaseFrame) empty.Add(ms);
            if (phase == 4 && frame > phaseFrame) full.Add(ms);
            // A picture of the full board, to see the rows are drawn (a PNG's name in the variable).
            if (phase == 4 && round == 0 && frame == phaseFrame + 1 && Environment.GetEnvironmentVariable(ShotVariable) is { Length: > 0 } shot)
                Raylib_cs.Raylib.TakeScreenshot(shot);
        });
        var args = new List<string> { "--offline", "--size", $"{options.Width}x{options.Height}", "--data-dir", Directory.CreateTempSubdirectory("mergekeep-board-").FullName };
        if (options.Msaa) args.Add("--msaa");
        new GameWindow(DesktopOptions.Parse(args.ToArray())) { Probe = probe }.Run();
        if (empty.Count == 0 || full.Count == 0)
        {
            Console.Error.WriteLine("the leaderboard panel did not come up; nothing measured");
            return 1;
        }
        var e = empty.ToArray();
        var f = full.ToArray();
        Array.Sort(e);
        Array.Sort(f);
        double P99(double[] v) => v[(int)(v.Length * 0.99)];
        Console.WriteLine($"leaderboard panel in the window, {options.Width}x{options.Height}, {e.Length} unthrottled frames each, in {Rounds} rounds of an empty board and a full one in turn");
        Console.WriteLine($"  empty board (the limit)         median {F(Median(e)),6} ms   p99 {F(P99(e)),6} ms   worst {F(e[^1]),6} ms");
        Console.WriteLine($"  {LeaderBoardManager.MaxRows} rows of the longest names   median {F(Median(f)),6} ms   p99 {F(P99(f)),6} ms   worst {F(f[^1]),6} ms   ({F(Median(f) / Math.Max(0.001, Median(e)))}x the empty board's median)");
        Console.WriteLine($"  (a name: {PlayerName.MaxCharacters} letters under two marks each, {LongestName(0).Length} UTF-16 units)");
        Console.WriteLine($"target {LeaderBoardManager.MaxRows} longest names at full rate (p99 <= {F(FullRateMs)} ms, 60 Hz): {(P99(f) <= FullRateMs ? "met" : "MISSED")}" +
            $" (the empty board's p99 {(P99(e) <= FullRateMs ? "is within" : "is over")} it on this machine; median {F(1000 / Median(f), "0")} frames/s full, {F(1000 / Median(e), "0")} empty)");
        return 0;
    }

    private static void ClearMessage()
    {
        if (GameManager.Instance?.lastErrorMessage is { IsRemoved: false } m) Component.Destroy(m);
    }

    /// <summary>The rows as the top list's answer places them: a header, then a card per row, stacked.</summary>
    private static List<SceneObject> FillBoard(GameHost host)
    {
        ClearMessage();
        var gui = host.Gui;
        var constants = GameConstants.Instance ?? throw new InvalidOperationException("no catalogue");
        var content = gui.leaderBoardContent;
        var header = Component.Instantiate(constants.leaderboardTopRanksCard, content);
        LeaderBoardRow.Caption(header, LeaderBoardManager.TopTitle);
        var made = new List<SceneObject> { header };
        for (var i = 0; i < LeaderBoardManager.MaxRows; i++)
        {
            var name = LongestName(i);
            if (!PlayerName.IsValid(name)) throw new InvalidOperationException("the bench's name breaks the name rule");
            var card = Component.Instantiate(constants.leaderBoardCard, content);
            LeaderBoardRow.Fill(card, new LeaderBoard { Rank = i + 1, Name = name, Score = int.MaxValue - i, MyRank = false });
            made.Add(card);
        }
        LeaderBoardRow.Stack(content);
        return made;
    }

    private sealed class Probe(Func<GameHost, int, bool> beforeFrame, Action<int, double> ended) : IFrameProbe
    {
        private readonly Stopwatch _watch = new();

        public bool BeforeFrame(GameHost host, int frame) => beforeFrame(host, frame);

        public void FrameBegins() => _watch.Restart();

        public void FrameEnded(int frame, SceneRenderer renderer) => ended(frame, _watch.Elapsed.TotalMilliseconds);
    }
}
