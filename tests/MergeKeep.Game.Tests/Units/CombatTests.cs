/*
 * Checks how units and enemies fight: seeing a target, loading and loosing projectiles, taking
 * damage, dying, and stopping once a battle is won. Every test builds its own field with
 * FieldMoves.Field(), so no state carries over. The usual path is to place a unit, switch the game
 * state with QuietBattle, put enemies on a row with EnemyAt, then run the clock with Steps or
 * RunUntil. The clock has to run before a unit's state is read, because seeing an enemy happens in
 * the game's own steps and not when the enemy is added.
 */
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Units;

public class CombatTests
{
    /// <summary>A battle with no wave: only the units placed before and the enemies a test puts on the field.</summary>
    private static void QuietBattle(GameHost f) => f.Manager.gameState = GameStatus.InBattleMode;

    /// <summary>A few physics steps (a frame need not hold one).</summary>
    private static void Steps(GameHost f) => f.RunSeconds(0.05);

    /// <summary>A level-1 enemy standing still on the row of a tile, at a given x.</summary>
    private static EnemyBase EnemyAt(GameHost f, TileManager row, float x)
    {
        var enemy = f.Manager.CreateEnemy(0, new Vector3(x, row.GameObject.Position.Y, 10))!;
        // Zero speed keeps the enemy at the x the test chose, so a distance such as 5 units from
        // the archer still holds after time has run.
        enemy.movementSpeed = 0f;
        f.Manager.Enemies.Add(enemy);
        return enemy;
    }

    /// <summary>
    /// Follows one shot through its two stages: loaded, when it is held beside the archer with Move
    /// false, and released, when Move turns true and it flies until it hits.
    /// </summary>
    [Fact]
    public void The_attack_clip_loads_holds_and_throws_a_projectile_that_hurts_the_enemy()
    {
        var f = FieldMoves.Field();
        var archer = f.Place<Archer>(UnitTypes.Archer, 1, 2);
        f.Settle();
        QuietBattle(f);
        var enemy = EnemyAt(f, f.Tile(2), archer.GameObject.Position.X + 5f);
        Steps(f);
        // Read before the first projectile is loaded, so the difference at the end is the damage
        // of exactly one shot.
        var health = enemy.Health;

        Assert.Equal(UnitBase.Status.Attacking, archer.state);
        Assert.True(FieldMoves.AnimatorOf(archer).GetBool("Attack"));
        f.RunUntil(() => archer.LoadedBullet != null, "the archer to load a projectile", 1);
        // The reference is kept here because LoadedBullet goes back to null on release, while the
        // test still has to follow the same projectile to its end.
        var shot = archer.LoadedBullet!;
        var p = archer.GameObject.Position;
        Assert.False(shot.Move);
        // The projectile is held 1 / 1.5, about 0.667, to the right of the archer, 1 above it and
        // 1 less in z.
        Assert.Equal(p.X + 1f / 1.5f, shot.GameObject.Position.X, 3);
        Assert.Equal(p.Y + 1f, shot.GameObject.Position.Y, 3);
        Assert.Equal(p.Z - 1f, shot.GameObject.Position.Z, 3);
        Assert.Equal(archer.attackPower, shot.damage);

        f.RunUntil(() => archer.LoadedBullet == null, "the archer to loose its projectile", 1);
        Assert.True(shot.Move);
        var released = shot.GameObject.Position.X;
        f.RunUntil(() => shot.IsRemoved, "the projectile to be gone", 2);
        Assert.Equal(health - archer.attackPower, enemy.Health, 3);
        Assert.Same(enemy.GameObject, shot.Target);
        Assert.True(enemy.GameObject.Position.X > released);
    }

    /// <summary>
    /// A range of 16 reaches 8 units to each side. Distances of 5 and -3 lie inside it, and 9 lies
    /// outside although it is less than 16. The last row repeats the distance of 5 without a
    /// battle, where the archer stays in EditMode.
    /// </summary>
    [Theory]
    [InlineData(5f, true, UnitBase.Status.Attacking)]
    [InlineData(-3f, true, UnitBase.Status.Attacking)]
    [InlineData(9f, true, UnitBase.Status.Idle)]
    [InlineData(5f, false, UnitBase.Status.EditMode)]
    public void An_archer_sees_half_its_range_to_each_side_and_only_in_battle(float dx, bool battle, UnitBase.Status expected)
    {
        var f = FieldMoves.Field();
        var archer = f.Place<Archer>(UnitTypes.Archer, 1, 2);
        Assert.Equal(16f, archer.visibilityRange);
        if (battle) QuietBattle(f);
        EnemyAt(f, f.Tile(2), archer.GameObject.Position.X + dx);
        Steps(f);
        Assert.Equal(expected, archer.state);
        Assert.Equal(expected == UnitBase.Status.Attacking, FieldMoves.AnimatorOf(archer).GetBool("Attack"));
    }

