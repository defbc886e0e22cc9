using System.Globalization;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The enemy templates of the waves (the first catalogue entry), level 1 first, with their animation.
/// A level first shows up around stage 3, 4, 6, 10, 18, 27, 35, 44, 52, 59, 67 and 75 for levels 1 to
/// 12; beyond the list the top level is doubled, which the level table reaches only past stage 80.
/// </summary>
public static class EnemyCatalogue
{
    /// <summary>The tuning of one enemy level; rewards are coin denominations.</summary>
    public sealed record EnemyStats(int Level, EnemyTypes Type, float AttackPower, float BaseHealth, int Reward, float Speed, float AttackRange);

    // Health grows about 1.7 times a level and the blow about 1.5 times, a little behind what one merge
    // gives an archer, so a player who keeps merging keeps up. Whipping men have no blow: they make up
    // for it with more health and a longer reach, blocking a row while the swordsmen behind them arrive.
    // The top level is a swordsman because the levels beyond the list take its blow and health.
    public static readonly EnemyStats[] Levels =
    {
        new(1, EnemyTypes.SwordsMan, 2f, 8f, 2, 0.9f, 0.9f),
        new(2, EnemyTypes.SwordsMan, 3f, 14f, 5, 0.9f, 0.9f),
        new(3, EnemyTypes.WhippingMan, 5f, 28f, 5, 1.0f, 1.2f),
        new(4, EnemyTypes.SwordsMan, 8f, 40f, 10, 1.0f, 0.9f),
        new(5, EnemyTypes.SwordsMan, 12f, 70f, 10, 1.05f, 0.9f),
        new(6, EnemyTypes.WhippingMan, 18f, 140f, 20, 1.05f, 1.2f),
        new(7, EnemyTypes.SwordsMan, 28f, 200f, 20, 1.1f, 0.9f),
        new(8, EnemyTypes.SwordsMan, 42f, 340f, 50, 1.1f, 0.9f),
        new(9, EnemyTypes.WhippingMan, 64f, 640f, 50, 1.15f, 1.2f),
        new(10, EnemyTypes.SwordsMan, 96f, 940f, 100, 1.15f, 0.9f),
        new(11, EnemyTypes.SwordsMan, 140f, 1560f, 100, 1.2f, 0.9f),
        new(12, EnemyTypes.SwordsMan, 210f, 2600f, 200, 1.2f, 0.9f),
    };

    // Clip timing. The swordsman's swing: the walk flag drops as it raises the blade, the blade lands
    // a little past the middle, and the end of the swing looks whether the target has fallen.
    public const float IdleLength = 0.3f;
    public const float WalkAt = 0.1f;
    public const float WalkLength = 0.6f;
    public const float AttackLength = 0.8f;
    public const float BlowAt = 0.45f;
    public const float TargetCheckAt = 0.7f;
    public const float DeathLength = 0.9f;

    // An enemy walks a little above the feet of the units of its row (the spawn height). Its body box
    // covers where an archer of that row looks (0.7 above the archer's feet) and where its shots fly
    // (1 above), and stays clear of the sight boxes and shots of the rows above and below, whatever
    // the spawn's random lift.
    public static readonly Vector2 BodyOffset = new(0f, 0.35f);
    public static readonly Vector2 BodySize = new(0.8f, 1.2f);
    public static readonly Vector2 PictureSize = new(1.0f, 1.5f);
    // Raised so the picture's feet meet the units' feet along the row.
    public const float PictureLift = 0.3f;

    public static void Fill(GameConstants constants)
    {
        var swordsMan = SwordsManController();
        var whippingMan = WhippingManController();
        var units = new List<SceneObject>();
        foreach (var s in Levels) units.Add(EnemyTemplate(s, s.Type == EnemyTypes.SwordsMan ? swordsMan : whippingMan));
        constants.enemies = new List<Enemies> { new() { enemiesType = EnemyTypes.SwordsMan, units = units } };
    }

    /// <summary>
    /// Idle (a fresh enemy finds its feet, then walks), Walk, Attack (the swing: drop the walk flag,
    /// the blow, the check whether the target fell), Dead.
    /// </summary>
    public static AnimatorController SwordsManController() => new(
        "Idle",
        new AnimatorState("Dead", new AnimationClip("SwordsManDie", DeathLength, false), a => a.GetBool("Dead")),
        new AnimatorState("Attack", new AnimationClip("SwordsManAttack", AttackLength, true,
            new AnimationEvent(0f, nameof(EnemyBase.DeActiveWalk)),
            new AnimationEvent(BlowAt, nameof(SwordsMan.AttackAnim)),
            new AnimationEvent(TargetCheckAt, nameof(SwordsMan.CheckTargetDead))), a => a.GetBool("Attack")),
        new AnimatorState("Walk", new AnimationClip("SwordsManWalk", WalkLength, true), a => a.GetBool("Walk")),
        new AnimatorState("Idle", new AnimationClip("SwordsManIdle", IdleLength, true,
            new AnimationEvent(WalkAt, nameof(EnemyBase.Walk)))));

    /// <summary>Idle, Walk, Stand (cracking the whip at a unit it blocks, harmlessly), Dead.</summary>
    public static AnimatorController WhippingManController() => new(
        "Idle",
        new AnimatorState("Dead", new AnimationClip("WhippingManDie", DeathLength, false), a => a.GetBool("Dead")),
        new AnimatorState("Stand", new AnimationClip("WhippingManStand", AttackLength, true), IsBlocking),
        new AnimatorState("Walk", new AnimationClip("WhippingManWalk", WalkLength, true), a => a.GetBool("Walk")),
        new AnimatorState("Idle", new AnimationClip("WhippingManIdle", IdleLength, true,
            new AnimationEvent(WalkAt, nameof(EnemyBase.Walk)))));

    private static bool IsBlocking(Animator a) =>
        a.GameObject.GetComponent<EnemyBase>() is { state: EnemyBase.Status.Attacking };

    public static SceneObject EnemyTemplate(EnemyStats s, AnimatorController controller)
    {
        var kind = s.Type == EnemyTypes.SwordsMan ? "SwordsMan" : "WhippingMan";
        // Pooled: a fallen enemy leaves the live list as it dies and the scene a second later.
        var o = Pooled(Template(kind + s.Level.ToString(CultureInfo.InvariantCulture)));
        o.Layer = BattleScene.EnemyLayer;
        var collider = o.AddComponent<BoxCollider2D>();
        collider.Offset = BodyOffset;
        collider.Size = BodySize;
        EnemyBase enemy = s.Type == EnemyTypes.SwordsMan ? o.AddComponent<SwordsMan>() : o.AddComponent<WhippingMan>();
        enemy.type = s.Type;
        enemy.level = s.Level;
        enemy.attackPower = s.AttackPower;
        enemy.baseHealth = s.BaseHealth;
        enemy.reward = s.Reward;
        enemy.movementSpeed = s.Speed;
        enemy.attackRange = s.AttackRange;
        enemy.attackSpeed = 1f / AttackLength;
        o.AddComponent<Animator>().Controller = controller;

        var body = o.AddChild("Body");
        body.LocalPosition = new Vector3(0f, PictureLift, 0f);
        var look = Look(body, s.Type == EnemyTypes.SwordsMan ? "swordsman" : "whippingman", PictureSize, Color.White);
        look.Badge = s.Level;
        return o;
    }
}
