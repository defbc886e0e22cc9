/*
 * Checks the rabbit that pops up about every two minutes and pays a coin when tapped. The nested
 * Rabbit helper reads the manager's height and state and taps wherever the rabbit is at that
 * moment. Each test skips most of the wait in long frames, then goes on in normal ones to catch
 * the rise, the top and the sinking. A payment shows first as a coin in flight and only after
 * landing in the player's balance, so both are looked at.
 */
using System.Numerics;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Tests.Economy;

public class RabbitTests
{
    /// <summary>
    /// Makes the long waits cheap: 119.5 seconds take about 1195 frames. They stop half a second
    /// early so the rise itself is timed with normal frames.
    /// </summary>
    private const float LongFrame = 0.1f;

    private sealed class Rabbit(GameHost game)
    {
        public readonly RabitManager Manager = game.Runtime.FindFirst<RabitManager>()!;
        public float Y => Manager.GameObject.LocalPosition.Y;
        /// <summary>
        /// Strictly between the two ends, so it is false both when hidden and at the top. It is
        /// also true while sinking.
        /// </summary>
        public bool Rising => Y > Manager.down && Y < Manager.up;

        public void Tap()
        {
            var p = Manager.GameObject.Position;
            game.Tap(new Vector2(p.X, p.Y));
        }

        /// <summary>
        /// Tells whether a coin object exists, not how many; the balance checks show that one tap
        /// pays exactly one.
        /// </summary>
        public int CoinsInFlight => game.Runtime.Find("UiCoin(Clone)") != null ? 1 : 0;
    }

    [Fact]
    public void A_rabbit_pays_one_coin_for_one_tap_between_reaching_the_top_and_hiding_again()
    {
        var game = GameHost.ForTests().ToBattle();
        var start = game.Runtime.Time;
        var rabbit = new Rabbit(game);
        var coins = game.Data.Coin;
        // Remembered so that the final check looks only at events logged during this test.
        var events = game.Analytics.Events.Count;
        var depth = rabbit.Manager.GameObject.LocalPosition.Z;

        game.RunSeconds(119.5, LongFrame);
        Assert.Equal(rabbit.Manager.down, rabbit.Y);
        game.RunUntil(() => rabbit.Rising, "the rabbit to rise", 1);
        Assert.InRange(game.Runtime.Time - start, 119.9, 120.1);
        var x = rabbit.Manager.GameObject.LocalPosition.X;
        Assert.InRange(x, rabbit.Manager.left, rabbit.Manager.right);

        // Still on its way up: nothing to collect yet.
        rabbit.Tap();
        Assert.True(rabbit.Rising);
        Assert.Equal(0, rabbit.CoinsInFlight);

        game.RunUntil(() => rabbit.Manager.CurrentState == RabitManager.State.Up, "the rabbit at the top", 1);
        game.RunSeconds(1);
        rabbit.Tap();
        Assert.Equal(1, rabbit.CoinsInFlight);
        Assert.Equal(coins, game.Data.Coin);
        game.RunUntil(() => game.Data.Coin != coins, "the rabbit's coin to land", 3);
        Assert.Equal(coins + 1, game.Data.Coin);
        Assert.Equal(0, rabbit.CoinsInFlight);

        // The rabbit is still in view but already collected, so another tap must leave the balance
        // alone.
        rabbit.Tap();
        game.RunSeconds(1);
        Assert.Equal(coins + 1, game.Data.Coin);

        // It sinks and hides; the next appearance pays once again, from the top on.
        game.RunUntil(() => rabbit.Manager.Collected && rabbit.Y <= rabbit.Manager.down, "the tapped rabbit to hide", 5);
        game.RunSeconds(119.5, LongFrame);
        game.RunUntil(() => rabbit.Rising, "the rabbit to rise", 1);
        rabbit.Tap();
        Assert.Equal(0, rabbit.CoinsInFlight);
        // Collected stays true through the next rise and clears at the top, which is why the tap
        // made on the way up paid nothing.
        game.RunUntil(() => !rabbit.Manager.Collected, "the rabbit to be tappable again", 1);
        Assert.True(rabbit.Y >= rabbit.Manager.up);
        rabbit.Tap();
        Assert.Equal(1, rabbit.CoinsInFlight);
        game.RunUntil(() => game.Data.Coin == coins + 2, "the second coin to land", 3);

        Assert.Equal(depth, rabbit.Manager.GameObject.LocalPosition.Z);
        // Rabbit coins reach the balance without a resource record, unlike shop purchases.
        Assert.DoesNotContain(game.Analytics.Events.Skip(events), e => e is ResourceRecord);
    }

    [Fact]
    public void A_tap_while_it_sinks_still_pays_but_not_once_it_is_hidden()
    {
        var game = GameHost.ForTests().ToBattle();
        var rabbit = new Rabbit(game);
        var coins = game.Data.Coin;
        game.RunSeconds(119.5, LongFrame);
        game.RunUntil(() => rabbit.Manager.CurrentState == RabitManager.State.Up, "the rabbit at the top", 1);
        var top = game.Runtime.Time;
        // Sinking 0.3 below the top marks the descent as begun while the rabbit can still be hit.
        // The four seconds measured include the pause at the top.
        game.RunUntil(() => rabbit.Y < rabbit.Manager.up - 0.3f, "the rabbit to go down again", 5);
        Assert.InRange(game.Runtime.Time - top, 4, 4.1);

        rabbit.Tap();
        game.RunUntil(() => game.Data.Coin == coins + 1, "one coin to land", 3);

        // A separate game with its own balance, in which the rabbit is left untapped.
        var second = GameHost.ForTests().ToBattle();
        var hidden = new Rabbit(second);
        var secondCoins = second.Data.Coin;
        second.RunSeconds(119.5, LongFrame);
        // Nobody has tapped this rabbit, yet Collected is set: the flag also closes a missed
        // appearance. The state can still read Up then, so it alone does not mean that a tap pays.
        second.RunUntil(() => hidden.Manager.Collected && hidden.Manager.CurrentState == RabitManager.State.Up, "the second game's rabbit up but already taken", 6);
        hidden.Tap();
        second.RunSeconds(2);
        Assert.Equal(secondCoins, second.Data.Coin);
    }
}
