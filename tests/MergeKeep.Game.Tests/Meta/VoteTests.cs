/*
 * Checks when the game asks the player for a star rating and what an answer leaves in storage. A
 * test starts a game over a memory key-value store, steps the clock until the vote panel is
 * active, and taps the panel's buttons by name where it needs an answer. Seeding RemainingKey
 * before the start shortens the wait, and a second game on the same store stands for a relaunch
 * that shows what survived. The expected times share one pattern: the question comes 5 seconds
 * plus the stored count after the start.
 */
using MergeKeep.Game.Meta;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;
using Xunit;
using static MergeKeep.Game.Meta.VoteManager;

namespace MergeKeep.Game.Tests.Meta;

public class VoteTests
{
    // Long counts are stepped in coarse frames; the count-down works in whole seconds.
    private const float Dt = 0.1f;

    /// <summary>The game with the ad suggestion's schedule stopped, so its pop-up never takes the screen first.</summary>
    private static AdGame Start(MemoryKeyValueStore? storage = null)
    {
        var a = AdGame.Start(storage: storage ?? new MemoryKeyValueStore());
        AdSuggestManager.Instance!.StopAllRoutines();
        return a;
    }

    private static bool Asked(AdGame a) => a.Game.Gui.votePanel.ActiveSelf;
    private static VoteStarsController Stars(AdGame a) => a.Game.Gui.votePanel.GetComponent<VoteStarsController>()!;
    private static void Tap(AdGame a, string name) => a.Game.Gui.votePanel.FindDeep(name)!.GetComponent<UIButton>()!.Click();

    [Fact]
    public void A_new_installation_asks_5_plus_600_seconds_into_the_battle_scene_at_the_first_quiet_moment()
    {
        var a = Start();
        var g = a.Game;
        var t0 = g.Runtime.Time;

        // The six hundredth second counted is stored as 0; the question comes a second later.
        Assert.True(g.TryRunUntil(() => g.Storage.HasKey(RemainingKey) && g.Storage.GetInt(RemainingKey) == 0, 610, Dt));
        Assert.InRange(g.Runtime.Time - t0, 603.8, 604.2);
        Assert.False(Asked(a));
        Assert.True(g.TryRunUntil(() => Asked(a), 2, Dt));
        Assert.InRange(g.Runtime.Time - t0, 604.8, 605.2);
        Assert.True(g.Gui.panelActive);
    }

