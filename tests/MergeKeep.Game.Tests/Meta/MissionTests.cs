/*
 * Checks the daily missions: how they count, complete, pay out, show on their cards and badge, and
 * survive a restart. The tests report events straight to MissionManager, claim through the panel's
 * own buttons, and read the list, the card texts or the stored JSON. A restart is played by
 * starting a second GameHost on the same MemoryKeyValueStore. The helpers go through the static
 * MissionManager.Instance, which then belongs to the newer game, so checks on the first game have
 * to come before the second one starts.
 */
using MergeKeep.Game.Meta;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.Platform.Text;
using Xunit;
using static MergeKeep.Game.Meta.MissionManager;

namespace MergeKeep.Game.Tests.Meta;

public class MissionTests
{
    private static MissionManager Missions => MissionManager.Instance ?? throw new InvalidOperationException("no mission controller");
    /// <summary>
    /// Indexes the list by the number of the type, which works only while the list holds one record
    /// per type in enum order.
    /// </summary>
    private static Mission Of(MissionType t) => Missions.Missions[(int)t];
    private static MissionPanelCardManager Card(MissionType t) => MissionManager.Card(t) ?? throw new InvalidOperationException("no card " + t);
    private static string CardText(MissionType t) => Card(t).sliderText.GetComponent<UIText>()!.Text;
    private static bool Badge(GameHost g) => g.Gui.missionsButton.GetComponent<MissionButtonManager>()!.tik.ActiveSelf;

    /// <summary>Opens the missions panel from its home button, as the player does, and taps the card's bar.</summary>
    private static void ClaimOnCard(GameHost g, MissionType t)
    {
        // Tapped only while the panel is closed, so a test can claim several times in a row with
        // the panel left open.
        if (!g.Gui.missionsPanel.ActiveSelf) g.Gui.missionsButton.GetComponent<UIButton>()!.Click();
        Card(t).slider.GetComponent<UIButton>()!.Click();
    }

    [Fact]
    public void The_first_start_ever_makes_the_login_claimable_counts_it_for_all_missions_and_shows_the_badge()
    {
        var g = GameHost.ForTests().ToBattle();

        Assert.True(Of(MissionType.Login).Done);
        Assert.Equal(PersianShaper.Shape(MissionPanelCardManager.ClaimText), CardText(MissionType.Login));
        Assert.Equal(1, Of(MissionType.AllMissionsDone).Count);
        // The target is 7, the missions other than this one; the login is the first of them to be
        // done.
        Assert.Equal("1/7", CardText(MissionType.AllMissionsDone));
        Assert.True(Badge(g));
        // The six cards a new day does not touch still show no progress.
        Assert.Equal("0/10", CardText(MissionType.Buy10Units));
        Assert.Equal("0/100", CardText(MissionType.Kill100Enemies));
        // Compares the whole stored text, so a changed property name, type number or order of
        // records shows up here. Type 0 is the login, done but unclaimed; type 7 is the mission
        // for all the others, with that one counted.
        Assert.Equal(
            "[{\"MissionType\":0,\"Count\":1,\"Done\":true,\"Claimed\":false},{\"MissionType\":1,\"Count\":0,\"Done\":false,\"Claimed\":false},"
            + "{\"MissionType\":2,\"Count\":0,\"Done\":false,\"Claimed\":false},{\"MissionType\":3,\"Count\":0,\"Done\":false,\"Claimed\":false},"
            + "{\"MissionType\":4,\"Count\":0,\"Done\":false,\"Claimed\":false},{\"MissionType\":5,\"Count\":0,\"Done\":false,\"Claimed\":false},"
            + "{\"MissionType\":6,\"Count\":0,\"Done\":false,\"Claimed\":false},{\"MissionType\":7,\"Count\":1,\"Done\":false,\"Claimed\":false}]",
            g.Storage.GetString(StorageKey));
    }

    [Fact]
    public void A_second_start_on_the_same_day_continues_the_counts_and_shows_claimed_cards()
    {
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        for (var i = 0; i < 3; i++) Missions.BoughtUnit();
        ClaimOnCard(first, MissionType.Login);
        first.RunSeconds(3);
        // The login was the only mission done, so claiming it leaves nothing to collect and the
        // badge goes out.
        Assert.False(Badge(first));

        var second = GameHost.ForTests(storage).ToBattle();
        Assert.Equal(3, Of(MissionType.Buy10Units).Count);
        Assert.Equal("3/10", CardText(MissionType.Buy10Units));
        Assert.Equal("3/100", CardText(MissionType.Buy100Units));
        Assert.True(Of(MissionType.Login).Claimed);
        Assert.Equal(PersianShaper.Shape(MissionPanelCardManager.ClaimedText), CardText(MissionType.Login));
        // Still 1: the second start of the day does not count the login again.
        Assert.Equal(1, Of(MissionType.AllMissionsDone).Count);
        Assert.False(Badge(second));
    }

