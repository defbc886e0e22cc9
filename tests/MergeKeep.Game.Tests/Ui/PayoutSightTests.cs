/*
 * Checks that the coin and gem counters can be seen whenever a payout lands on them. CounterLift
 * is read before, during and after a claim: it is up while pickups fly and down once they are
 * gone. The shop keeps it up for as long as it is open, so the second test also compares
 * rectangles, to be sure that the lifted counters cover no button.
 */
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Ui;

/// <summary>Payouts are seen to arrive: the counters are lifted over the open panel while pickups fly, and the shop leaves them in view.</summary>
public class PayoutSightTests
{
    private static CounterLift Lift(GameHost g) => g.Runtime.FindFirst<CounterLift>() ?? throw new InvalidOperationException("no lift on the counters");

    [Fact]
    public void A_claimed_mission_lifts_the_counters_over_the_missions_panel_until_its_coins_have_arrived()
    {
        var g = HomeGame.Start();
        g.Tap("MissionsButton");
        g.Step();
        Assert.False(Lift(g).Lifted);
        var coins = g.Data.Coin;
        g.Tap(g.Named("MissionCardLogin/Slider"));
        g.RunFrames(3);
        Assert.True(g.Shows(g.Gui.missionsPanel));
        Assert.True(Lift(g).Lifted);
        // Every pickup of the burst is drawn over the canvas as it flies.
        var pickups = g.Runtime.FindAll<UICurrency>();
        Assert.NotEmpty(pickups);
        Assert.All(pickups, static p => Assert.True(p.GetComponent<DrawOnTop>() is { Enabled: true }));

        // The reward is paid as pickups arrive, so the balance is read only after the last one is
        // gone.
        g.RunUntil(() => g.Runtime.FindFirst<UICurrency>() == null, "every coin of the login reward at its counter", 10);
        // One more frame lets the lift notice that no pickup is left.
        g.Step();
        Assert.Equal(coins + 50, g.Data.Coin);
        Assert.False(Lift(g).Lifted);
    }

    [Fact]
    public void The_shop_keeps_the_counters_in_view_over_it_and_no_panel_has_a_button_under_them()
    {
        var g = HomeGame.Start();
        g.Tap("ShopButton");
        g.Step();
        Assert.True(Lift(g).Lifted);
        // Measured while lifted and reused for the panels below, after the lift has gone down.
        var counters = Lift(g).GameObject.Rect().CanvasRect;
        var shopBox = g.Gui.shopPanel.Find("Box")!.Rect().CanvasRect;
        Assert.False(Overlap(counters, shopBox), $"the shop's box {shopBox} covers the counters {counters}");
        g.Close(g.Gui.shopPanel);
        g.Step();
        Assert.False(Lift(g).Lifted);

        // Lifted over any panel during a payout, the counters must hide none of its buttons.
        foreach (var panel in new[] { g.Gui.leaderBoardPanel, g.Gui.settingsPanel, g.Gui.creditsPanel, g.Gui.confirmGoToShopPanel, g.Gui.editNamePanel,
                     g.Gui.missionsPanel, g.Gui.purchaseButtonPanel, g.Gui.exitConfirmPanel, g.Gui.shopPanel })
        {
            // Panels are switched on directly, one at a time, so no opening rule or earlier panel
            // affects the layout. Inactive buttons are skipped, as they cannot be pressed.
            panel.SetActive(true);
            panel.Walk(o =>
            {
                if (o.GetComponent<UIButton>() != null && o.ActiveInHierarchy)
                    Assert.False(Overlap(counters, o.Rect().CanvasRect), $"{panel.Name}'s {o.Name} lies under the counters");
            });
            panel.SetActive(false);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap(UIRectangle a, UIRectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
