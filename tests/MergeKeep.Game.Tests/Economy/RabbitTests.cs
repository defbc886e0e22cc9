using System.Numerics;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Tests.Economy;

public class RabbitTests
{
    private const float LongFrame = 0.1f;

    private sealed class Rabbit(TestGame game)
    {
        public readonly RabitManager Manager = game.Runtime.FindFirst<RabitManager>()!;
        public float Y => Manager.GameObject.LocalPosition.Y;
        public bool Rising => Y > Manager.down && Y < Manager.up;

        public void Tap()
        {
            var p = Manager.GameObject.Position;
            game.Runtime.Input.PressAt(new Vector2(p.X, p.Y));
            game.Runtime.Input.ReleaseAt(new Vector2(p.X, p.Y));
            game.Step();
        }

        public int CoinsInFlight => game.Runtime.Find("UiCoin(Clone)") != null ? 1 : 0;
    }

    [Fact]
    public void ARabbitPaysOneCoinForOneTapBetweenReachingTheTopAndHidingAgain()
    {
        var game = new TestGame().ToBattle();
        var start = game.Runtime.Time;
        var rabbit = new Rabbit(game);
        var coins = game.Data.Coin;
        var events = game.Analytics.Events.Count;
        var depth = rabbit.Manager.GameObject.LocalPosition.Z;

        game.Seconds(119.5, LongFrame);
        Assert.Equal(rabbit.Manager.down, rabbit.Y);
        Assert.True(game.Until(() => rabbit.Rising, 1));
        Assert.InRange(game.Runtime.Time - start, 119.9, 120.1);
        var x = rabbit.Manager.GameObject.LocalPosition.X;
        Assert.InRange(x, rabbit.Manager.left, rabbit.Manager.right);

        // Still on its way up: nothing to collect yet.
        rabbit.Tap();
        Assert.True(rabbit.Rising);
        Assert.Equal(0, rabbit.CoinsInFlight);

        Assert.True(game.Until(() => rabbit.Manager.CurrentState == RabitManager.State.Up, 1));
        game.Seconds(1);
        rabbit.Tap();
        Assert.Equal(1, rabbit.CoinsInFlight);
        Assert.Equal(coins, game.Data.Coin);
        Assert.True(game.Until(() => game.Data.Coin != coins, 3));
        Assert.Equal(coins + 1, game.Data.Coin);
        Assert.Equal(0, rabbit.CoinsInFlight);

        rabbit.Tap();
        game.Seconds(1);
        Assert.Equal(coins + 1, game.Data.Coin);

        // It sinks and hides; the next appearance pays once again, from the top on.
        Assert.True(game.Until(() => rabbit.Manager.Collected && rabbit.Y <= rabbit.Manager.down, 5));
        game.Seconds(119.5, LongFrame);
        Assert.True(game.Until(() => rabbit.Rising, 1));
        rabbit.Tap();
        Assert.Equal(0, rabbit.CoinsInFlight);
        Assert.True(game.Until(() => !rabbit.Manager.Collected, 1));
        Assert.True(rabbit.Y >= rabbit.Manager.up);
        rabbit.Tap();
        Assert.Equal(1, rabbit.CoinsInFlight);
        Assert.True(game.Until(() => game.Data.Coin == coins + 2, 3));

        Assert.Equal(depth, rabbit.Manager.GameObject.LocalPosition.Z);
        Assert.DoesNotContain(game.Analytics.Events.Skip(events), e => e is ResourceRecord);
    }

    [Fact]
    public void ATapWhileItSinksStillPaysButNotOnceItIsHidden()
    {
        var game = new TestGame().ToBattle();
        var rabbit = new Rabbit(game);
        var coins = game.Data.Coin;
        game.Seconds(119.5, LongFrame);
        Assert.True(game.Until(() => rabbit.Manager.CurrentState == RabitManager.State.Up, 1));
        var top = game.Runtime.Time;
        Assert.True(game.Until(() => rabbit.Y < rabbit.Manager.up - 0.3f, 5));
        Assert.InRange(game.Runtime.Time - top, 4, 4.1);

        rabbit.Tap();
        Assert.True(game.Until(() => game.Data.Coin == coins + 1, 3));

        var second = new TestGame().ToBattle();
        var hidden = new Rabbit(second);
        var secondCoins = second.Data.Coin;
        second.Seconds(119.5, LongFrame);
        Assert.True(second.Until(() => hidden.Manager.Collected && hidden.Manager.CurrentState == RabitManager.State.Up, 6));
        hidden.Tap();
        second.Seconds(2);
        Assert.Equal(secondCoins, second.Data.Coin);
    }
}
