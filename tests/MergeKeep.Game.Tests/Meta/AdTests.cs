/*
 * Checks the home ad button through its cycle of offer, power-up or gems, cooldown and next offer,
 * and how the ad SDKs' reports steer it. A typical test starts a game with AdGame, scripts the
 * answer of the network or the mediation, presses the button, then reads AdManager's state, the
 * button's texts and the calls the scripted SDKs recorded. Reports arrive on a later frame, so a
 * step must come between an answer and the check of its effect. The countdown ticks in seconds of
 * game time and first shows one less than the period: 1:59 for 120 s, 2:59 for 180 s.
 */
using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Ads;
using MergeKeep.Platform.Text;
using Xunit;
using static MergeKeep.Game.Meta.AdManager;

namespace MergeKeep.Game.Tests.Meta;

public class AdTests
{
    /// <summary>
    /// The button holds its label already shaped, so a plain Persian literal would not equal it;
    /// expected labels pass through the same shaper first.
    /// </summary>
    private static string Shaped(string s) => PersianShaper.Shape(s);

    [Fact]
    public void A_watched_ad_for_stronger_units_runs_two_minutes_of_power_then_three_of_cooldown_and_offers_again()
    {
        var a = AdGame.Start(offer: 0);
        var g = a.Game;
        Assert.Equal(Status.Available, a.Ads.Stat);
        Assert.Equal(Shaped("قدرت بیشتر"), a.Button.StatusText);
        Assert.Equal(AdButton.AvailablePicture, a.Button.Shown);
        // The last argument is a number of decimals: both heights are rounded to whole units
        // before they are compared.
        Assert.Equal(AdButtonManager.ShrunkHeight, a.Button.StripHeight, 0);

        a.Press();
        Assert.Equal(1, a.Mediation.ShowCount);
        Assert.Equal(Status.Active, a.Ads.Stat);
        Assert.True(PowerUpManager.Is(PowerUpType.StrongPlayers));
        Assert.Equal(AdButton.UnAvailablePicture, a.Button.Shown);
        Assert.Equal(Shaped("قدرت بیشتر"), a.Button.StatusText);
        // The first tick comes with the reward, so 120 s show as 1:59. The 120 values from 1:59
        // down to 0:00 then last one second each.
        Assert.Equal("1:59", a.Button.TimerText);
        Assert.True(a.Missions.Missions[(int)MissionManager.MissionType.Watch1Ad].Done);
        Assert.Equal(1, a.Missions.Missions[(int)MissionManager.MissionType.Watch10Ad].Count);

        // The strip opens over a few frames, then shows the countdown.
        Assert.False(a.Button.adTimeTextHolder.ActiveSelf);
        Assert.True(g.TryRunUntil(() => a.Button.adTimeTextHolder.ActiveSelf, 1.5));
        Assert.InRange(a.Button.StripHeight, AdButtonManager.ExpandedHeight - 1, AdButtonManager.ExpandedHeight + 1);

        // Each limit is one second more than the countdown needs, so a slow timer fails: 1:59 to
        // 1:05 is 54 s with a limit of 55, and 1:05 to 0:59 is 6 s with a limit of 7.
        Assert.True(a.UntilTimer("1:05", 55));
        Assert.True(a.UntilTimer("0:59", 7));
        Assert.True(a.UntilTimer("0:05", 55));
        Assert.True(a.UntilTimer("0:00", 6));
        // 0:00 is still part of the power-up period; the effect ends only with the tick after it.
        Assert.True(PowerUpManager.Is(PowerUpType.StrongPlayers));

        // 120 ticks after the reward the power-up ends and the cooldown counts from 2:59.
        Assert.True(g.TryRunUntil(() => a.Ads.Stat == Status.UnAvailable, 1.1));
        Assert.False(a.PowerUps.IsActive);
        Assert.Equal(Shaped(UnavailableLabel), a.Button.StatusText);
        Assert.Equal(AdButton.UnAvailablePicture, a.Button.Shown);
        Assert.Equal("2:59", a.Button.TimerText);
        // Counted as the cooldown begins. The check for one more at the end shows that the whole
        // cooldown, together with the return of the offer, makes a single new request.
        var requests = a.Network.Requests.Count;

        Assert.True(a.UntilTimer("0:00", 180));
        Assert.True(g.TryRunUntil(() => a.Ads.Stat == Status.Available, 1.1));
        // The next offer is the one the activation stored, and the strip closes again.
        var next = PowerUpManager.ForIndex(g.Storage.GetInt(PowerUpManager.NextOfferKey));
        Assert.Equal(next, a.PowerUps.ActivePowerUp);
        Assert.Equal(Shaped(PowerUpManager.ButtonLabel(next)), a.Button.StatusText);
        Assert.Equal(AdButton.AvailablePicture, a.Button.Shown);
        Assert.Equal("", a.Button.TimerText);
        Assert.False(a.Button.adTimeTextHolder.ActiveSelf);
        Assert.Equal(requests + 1, a.Network.Requests.Count);
        Assert.True(g.TryRunUntil(() => a.Button.StripHeight <= AdButtonManager.ShrunkHeight + 1, 1.5));
    }

