using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>
/// The melee enemy. Its step raises the attack flag while it stands at a unit; the blow itself and
/// the end of the attack come from its attack clip.
/// </summary>
public class SwordsMan : EnemyBase
{
    private bool _attacking;

    /// <summary>Set by a blow, cleared when the target has died.</summary>
    public bool Attacking => _attacking;

    private static readonly AnimationEventTable<SwordsMan> SwordsManEvents = EnemyEvents.For<SwordsMan>()
        .On(nameof(Raid), static s => s.Raid())
        .On(nameof(AttackAnim), static s => s.AttackAnim())
        .On(nameof(CheckTargetDead), static s => s.CheckTargetDead());

    protected override AnimationEventTable AnimationEvents => SwordsManEvents;

    protected override void Step()
    {
        var s = state;
        if (s == Status.Attacking) ActiveAttack();
        else if (s == Status.Moving) Move();
        var hit = CheckCollisionWithPlayers();
        if (state != Status.Dead) state = hit ? Status.Attacking : Status.Moving;
    }

    // Only ever called while walking, so it needs no test of its own for death.
    public override void Move() => StepLeft(Runtime.DeltaTime);

    /// <summary>Attack clip: start attacking.</summary>
    public void Raid() => ActiveAttack();

    /// <summary>Attack clip: the blade lands on the target.</summary>
    public void AttackAnim()
    {
        // The clip can still reach its blow after the end of the attack forgot the target (a long frame
        // runs the end of one swing and the next blow together): a swing at nothing hurts no one.
        var target = _targetClass;
        if (target == null || target.IsRemoved) return;
        _attacking = true;
        SFXManager.Instance?.SwordHit();
        var halved = PowerUpManager.Is(PowerUpType.WeakEnemies) || PowerUpManager.Is(PowerUpType.DoublePlayerHp);
        target.Hit(halved ? attackPower * 0.5f : attackPower);
    }

    /// <summary>Attack clip: once the target has fallen, lower the blade and walk on.</summary>
    public void CheckTargetDead()
    {
        var target = _targetClass;
        if (target == null || !target.Dead || state == Status.Dead) return;
        _attacking = false;
        state = Status.Moving;
        _target = null;
        _targetClass = null;
        DeactiveAttack();
    }
}
