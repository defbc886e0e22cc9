/*
 * Puts single enemies and units on a field and steps the game to check walking, striking, dying,
 * coin drops and the end of a stage. An enemy joins a row through the tile index it is given,
 * walks towards lower x, and turns to Attacking when a unit of that row is in reach. Blows come
 * from events in the attack clip, so several tests read the animator's state and time beside the
 * health. Death takes effect in steps: the live list and the coins change within the hit, the body
 * goes about a second later.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Enemies;

public class EnemyTests
{
    // Edit mode throughout unless a test says otherwise: the units stand still and nobody shoots, so
    // only the enemy acts.

    [Fact]
    public void An_enemy_walks_left_stops_at_a_unit_of_its_row_and_passes_other_rows()
    {
        var a = FieldMoves.Arena();
        var shield = a.Place(UnitTypes.Shield, 1, 2);
        var neighbour = a.Place(UnitTypes.Shield, 1, 1);
        var enemy = (SwordsMan)a.Enemy(0, 2, 3f);
        var passer = a.Enemy(0, 3, 3f);
        a.Step();
        // Read after one step, so the distance below is measured from where the enemy stands once
        // it has begun to run. The comparison is to one decimal, which leaves room for the frame
        // count not matching half a second exactly.
        var start = enemy.GameObject.Position.X;

        a.RunSeconds(0.5);
        Assert.Equal(start - enemy.movementSpeed * 0.5f, enemy.GameObject.Position.X, 1);

        a.RunUntil(() => enemy.state == EnemyBase.Status.Attacking, "the enemy to start striking", 10);
        Assert.Same(shield, enemy.Target);
        var stop = enemy.GameObject.Position.X;
        // Its attack box reaches half its range to the left, and the unit's body is 0.9 wide.
        Assert.InRange(stop - shield.GameObject.Position.X, 0.85f, 0.9f + enemy.attackRange * 0.5f);
        // The position is compared exactly, so an enemy that is striking may not creep forward
        // even slightly.
        a.RunSeconds(1);
        Assert.Equal(stop, enemy.GameObject.Position.X);
        Assert.True(FieldMoves.AnimatorOf(enemy).GetBool("Attack"));
        Assert.Equal("Attack", FieldMoves.AnimatorOf(enemy).CurrentStateName);

        // The row below holds no unit: that enemy never stopped.
        Assert.Equal(EnemyBase.Status.Moving, passer.state);
        Assert.True(passer.GameObject.Position.X < shield.GameObject.Position.X);
        // The shield on tile 1 stands in another row than the enemies on tiles 2 and 3, so its
        // full health shows that neither of them reached across rows.
        Assert.Equal(neighbour.BaseHealth, neighbour.Health);
        // Every event of the clips played so far found its receiver.
        Assert.DoesNotContain(a.Log.Entries, e => e.Message.Contains("has no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void A_whipping_man_stops_at_a_unit_but_never_strikes()
    {
        var a = FieldMoves.Arena();
        var shield = a.Place(UnitTypes.Shield, 1, 2);
        // The index is looked up by type, so the test keeps working when the catalogue is
        // reordered. FindIndex gives -1 if no level has this type.
        var index = Array.FindIndex(EnemyCatalogue.Levels, s => s.Type == EnemyTypes.WhippingMan);
        var enemy = a.Enemy(index, 2, 2f);
        Assert.IsType<WhippingMan>(enemy);

        a.RunUntil(() => enemy.state == EnemyBase.Status.Attacking, "the enemy to start striking", 5);
        var stop = enemy.GameObject.Position.X;
        // The state is Attacking, yet three seconds pass without damage and the animator stays in
        // Stand. For this type the state only means that it has been stopped, and no attack clip
        // runs that could raise a blow.
        a.RunSeconds(3);
        Assert.Equal(stop, enemy.GameObject.Position.X);
        Assert.Equal(shield.BaseHealth, shield.Health);
        Assert.Equal("Stand", FieldMoves.AnimatorOf(enemy).CurrentStateName);
    }

    /// <summary>
    /// Pairs each power-up with the damage expected from an attack power of 4. WeakEnemies and
    /// DoublePlayerHp both halve it to 2, so the doubled health works by reducing blows; the
    /// others, and no power-up, leave it at 4.
    /// </summary>
    public static TheoryData<PowerUpType?, float> BlowCases => new()
    {
        { null, 4f },
        { PowerUpType.WeakEnemies, 2f },
        { PowerUpType.DoublePlayerHp, 2f },
        { PowerUpType.StrongPlayers, 4f },
        { PowerUpType.HalfEnemyHp, 4f },
        { PowerUpType.DoubleCoinDrop, 4f },
    };

    [Theory]
    [MemberData(nameof(BlowCases))]
    public void A_swords_man_strikes_in_time_with_its_clip_and_only_the_defence_power_ups_halve_the_blow(PowerUpType? powerUp, float blow)
    {
        var a = FieldMoves.Arena();
        a.PowerUp(powerUp);
        // The shield has to outlive three blows, up to 12 points in all, because the run below
        // counts that many against one target.
        var shield = a.Place(UnitTypes.Shield, 6, 2);
        var enemy = (SwordsMan)a.Enemy(0, 2, 0.5f);
        enemy.attackPower = 4f;
        var anim = FieldMoves.AnimatorOf(enemy);

        var blows = new List<(double Time, float ClipTime)>();
        var health = shield.BaseHealth;
        // The condition doubles as a probe: each time it is evaluated it compares the health with
        // the last value seen, checks the size of the drop, and notes the game time and the clip
        // time. Updating the remembered health makes each blow count once, and the third ends the
        // run.
        a.TryRunUntil(() =>
        {
            if (shield.Health < health)
            {
                Assert.Equal(health - blow, shield.Health, 3);
                health = shield.Health;
                blows.Add((a.Runtime.Time, anim.StateTime));
            }
            return blows.Count == 3;
        }, 5);

        // Checked here because the condition itself does not report running out of the 5 seconds.
        Assert.Equal(3, blows.Count);
        Assert.True(enemy.Attacking);
        // Each blow lands as the swing reaches the blade's moment, once a swing.
        var frame = GameHost.DefaultFrameTime;
        Assert.InRange(blows[0].ClipTime, EnemyCatalogue.BlowAt, EnemyCatalogue.BlowAt + frame + 1e-4f);
        for (var i = 1; i < blows.Count; i++)
            Assert.Equal(EnemyCatalogue.AttackLength, blows[i].Time - blows[i - 1].Time, 1);
    }

    [Fact]
    public void When_its_target_falls_the_swords_man_walks_over_the_body_to_the_next_unit_of_the_row()
    {
        var a = FieldMoves.Arena();
        // Tiles 2 and 7 lie in the same row, with 7 further along the enemy's path. Setting the
        // archer's health to 1 after the first step makes the next blow fatal.
        var front = a.Place(UnitTypes.Archer, 1, 2);
        var back = a.Place(UnitTypes.Shield, 1, 7);
        var enemy = (SwordsMan)a.Enemy(0, 2, 0.5f);
        a.Step();
        front.Health = 1f;

        a.RunUntil(() => front.Dead, "the front unit to die", 3);
        Assert.Equal(UnitBase.Status.Dead, front.state);
        a.RunUntil(() => enemy.state == EnemyBase.Status.Moving && enemy.Target == null, "the enemy to walk on without a target", 2);
        Assert.False(enemy.Attacking);
        Assert.False(FieldMoves.AnimatorOf(enemy).GetBool("Attack"));

        // The fallen body stays first in the attack box until the box has passed it, whoever else is in it.
        a.RunUntil(() => enemy.Target == back, "the enemy to target the unit behind", 5);
        // The right edge of the attack box is half the range beyond the enemy, and the left edge
        // of the body is 0.45, half its width of 0.9, before its centre. The new target is taken
        // only when the first edge has passed the second.
        Assert.True(enemy.GameObject.Position.X + enemy.attackRange * 0.5f < front.GameObject.Position.X - 0.45f);
        a.RunUntil(() => back.Health < back.BaseHealth, "the unit behind to take a hit", 2);
    }

    [Fact]
    public void A_blow_that_comes_after_the_swing_forgot_its_fallen_target_hurts_no_one()
    {
        var a = FieldMoves.Arena();
        var front = a.Place(UnitTypes.Shield, 1, 2);
        var enemy = (SwordsMan)a.Enemy(0, 2, 0.5f);
        var anim = FieldMoves.AnimatorOf(enemy);
        a.Step();
        front.Health = 1f;
        a.RunUntil(() => front.Dead, "the front unit to die", 3);
        // Kept after the death, so that the comparison below would show any further damage done to
        // the body.
        var health = front.Health;

        // One long frame runs the rest of the swing (the check that forgets the target) and the blow
        // of the next swing, which now has no one to strike.
        anim.Advance(EnemyCatalogue.AttackLength);

        Assert.Null(enemy.Target);
        Assert.Equal(EnemyBase.Status.Moving, enemy.state);
        Assert.Equal(health, front.Health);
        // A few more frames give a late error from the missing target time to reach the log.
        a.RunSeconds(0.5);
        Assert.DoesNotContain(a.Log.Entries, e => e.Level == DebugLogLevel.Error);
    }

    /// <summary>
    /// Holds the reward, the coin expected, the active power-up and the number of coins. A reward
    /// that matches a coin, such as 2, 50 or 1000, drops that one; 3 and 300 match none and drop
    /// Coin1. DoubleCoinDrop gives two coins of the same kind, not one of a higher value.
    /// </summary>
    public static TheoryData<int, string, PowerUpType?, int> DropCases => new()
    {
        { 1, "Coin1", null, 1 },
        { 3, "Coin1", null, 1 },
        { 2, "Coin2", null, 1 },
        { 50, "Coin50", null, 1 },
        { 300, "Coin1", null, 1 },
        { 1000, "Coin1000", null, 1 },
        { 50, "Coin50", PowerUpType.DoubleCoinDrop, 2 },
        { 50, "Coin50", PowerUpType.WeakEnemies, 1 },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_dead_enemy_leaves_the_live_list_at_once_drops_its_coins_and_goes_a_second_later(int reward, string coin, PowerUpType? powerUp, int drops)
    {
        var a = FieldMoves.Arena();
        a.PowerUp(powerUp);
        var enemy = a.Enemy(0, 2, 3f);
        // A bystander that must be the only one left in the live list, which shows that just the
        // dead enemy is taken out.
        var other = a.Enemy(0, 3, 3f);
        enemy.reward = reward;
        a.Step();
        var at = enemy.GameObject.Position;

        // A hit equal to the remaining health kills, and everything checked up to the second hit
        // happens inside this call, with no frame stepped.
        enemy.Hit(enemy.Health);

        Assert.True(enemy.Dead);
        Assert.Equal(EnemyBase.Status.Dead, enemy.state);
        Assert.True(FieldMoves.AnimatorOf(enemy).GetBool("Dead"));
        Assert.Equal(new[] { other }, a.Manager.Enemies);
        Assert.Equal(drops, a.Manager.Coins.Count);
        foreach (var c in a.Manager.Coins)
        {
            Assert.Equal(coin + "(Clone)", c.GameObject.Name);
            // Cuts the 4 letters of Coin and the 7 characters of (Clone) from the name, leaving
            // the number: Coin50(Clone) gives 50. The value therefore follows the coin dropped, so
            // a reward of 300 leaves a coin worth 1.
            Assert.Equal(c.GameObject.Name[4..^7], c.value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var p = c.GameObject.Position;
            Assert.InRange(p.X, at.X - 0.3f, at.X + 0.3f);
            Assert.Equal(at.Y, p.Y);
            Assert.Equal(at.Z - 10f, p.Z);
        }

        // The body lies still; a further shot at it neither kills nor pays again.
        enemy.Hit(5f);
        Assert.Equal(drops, a.Manager.Coins.Count);
        // The body is still there 0.9 seconds after the death and gone at 1.05, which brackets the
        // one second delay.
        a.RunSeconds(0.9);
        Assert.False(enemy.IsRemoved);
        Assert.Equal(at.X, enemy.GameObject.Position.X);
        Assert.Equal("Dead", FieldMoves.AnimatorOf(enemy).CurrentStateName);
        a.RunSeconds(0.15);
        Assert.True(enemy.IsRemoved);
        Assert.Equal(drops, a.Manager.Coins.Count);
    }

    [Fact]
    public void Each_hit_spills_blood_at_the_chest_and_only_the_last_one_kills()
    {
        var a = FieldMoves.Arena();
        var enemy = a.Enemy(1, 2, 3f);
        a.Step();
        var p = enemy.GameObject.Position;
        var full = enemy.BaseHealth;

        enemy.Hit(full - 1f);
        Assert.False(enemy.Dead);
        Assert.Equal(1f, enemy.Health);
        Assert.Contains(a.Manager.Enemies, e => e == enemy);
        // Dropped blood is found by name among the scene's root objects. Exactly one is expected,
        // as there has been one hit so far.
        var blood = a.Runtime.Roots.Where(r => r.Name == "EnemyBloodParticle(Clone)").ToList();
        var spill = Assert.Single(blood);
        Assert.Equal(p.X - 0.3f, spill.Position.X, 3);
        Assert.Equal(p.Y + 1f, spill.Position.Y, 3);

        enemy.Hit(1f);
        Assert.True(enemy.Dead);
        Assert.DoesNotContain(a.Manager.Enemies, e => e == enemy);
    }

    [Fact]
    public void A_stage_one_enemy_shot_down_by_an_archer_completes_the_stage_and_the_gem_pays_on_arrival()
    {
        var a = FieldMoves.Arena();
        a.Place(UnitTypes.Archer, 1, 2);
        var gems = a.Data.Gem;
        a.Manager.StartStage();
        var enemy = Assert.Single(a.Manager.Enemies);

        a.RunUntil(() => enemy.Dead, "the enemy to die", 20);
        // The stage end is noticed on a frame after the death, so a short wait of 0.1 seconds is
        // allowed, far less than the body needs to vanish.
        a.RunUntil(() => a.Manager.gameState == GameStatus.InEditMode, "the stage to end in edit mode", 0.1);
        Assert.Equal(2, a.Data.Stage);
        Assert.Empty(a.Manager.Enemies);
        var coin = Assert.Single(a.Manager.Coins);
        Assert.Equal(EnemyCatalogue.Levels[0].Reward, coin.value);

        // The stage has already ended but the gem is still on its way; the balance rises only when
        // it lands, and its object is gone by then.
        Assert.Equal(gems, a.Data.Gem);
        a.RunUntil(() => a.Data.Gem == gems + 1, "the stage gem to land", 3);
        Assert.Contains(new ResourceRecord(ResourceFlowType.Source, "Gem", 1, "GemPickup", "GemPickup"), a.Analytics.Events);
        Assert.Empty(a.Runtime.FindAll<HardCurrency>());
        // Lets the one second removal delay run out, showing that the body is still cleared after
        // the stage has ended.
        a.RunSeconds(1.1);
        Assert.True(enemy.IsRemoved);
    }
}
