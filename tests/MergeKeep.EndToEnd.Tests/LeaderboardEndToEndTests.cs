/*
 * Plays two games against one live server and checks the leaderboard the second player sees. The
 * first game sends its currency and settles before the second starts, so the server already holds
 * its score when the list is requested. Rows are then compared by name, from top to bottom.
 */
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.EndToEnd.Tests;

public class LeaderboardEndToEndTests
{
    /// <summary>
    /// Sorts by height, highest first, because child order need not match what is seen; removed
    /// children are skipped and a row without a name gives an empty string.
    /// </summary>
    private static List<string> Names(SceneObject content)
    {
        var cards = new List<SceneObject>();
        for (var i = 0; i < content.ChildCount; i++)
            if (!content.GetChild(i).IsRemoved) cards.Add(content.GetChild(i));
        return [.. cards.OrderByDescending(c => c.GetComponent<UIRect>()!.AnchoredPosition.Y).Select(c => LeaderBoardRow.TextOf(c, LeaderBoardRow.NameChild) ?? "")];
    }

    [Fact]
    public async Task The_leaderboard_shows_the_server_ranks_with_the_players_own_row_copied_apart()
    {
        await using var server = await LiveServer.StartAsync();
        using var ahead = LiveGame.Start(server.BaseUrl, "e2e-ahead", new MemoryKeyValueStore());
        ServerManager.Instance!.SetCurrency(2, 9, () => { });
        ahead.Settle();
        var aheadName = ahead.Game.Data.UserName;

        using var me = LiveGame.Start(server.BaseUrl, "e2e-me", new MemoryKeyValueStore(), seed: 8);
        var myName = me.Game.Data.UserName;
        // Rows are told apart by name alone, so equal names would make the checks below
        // meaningless.
        Assert.NotEqual(aheadName, myName);
        me.Game.Tap("LeaderBoardButton");
        me.RunUntil(() => Names(me.Game.Gui.myLeaderBoardContent).Count == 1, "the player's own row");

        var list = Names(me.Game.Gui.leaderBoardContent);
        Assert.Equal(LeaderBoardManager.TopTitle, list[0]);
        Assert.Equal(aheadName, list[1]);
        Assert.Equal(myName, list[2]);
        Assert.Equal(LeaderBoardManager.NearMeTitle, list[3]);
        // Skips the four rows checked above: two titles and two players.
        Assert.Contains(myName, list.Skip(4));
        Assert.Equal([myName], Names(me.Game.Gui.myLeaderBoardContent));
        var own = me.Game.Gui.myLeaderBoardContent.GetChild(0);
        Assert.Equal("2", LeaderBoardRow.TextOf(own, LeaderBoardRow.RankChild));
    }
}
