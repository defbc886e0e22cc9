/*
 * Checks how the shop list glides to its gem and coin sections and what ends a glide. OpenShop
 * gives each test the opened shop, its scroll view and the handler that moves it; a glide is
 * started by a section button or by a direct call, and then frames are run. It can end by coming
 * within Arrived of its target, by running out of time, by a finger on the list or by a newer
 * glide. Vertical positions are normalised, with 0 at the end of the list.
 */
using System.Numerics;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Ui;

public class ShopScrollerTests
{
    private static (GameHost Game, UIScrollView View, ShopVisualHandler Glide) OpenShop()
    {
        var g = HomeGame.Start();
        g.Tap("ShopButton");
        var scroll = g.Gui.shopPanel.FindDeep(ShopPanel.ScrollName)!;
        return (g, scroll.GetComponent<UIScrollView>()!, g.Gui.shopPanel.FindDeep("Body")!.GetComponent<ShopVisualHandler>()!);
    }

    /// <summary>
    /// Compares the vertical extent only, with half a unit of tolerance for rounding. With a view
    /// from 0 to 400, an item from -0.4 to 100 counts as inside and one from -0.6 does not.
    /// </summary>
    private static bool Inside(SceneObject view, SceneObject item)
    {
        var v = view.Rect().CanvasRect;
        var r = item.Rect().CanvasRect;
        return r.Y >= v.Y - 0.5f && r.Y + r.Height <= v.Y + v.Height + 0.5f;
    }

    [Fact]
    public void The_two_section_buttons_glide_the_list_to_the_gems_and_the_coins()
    {
        var (g, view, _) = OpenShop();
        var panel = g.Gui.shopPanel;
        g.TapIn(panel, ShopPanel.CoinsTabName);
        // Long enough for a glide to finish, so the position can be compared with the target. It
        // need only lie within Arrived of it, because a glide may stop that close without landing
        // exactly.
        g.RunSeconds(0.6);
        Assert.InRange(view.VerticalNormalizedPosition, ShopVisualHandler.CoinsPosition.Y - ShopVisualHandler.Arrived, ShopVisualHandler.CoinsPosition.Y + ShopVisualHandler.Arrived);
        foreach (var card in new[] { "Buy200Coin", "Buy2000Coin", "Buy20000Coin" })
            Assert.True(Inside(view.GameObject, g.Gui.buyCoinPanel.Find(card)!), card + " shows at the coin position");
        Assert.True(Inside(view.GameObject, g.Gui.buyCoinPanel.Find("Title")!));

        g.TapIn(panel, ShopPanel.GemsTabName);
        g.RunSeconds(0.6);
        Assert.InRange(view.VerticalNormalizedPosition, ShopVisualHandler.GemsPosition.Y - ShopVisualHandler.Arrived, ShopVisualHandler.GemsPosition.Y + ShopVisualHandler.Arrived);
        Assert.True(Inside(view.GameObject, g.Gui.buyGemPanel.Find("Title")!));
        foreach (var pack in new[] { "GemPack60", "GemPack530", "GemPack3100" })
            Assert.True(Inside(view.GameObject, g.Gui.buyGemPanel.Find(pack)!), pack + " shows at the gem position");
    }

    [Fact]
    public void A_touch_on_the_list_stops_the_glide_where_it_is()
    {
        var (g, view, glide) = OpenShop();
        glide.ScrollToCoins();
        // Two frames put the glide on its way, so that the touch meets it between start and
        // target.
        g.Step();
        g.Step();
        // The margin beside the cards: the list itself, not a button on it.
        var r = view.GameObject.Rect().CanvasRect;
        var point = SceneDriver.CanvasPoint(view.GameObject, new Vector2(r.X + 20, r.Y + r.Height / 2));
        g.Press(point);
        Assert.True(ShopTouchDetector.Instance!.Touch);
        var held = view.VerticalNormalizedPosition;
        // Shows that the list was caught midway: it has left the top, near 1, and is still more
        // than 0.05 above the coin position. Without this, a glide that never started or had
        // already arrived would pass as stopped.
        Assert.InRange(held, ShopVisualHandler.CoinsPosition.Y + 0.05f, 0.999f);
        g.RunFrames(20);
        // Twenty frames with the finger still down must not move the list, compared to four
        // decimal places.
        Assert.Equal(held, view.VerticalNormalizedPosition, 4);
        Assert.False(glide.Gliding);
        g.Release(point);
        Assert.False(ShopTouchDetector.Instance!.Touch);
        Assert.Contains(g.Log.Entries, e => e.Message == "touch active");
        Assert.Contains(g.Log.Entries, e => e.Message == "touch deactive");
    }

    [Fact]
    public void A_finger_on_a_pack_card_stops_the_glide_too()
    {
        var (g, view, glide) = OpenShop();
        glide.ScrollToCoins();
        g.Step();
        var card = g.Gui.buyGemPanel.Find("GemPack250")!;
        // The finger lands on a card inside the list, not on the list itself, so the touch has to
        // be noticed there as well.
        g.Press(card);
        var held = view.VerticalNormalizedPosition;
        g.RunFrames(20);
        Assert.Equal(held, view.VerticalNormalizedPosition, 4);
        Assert.False(glide.Gliding);
        // Let go off the card, so it is no tap on it.
        g.Release(GameHost.PointOf(g.Gui.shopPanel.FindDeep(ShopPanel.GemsTabName)!) + new Vector2(0, 0.01f));
        Assert.False(ShopTouchDetector.Instance!.Touch);
    }

    [Fact]
    public void A_glide_already_within_reach_ends_at_once_without_moving()
    {
        var (_, view, glide) = OpenShop();
        // Starts 0.005 from the gem position, which lies within Arrived, so there is nothing left
        // to glide.
        view.NormalizedPosition = ShopVisualHandler.GemsPosition + new Vector2(0, 0.005f);
        var before = view.NormalizedPosition;
        glide.ScrollToGems();
        // No frame is run between the call and this check, so the glide must end within the call,
        // without snapping to the exact target.
        Assert.False(glide.Gliding);
        Assert.Equal(before, view.NormalizedPosition);
    }

    [Fact]
    public void A_glide_to_an_unreachable_place_ends_once_it_has_run_its_course()
    {
        var (g, view, glide) = OpenShop();
        // Beyond the list's end: the view holds the nearest it can, never the target itself.
        glide.ScrollToPos(new Vector2(0.5f, -1f));
        // The view stays at 0 while the target is -1, so the distance never falls within Arrived.
        // Only the time limit can end this glide, and half a second must be enough for it.
        g.RunSeconds(0.5);
        Assert.False(glide.Gliding);
        Assert.Equal(0f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_new_glide_replaces_the_running_one()
    {
        var (g, view, glide) = OpenShop();
        glide.ScrollToCoins();
        g.Step();
        g.Step();
        // The second target lies the other way. If the first glide went on running, it would pull
        // the list towards the coins and the final position would miss the gems.
        glide.ScrollToGems();
        g.RunSeconds(0.6);
        Assert.InRange(view.VerticalNormalizedPosition, ShopVisualHandler.GemsPosition.Y - ShopVisualHandler.Arrived, ShopVisualHandler.GemsPosition.Y + ShopVisualHandler.Arrived);
        Assert.False(glide.Gliding);
    }
}