    [Fact]
    public void Quitting_after_437_counted_seconds_keeps_170_and_the_next_run_asks_after_170_more()
    {
        var storage = new MemoryKeyValueStore();
        var first = Start(storage);
        var vote = first.Game.Runtime.FindFirst<VoteManager>()!;
        // 600 - 437 leaves 163 in memory, while the store still holds 170, the last multiple of
        // ten passed. A relaunch therefore counts those 7 seconds again.
        Assert.True(first.Game.TryRunUntil(() => vote.RemainingTime == 600 - 437, 450, Dt));
        // Half a second is too short for another whole second to be counted, so the value must
        // stand still.
        first.Game.RunSeconds(0.5, Dt);
        Assert.Equal(600 - 437, vote.RemainingTime);
        Assert.Equal(170, storage.GetInt(RemainingKey));

        var next = Start(storage);
        var t1 = next.Game.Runtime.Time;
        Assert.Equal(170, next.Game.Runtime.FindFirst<VoteManager>()!.RemainingTime);
        Assert.True(next.Game.TryRunUntil(() => Asked(next), 180, Dt));
        // 5 seconds of delay plus the 170 restored ones give 175.
        Assert.InRange(next.Game.Runtime.Time - t1, 175, 175.3);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 1)]
    public void A_star_answer_ends_the_asking_for_good_and_five_stars_open_the_rating_page(int stars, int pagesOpened)
    {
        var storage = new MemoryKeyValueStore();
        storage.SetInt(RemainingKey, 20);
        var a = Start(storage);
        // With 20 stored the question is due at about 25 seconds, inside the limit of 30.
        Assert.True(a.Game.TryRunUntil(() => Asked(a), 30, Dt));

        Tap(a, "Star" + stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(stars, Stars(a).ActiveStar);
        // The stars fill from the left: an answer of 3 lights Star1 to Star3 and leaves Star4 and
        // Star5 off.
        for (var i = 1; i <= 5; i++)
        {
            var colour = a.Game.Gui.votePanel.FindDeep("Star" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))!.GetComponent<UIImage>()!.Color;
            Assert.Equal(i <= stars ? VotePanel.StarOn : VotePanel.StarOff, colour);
        }
        Tap(a, "SubmitButton");
        Assert.False(Asked(a));
        Assert.False(a.Game.Gui.panelActive);
        Assert.Equal(1, storage.GetInt(VotedKey));
        Assert.Equal(pagesOpened, a.Bridge.RatingPagesOpened);

        var next = Start(storage);
        Assert.True(next.Game.Runtime.FindFirst<VoteManager>()!.Voted);
        // 40 seconds is well past the 25 the first run needed, so silence here comes from the
        // stored vote and not from a count still running.
        next.Game.RunSeconds(40, Dt);
        Assert.False(Asked(next));
    }

    [Fact]
    public void Submitting_without_a_star_puts_the_question_off_by_1200_counted_seconds()
    {
        var storage = new MemoryKeyValueStore();
        storage.SetInt(RemainingKey, 10);
        var a = Start(storage);
        Assert.True(a.Game.TryRunUntil(() => Asked(a), 20, Dt));
        Tap(a, "SubmitButton");
        Assert.False(Asked(a));
        Assert.Equal(AskAgainSeconds, storage.GetInt(RemainingKey));
        // The vote key must stay absent, because a stored vote would end the asking instead of
        // delaying it.
        Assert.False(storage.HasKey(VotedKey));
        Assert.Equal(0, a.Bridge.RatingPagesOpened);

        var next = Start(storage);
        var t1 = next.Game.Runtime.Time;
        // The coarser step of 0.25 keeps this long run short; the range below allows half a second
        // either side of 5 + 1200 = 1205.
        Assert.True(next.Game.TryRunUntil(() => Asked(next), 1210, 0.25f));
        Assert.InRange(next.Game.Runtime.Time - t1, 1204.5, 1205.5);
    }

    [Fact]
    public void The_skip_button_puts_the_question_off_and_hides_the_panel()
    {
        var storage = new MemoryKeyValueStore();
        storage.SetInt(RemainingKey, 10);
        var a = Start(storage);
        Assert.True(a.Game.TryRunUntil(() => Asked(a), 20, Dt));
        // A star is chosen first to show that skipping discards it: the count restarts and no vote
        // is stored.
        Tap(a, "Star4");
        Tap(a, "SkipButton");
        Assert.False(Asked(a));
        Assert.False(a.Game.Gui.panelActive);
        Assert.Equal(AskAgainSeconds, storage.GetInt(RemainingKey));
        Assert.False(storage.HasKey(VotedKey));
    }

    /// <summary>
    /// The blockers are lifted one after another, each only once the next is in place, so the
    /// question has no free moment until the end. First go the stopped time and the panel, then the
    /// held unit, and last the ad timer.
    /// </summary>
    [Fact]
    public void Stopped_game_time_holds_the_count_down_and_an_open_panel_a_held_unit_or_a_running_ad_timer_the_question()
    {
        var storage = new MemoryKeyValueStore();
        storage.SetInt(RemainingKey, 100);
        var a = Start(storage);
        var g = a.Game;
        var vote = g.Runtime.FindFirst<VoteManager>()!;
        g.RunSeconds(45, Dt);
        var left = vote.RemainingTime;
        // About 5 of the 45 seconds pass before counting starts, so 100 falls to about 60.
        Assert.InRange(left, 59, 61);

        // The settings panel: game time stands still and a panel is open; a unit is held as well.
        Assert.True(g.Manager.AddUnit(UnitTypes.Archer, 1));
        var unit = g.Manager.Players[0];
        unit._dragging = true;
        g.Runtime.TimeScale = 0f;
        g.Gui.panelActive = true;
        g.RunSeconds(300, Dt);
        Assert.Equal(left, vote.RemainingTime);
        Assert.False(Asked(a));

        g.Runtime.TimeScale = 1f;
        // Five seconds more than the count needs, so it surely reaches 0 while the question is
        // still blocked.
        g.RunSeconds(left + 5, Dt);
        Assert.Equal(0, vote.RemainingTime);
        Assert.False(Asked(a));
        // With the panel closed, the held unit is what still keeps the question back.
        g.Gui.panelActive = false;
        g.RunSeconds(5, Dt);
        Assert.False(Asked(a));
        // Nor while a power-up or the ad cooldown runs.
        a.Press();
        Assert.Equal(AdManager.Status.Active, a.Ads.Stat);
        unit._dragging = false;
        g.RunSeconds(10, Dt);
        Assert.False(Asked(a));
        Assert.True(g.TryRunUntil(() => a.Ads.Stat == AdManager.Status.Available, 300, Dt));
        Assert.True(g.TryRunUntil(() => Asked(a), 2.1, Dt));
    }

    [Fact]
    public void A_stored_voted_of_0_counts_as_not_voted()
    {
        var storage = new MemoryKeyValueStore();
        // The key exists but holds 0, so Voted has to go by the value and not by the key's
        // presence.
        storage.SetInt(VotedKey, 0);
        storage.SetInt(RemainingKey, 10);
        var a = Start(storage);
        Assert.False(a.Game.Runtime.FindFirst<VoteManager>()!.Voted);
        Assert.True(a.Game.TryRunUntil(() => Asked(a), 20, Dt));
    }
}