    /// <summary>
    /// The enemy stays alive and in place after the win, so the absence of further damage comes
    /// from the archer having stopped and not from a missing target.
    /// </summary>
    [Fact]
    public void After_a_won_battle_an_archer_cheers_and_throws_nothing_more()
    {
        var f = FieldMoves.Field();
        var archer = f.Place<Archer>(UnitTypes.Archer, 1, 2);
        QuietBattle(f);
        var enemy = EnemyAt(f, f.Tile(2), 4f);
        // With a million health the enemy outlives every shot of the test, and any single hit
        // still shows as a drop below 1e6.
        enemy.baseHealth = 1e6f;
        enemy.Health = 1e6f;
        f.RunUntil(() => enemy.Health < 1e6f, "the enemy to take a hit", 3);

        // What the end of a won stage does to a survivor.
        f.Manager.gameState = GameStatus.InEditMode;
        // The game state leaves battle before Won is called. The cheer shows at once in the
        // animator, while the EditMode state and the cleared Attack flag are read after some
        // steps.
        archer.Won();
        Assert.Equal(MergeKeep.Game.Scenes.UnitCatalogue.WinState, FieldMoves.AnimatorOf(archer).CurrentStateName);
        Steps(f);
        Assert.Equal(UnitBase.Status.EditMode, archer.state);
        Assert.False(FieldMoves.AnimatorOf(archer).GetBool("Attack"));

        // One second lets a shot already in the air land before health is read. Waiting a whole
        // projectile lifetime after that shows that nothing new was thrown and that no projectile
        // is left over.
        f.RunSeconds(1);
        var health = enemy.Health;
        f.RunSeconds(MergeKeep.Game.Scenes.UnitCatalogue.BulletLifetime);
        Assert.Equal(health, enemy.Health);
        Assert.Equal(0, f.CountNamed("ArcherBullet(Clone)"));
        Assert.Equal(MergeKeep.Game.Scenes.UnitCatalogue.IdleState, FieldMoves.AnimatorOf(archer).CurrentStateName);
    }

    [Fact]
    public void An_archer_does_not_see_the_enemies_of_the_neighbouring_rows()
    {
        var f = FieldMoves.Field();
        var archer = f.Place<Archer>(UnitTypes.Archer, 1, 2);
        QuietBattle(f);
        EnemyAt(f, f.Tile(1), 2f);
        EnemyAt(f, f.Tile(3), 2f);
        Steps(f);
        Assert.Equal(UnitBase.Status.Idle, archer.state);
        // The same enemy on its own row, at the same distance, is seen at once.
        EnemyAt(f, f.Tile(2), 2f);
        Steps(f);
        Assert.Equal(UnitBase.Status.Attacking, archer.state);
    }

    /// <summary>
    /// A null entry means no power-up is active. HalfEnemyHp is expected to act through the damage:
    /// against 12 health, hits of 3 raised to 6 need two blows instead of four, just as 6 health
    /// would.
    /// </summary>
    public static TheoryData<PowerUpType?, float> PowerUps => new()
    {
        { null, 1f },
        { PowerUpType.StrongPlayers, 2f },
        { PowerUpType.HalfEnemyHp, 2f },
        { PowerUpType.WeakEnemies, 1f },
        { PowerUpType.DoubleCoinDrop, 1f },
        { PowerUpType.HalfPriceUnits, 1f },
        { PowerUpType.DoublePlayerHp, 1f },
        { PowerUpType.Get3Gem, 1f },
    };

    [Theory]
    [MemberData(nameof(PowerUps))]
    public void Only_strong_players_and_half_enemy_hp_double_the_projectile_damage(PowerUpType? powerUp, float factor)
    {
        var f = FieldMoves.Field();
        var archer = f.Place<Archer>(UnitTypes.Archer, 3, 2);
        if (powerUp is { } type)
        {
            PowerUpManager.Instance!.SetOffer(type);
            PowerUpManager.Instance.ActivatePowerUp();
        }
        // The loading and releasing methods are called directly, so this test needs neither a
        // battle nor a running attack clip.
        archer.LoadBullet();
        var shot = archer.LoadedBullet!;
        Assert.Equal(archer.attackPower * factor, shot.damage);

        // The damage was fixed when the projectile was taken up.
        PowerUpManager.Instance!.DeActivePowerUp();
        archer.ReleaseBullet();
        Assert.Equal(archer.attackPower * factor, shot.damage);
    }

