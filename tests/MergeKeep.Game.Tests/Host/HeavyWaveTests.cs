/*
 * Sets up the heavy wave and checks its size, its mix of units and that it lasts. The army is
 * placed and given a second first, then the enemies are let loose.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;

namespace MergeKeep.Game.Tests.Host;

public class HeavyWaveTests
{
    // Both benchmarks measure this fight; a set-up that quietly built a smaller one would make their figures meaningless.
    [Theory]
    [InlineData(HeavyWave.Enemies)]
    [InlineData(800)]
    public void The_heavy_wave_is_twenty_units_against_its_enemies_and_holds_for_the_run(int enemies)
    {
        var game = GameHost.ForTests().ToBattle();
        HeavyWave.PlaceArmy(game.Manager);
        game.RunSeconds(1);
        HeavyWave.Unleash(game.Manager, enemies);

        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.Equal(HeavyWave.Units, game.Manager.Players.Count);
        Assert.Equal(5, game.Manager.Players.Count(p => p.type == UnitTypes.Shield));
        // Only a lower bound, so extra enemies are allowed. Repeating it after 5 seconds shows
        // that the fight has not shrunk below the size asked for.
        Assert.True(game.Manager.Enemies.Count >= enemies);

        game.RunSeconds(5);
        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.True(game.Manager.Enemies.Count >= enemies);
        Assert.All(game.Manager.Players, p => Assert.NotEqual(UnitBase.Status.Dead, p.state));
    }
}
