using System.Collections;
using System.Runtime.CompilerServices;
using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Data;

/// <summary>
/// Fills the leaderboard panel from the server's two lists: the top ranks, then the ranks around the
/// player under a second header, in one scrolling list, and the player's own row once more in its own
/// area. The server ranks; the game only shows. Each opening of the panel carries a number, and an
/// answer or a waiting routine of an earlier opening is dropped: two quick openings would otherwise
/// build the list twice, and a near-me routine waiting on a top list that never came would wait for
/// the rest of the run.
/// </summary>
public sealed class LeaderBoardManager : Component
{
    /// <summary>No list shows more rows than this, whatever the server sends.</summary>
    public const int MaxRows = 100;

    public const string TopTitle = "نفرات برتر";
    public const string NearMeTitle = "رتبه‌های نزدیک من";

    /// <summary>The board's state lives with the game it belongs to, so two games in one process (tests) never share it.</summary>
    private sealed class State
    {
        public List<SceneObject> LeaderBoardCards = [];
        public List<SceneObject> MyLeaderBoardCards = [];
        public bool TopFilled;
        public bool TopFailed;
        public int Opening;
        public int NearRequest;
    }

    private static readonly ConditionalWeakTable<SceneRuntime, State> States = new();

    private static State Current => States.GetValue(SceneRuntime.Current, static _ => new State());

    public static LeaderBoardManager? Instance =>
        SceneRuntime.CurrentOrNull?.Instances.Get<LeaderBoardManager>() ?? SceneRuntime.CurrentOrNull?.Instances.Find<LeaderBoardManager>();

    /// <summary>Everything made for the top section, and the near-me header.</summary>
    public static IReadOnlyList<SceneObject> LeaderBoardCards => Current.LeaderBoardCards;

    /// <summary>The near-me rows and the copy of the player's own row.</summary>
    public static IReadOnlyList<SceneObject> MyLeaderBoardCards => Current.MyLeaderBoardCards;

    /// <summary>The top section of the latest opening is in place.</summary>
    public static bool TopFilled => Current.TopFilled;

    protected override void Awake() => ClaimSingleton<LeaderBoardManager>();

    /// <summary>Rebuilds the top section; starts a new opening.</summary>
    public static void FillLeaderBoard()
    {
        var s = Current;
        var opening = ++s.Opening;
        s.TopFilled = false;
        s.TopFailed = false;
        RemoveAll(s.LeaderBoardCards);
        s.LeaderBoardCards = [];
        var data = DataManager.Instance;
        if (data == null) return;
        data.GetLeaderBoard(list => OnTopList(s, opening, list), () =>
        {
            if (opening == s.Opening) TopUnavailable(s);
        });
    }

    /// <summary>Rebuilds the near-me section and the own row, placed once the top section is in.</summary>
    public static void FillMyLeaderBoard()
    {
        var s = Current;
        var opening = s.Opening;
        var request = ++s.NearRequest;
        RemoveAll(s.MyLeaderBoardCards);
        s.MyLeaderBoardCards = [];
        var data = DataManager.Instance;
        if (data == null) return;
        data.GetMyLeaderBoard(list =>
        {
            if (!IsCurrent(s, opening, request)) return;
            Instance?.StartRoutine(FillMyLeaderBoardAfterTop(list, s, opening, request));
        });
    }

    /// <summary>Places the near-me rows once the top section is in; ends when a later opening starts or the top list failed.</summary>
    public static IEnumerator FillMyLeaderBoardAfterTop(List<LeaderBoard> leaderBoard)
    {
        var s = Current;
        return FillMyLeaderBoardAfterTop(leaderBoard, s, s.Opening, s.NearRequest);
    }

    private static IEnumerator FillMyLeaderBoardAfterTop(List<LeaderBoard> leaderBoard, State s, int opening, int request)
    {
        while (!s.TopFilled)
        {
            if (!IsCurrent(s, opening, request) || s.TopFailed) yield break;
            yield return Wait.EndOfFrame;
        }
        if (!IsCurrent(s, opening, request)) yield break;
        var gui = InGameGuiManager.Instance;
        var constants = GameConstants.Instance;
        if (gui?.leaderBoardContent == null || constants == null) yield break;
        var header = Component.Instantiate(constants.leaderBoardNearMeRanksCard, gui.leaderBoardContent);
        LeaderBoardRow.Caption(header, NearMeTitle);
        s.LeaderBoardCards.Add(header);
        var shown = 0;
        foreach (var row in leaderBoard)
        {
            if (row == null) continue;
            if (shown++ == MaxRows) break;
            var card = Component.Instantiate(constants.leaderBoardCard, gui.leaderBoardContent);
            if (row.MyRank && gui.myLeaderBoardContent != null)
            {
                var mine = Component.Instantiate(constants.leaderBoardCard, gui.myLeaderBoardContent);
                LeaderBoardRow.Fill(mine, row);
                s.MyLeaderBoardCards.Add(mine);
            }
            LeaderBoardRow.Fill(card, row);
            s.MyLeaderBoardCards.Add(card);
        }
        LeaderBoardRow.Stack(gui.leaderBoardContent);
    }

    private static void OnTopList(State s, int opening, List<LeaderBoard> list)
    {
        if (opening != s.Opening) return;
        if (list.Count == 0)
        {
            TopUnavailable(s);
            return;
        }
        var gui = InGameGuiManager.Instance;
        var constants = GameConstants.Instance;
        if (gui?.leaderBoardContent == null || constants == null) return;
        var header = Component.Instantiate(constants.leaderboardTopRanksCard, gui.leaderBoardContent);
        LeaderBoardRow.Caption(header, TopTitle);
        s.LeaderBoardCards.Add(header);
        var shown = 0;
        foreach (var row in list)
        {
            if (row == null) continue;
            if (shown++ == MaxRows) break;
            var card = Component.Instantiate(constants.leaderBoardCard, gui.leaderBoardContent);
            LeaderBoardRow.Fill(card, row);
            s.LeaderBoardCards.Add(card);
        }
        LeaderBoardRow.Stack(gui.leaderBoardContent);
        s.TopFilled = true;
    }

    private static void TopUnavailable(State s)
    {
        s.TopFailed = true;
        GameManager.Instance?.ShowErrorMessage(GameConstants.Instance?.noInternetError);
    }

    private static bool IsCurrent(State s, int opening, int request) => opening == s.Opening && request == s.NearRequest;

    private static void RemoveAll(List<SceneObject> cards)
    {
        foreach (var card in cards)
            if (!card.IsRemoved) Destroy(card);
    }
}
