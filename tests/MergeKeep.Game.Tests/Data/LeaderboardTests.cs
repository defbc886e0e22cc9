/*
 * Checks what the leaderboard shows when its two requests, the top list and the rows near the
 * player, are answered in different orders or not at all. Opening the board sends both requests,
 * and GiftAndPurchaseServer keeps their callbacks for the test to call. Near-me rows wait for the
 * top rows of the same opening, so the tests run a few frames after answering before they read the
 * cards.
 */
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Data;

public class LeaderboardTests
{
    /// <summary>
    /// Builds rows with consecutive ranks and a score of 500 minus the rank, so rank 42 scores 458.
    /// With mine left at -1 no row belongs to the player.
    /// </summary>
    private static List<LeaderBoard> Rows(int from, int count, int mine = -1)
    {
        var rows = new List<LeaderBoard>();
        for (var i = 0; i < count; i++)
            rows.Add(new LeaderBoard { Rank = from + i, Name = "بازیکن " + (from + i), Score = 500 - from - i, MyRank = from + i == mine });
        return rows;
    }

    /// <summary>
    /// Opens the board by its function instead of its button. The static call takes no game, so
    /// this game's runtime is made current first.
    /// </summary>
    private static void OpenAgain(ServerGame g)
    {
        g.Game.Runtime.MakeCurrent();
        MergeKeep.Game.Scenes.ServerFeatures.OpenLeaderBoard();
    }

    private static ServerGame Open()
    {
        var g = ServerGame.Start();
        g.Game.Tap("LeaderBoardButton");
        return g;
    }

    /// <summary>The main list as the player reads it: each card's name text, top to bottom.</summary>
    private static List<string> MainList(ServerGame g) => Texts(g.Game.Gui.leaderBoardContent);

    /// <summary>
    /// Reads cards by their height on screen, because child order need not match it. Removed cards
    /// may still be children and are skipped. The two title cards have the same name text and so
    /// appear in the result.
    /// </summary>
    private static List<string> Texts(SceneObject content)
    {
        var cards = new List<SceneObject>();
        for (var i = 0; i < content.ChildCount; i++)
            if (!content.GetChild(i).IsRemoved) cards.Add(content.GetChild(i));
        // Laid out top to bottom: the higher card comes first.
        return [.. cards.OrderByDescending(c => c.GetComponent<UIRect>()!.AnchoredPosition.Y).Select(c => LeaderBoardRow.TextOf(c, LeaderBoardRow.NameChild) ?? "")];
    }

    [Fact]
    public void Near_me_rows_that_answer_first_still_come_below_the_top_rows_and_the_own_row_is_copied_once()
    {
        var g = Open();
        Assert.Single(g.Server.TopAsks);
        Assert.Single(g.Server.NearAsks);
        g.Server.NearAsks[0](Rows(40, 5, mine: 42));
        g.Game.RunFrames(3);
        // The near-me rows are here but must wait, since the top rows belong above them.
        Assert.Empty(MainList(g));

        g.Server.TopAsks[0].List(Rows(1, 3));
        g.Game.RunFrames(2);
        Assert.Equal(
            [LeaderBoardManager.TopTitle, "بازیکن 1", "بازیکن 2", "بازیکن 3", LeaderBoardManager.NearMeTitle, "بازیکن 40", "بازیکن 41", "بازیکن 42", "بازیکن 43", "بازیکن 44"],
            MainList(g));
        Assert.Equal(["بازیکن 42"], Texts(g.Game.Gui.myLeaderBoardContent));
        var own = g.Game.Gui.myLeaderBoardContent.GetChild(0);
        Assert.Equal("42", LeaderBoardRow.TextOf(own, LeaderBoardRow.RankChild));
        // This is 500 - 42, the score made by Rows for the player's own rank.
        Assert.Equal("458", LeaderBoardRow.TextOf(own, LeaderBoardRow.StageChild));
    }

    [Fact]
    public void Opening_again_replaces_the_rows_and_answers_of_an_earlier_opening_are_dropped()
    {
        var g = Open();
        OpenAgain(g);
        Assert.Equal(2, g.Server.TopAsks.Count);
        // Both openings answer, the earlier one last: only the latest opening's rows are shown.
        g.Server.TopAsks[1].List(Rows(1, 2));
        g.Server.NearAsks[1](Rows(10, 2, mine: 10));
        g.Server.TopAsks[0].List(Rows(1, 2));
        g.Server.NearAsks[0](Rows(10, 2, mine: 10));
        g.Game.RunFrames(3);
        Assert.Equal([LeaderBoardManager.TopTitle, "بازیکن 1", "بازیکن 2", LeaderBoardManager.NearMeTitle, "بازیکن 10", "بازیکن 11"], MainList(g));
        Assert.Single(Texts(g.Game.Gui.myLeaderBoardContent));

        // A third opening after both answered removes every earlier card before the new ones come.
        OpenAgain(g);
        // No frame has run since the opening, so the old cards must be gone at once and not when
        // new answers arrive.
        Assert.Empty(MainList(g));
        Assert.Empty(Texts(g.Game.Gui.myLeaderBoardContent));
    }

    /// <summary>
    /// An empty list and a failed request arrive through different callbacks but must end the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_top_list_that_is_empty_or_not_answered_200_shows_the_no_connection_message_and_its_near_me_routine_ends(bool empty)
    {
        var g = Open();
        // Answering this first leaves the near-me routine waiting for a top list that never comes.
        g.Server.NearAsks[0](Rows(10, 2));
        if (empty) g.Server.TopAsks[0].List([]);
        else g.Server.TopAsks[0].NoList();
        g.Game.RunFrames(2);
        Assert.Equal("noInternetError", g.Message);
        Assert.Empty(MainList(g));

        // The next opening's top list does not wake the old near-me routine: one near-me header.
        OpenAgain(g);
        g.Server.TopAsks[1].List(Rows(1, 1));
        g.Server.NearAsks[1](Rows(10, 1));
        g.Game.RunFrames(3);
        // Had the first routine survived, its title and rows 10 and 11 would show up here as well.
        Assert.Equal([LeaderBoardManager.TopTitle, "بازیکن 1", LeaderBoardManager.NearMeTitle, "بازیکن 10"], MainList(g));
    }

    [Fact]
    public void No_list_shows_more_than_a_hundred_rows()
    {
        var g = Open();
        g.Server.TopAsks[0].List(Rows(1, 150));
        g.Server.NearAsks[0](Rows(500, 130));
        g.Game.RunFrames(2);
        // Each list has its title and at most 100 rows, so 150 and 130 rows come to 202 cards.
        Assert.Equal(1 + 100 + 1 + 100, MainList(g).Count);
    }
}