    /// <summary>
    /// Gems have no period to run, so the state skips Active: the same frame that brings the reward
    /// starts the cooldown at 2:59.
    /// </summary>
    [Fact]
    public void Three_gems_go_straight_to_the_cooldown()
    {
        var a = AdGame.Start(offer: 4);
        var g = a.Game;
        var gems = g.Data.Gem;
        Assert.Equal(Shaped("3 الماس"), a.Button.StatusText);

        a.Press();
        Assert.Equal(Status.UnAvailable, a.Ads.Stat);
        Assert.False(a.PowerUps.IsActive);
        Assert.Equal(Shaped(UnavailableLabel), a.Button.StatusText);
        Assert.Equal("2:59", a.Button.TimerText);
        // The gems are not in the balance at once as the state is; they get up to 5 s to be added.
        Assert.True(g.TryRunUntil(() => g.Data.Gem == gems + 3, 5));

        Assert.True(a.UntilTimer("0:00", 180));
        Assert.True(g.TryRunUntil(() => a.Ads.Stat == Status.Available, 1.1));
    }

    [Fact]
    public void Without_a_network_a_press_shows_only_the_no_internet_message_until_the_network_reports_again()
    {
        var a = AdGame.Start(fill: ScriptedAdNetwork.Fill.NoNetwork);
        var g = a.Game;
        Assert.True(a.Ads.NoNetwork);

        a.Press();
        a.Press();
        // Neither provider was asked for a show, although the mediation would have answered: the
        // missing network stops the press before a provider is chosen.
        Assert.Equal(0, a.Mediation.ShowCount);
        Assert.Empty(a.Network.Shows);
        Assert.Equal(Status.Available, a.Ads.Stat);
        // One message on screen, in the message slot, under the UI root.
        var messages = g.Gui.canvas.Children.Where(c => c.Name == "noInternetError(Clone)" && !c.IsRemoved).ToList();
        Assert.Single(messages);
        Assert.Same(messages[0], g.Manager.lastErrorMessage);

        // Any other report of the network clears the flag; the next press brings an ad.
        a.Network.Answer(ScriptedAdNetwork.Fill.NoAd);
        // The answer only queues its report; this frame delivers it, and NoNetwork would still be
        // true without it.
        g.Step();
        Assert.False(a.Ads.NoNetwork);
        a.Press();
        Assert.Equal(1, a.Mediation.ShowCount);
        Assert.Equal(Status.Active, a.Ads.Stat);
    }

