/*
 * Checks how RewardBurst turns a reward into a row of flying pickups and how it splits an amount.
 * The burst tests call Coins or Gems, step the arena while counting the live pickups, and compare
 * balances and analytics events once none is left. The last test calls Tenths alone, without an
 * arena.
 */
using System.Numerics;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Enemies;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Pickups;

public class RewardBurstTests
{
    private static readonly Vector3 Start = new(-2f, 0f, 0f);

    /// <summary>
    /// Searches the running scene anew on each call, so the count falls as pickups land and are
    /// removed.
    /// </summary>
    private static List<SceneObject> Live<T>(GameHost a) where T : Component
    {
        var list = new List<SceneObject>();
        foreach (var c in a.Runtime.FindAll<T>()) list.Add(c.GameObject);
        return list;
    }

    [Fact]
    public void Pickups_appear_a_tenth_of_a_second_apart_sink_thirty_frames_then_fly_and_pay()
    {
        var a = FieldMoves.Arena();
        var coins = a.Data.Coin;
        RewardBurst.Coins(Start, 3, 5);

        // The first pickup exists as soon as the call returns, before a frame is stepped.
        var first = Assert.Single(Live<UICurrency>(a));
        var p0 = first.Position;
        Assert.InRange(p0.X, Start.X - RewardBurst.Jitter, Start.X + RewardBurst.Jitter);
        // Only Y gets extra room below, because sinking lowers a pickup and leaves its X alone.
        Assert.InRange(p0.Y, Start.Y - RewardBurst.Jitter - 0.011f, Start.Y + RewardBurst.Jitter);

        var appeared = new List<double> { a.Runtime.Time };
        var seen = 1;
        for (var frame = 1; frame <= 29; frame++)
        {
            a.Step();
            var n = Live<UICurrency>(a).Count;
            // One time is noted per frame with a new pickup. Two appearing in the same frame would
            // leave fewer than three times and fail the count below.
            if (n > seen)
            {
                appeared.Add(a.Runtime.Time);
                seen = n;
            }
        }
        // Thirty frames of sinking straight down, one step at the end of each frame.
        Assert.Equal(p0.X, first.Position.X);
        Assert.Equal(p0.Y - 29 * RewardBurst.SinkStep, first.Position.Y, 4);
        Assert.Equal(3, appeared.Count);
        Assert.Equal(RewardBurst.Interval, appeared[1] - appeared[0], 2);
        Assert.Equal(RewardBurst.Interval, appeared[2] - appeared[1], 2);

        // The next frame ends the sinking: X changes for the first time, and still nothing is
        // paid.
        a.Step();
        Assert.NotEqual(p0.X, first.Position.X);
        Assert.Equal(coins, a.Data.Coin);

        // A count of zero can only mean that the coins have landed, since all three were seen to
        // appear above.
        a.RunUntil(() => Live<UICurrency>(a).Count == 0, "every reward coin to land", 3);
        Assert.Equal(coins + 15, a.Data.Coin);
        var reports = a.Analytics.Events.OfType<ResourceRecord>().ToList();
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.Equal(new ResourceRecord(ResourceFlowType.Source, "Coin", 5, "CoinPickup", "Coin5Mission"), r));
    }

    [Fact]
    public void Bought_coins_report_a_purchase_and_gems_keep_the_template_value_unless_given_one()
    {
        var a = FieldMoves.Arena();
        var (coins, gems) = (a.Data.Coin, a.Data.Gem);
        RewardBurst.Coins(Start, 2, 200, bought: true);
        RewardBurst.Gems(Start, 3);
        RewardBurst.Gems(Start, 1, 5);

        a.RunUntil(() => Live<UICurrency>(a).Count == 0 && Live<HardCurrency>(a).Count == 0, "every reward coin and gem to land", 4);
        Assert.Equal(coins + 400, a.Data.Coin);
        // Three gems at the template's 1 plus one gem given 5 make 8.
        Assert.Equal(gems + 8, a.Data.Gem);
        var reports = a.Analytics.Events.OfType<ResourceRecord>().ToList();
        Assert.Equal(2, reports.Count(r => r == new ResourceRecord(ResourceFlowType.Source, "Coin", 200, "CoinShop", "Coin200Shop")));
        Assert.Equal(3, reports.Count(r => r == new ResourceRecord(ResourceFlowType.Source, "Gem", 1, "GemPickup", "GemPickup")));
        Assert.Single(reports, r => r == new ResourceRecord(ResourceFlowType.Source, "Gem", 5, "GemPickup", "GemPickup"));
    }

    /// <summary>
    /// Pairs are pickup count and value each. 25 gives a tenth of 2, and 13 pickups are needed to
    /// cover it, paying 26. For 5 a tenth rounds down to 0, so a single pickup carries the whole 5.
    /// </summary>
    [Theory]
    [InlineData(50, 10, 5)]
    [InlineData(2000, 10, 200)]
    [InlineData(25, 13, 2)]   // a tenth rounded down, as many as cover the amount
    [InlineData(5, 1, 5)]
    [InlineData(0, 0, 0)]
    public void An_amount_is_paid_in_tenths(int amount, int count, int value) =>
        Assert.Equal((count, value), RewardBurst.Tenths(amount));
}