    [Fact]
    public void The_tenth_unit_bought_completes_the_small_mission_and_the_big_one_goes_on_alone()
    {
        var g = GameHost.ForTests().ToBattle();
        // Claimed first to put the badge out, so that its return below can only come from the
        // tenth unit.
        ClaimOnCard(g, MissionType.Login);
        Assert.False(Badge(g));

        for (var i = 0; i < 10; i++) Missions.BoughtUnit();
        Assert.True(Of(MissionType.Buy10Units).Done);
        Assert.True(Badge(g));
        // The login and the ten units.
        Assert.Equal(2, Of(MissionType.AllMissionsDone).Count);
        Assert.Equal("10/100", CardText(MissionType.Buy100Units));

        Missions.BoughtUnit();
        // The eleventh unit leaves the finished mission at its target of 10 and moves only the
        // larger one.
        Assert.Equal(10, Of(MissionType.Buy10Units).Count);
        Assert.Equal(11, Of(MissionType.Buy100Units).Count);
    }

    [Fact]
    public void After_a_hundred_kills_both_kill_missions_are_done_and_the_next_kill_changes_and_stores_nothing()
    {
        var g = GameHost.ForTests().ToBattle();
        for (var i = 0; i < 100; i++) Missions.KilledEnemy();
        Assert.True(Of(MissionType.Kill10Enemies).Done);
        Assert.True(Of(MissionType.Kill100Enemies).Done);
        // The login and both kill missions, each counted once although the kills went on past the
        // tenth.
        Assert.Equal(3, Of(MissionType.AllMissionsDone).Count);

        var stored = g.Storage.GetString(StorageKey);
        // The text alone would not reveal a save that writes the same list again; the number of
        // writes does.
        var writes = ((MemoryKeyValueStore)g.Storage).WriteCount;
        Missions.KilledEnemy();
        Assert.Equal(100, Of(MissionType.Kill100Enemies).Count);
        Assert.Equal(stored, g.Storage.GetString(StorageKey));
        Assert.Equal(writes, ((MemoryKeyValueStore)g.Storage).WriteCount);
    }

    [Fact]
    public void One_rewarded_ad_completes_the_first_ad_mission_and_advances_the_second()
    {
        GameHost.ForTests().ToBattle();
        Missions.WatchedAd();
        Assert.True(Of(MissionType.Watch1Ad).Done);
        Assert.Equal(1, Of(MissionType.Watch10Ad).Count);
        Assert.Equal("1/10", CardText(MissionType.Watch10Ad));
    }

    /// <summary>
    /// The login pays 50 coins and the first ad mission 500, so the balance ends 550 above the
    /// start. The login's card is tapped twice to show that a claimed mission pays nothing more.
    /// </summary>
    [Fact]
    public void A_claim_pays_its_reward_once_and_the_badge_stays_while_something_is_left()
    {
        var g = GameHost.ForTests().ToBattle();
        Missions.WatchedAd();
        var coins = g.Data.Coin;

        ClaimOnCard(g, MissionType.Login);
        ClaimOnCard(g, MissionType.Login);
        Assert.True(Badge(g)); // Watch1Ad still waits
        Assert.True(g.TryRunUntil(() => g.Data.Coin == coins + 50, 5));
        // Leaves time for a second payment to arrive, if the repeated tap had started one, before
        // the balance is checked again.
        g.RunSeconds(2);
        Assert.Equal(coins + 50, g.Data.Coin);
        // Ten records for 50 coins: the reward comes in pickups of 5 coins.
        Assert.Equal(10, g.Analytics.Events.OfType<ResourceRecord>().Count(e => e.ItemId == "Coin5Mission"));

        ClaimOnCard(g, MissionType.Watch1Ad);
        Assert.False(Badge(g));
        Assert.True(g.TryRunUntil(() => g.Data.Coin == coins + 550, 5));
        Assert.True(Of(MissionType.Watch1Ad).Claimed);
    }