    [Fact]
    public void A_second_press_or_a_stray_reward_report_grants_nothing_more_and_starts_no_second_timer()
    {
        var a = AdGame.Start(offer: 1);
        var g = a.Game;
        // A function and not a value, so each check reads the mission's count afresh. The count
        // rises once per granted reward, which makes it the measure for double grants.
        var watched = () => a.Missions.Missions[(int)MissionManager.MissionType.Watch10Ad].Count;

        // Two presses before the video reports: one video.
        var button = g.Gui.adButton.GetComponent<UIButton>()!;
        button.Click();
        button.Click();
        g.Step();
        Assert.Equal(1, a.Mediation.ShowCount);
        Assert.Equal(1, watched());

        // A rewarded report out of turn, during the power-up period and during the cooldown.
        a.Mediation.Reward();
        // 30 s after 1:59 the countdown must read 1:29 (119 - 30 = 89). A second timer started by
        // the stray report would have taken it lower or set it back.
        g.RunSeconds(30);
        Assert.Equal(1, watched());
        Assert.Equal("1:29", a.Button.TimerText);
        Assert.True(a.UntilTimer("2:59", 91));
        a.Mediation.Reward();
        a.Network.Finish("ad-x", true);
        // The odd half second keeps the check away from a tick: ten ticks after 2:59 give 2:49,
        // with no rounding at the edge.
        g.RunSeconds(10.5);
        Assert.Equal(1, watched());
        Assert.Equal(Status.UnAvailable, a.Ads.Stat);
        Assert.Equal("2:49", a.Button.TimerText);
        // The three are the mediation's report in the power-up period, its report in the cooldown
        // and the network's finished ad that was never shown.
        Assert.Equal(3, g.Log.Entries.Count(e => e.Message.StartsWith("ad reward ignored", StringComparison.Ordinal)));
        Assert.Contains(g.Log.Entries, e => e.Message.StartsWith("ad press ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two draws lie on either side of the limit: 0.50 still goes to the mediation and 0.51
    /// goes to the network.
    /// </summary>
    [Theory]
    [InlineData(0.50, true)]
    [InlineData(0.51, false)]
    public void With_a_loaded_network_ad_51_shows_in_100_still_go_to_the_mediation(double draw, bool mediation)
    {
        var a = AdGame.Start(fill: ScriptedAdNetwork.Fill.Available);
        var random = new ScriptedRandom();
        // Replaced after the start, so random draws made while the scene loads cannot use up the
        // queued one.
        a.Game.Services.Random = random;
        random.Enqueue(draw);
        a.Press();
        Assert.Equal(mediation ? 1 : 0, a.Mediation.ShowCount);
        Assert.Equal(mediation ? 0 : 1, a.Network.Shows.Count);
        if (!mediation)
        {
            var (ad, options) = a.Network.Shows[0];
            Assert.Equal("ad-1", ad);
            Assert.Equal(new AdShowOptions(BackDisabled: false, Immersive: true, RotationLocked: false, ShowDialog: true), options);
            // The next ad is asked for at once.
            Assert.Equal(2, a.Network.Requests.Count);
        }
        Assert.Equal(Status.Active, a.Ads.Stat);
    }

    /// <summary>
    /// Covers both ends of a network ad: closed early it leaves the offer open, finished it grants
    /// the reward. Both draws are 0.99, well above the mediation's share, so the loaded network ad
    /// is the one shown.
    /// </summary>
    [Fact]
    public void A_network_ad_closed_early_grants_nothing_and_a_loaded_ad_never_ends_the_cooldown_early()
    {
        var a = AdGame.Start(offer: 2, fill: ScriptedAdNetwork.Fill.Available);
        var g = a.Game;
        var random = new ScriptedRandom();
        g.Services.Random = random;

        a.Network.FinishAs = false;
        random.Enqueue(0.99);
        a.Press(2);
        Assert.Single(a.Network.Shows);
        Assert.Equal(Status.Available, a.Ads.Stat);
        Assert.False(a.PowerUps.IsActive);
        // Showing has to fall even without a reward, or the second press below would be ignored.
        Assert.False(a.Ads.Showing);

        a.Network.FinishAs = true;
        random.Enqueue(0.99);
        a.Press(2);
        Assert.Equal(2, a.Network.Shows.Count);
        Assert.Equal(Status.Active, a.Ads.Stat);
        Assert.True(PowerUpManager.Is(PowerUpType.DoubleCoinDrop));

        // The ad asked for after the show has loaded already; another loads in the cooldown.
        Assert.True(a.UntilTimer("2:59", 121));
        a.Network.Answer(ScriptedAdNetwork.Fill.Available);
        // Two ticks after 2:59 give 2:57: the report of a loaded ad neither makes the offer
        // available nor restarts the countdown.
        g.RunSeconds(2);
        Assert.Equal(Status.UnAvailable, a.Ads.Stat);
        Assert.Equal(Shaped(UnavailableLabel), a.Button.StatusText);
        Assert.Equal("2:57", a.Button.TimerText);
        // Pressed now, the button does nothing.
        a.Press();
        Assert.Equal(2, a.Network.Shows.Count);
        Assert.Equal(0, a.Mediation.ShowCount);
    }

    [Fact]
    public void The_network_reports_choose_the_provider_of_the_next_show()
    {
        var a = AdGame.Start(fill: ScriptedAdNetwork.Fill.Available);
        var g = a.Game;
        (ScriptedAdNetwork.Fill Report, bool UseMediation, bool NoNetwork)[] cases =
        [
            (ScriptedAdNetwork.Fill.NoNetwork, true, true),
            (ScriptedAdNetwork.Fill.Available, false, false),
            (ScriptedAdNetwork.Fill.Error, true, false),
            (ScriptedAdNetwork.Fill.Available, false, false),
            (ScriptedAdNetwork.Fill.NoAd, true, false),
        ];
        // An Available report stands between the failures and clears both flags, so each failure
        // has to set UseMediation itself and cannot pass on a value left by the one before. Only
        // NoNetwork sets the second flag; an error or a missing ad leaves the button usable
        // through the mediation.
        foreach (var (report, useMediation, noNetwork) in cases)
        {
            a.Network.Answer(report);
            g.Step();
            Assert.Equal((useMediation, noNetwork), (a.Ads.UseMediation, a.Ads.NoNetwork));
        }
        Assert.Contains(g.Log.Entries, e => e.Message == "ad network error: scripted error");

        // An expiring ad is replaced by a new request.
        var requests = a.Network.Requests.Count;
        a.Network.Expire();
        g.Step();
        Assert.Equal(requests + 1, a.Network.Requests.Count);
    }

    /// <summary>
    /// Reads what the SDKs recorded during start-up, so no press is needed. The identifiers are
    /// compared with AdGame.Ids, which AdGame registers as a service before the battle scene loads.
    /// </summary>
    [Fact]
    public void Start_up_sets_both_sdks_up_with_the_build_identifiers_and_hands_on_the_pause()
    {
        var a = AdGame.Start();
        Assert.Equal(AdGame.Ids.NetworkAppKey, a.Network.AppKey);
        Assert.Equal((AdGame.Ids.NetworkZoneId, false), a.Network.Requests[0]);
        Assert.Equal(AdGame.Ids.MediationAppKey, a.Mediation.AppKey);
        Assert.Equal(AdUnits.RewardedVideo, a.Mediation.Units);
        Assert.True(a.Mediation.Validated);
        // One listener means that one rewarded video is reported to the game once.
        Assert.Equal(1, a.Mediation.RewardListeners);

        // The runtime's pause (the window out of sight, a store sheet, a video) reaches the mediation.
        a.Game.Runtime.Pause.Hold(ApplicationPause.Background);
        a.Game.Runtime.Pause.Release(ApplicationPause.Background);
        // Both changes must arrive, in this order: true for the hold, then false for the release.
        Assert.Equal([true, false], a.Mediation.PauseStates);
    }

    [Fact]
    public void A_failed_mediation_show_grants_nothing_and_the_button_works_again()
    {
        var a = AdGame.Start();
        a.Mediation.NextShow = ScriptedAdMediation.Outcome.Failed;
        a.Press();
        Assert.Equal(Status.Available, a.Ads.Stat);
        Assert.False(a.Ads.Showing);
        a.Mediation.NextShow = ScriptedAdMediation.Outcome.ClosedEarly;
        a.Press();
        Assert.Equal(Status.Available, a.Ads.Stat);
        a.Mediation.NextShow = ScriptedAdMediation.Outcome.Rewarded;
        a.Press();
        // Three presses made three shows, so neither the failed show nor the one closed early left
        // the button blocked.
        Assert.Equal(3, a.Mediation.ShowCount);
        Assert.Equal(Status.Active, a.Ads.Stat);
    }

    /// <summary>
    /// A show without a report would block the button for good, so it is given up in two ways, both
    /// tried here: on return from the background, and in the foreground after ShowWatchdogSeconds.
    /// </summary>
    [Fact]
    public void A_show_the_sdk_never_reports_on_blocks_the_button_only_for_a_while()
    {
        var a = AdGame.Start();
        var g = a.Game;
        a.Mediation.NextShow = ScriptedAdMediation.Outcome.Silent;
        a.Press();
        // Still within the watchdog's time, so the press that follows is ignored and the show
        // count stays at 1.
        g.RunSeconds(10);
        a.Press();
        Assert.Equal(1, a.Mediation.ShowCount);

        // In the background the video may still be playing: no giving up until the game is back.
        g.Runtime.Pause.Hold(ApplicationPause.Background);
        g.RunSeconds(10);
        Assert.True(a.Ads.Showing);
        g.Runtime.Pause.Release(ApplicationPause.Background);
        // Read without a step in between: releasing the pause itself gives the show up.
        Assert.False(a.Ads.Showing);

        a.Press();
        Assert.Equal(2, a.Mediation.ShowCount);
        // The outcome is still Silent for this second show, so only the watchdog can end it; the
        // extra half second carries the run past its limit.
        g.RunSeconds(ShowWatchdogSeconds + 0.5);
        Assert.False(a.Ads.Showing);
        a.Mediation.NextShow = ScriptedAdMediation.Outcome.Rewarded;
        a.Press();
        Assert.Equal(3, a.Mediation.ShowCount);
        Assert.Equal(Status.Active, a.Ads.Stat);
    }

    [Fact]
    public void Stopped_game_time_holds_the_countdown()
    {
        var a = AdGame.Start();
        var g = a.Game;
        a.Press();
        g.RunSeconds(10.5);
        // Ten ticks after 1:59 (119 - 10 = 109 s). Stopping half way between two ticks makes the
        // single second run at the end cross exactly one of them.
        Assert.Equal("1:49", a.Button.TimerText);
        g.Runtime.TimeScale = 0f;
        g.RunSeconds(30);
        Assert.Equal("1:49", a.Button.TimerText);
        g.Runtime.TimeScale = 1f;
        g.RunSeconds(1);
        Assert.Equal("1:48", a.Button.TimerText);
    }

    /// <summary>
    /// Minutes are the whole sixties and the rest is padded to two digits: 65 is 1 and 5, shown as
    /// 1:05, while 5 has no full minute and is shown as 0:05.
    /// </summary>
    [Theory]
    [InlineData(119, "1:59")]
    [InlineData(65, "1:05")]
    [InlineData(60, "1:00")]
    [InlineData(5, "0:05")]
    [InlineData(0, "0:00")]
    [InlineData(179, "2:59")]
    public void The_countdown_pads_the_seconds_and_never_the_minutes(int seconds, string shown) =>
        Assert.Equal(shown, AdButtonManager.FormatTime(seconds));

    /// <summary>
    /// Starts from GameHost and not AdGame, so no scripted SDK is registered. The press must
    /// neither throw nor leave Showing set, which would block later presses.
    /// </summary>
    [Fact]
    public void Without_ad_sdks_on_the_platform_a_press_brings_nothing_and_the_offer_stays()
    {
        var g = GameHost.ForTests().ToBattle();
        var ads = AdManager.Instance!;
        g.Gui.adButton.GetComponent<UIButton>()!.Click();
        g.RunSeconds(1);
        Assert.Equal(Status.Available, ads.Stat);
        Assert.False(ads.Showing);
        Assert.True(ads.UseMediation);
    }
}
