/*
 * Checks how a stage number turns into enemies on the field. WaveCode gives the stage a number,
 * ComputeSoldiers splits that into binary digits, and ArrangeEnemies owes five enemies for each
 * set digit, where digit k stands for level k + 1. StartStage then lets a routine create what is
 * owed, one enemy every 0.4 seconds, until SpawnFinished is set. Stages one and two have small
 * fixed waves instead, and CreateEnemy scales the top template for levels past the last one.
 */
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Battle;

public class WaveTests
{
    /// <summary>
    /// Stage 79 is the first past the table: the last entry, 2963, plus 511 gives 3474. Each
    /// further stage adds 511 more, so 80 gives 3985 and 81 gives 4496.
    /// </summary>
    [Theory]
    [InlineData(3, 1L)]
    [InlineData(5, 3L)]
    [InlineData(18, 17L)]
    [InlineData(78, 2719L)]
    [InlineData(79, 3474L)]
    [InlineData(80, 3985L)]
    [InlineData(81, 4496L)]
    public void Wave_codes_come_from_the_table_then_grow_by_511(int stage, long code)
    {
        var game = GameHost.ForTests().ToBattle();
        Assert.Equal(code, game.Manager.WaveCode(stage));
    }

    [Fact]
    public void The_level_table_has_79_entries_ending_at_2963()
    {
        var game = GameHost.ForTests().ToBattle();
        var table = game.Constants.EnemyLevelsList;
        Assert.Equal(79, table.Count);
        Assert.Equal(0, table[0]);
        Assert.Equal(0, table[1]);
        // The last entry is also the base for the stages past the table, so changing it moves the
        // codes of all of them.
        Assert.Equal(2963, table[78]);
    }

    /// <summary>
    /// 6 is 110 in binary and is read from the right: no 1, one 2, one 4. Zero gives a single false
    /// digit and not an empty array.
    /// </summary>
    [Theory]
    [InlineData(0L, new[] { false })]
    [InlineData(1L, new[] { true })]
    [InlineData(6L, new[] { false, true, true })]
    [InlineData(8L, new[] { false, false, false, true })]
    public void Compute_soldiers_gives_binary_digits_least_significant_first(long n, bool[] digits) =>
        Assert.Equal(digits, GameManager.ComputeSoldiers(n));

