/*
 * Checks the life of coins and gems from drop to payment: the ten-second lifetime of field coins,
 * the tap that collects them, the sounds, the pull back into reach, and the credit on arrival.
 * Each test builds an arena, copies a pickup from a template in GameConstants and steps time.
 * Balances are compared with those read at the start, because money is added when the flight ends
 * and not at the tap. The analytics events show which source was reported, and how often.
 */
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Enemies;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Pickups;

public class PickupTests
{
    /// <summary>A field coin as an enemy drops it: copied from its template and put into the controller's list.</summary>
    private static SoftCurrency Drop(GameHost a, SceneObject template, Vector2 at)
    {
        // The manager's list has to hold the coin as well as the scene, since the tests read from
        // that list which coins are still in play.
        var coin = Component.Instantiate(template, new Vector3(at, 0f)).GetComponent<SoftCurrency>()!;
        a.Manager.Coins.Add(coin);
        return coin;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_coin_tapped_just_before_its_ten_seconds_still_pays_and_an_untouched_one_is_gone_at_ten()
    {
        var a = FieldMoves.Arena();
        var coins = a.Data.Coin;
        var tapped = Drop(a, a.Constants.coin5, new Vector2(-3f, 0.3f));
        var left = Drop(a, a.Constants.coin10, new Vector2(3f, -2.5f));

        // Stops a tenth of a second short of the limit, so the tap falls inside the lifetime and
        // the 0.1 seconds run later reach ten exactly.
        a.RunSeconds(9.9);
        a.Press(Flat(tapped.GameObject.Position)); // a coin takes the press, not the release
        a.Release(Flat(tapped.GameObject.Position));
        Assert.True(tapped.Collected);
        Assert.False(left.Collected);
        // A second tap on the flying coin changes nothing.
        a.Press(Flat(tapped.GameObject.Position));
        a.Release(Flat(tapped.GameObject.Position));

        a.RunSeconds(0.1);
        Assert.True(left.IsRemoved);
        Assert.Equal(new[] { tapped }, a.Manager.Coins);
        // Still on its way after the ten seconds: the flight is not cut short.
        Assert.False(tapped.IsRemoved);
        // The coin is collected but still flying, so nothing is paid yet.
        Assert.Equal(coins, a.Data.Coin);

        a.RunUntil(() => tapped.IsRemoved, "the tapped coin to reach its counter", 2);
        Assert.Equal(coins + 5, a.Data.Coin);
        Assert.Empty(a.Manager.Coins);
        var pickups = a.Analytics.Events.OfType<ResourceRecord>().ToList();
        // Comparing the whole list also proves that the second tap brought no second report.
        Assert.Equal(new[] { new ResourceRecord(ResourceFlowType.Source, "Coin", 5, "CoinPickup", "Coin5Pickup") }, pickups);
        var place = a.Constants.coinPlace.WorldPosition();
        // The flight ends within ArrivalDistance of the counter rather than exactly on it; the
        // extra 0.001 absorbs float rounding.
        Assert.True(Vector2.Distance(Flat(tapped.GameObject.Position), Flat(place)) <= PickupFlight.ArrivalDistance + 1e-3f);
    }

    [Fact]
    public void A_kept_coin_outlives_its_ten_seconds()
    {
        var a = FieldMoves.Arena();
        var kept = Drop(a, a.Constants.coin1, new Vector2(0f, 0f));
        var left = Drop(a, a.Constants.coin1, new Vector2(1f, 0f));
        kept.DontDestroy();
        // Half a second past the limit; the second coin, dropped alike but not kept, shows that
        // the limit did apply.
        a.RunSeconds(10.5);
        Assert.False(kept.IsRemoved);
        Assert.True(left.IsRemoved);
        Assert.Equal(new[] { kept }, a.Manager.Coins);
    }

    /// <summary>
    /// 20 is the lowest value that rings the money sound, so the first case sits right on the
    /// boundary.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(10, false)]
    public void A_tapped_coin_of_twenty_or_more_rings_the_money_sound_and_a_smaller_one_the_coin_sound(int value, bool money)
    {
        var a = FieldMoves.Arena();
        // The template is looked up by field name, so 20 reads the field coin20; a value without
        // such a field fails here.
        var template = (SceneObject)typeof(GameConstants).GetField("coin" + value)!.GetValue(a.Constants)!;
        var coin = Drop(a, template, new Vector2(1f, 1f));
        var sfx = SFXManager.Instance!;
        // Sounds already in the holder are skipped by this count, leaving the ones that the press
        // started.
        var before = sfx.sfxHolder!.ChildCount;

        a.Press(Flat(coin.GameObject.Position));

        var played = sfx.sfxHolder.Children.Skip(before).Select(c => c.Name).ToList();
        // A played sound is a copy of its template, and Instantiate adds "(Clone)" to the name.
        // Each sound is a set of variants, so one match is enough.
        var expected = (money ? sfx.moneySound : sfx.coinPickupSound).Select(t => t.Name + "(Clone)");
        var other = (money ? sfx.coinPickupSound : sfx.moneySound).Select(t => t.Name + "(Clone)");
        Assert.Contains(played, expected.Contains);
        Assert.DoesNotContain(played, other.Contains);
    }

    [Theory]
    [InlineData(9.6f, 6.6f)]   // off screen to the right: three units in, then inside the edge
    [InlineData(8.6f, 7.1f)]   // on screen but past the right-edge marker
    [InlineData(2f, 2f)]       // where it can be tapped already
    public void A_coin_out_of_reach_is_pulled_back_once_a_tenth_of_a_second_after_its_drop(float x, float settled)
    {
        var a = FieldMoves.Arena();
        var coin = Drop(a, a.Constants.coin2, new Vector2(x, 0.5f));
        // At 0.05 seconds the coin must not have moved, and by 0.15 it must have. The further
        // second shows that the pull is not repeated: 9.6 goes to 6.6 and stays there.
        a.RunSeconds(0.05);
        Assert.Equal(x, coin.GameObject.Position.X, 3);
        a.RunSeconds(0.1);
        Assert.Equal(settled, coin.GameObject.Position.X, 3);
        Assert.Equal(0.5f, coin.GameObject.Position.Y, 3);
        a.RunSeconds(1);
        Assert.Equal(settled, coin.GameObject.Position.X, 3);
    }

    /// <summary>
    /// The columns are the template's field name, the value, whether it was bought, the expected
    /// report, and the coins and gems added. The bought flag has no effect on the gem rows.
    /// </summary>
    public static TheoryData<string, int, bool, ResourceRecord, int, int> CreditCases => new()
    {
        { "uiCoin", 200, true, new ResourceRecord(ResourceFlowType.Source, "Coin", 200, "CoinShop", "Coin200Shop"), 200, 0 },
        { "uiCoin", 200, false, new ResourceRecord(ResourceFlowType.Source, "Coin", 200, "CoinPickup", "Coin200Mission"), 200, 0 },
        { "gem", 1, false, new ResourceRecord(ResourceFlowType.Source, "Gem", 1, "GemPickup", "GemPickup"), 0, 1 },
        { "gem", 4, false, new ResourceRecord(ResourceFlowType.Source, "Gem", 4, "GemPickup", "GemPickup"), 0, 4 },
    };

    [Theory]
    [MemberData(nameof(CreditCases))]
    public void A_reward_pickup_pays_only_when_it_reaches_its_counter_and_reports_its_source(string template, int value, bool bought, ResourceRecord report, int coins, int gems)
    {
        var a = FieldMoves.Arena();
        var data = a.Data;
        var (coins0, gems0) = (data.Coin, data.Gem);
        var t = (SceneObject)typeof(GameConstants).GetField(template)!.GetValue(a.Constants)!;
        var pickup = Component.Instantiate(t, new Vector3(-4f, -3f, 0f));
        var coin = pickup.GetComponent<UICurrency>();
        var gem = pickup.GetComponent<HardCurrency>();
        if (coin != null)
        {
            coin.value = value;
            coin.Collect(bought);
            // If this second call counted, the report would name CoinShop instead of CoinPickup.
            if (!bought) coin.Collect(true); // only the first call counts
        }
        else
        {
            // For a value of 1 the gem is left as copied, which checks that the template itself is
            // worth 1.
            if (value != 1) gem!.Value = value;
            gem!.Collect();
            gem.Collect();
        }

        // One frame after collecting, the balances must still be the old ones.
        a.Step();
        Assert.Equal((coins0, gems0), (data.Coin, data.Gem));
        a.RunUntil(() => pickup.IsRemoved, "the pickup to reach its counter", 3);
        Assert.Equal((coins0 + coins, gems0 + gems), (data.Coin, data.Gem));
        Assert.Equal(new[] { report }, a.Analytics.Events.OfType<ResourceRecord>());
    }
}