    /// <summary>
    /// Blows of 4 take the health from 10 to 6, then 2, and the third brings it below zero. Until
    /// then the tile must go on holding the unit.
    /// </summary>
    [Fact]
    public void A_unit_with_ten_health_dies_on_the_third_blow_of_four_and_frees_its_tile()
    {
        var f = FieldMoves.Field();
        var unit = f.Place(UnitTypes.Archer, 1, 2);
        QuietBattle(f);
        Assert.Equal(10f, unit.Health);

        unit.Hit(4);
        unit.Hit(4);
        Assert.False(unit.Dead);
        Assert.Same(unit, f.Tile(2).UnitOnIt);
        Assert.False(f.Tile(2).Empty);

        unit.Hit(4);
        Assert.True(unit.Dead);
        Assert.Equal(UnitBase.Status.Dead, unit.state);
        Assert.True(FieldMoves.AnimatorOf(unit).GetBool("Dead"));
        Assert.True(f.Tile(2).Empty);
        Assert.Null(f.Tile(2).UnitOnIt);
        // Death frees the tile at once, but the object itself stays on the field for its death
        // pose. Code that walks over units therefore can't take an existing object for a living
        // one.
        Assert.False(unit.IsRemoved);
        // One blood effect for each blow, the fatal one included.
        Assert.Equal(3, f.CountNamed("EnemyBloodParticle(Clone)"));
        // Further steps must not put the dead unit back into Idle or Attacking, though the battle
        // still runs.
        Steps(f);
        Assert.Equal(UnitBase.Status.Dead, unit.state);
    }

    [Fact]
    public void A_dead_shield_vanishes_once_with_its_label_and_leaves_one_death_effect()
    {
        var f = FieldMoves.Field();
        var shield = f.Place(UnitTypes.Shield, 1, 2);
        QuietBattle(f);

        // Damage equal to the full health already kills. The two blows after it must change
        // nothing, which the single death effect below shows.
        shield.Hit(shield.baseHealth);
        shield.Hit(5);
        shield.Hit(5);

        Assert.True(shield.Dead);
        // Unlike an archer, a shield has no death pose: it turns fully transparent, its badge goes
        // to 0 and the Dead flag stays unset.
        Assert.Equal(0f, shield.Sprite!.Color.A);
        Assert.Equal(0, shield.Sprite.Badge);
        Assert.Equal(1, f.CountNamed("ShieldDieParticle(Clone)"));
        Assert.False(FieldMoves.AnimatorOf(shield).GetBool("Dead"));
        Assert.True(f.Tile(2).Empty);
    }

    [Fact]
    public void A_projectile_passes_when_the_first_enemy_in_reach_is_dead_and_misses_go_away()
    {
        var f = FieldMoves.Field();
        var archer = f.Place<Archer>(UnitTypes.Archer, 1, 2);
        QuietBattle(f);
        var spot = new Vector3(3f, f.Tile(2).GameObject.Position.Y, 10);
        // Both enemies share one spot and the dead one was added first, so it is the first the
        // projectile meets.
        var dead = EnemyAt(f, f.Tile(2), spot.X);
        var alive = EnemyAt(f, f.Tile(2), spot.X);
        Steps(f);
        dead.Hit(1000);
        Assert.True(dead.Dead);
        var health = alive.Health;

        // The projectile is made by hand, half a unit left of the enemies, so its start and damage
        // don't depend on the archer's clip.
        var shot = Component.Instantiate(archer.bullet!, new Vector3(spot.X - 0.5f, spot.Y + 0.2f, 5)).GetComponent<Bullet>()!;
        shot.damage = 3;
        shot.Move = true;
        f.RunSeconds(0.5);

        Assert.False(shot.IsRemoved);
        // More than one unit past the spot proves that the projectile really crossed both enemies,
        // so the unchanged health isn't just a shot that fell short.
        Assert.True(shot.GameObject.Position.X > spot.X + 1f);
        Assert.Equal(health, alive.Health);
        f.RunUntil(() => shot.IsRemoved, "the projectile to be gone", 3);
    }
}
