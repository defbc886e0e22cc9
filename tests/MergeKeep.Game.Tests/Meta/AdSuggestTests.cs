using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;
using Xunit;

namespace MergeKeep.Game.Tests.Meta;

public class AdSuggestTests
{
    // Long waits are stepped in coarse frames; the schedule works in whole seconds.
    private const float Dt = 0.05f;

    /// <summary>The game with the rating prompt answered long ago, so it never takes the screen first.</summary>
    private static AdGame Start(int offer)
    {
        var storage = new MemoryKeyValueStore();
        storage.SetInt(VoteManager.VotedKey, 1);
        return AdGame.Start(offer: offer, storage: storage);
    }

    private static bool Shown(AdGame a) => a.Game.Gui.adSuggestPanel.ActiveSelf;

    private static UIButton PanelButton(AdGame a, string name) =>
        a.Game.Gui.adSuggestPanel.FindDeep(name)!.GetComponent<UIButton>()!;

    [Fact]
    public void The_first_pop_up_waits_180_seconds_offers_the_next_ad_grows_in_and_flies_into_the_ad_button_when_closed()
    {
        var a = Start(offer: 4);
        var g = a.Game;
        var gui = g.Gui;

        g.RunSeconds(179, Dt);
        Assert.False(Shown(a));
        Assert.True(g.TryRunUntil(() => Shown(a), 3, Dt));
        Assert.True(gui.panelActive);
        Assert.Equal(
            "با تماشای یک ویدئوی تبلیغاتی 3 عدد الماس دریافت کنید. \nمیخوای ببینی ؟",
            gui.adSuggestPanelText.GetComponent<UIText>()!.Text);

        var body = gui.adSuggestPanelShape;
        var suggest = AdSuggestManager.Instance!;
        g.Step();
        Assert.InRange(body.LocalScale.X, 0.01f, 0.5f);
        g.RunSeconds(1.05);
        Assert.Equal(suggest.defaultScale, body.LocalScale);
        Assert.Equal(Vector2.Zero, body.GetComponent<UIRect>()!.AnchoredPosition);

        PanelButton(a, "SuggestCloseButton").Click();
        g.Step();
        Assert.True(Shown(a));
        Assert.True(body.LocalScale.X < 1f);
        Assert.True(g.TryRunUntil(() => !Shown(a), 0.5));
        Assert.False(gui.panelActive);
        Assert.Equal(Vector3.Zero, body.LocalScale);
        var at = body.WorldPosition();
        var button = gui.adButton.WorldPosition();
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(button.X, button.Y)) < 0.01f);
    }

    public enum Busy { Battle, Dragging, PanelOpen, PowerUpPeriod, Cooldown }

    [Theory]
    [InlineData(Busy.Battle)]
    [InlineData(Busy.Dragging)]
    [InlineData(Busy.PanelOpen)]
    [InlineData(Busy.PowerUpPeriod)]
    [InlineData(Busy.Cooldown)]
    public void No_pop_up_while_the_player_is_busy_or_no_ad_is_on_offer_and_one_within_3_seconds_after(Busy busy)
    {
        var a = Start(offer: 0);
        var g = a.Game;
        var t0 = g.Runtime.Time;
        Action release = () => { };
        switch (busy)
        {
            case Busy.Battle:
                // A stage with no army: it runs past 189 s and is lost when the enemies reach the line.
                g.RunSeconds(178, Dt);
                g.Manager.StartStage();
                release = () =>
                {
                    Assert.Equal(GameStatus.InBattleMode, g.Manager.gameState);
                    Assert.True(g.TryRunUntil(() => g.Manager.gameState == GameStatus.InEditMode, 120, Dt));
                };
                break;
            case Busy.Dragging:
                Assert.True(g.Manager.AddUnit(UnitTypes.Archer, 1));
                var unit = g.Manager.Players[0];
                unit._dragging = true;
                release = () => unit._dragging = false;
                break;
            case Busy.PanelOpen:
                g.Gui.missionsButton.GetComponent<UIButton>()!.Click();
                release = () => g.Gui.missionsPanel.FindDeep("CloseButton")!.GetComponent<UIButton>()!.Click();
                break;
            case Busy.PowerUpPeriod:
                // Watched 70 s in: the power-up runs until 190 s.
                g.RunSeconds(70, Dt);
                a.Press();
                break;
            case Busy.Cooldown:
                g.Storage.SetInt(PowerUpManager.NextOfferKey, 4);
                a.PowerUps.ChoosePowerUp();
                // The gems skip the power-up period: the cooldown runs from 10 s to 190 s.
                g.RunSeconds(10, Dt);
                a.Press();
                break;
        }
        Assert.True(g.TryRunUntil(() => g.Runtime.Time >= t0 + 189, 200, Dt));
        Assert.False(Shown(a));
        release();
        // Watched at 70 s: 120 s of power-up and 180 s of cooldown; the gems at 10 s: 180 s of cooldown.
        var free = busy switch
        {
            Busy.PowerUpPeriod => t0 + 70 + 300,
            Busy.Cooldown => t0 + 10 + 180,
            _ => g.Runtime.Time,
        };
        Assert.True(g.TryRunUntil(() => Shown(a) || g.Runtime.Time >= free, 400, Dt));
        Assert.False(Shown(a));
        Assert.True(g.TryRunUntil(() => Shown(a), 3.1, Dt));
    }

    [Fact]
    public void After_a_pop_up_the_next_comes_300_seconds_later_whether_or_not_the_ad_was_watched()
    {
        var a = Start(offer: 3);
        var g = a.Game;
        Assert.True(g.TryRunUntil(() => Shown(a), 185, Dt));
        var first = g.Runtime.Time;

        // Yes: the ad is shown and the pop-up goes.
        PanelButton(a, "YesButton").Click();
        g.Step();
        Assert.Equal(1, a.Mediation.ShowCount);
        Assert.Equal(AdManager.Status.Active, a.Ads.Stat);
        Assert.True(g.TryRunUntil(() => !Shown(a), 0.5));
        Assert.False(g.Gui.panelActive);

        // 120 s of power-up and 180 s of cooldown: the offer is back just as the wait ends.
        Assert.True(g.TryRunUntil(() => Shown(a), 310, Dt));
        Assert.InRange(g.Runtime.Time - first, 300, 303.1);

        // Closed unwatched, it still waits the full 300 s.
        var second = g.Runtime.Time;
        PanelButton(a, "SuggestCloseButton").Click();
        g.RunSeconds(299, Dt);
        Assert.False(Shown(a));
        Assert.True(g.TryRunUntil(() => Shown(a), 2, Dt));
        Assert.InRange(g.Runtime.Time - second, 300, 300.2);
    }

    [Fact]
    public void Yes_with_no_ad_on_offer_only_hides_the_pop_up()
    {
        var a = Start(offer: 0);
        var g = a.Game;
        Assert.True(g.TryRunUntil(() => Shown(a), 185, Dt));
        // The ad got watched elsewhere while the pop-up was up.
        a.Ads.ShowAd();
        g.Step();
        Assert.Equal(AdManager.Status.Active, a.Ads.Stat);

        PanelButton(a, "YesButton").Click();
        Assert.True(g.TryRunUntil(() => !Shown(a), 0.5));
        Assert.Equal(1, a.Mediation.ShowCount);
        Assert.False(g.Gui.panelActive);
    }
}
