using System.Globalization;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The player's unit templates, one list per type in type order, with their stats, their animation
/// controllers and the archers' projectile.
/// </summary>
/// <remarks>
/// A unit's position is its feet: the drawn body is the child "Body", raised so that an archer's
/// sight box (0.7 above the feet) and its projectile (1 above) pass through the bodies of the
/// enemies walking along its row.
/// </remarks>
public static class UnitCatalogue
{
    /// <summary>The tuning of one unit level.</summary>
    public sealed record UnitStats(int Level, float AttackPower, float BaseHealth, float Range);

    public static readonly UnitStats[] Archers =
    {
        new(1, 2f, 10f, 16f),
        new(2, 4f, 18f, 17f),
        new(3, 8f, 32f, 18f),
        new(4, 15f, 56f, 19f),
        new(5, 28f, 100f, 20f),
        new(6, 52f, 180f, 21f),
        new(7, 96f, 320f, 22f),
        new(8, 180f, 580f, 23f),
    };

    public static readonly UnitStats[] Shields =
    {
        new(1, 0f, 40f, 0f),
        new(2, 0f, 80f, 0f),
        new(3, 0f, 160f, 0f),
        new(4, 0f, 320f, 0f),
        new(5, 0f, 640f, 0f),
        new(6, 0f, 1280f, 0f),
    };

    // Feet below the tile's centre, body above them: the unit appears to stand on its tile.
    public const float ArcherVerticalShift = -0.5f;
    public const float ArcherBodyHeight = 0.6f;
    // A shield is held by its middle (it is dragged at the finger and sinks less into the pit).
    public const float ShieldVerticalShift = 0.1f;

    public const float BulletSpeed = 9f;
    /// <summary>A projectile that meets nothing is gone before this, far past the right edge.</summary>
    public const float BulletLifetime = 3f;

    // Animator states, by the flags that enter them. The first state whose flag is set is shown.
    public const string DeadState = "dead";
    public const string WinState = "win";
    public const string SadState = "sad";
    public const string AttackState = "attack";
    public const string HangingState = "hanging";
    public const string ChooseState = "choose";
    public const string JumpState = "jump";
    public const string IdleState = "idle";

    /// <summary>One loop of the attack: take up the projectile, throw it, and ask again whether to go on.</summary>
    public const float AttackClipLength = 0.9f;
    public const float LoadBulletTime = 0.3f;
    public const float ReleaseBulletTime = 0.55f;
    public const float DeactiveAttackTime = 0.88f;

    public static readonly AnimatorController ArcherController = BuildArcherController();
    public static readonly AnimatorController ShieldController = new(IdleState,
        new AnimatorState(IdleState, new AnimationClip("ShieldIdle", 2f, true)));
    public static readonly AnimatorController GlowController = new("pulse",
        new AnimatorState("pulse", new AnimationClip("GlowPulse", 0.8f, true)));

    // The clips that end a pose call back the flag's reset; they loop, so a flag set again in the
    // same frame as its reset still gets its reset on the next round. The win pose also ends a swing
    // it cut short, so no projectile is thrown across the quiet field afterwards.
    private static AnimatorController BuildArcherController() => new(IdleState,
        new AnimatorState(DeadState, new AnimationClip("ArcherDead", 0.8f, false), static a => a.GetBool("Dead")),
        new AnimatorState(WinState, new AnimationClip("ArcherWin", 1.2f, true, new AnimationEvent(0f, "DeactiveAttack"), new AnimationEvent(1.15f, "WinAnimOver")), static a => a.GetBool("Won")),
        new AnimatorState(SadState, new AnimationClip("ArcherSad", 1.2f, true, new AnimationEvent(1.15f, "LoseAnimOver")), static a => a.GetBool("Sad")),
        new AnimatorState(AttackState, new AnimationClip("ArcherAttack", AttackClipLength, true,
            new AnimationEvent(LoadBulletTime, "LoadBullet"),
            new AnimationEvent(ReleaseBulletTime, "ReleaseBullet"),
            new AnimationEvent(DeactiveAttackTime, "DeactiveAttack")), static a => a.GetBool("Attack")),
        new AnimatorState(HangingState, new AnimationClip("ArcherHanging", 0.5f, true), static a => a.GetBool("Hanging")),
        new AnimatorState(ChooseState, new AnimationClip("ArcherChoose", 0.6f, true), static a => a.GetBool("Choose")),
        new AnimatorState(JumpState, new AnimationClip("ArcherJump", 0.35f, true, new AnimationEvent(0.33f, "JumpOnGroundDone")), static a => a.GetBool("Jump")),
        new AnimatorState(IdleState, new AnimationClip("ArcherIdle", 1.6f, true, new AnimationEvent(1.55f, "IdleAnimDesiciosn"))));

