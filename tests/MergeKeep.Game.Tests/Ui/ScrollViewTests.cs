using System.Numerics;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Data;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Ui;

/// <summary>
/// The lists as a desktop player uses them: a press that moves drags the list and presses nothing, one
/// that stays put taps what is under it, and the wheel moves the list under the pointer a row a notch.
/// </summary>
public class ScrollViewTests
{
    private static bool Inside(SceneObject view, SceneObject item)
    {
        var v = view.Rect().CanvasRect;
        var r = item.Rect().CanvasRect;
        return r.Y >= v.Y - 0.5f && r.Y + r.Height <= v.Y + v.Height + 0.5f;
    }

    private static List<SceneObject> Cards(SceneObject content) =>
        [.. Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(static c => !c.IsRemoved)];

    /// <summary>A board of 100 top rows and the eleven rows around the player, as the server sends them.</summary>
    private static (GameHost Game, SceneObject View, List<SceneObject> Cards) FullBoard()
    {
        var g = ServerGame.Start();
        g.Game.Tap("LeaderBoardButton");
        var top = Enumerable.Range(1, 100).Select(static i => new LeaderBoard { Rank = i, Name = "بازیکن " + i, Score = 500 - i }).ToList();
        var near = Enumerable.Range(140, 11).Select(static i => new LeaderBoard { Rank = i, Name = "بازیکن " + i, Score = 3, MyRank = i == 145 }).ToList();
        g.Server.TopAsks[0].List(top);
        g.Server.NearAsks[0](near);
        g.Game.RunFrames(3);
        var content = g.Game.Gui.leaderBoardContent;
        var cards = Cards(content);
        Assert.Equal(1 + 100 + 1 + 11, cards.Count);
        return (g.Game, content.Parent!, cards);
    }

    [Fact]
    public void The_wheel_walks_a_full_leaderboard_a_row_a_notch_and_every_row_comes_into_view()
    {
        var (g, view, cards) = FullBoard();
        var seen = new HashSet<SceneObject>(cards.Where(c => Inside(view, c)));
        Assert.True(Inside(view, cards[0]));
        Assert.False(Inside(view, cards[^1]));
        for (var notch = 0; notch < 200 && !Inside(view, cards[^1]); notch++)
        {
            var before = cards[0].Rect().CanvasRect.Y;
            // Over a row of the list, not its background: the wheel finds the list the row lies in.
            g.Wheel(cards.First(c => Inside(view, c)), -1);
            var moved = cards[0].Rect().CanvasRect.Y - before;
            if (!Inside(view, cards[^1])) Assert.Equal(LeaderBoardRow.Pitch, moved, 2);
            seen.UnionWith(cards.Where(c => Inside(view, c)));
        }
        Assert.True(Inside(view, cards[^1]), "the last near-me row never came into view");
        Assert.Equal(cards.Count, seen.Count);

        // Back up to the top by the wheel the other way.
        for (var notch = 0; notch < 200 && !Inside(view, cards[0]); notch++) g.Wheel(view, 1);
        Assert.True(Inside(view, cards[0]));
    }

    [Fact]
    public void A_drag_started_on_a_row_moves_the_leaderboard_with_the_pointer_to_its_end()
    {
        var (g, view, cards) = FullBoard();
        var row = cards[2];
        var before = row.Rect().CanvasRect.Y;
        var from = GameHost.PointOf(row);
        var up = SceneDriver.CanvasPoint(view, new Vector2(0, 300)) - SceneDriver.CanvasPoint(view, Vector2.Zero);
        g.Drag(from, from + up, moves: 6);
        Assert.Equal(before + 300, row.Rect().CanvasRect.Y, 1);

        // Drag after drag to the end: the last row shows, and the list goes no further.
        for (var i = 0; i < 60 && !Inside(view, cards[^1]); i++) g.Drag(from, from + up * 1.5f, moves: 3);
        Assert.True(Inside(view, cards[^1]), "the last near-me row never came into view");
        Assert.Equal(0f, view.GetComponent<UIScrollView>()!.VerticalNormalizedPosition);
    }

    public static TheoryData<string, float, bool> ShopPresses => new()
    {
        // A press that stays within a few pixels is a tap on the card; one that moves on drags the list.
        { "a tap", 0f, true },
        { "a press that trembles by 4 pixels", 4f, true },
        { "a drag of 300 units", 300f, false },
    };

    [Theory]
    [MemberData(nameof(ShopPresses))]
    public void A_press_on_a_coin_pack_buys_it_only_when_it_does_not_drag_the_list(string what, float canvasUnits, bool buys)
    {
        var g = HomeGame.Start();
        g.Data.Gem = 10;
        g.Tap("ShopButton");
        var scroll = g.Gui.shopPanel.FindDeep(ShopPanel.ScrollName)!;
        var view = scroll.GetComponent<UIScrollView>()!;
        view.VerticalNormalizedPosition = 0.35f;
        var card = g.Gui.buyCoinPanel.Find("Buy200Coin")!;
        Assert.True(Inside(scroll, card), "the card is out of view before the press");
        var before = view.VerticalNormalizedPosition;
        var from = GameHost.PointOf(card);
        // Pixels at the test camera's screen, turned into world units for the driver.
        var cam = g.Runtime.Camera;
        var to = canvasUnits < 10
            ? cam.ScreenToWorld(cam.WorldToScreen(from) + new Vector2(0, -canvasUnits))
            : from + SceneDriver.CanvasPoint(scroll, new Vector2(0, canvasUnits)) - SceneDriver.CanvasPoint(scroll, Vector2.Zero);
        g.Drag(from, to, moves: 4);
        g.RunSeconds(3);

        Assert.True(buys == (g.Data.Gem == 0), what + (buys ? " did not buy the pack" : " bought the pack"));
        Assert.True(buys == (view.VerticalNormalizedPosition == before), what + (buys ? " moved the list" : " did not move the list"));
        if (!buys) Assert.Null(g.Runtime.FindFirst<UICurrency>());
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_nothing_else()
    {
        var g = HomeGame.Start();
        g.Tap("ShopButton");
        var scroll = g.Gui.shopPanel.FindDeep(ShopPanel.ScrollName)!;
        var view = scroll.GetComponent<UIScrollView>()!;
        var before = view.VerticalNormalizedPosition;
        // Over the section buttons above the list the wheel finds no list.
        g.Wheel(g.Gui.shopPanel.FindDeep(ShopPanel.GemsTabName)!, -3);
        Assert.Equal(before, view.VerticalNormalizedPosition);
        // Over a card of the list it moves the list three rows.
        var card = g.Gui.buyGemPanel.Find("GemPack60")!;
        var y = card.Rect().CanvasRect.Y;
        g.Wheel(card, -3);
        Assert.Equal(y + 3 * view.RowHeight, card.Rect().CanvasRect.Y, 1);
    }
}