    [Fact]
    public void A_gem_mission_pays_one_pickup_per_gem()
    {
        var g = GameHost.ForTests().ToBattle();
        // Ten ads complete the first ad mission as well, but it stays unclaimed and so adds
        // nothing to what is counted here.
        for (var i = 0; i < 10; i++) Missions.WatchedAd();
        var gems = g.Data.Gem;
        ClaimOnCard(g, MissionType.Watch10Ad);
        Assert.True(g.TryRunUntil(() => g.Data.Gem == gems + 10, 5));
        Assert.Equal(10, g.Analytics.Events.OfType<ResourceRecord>().Count(e => e.ItemId == "GemPickup"));
    }

    [Fact]
    public void A_card_below_its_target_refuses_the_claim()
    {
        var g = GameHost.ForTests().ToBattle();
        var coins = g.Data.Coin;
        ClaimOnCard(g, MissionType.Buy10Units);
        // Rewards arrive with a delay, so the balance is checked only after enough time for a
        // wrongly accepted claim to have paid.
        g.RunSeconds(3);
        Assert.False(Of(MissionType.Buy10Units).Claimed);
        Assert.Equal(coins, g.Data.Coin);
    }

    [Fact]
    public void A_game_kept_past_midnight_keeps_its_list_and_the_next_start_makes_a_new_one()
    {
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        for (var i = 0; i < 4; i++) Missions.KilledEnemy();
        first.Clock.ShiftDate(TimeSpan.FromDays(1));
        first.RunSeconds(1);
        // The date has changed while the game runs, yet the four kills remain: the list is not
        // replaced in the middle of a session.
        Assert.Equal(4, Of(MissionType.Kill10Enemies).Count);

        var next = GameHost.ForTests(storage);
        // The date must be moved before ToBattle, because the start of the scene decides whether
        // the stored list is continued or made anew.
        next.Clock.ShiftDate(TimeSpan.FromDays(1));
        next.ToBattle();
        Assert.Equal(0, Of(MissionType.Kill10Enemies).Count);
        Assert.True(Of(MissionType.Login).Done);
        Assert.False(Of(MissionType.Login).Claimed);
    }

    [Fact]
    public void A_stored_list_of_today_missing_a_type_is_rebuilt_as_for_a_new_day()
    {
        var storage = new MemoryKeyValueStore();
        GameHost.ForTests(storage).ToBattle();
        for (var i = 0; i < 5; i++) Missions.BoughtUnit();
        var list = MissionManager.FromJson(storage.GetString(StorageKey))!;
        // Leaves seven records in otherwise valid JSON. Such a list is not patched: all of it is
        // replaced, so the five bought units are lost and the login is done afresh.
        list.RemoveAt(3);
        storage.SetString(StorageKey, MissionManager.ToJson(list));

        var again = GameHost.ForTests(storage).ToBattle();
        Assert.Equal(8, Missions.Missions.Count);
        Assert.Equal(0, Of(MissionType.Buy10Units).Count);
        Assert.True(Of(MissionType.Login).Done);
        Assert.Contains(again.Log.Entries, e => e.Message.StartsWith("missions:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unusable text must give null and not an exception. The cases go from text that is no JSON,
    /// through JSON of the wrong shape or nested deeply, to proper records that miss seven types or
    /// carry the number 9, outside the range 0 to 7.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[1,2,3]")]
    [InlineData("[[[[[[[[[[]]]]]]]]]]")]
    [InlineData("[{\"MissionType\":0,\"Count\":1,\"Done\":true,\"Claimed\":false}]")]
    [InlineData("[{\"MissionType\":9,\"Count\":1,\"Done\":true,\"Claimed\":false}]")]
    public void A_stored_list_that_is_not_one_record_per_type_does_not_read(string text) =>
        Assert.Null(MissionManager.FromJson(text));

    [Fact]
    public void A_stored_list_reads_back_whatever_the_order_of_its_records()
    {
        var list = new List<Mission>();
        // Built from 7 down to 0, with values that differ by type, so a mixed-up record would
        // show. Type 4 gets count 8, is done because 4 is even, and is the only one claimed.
        for (var i = 7; i >= 0; i--) list.Add(new Mission((MissionType)i, i * 2, i % 2 == 0, i == 4));
        var back = MissionManager.FromJson(MissionManager.ToJson(list))!;
        Assert.Equal(Enumerable.Range(0, 8), back.Select(m => (int)m.MissionType));
        Assert.Equal(8, back[4].Count);
        Assert.True(back[4].Claimed);
        Assert.True(back[4].Done);
    }
}