    /// <summary>
    /// Stage 78 has code 2719 = 2048 + 512 + 128 + 31, so digits 0 to 4, 7, 9 and 11 are set and
    /// owe five each. Stages 1 and 2 owe 1 and 3, which the rule of five cannot give.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 3 })]
    [InlineData(3, new[] { 5 })]
    [InlineData(5, new[] { 5, 5 })]
    [InlineData(78, new[] { 5, 5, 5, 5, 5, 0, 0, 5, 0, 5, 0, 5 })]
    public void Arrange_enemies_owes_five_per_set_bit_and_fixed_small_waves_for_the_tutorial(int stage, int[] owed)
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Stage = stage;
        game.Manager.ArrangeEnemies();
        Assert.Equal(owed, game.Manager.enemyInfos);
    }

    [Fact]
    public void Stage_one_spawns_one_enemy_at_point_two()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Manager.StartStage();
        var enemy = Assert.Single(game.Manager.Enemies);
        var point = game.Manager.SpawnPoints[2].Position;
        // 0.7 down, a random −0.1..0.2 up, then 0.5 up.
        Assert.Equal(point.X, enemy.GameObject.Position.X, 3);
        // The fixed parts add up to -0.2, and the random part widens that to between -0.3 and 0.
        // The extra 0.0001 at both ends allows for float rounding.
        Assert.InRange(enemy.GameObject.Position.Y, point.Y - 0.3f - 1e-4f, point.Y + 1e-4f);
        Assert.False(game.Manager.SpawnFinished);
        game.RunSeconds(0.41);
        Assert.True(game.Manager.SpawnFinished);
    }

    [Fact]
    public void Stage_two_spawns_three_enemies_from_points_one_two_three_every_point_four_seconds()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Stage = 2;
        game.Manager.StartStage();
        // The first enemy is created within StartStage itself, so its time is taken here and the
        // count begins at one.
        var times = new List<double> { game.Runtime.Time };
        var count = 1;
        // The condition doubles as a recorder: it is asked as the game runs and notes the time
        // whenever the enemy count has grown.
        game.TryRunUntil(() =>
        {
            if (game.Manager.Enemies.Count > count)
            {
                count = game.Manager.Enemies.Count;
                times.Add(game.Runtime.Time);
            }
            return count == 3;
        }, 2);
        Assert.Equal(3, game.Manager.Enemies.Count);
        // Both sides are rounded to one decimal, which leaves room for a spawn that falls a frame
        // late.
        Assert.Equal(0.4, times[1] - times[0], 1);
        Assert.Equal(0.4, times[2] - times[1], 1);
        // Enemies are listed in the order they were created, so enemy i belongs to point i + 1.
        // The tolerance of 0.31 covers the largest drop below the point, 0.3.
        for (var i = 0; i < 3; i++)
            Assert.Equal(game.Manager.SpawnPoints[i + 1].Position.Y, game.Manager.Enemies[i].GameObject.Position.Y, 0.31f);
    }

    [Fact]
    public void Stage_five_spawns_ten_enemies_of_two_levels()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Stage = 5;
        game.Manager.StartStage();
        // Nothing kills them here: they only walk, so count what the routine created.
        game.RunUntil(() => game.Manager.SpawnFinished, "the wave to finish spawning", 6);
        // Stage five has code 3, which is 11 in binary: five enemies of level 1 and five of level
        // 2.
        Assert.Equal(10, game.Manager.Enemies.Count);
        Assert.Equal(5, game.Manager.Enemies.Count(e => e.Level == 1));
        Assert.Equal(5, game.Manager.Enemies.Count(e => e.Level == 2));
    }

    [Fact]
    public void Levels_beyond_the_templates_double_the_top_template()
    {
        var game = GameHost.ForTests().ToBattle();
        // Set by hand instead of through StartStage, so no wave adds enemies next to the ones
        // created here.
        game.Manager.gameState = GameStatus.InBattleMode;
        var templates = game.Constants.enemies[0].units;
        var n = templates.Count;
        var top = templates[n - 1].GetComponent<MergeKeep.Game.Units.EnemyBase>()!;
        // CreateEnemy counts from zero: n - 1 is the last template, and n is the first level past
        // it, which still has the top template's figures.
        var first = game.Manager.CreateEnemy(n, Vector3.Zero)!;
        Assert.Equal(top.attackPower, first.attackPower);
        Assert.Equal(top.baseHealth, first.baseHealth);
        Assert.Equal(top.reward, first.reward);
        Assert.StartsWith(templates[0].Name, first.GameObject.Name, StringComparison.Ordinal);
        // Two levels further on, attack and health have doubled twice, to 4 times the top, while
        // the reward has only grown to 3 times.
        var third = game.Manager.CreateEnemy(n + 2, Vector3.Zero)!;
        Assert.Equal(top.attackPower * 4, third.attackPower);
        Assert.Equal(top.baseHealth * 4, third.baseHealth);
        Assert.Equal(top.reward * 3, third.reward);
        // A full round of n levels later the attack is back at the top template's own value, but
        // the reward keeps growing. n / 2 is a whole-number division, so 12 templates give a
        // factor of 13, and so would 13.
        var wrapped = game.Manager.CreateEnemy(2 * n, Vector3.Zero)!;
        Assert.Equal(top.attackPower, wrapped.attackPower);
        Assert.Equal(top.reward * (2 * (n / 2) + 1), wrapped.reward);
        Assert.Equal(1, wrapped.Level); // 2n + 1 is outside 2..10
    }

    [Fact]
    public void Failing_in_the_middle_of_a_wave_stops_spawning_before_the_next_enemy()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Stage = 5;
        game.Manager.StartStage();
        game.RunSeconds(0.45);
        var created = game.Manager.Enemies.Count;
        // Raising the flag has the same effect as an enemy reaching the line, at a moment the test
        // can choose.
        EndChecker.Instance!.collided = true;
        game.Step();
        Assert.Equal(GameStatus.InEditMode, game.Manager.gameState);
        game.RunSeconds(0.5);
        // The routine has to end and report itself finished although most of its ten enemies were
        // not created.
        Assert.True(game.Manager.SpawnFinished);
        Assert.Empty(game.Manager.Enemies);
        // Spawns at 0 and 0.4 seconds give two enemies by 0.45, with one to spare. Being well
        // below ten, the count proves that the failure came in the middle of the wave.
        Assert.InRange(created, 2, 3);
    }
}
