/*
 * Checks the game host itself: how it describes its services, when it lets itself be stepped, how
 * a wait that fails is reported, and that a tap by name finds its object. Stepping needs a clock
 * the host can move, which decides what the other calls can do.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Host;

public class GameHostTests
{
    [Fact]
    public void A_host_says_whether_it_runs_on_test_services()
    {
        var test = GameHost.ForTests();
        Assert.True(test.OnTestServices);
        Assert.Contains("test services", test.ToString(), StringComparison.Ordinal);

        // Supplying the services by hand is what counts, not their kind: a memory store and a
        // stepped clock still make this a host on given services.
        var given = GameHost.WithServices(new PlatformServices { Storage = new MemoryKeyValueStore(), Clock = new SteppedClock() });
        Assert.False(given.OnTestServices);
        Assert.Contains("services given", given.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_on_the_system_clock_refuses_to_be_stepped_and_says_why()
    {
        var host = GameHost.WithServices(new PlatformServices { Storage = new MemoryKeyValueStore(), Clock = new SystemClock() });
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Contains("SystemClock", e.Message, StringComparison.Ordinal);
        // ToBattle gets to the battle by stepping, so it is refused for the same reason.
        Assert.Throws<InvalidOperationException>(() => host.ToBattle());
    }

    [Fact]
    public void Reaching_the_battle_scene_that_never_comes_names_the_wait()
    {
        // Time stands still, so loading never reaches the battle scene.
        var host = GameHost.ForTests();
        host.Runtime.TimeScale = 0;
        // The limit of one second must run out although scaled time stands still, so it cannot be
        // measured in scaled time; otherwise this wait would never end.
        var e = Assert.Throws<WaitTimedOutException>(() => host.ToBattle(maxSeconds: 1));
        Assert.Equal("the battle scene in edit mode", e.WaitingFor);
        Assert.Equal(GameScenes.Loading, host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void A_named_tap_reaches_the_start_button()
    {
        var game = FieldMoves.Field();
        game.Place(UnitTypes.Archer, 1, 2);
        game.Settle();
        game.Tap("StartButton");
        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
    }
}