    public static void Fill(GameConstants constants)
    {
        var bullet = BulletTemplate();
        constants.players = new List<Players>
        {
            new() { unitsType = UnitTypes.Archer, units = Make(UnitTypes.Archer, Archers, bullet) },
            new() { unitsType = UnitTypes.Shield, units = Make(UnitTypes.Shield, Shields, bullet) },
            new() { unitsType = UnitTypes.Sleepy },
            new() { unitsType = UnitTypes.GroundSpike },
        };
    }

    private static List<SceneObject> Make(UnitTypes type, UnitStats[] stats, SceneObject bullet)
    {
        var list = new List<SceneObject>();
        foreach (var s in stats) list.Add(UnitTemplate(type, s, bullet));
        return list;
    }

    public static SceneObject UnitTemplate(UnitTypes type, UnitStats s, SceneObject bullet)
    {
        var archer = type == UnitTypes.Archer;
        var o = Template(type.ToString() + s.Level.ToString(CultureInfo.InvariantCulture));
        o.Layer = BattleScene.PlayerLayer;
        o.DrawOrder = 1;
        var bodyHeight = archer ? ArcherBodyHeight : 0f;
        var body = o.AddChild("Body");
        body.LocalPosition = new Vector3(0, bodyHeight, 0);
        var look = Look(body, archer ? "archer" : "shield", new Vector2(1.0f, 1.2f), Color.White);
        look.Badge = s.Level;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.9f, 1.1f);
        box.Offset = new Vector2(0, bodyHeight + 0.05f);

        UnitBase unit;
        if (archer)
        {
            var a = o.AddComponent<Archer>();
            a.bullet = bullet;
            a.visibilityRange = s.Range;
            a.VerticalShift = ArcherVerticalShift;
            unit = a;
        }
        else
        {
            unit = o.AddComponent<Shield>();
            unit.VerticalShift = ShieldVerticalShift;
        }
        unit.type = type;
        unit.level = s.Level;
        unit.attackPower = s.AttackPower;
        unit.baseHealth = s.BaseHealth;
        unit.attackSpeed = archer ? 1f / AttackClipLength : 0f;
        unit.indexInGameConstants = s.Level - 1;

        var animator = o.AddComponent<Animator>();
        animator.Controller = archer ? ArcherController : ShieldController;
        if (archer) unit.animationState = animator;

        unit.glow = GlowTemplate(o, bodyHeight);
        return o;
    }

    /// <summary>The glow shown while an equal unit is dragged: a ring, and sparkles on its first child.</summary>
    private static SceneObject GlowTemplate(SceneObject unit, float bodyHeight)
    {
        var glow = unit.AddChild("Glow");
        glow.LocalPosition = new Vector3(0, bodyHeight, 0.5f);
        Effect(glow, "unit_glow", 1.0f, Palette.Gold, true, false, 1.5f);
        var sparkles = glow.AddChild("GlowParticles");
        Effect(sparkles, "glow_sparkle", 0.8f, Color.White, true, false, 1.2f);
        sparkles.AddComponent<Animator>().Controller = GlowController;
        sparkles.AddComponent<ParticleHolderScript>();
        glow.SetActive(false);
        return glow;
    }

    /// <summary>The thrown weapon: spins as it flies and removes itself if it meets no enemy.</summary>
    public static SceneObject BulletTemplate()
    {
        var o = Pooled(Template("ArcherBullet"));
        o.DrawOrder = 20;
        Look(o, "axe", new Vector2(0.45f, 0.45f), Color.White);
        var b = o.AddComponent<Bullet>();
        b.bulletSpeed = BulletSpeed;
        b.rotationSpeed = 2f;
        b.rotateWhileMoving = true;
        o.AddComponent<DestroyAfterTime>().time = BulletLifetime;
        return o;
    }
}
