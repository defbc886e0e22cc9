using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;

namespace MergeKeep.Game.Tests.Host;

public class HeavyWaveTests
{
    // Both benchmarks measure this fight; a set-up that quietly built a smaller one would make their figures meaningless.
    [Fact]
    public void The_heavy_wave_is_twenty_units_against_a_hundred_enemies_and_holds_for_the_run()
    {
        var game = GameHost.ForTests().ToBattle();
        HeavyWave.PlaceArmy(game.Manager);
        game.RunSeconds(1);
        HeavyWave.Unleash(game.Manager);

        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.Equal(HeavyWave.Units, game.Manager.Players.Count);
        Assert.Equal(5, game.Manager.Players.Count(p => p.type == UnitTypes.Shield));
        Assert.True(game.Manager.Enemies.Count >= HeavyWave.Enemies);

        game.RunSeconds(5);
        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.True(game.Manager.Enemies.Count >= HeavyWave.Enemies);
        Assert.All(game.Manager.Players, p => Assert.NotEqual(UnitBase.Status.Dead, p.state));
    }
}
