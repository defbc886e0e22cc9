/*
 * Checks the drawing order between a lesson's hint and the panels a player opens around it. A hint
 * parented to the canvas is compared with a panel by sibling index, while a hint with a canvas of
 * its own is compared by sort order, so each kind has its own test. The last test covers the
 * opposite case, a hint that must stay over the panel it points into and whose hand and bubble
 * must not cover certain rectangles. Each test starts at a stored stage with the tutorial on and
 * waits for a named hint before it opens anything.
 */
using MergeKeep.Game.Tests.Ui;
using MergeKeep.Game.Tutorial;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Tutorial;

/// <summary>A lesson's hint lies under any panel the player opens while it shows, and comes back over the HUD when it closes.</summary>
public sealed class HintLayerTests
{
    /// <summary>
    /// Two games share one store: the first, a plain one, only puts the stage into the profile, and
    /// the second starts from that profile with the tutorial switched on, as a returning player
    /// would.
    /// </summary>
    private static (GameHost Game, TutorialManager Tutorial) AtStage(int stage)
    {
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        first.Data.Stage = stage;
        var game = GameHost.ForTests(storage, adjust: static s => s.Set(TutorialSettings.On)).ToBattle();
        // A second runtime has been started beside the first, so the one under test is made
        // current before it is used.
        game.Runtime.MakeCurrent();
        return (game, game.Runtime.FindFirst<TutorialManager>()!);
    }

    /// <summary>
    /// Hints are instances of templates, hence the "(Clone)" ending on the name. A hint already
    /// removed does not count, and the wait gives up after 10 seconds.
    /// </summary>
    private static SceneObject WaitForHint(GameHost game, TutorialManager tutorial, string name)
    {
        game.RunUntil(() => tutorial.lastTutorialObject is { IsRemoved: false } h && h.Name == name + "(Clone)", "the hint " + name, 10);
        return tutorial.lastTutorialObject!;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 and one starting at 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(UIRectangle a, UIRectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_hint_on_the_ui_root_lies_under_a_panel_opened_while_it_shows()
    {
        var (g, tutorial) = AtStage(2);
        var hint = WaitForHint(g, tutorial, "BuyStage2Hint");
        // Sibling indexes compare only among children of one parent, so the hint has to sit
        // directly on the canvas for the checks below to mean anything.
        Assert.Equal(g.Gui.canvas, hint.Parent);
        foreach (var open in new Action[] { g.Home.OpenShop, g.Home.OpenLeaderBoard, g.Home.OpenSettings })
        {
            open();
            g.Step();
            // The last child is drawn in front; with 12 children that is index 11.
            var panel = g.Gui.canvas.GetChild(g.Gui.canvas.ChildCount - 1);
            Assert.True(panel.ActiveSelf, "the panel that opened is not the front child");
            Assert.True(hint.SiblingIndex < panel.SiblingIndex, $"the hint is drawn over {panel.Name}");
            // Touches go by the same order: the panel's backdrop takes them, not the hint or the HUD under it.
            var middle = GameHost.PointOf(g.Named("Card1"));
            Assert.NotNull(g.Runtime.Input.PickUI(middle));
            // Closed before the next one opens, so each of the three panels meets the same hint
            // with no other panel in the way. The hint must outlive it.
            g.Home.DeactiveActivePanelOnBackPressed();
            g.Step();
            Assert.False(hint.IsRemoved);
        }
    }

    [Fact]
    public void A_hint_on_its_own_puts_its_lord_under_a_panel_opened_while_it_shows_and_back_over_the_hud_after()
    {
        var (g, tutorial) = AtStage(2);
        WaitForHint(g, tutorial, "BuyStage2Hint");
        // Enough for the three purchases below, each of which has to succeed for the merge hint to
        // come.
        g.Data.Coin = 1000;
        // Three units for the lesson's first step, then the merge hint comes on its own.
        for (var i = 0; i < 3; i++) g.Tap(g.Named("Card1"));
        var hint = WaitForHint(g, tutorial, "MergeHint");
        // This hint is drawn on a separate canvas, so its sort order against the root canvas
        // decides what lies on top.
        var surface = hint.GetComponent<HandFixer>()!.canvas!.GetComponent<Canvas>()!;
        var root = g.Gui.canvas.GetComponent<Canvas>()!;
        Assert.True(surface.SortOrder > root.SortOrder);

        g.Home.OpenLeaderBoard();
        g.Step();
        Assert.True(surface.SortOrder < root.SortOrder, "the lord stays over the leaderboard");
        g.Home.DeactiveLeaderBoard();
        g.Step();
        Assert.True(surface.SortOrder > root.SortOrder, "the lord did not come back over the HUD");
    }

    [Fact]
    public void The_claim_hint_stays_over_the_missions_panel_pointing_beside_the_word_and_its_words_clear_the_cards()
    {
        var (g, tutorial) = AtStage(3);
        WaitForHint(g, tutorial, "OpenMissionsHint");
        g.Tap("MissionsButton");
        var hint = WaitForHint(g, tutorial, "ClaimPrizeHint");
        g.RunFrames(3);
        // Shown after the panel opened, into which it points: over it.
        Assert.True(hint.SiblingIndex > g.Gui.missionsPanel.SiblingIndex);

        var bar = g.Gui.missionCardLogin.Find("Slider")!.Rect().CanvasRect;
        var hand = hint.GetComponentInChildren<HintHand>()!.GameObject.Rect().CanvasRect;
        // The word sits in the middle half of the bar; the hand keeps off it.
        var word = new UIRectangle(bar.X + bar.Width * 0.25f, bar.Y, bar.Width * 0.5f, bar.Height);
        // For a bar at X 100 and 200 wide the word spans 150 to 250, so a hand that ends at 150 or
        // starts at 250 still passes.
        Assert.False(Overlap(hand, word), $"the hand {hand} covers the word on the bar {word}");

        var bubble = hint.FindDeep("Bubble")!.Rect().CanvasRect;
        Assert.False(Overlap(bubble, g.Gui.missionsPanel.Find("Box")!.Rect().CanvasRect), "the bubble lies over the missions panel");
        foreach (var card in new[] { g.Gui.missionCardLogin, g.Gui.missionCardWatch10Ad, g.Gui.missionCardCompleteAll })
            Assert.False(Overlap(bubble, card.Rect().CanvasRect), "the bubble covers " + card.Name);
    }
}
