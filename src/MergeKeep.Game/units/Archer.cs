using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>
/// The attacking unit: watches a box around itself for enemies and, in time with its attack clip,
/// takes up a projectile and throws it to the right.
/// </summary>
public class Archer : UnitBase
{
    public SceneObject? bullet;
    public float visibilityRange = 10f;
    private Bullet? _loadedBullet;
    // The shot's incarnation when it was taken up: one that hit something while still held is gone,
    // and its object may already be another archer's shot from the pool.
    private int _loadedIncarnation;

    public SceneObject? Bullet => bullet;

    private static readonly AnimationEventTable<Archer> ArcherEvents = UnitEvents.For<Archer>()
        .On(nameof(LoadBullet), static a => a.LoadBullet())
        .On(nameof(ReleaseBullet), static a => a.ReleaseBullet());

    protected override AnimationEventTable AnimationEvents => ArcherEvents;

    /// <summary>The projectile taken up and not yet thrown, if any.</summary>
    public Bullet? LoadedBullet => _loadedBullet != null && _loadedBullet.GameObject.Incarnation == _loadedIncarnation ? _loadedBullet : null;

    protected override void FixedUpdate()
    {
        if (state == Status.Dead) return;
        var manager = Manager;
        if (manager != null && manager.gameState == GameStatus.InBattleMode)
        {
            CheckRange();
            return;
        }
        state = Status.EditMode;
    }

    private void CheckRange()
    {
        var constants = Constants;
        if (constants == null) return;
        var p = GameObject.Position;
        var seen = Runtime.Physics.OverlapBoxFirst(new Vector2(p.X, p.Y + 0.7f), new Vector2(visibilityRange, 0.5f), 0f, constants.enemyLayer);
        if (seen == null)
        {
            SetAttackFlag(false);
            state = Status.Idle;
            return;
        }
        var first = seen.GetComponent<EnemyBase>();
        if (first != null && first.state != EnemyBase.Status.Dead) Attack();
    }

    public void Attack()
    {
        state = Status.Attacking;
        SetAttackFlag(true);
    }

    /// <summary>Attack clip: the archer takes up a projectile, its damage fixed from now on.</summary>
    public void LoadBullet()
    {
        if (bullet == null) return;
        var p = GameObject.Position;
        var obj = Instantiate(bullet, new Vector3(p.X + 1f / 1.5f, p.Y + 1f, p.Z - 1f));
        var shot = obj.GetComponent<Bullet>();
        if (shot == null) return;
        var doubled = PowerUpManager.Is(PowerUpType.StrongPlayers) || PowerUpManager.Is(PowerUpType.HalfEnemyHp);
        shot.damage = doubled ? attackPower * 2f : attackPower;
        shot.Move = false;
        _loadedBullet = shot;
        _loadedIncarnation = obj.Incarnation;
    }

    /// <summary>Attack clip: the projectile leaves the hand.</summary>
    public void ReleaseBullet()
    {
        SFXManager.Instance?.WeaponThrow();
        if (_loadedBullet == null) return;
        if (_loadedBullet.GameObject.Incarnation == _loadedIncarnation) _loadedBullet.Move = true;
        _loadedBullet = null;
    }
}
