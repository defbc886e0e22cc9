using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>
/// An enemy of a wave: walks left at the units, stops when one is inside its attack box, and when its
/// health runs out reports the kill, drops its coin on the field and lies there a second before it goes.
/// </summary>
public class EnemyBase : Component
{
    public enum Status
    {
        Moving = 0,
        Attacking = 1,
        Dead = 2,
    }

    public Animator? animationState;
    public Status state = Status.Moving;
    public float movementSpeed = 1f;
    public EnemyTypes type;
    public int level = 1;
    public int reward = 1;
    public float baseHealth = 10f;
    protected float _health;
    protected bool _dead;
    public float attackPower;
    public float attackSpeed;
    protected SceneObject? _target;
    protected UnitBase? _targetClass;
    public float attackRange = 1f;

    private const float ContactLift = 0.4f;
    private const float ContactHeight = 0.5f;
    private const float CorpseSeconds = 1f;
    private const float CoinScatter = 0.3f;
    private const float CoinDepthShift = 10f;

    public int Reward { get => reward; set => reward = value; }

    public int Level
    {
        get => level;
        set => level = value is >= 2 and <= 10 ? value : 1;
    }

    public float BaseHealth { get => baseHealth; set => baseHealth = value; }

    public float Health
    {
        get => _health;
        set => _health = MathF.Min(value, baseHealth);
    }

    public bool Dead => _dead;
    public float AttackPower { get => attackPower; set => attackPower = value; }
    public float AttackSpeed => attackSpeed;

    /// <summary>The unit this enemy is striking, or none.</summary>
    public UnitBase? Target => _targetClass;

    // A blow can land or a clip can call in before Start has run; the animator is found on first use.
    protected Animator? Anim => animationState ??= GetComponent<Animator>();

    protected override void Awake() => _health = baseHealth;

    protected override void Start()
    {
        state = Status.Moving;
        _health = baseHealth;
        animationState = GetComponent<Animator>();
        GameObject.DrawOrder = Runtime.Services.Random.Range(10, 35);
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One physics step: walk while nothing is in reach, stand while something is.</summary>
    protected virtual void Step()
    {
        if (state == Status.Moving) Move();
        if (_dead) return;
        state = CheckCollisionWithPlayers() ? Status.Attacking : Status.Moving;
    }

    public virtual void Move()
    {
        if (_dead) return;
        StepLeft(Runtime.DeltaTime);
    }

    protected void StepLeft(float dt)
    {
        var p = GameObject.Position;
        GameObject.Position = new Vector3(p.X - movementSpeed * dt, p.Y, p.Z);
    }

    /// <summary>
    /// True when the first unit body reported in the attack box is alive; it becomes the target. A dead
    /// body reported first keeps the enemy walking, whoever else stands in the box.
    /// </summary>
    public bool CheckCollisionWithPlayers()
    {
        var constants = GameConstants.Instance;
        if (constants == null) return false;
        var p = GameObject.Position;
        var first = Runtime.Physics.OverlapBoxFirst(new Vector2(p.X, p.Y + ContactLift), new Vector2(attackRange, ContactHeight), 0f, constants.playerLayer);
        if (first == null) return false;
        var unit = first.GetComponent<UnitBase>();
        if (unit == null || unit.state == UnitBase.Status.Dead) return false;
        _target = first.GameObject;
        _targetClass = unit;
        return true;
    }

    /// <summary>Takes a projectile's damage; at no health left the enemy dies.</summary>
    public void Hit(float damage)
    {
        var wasDead = _dead;
        _health -= damage;
        var blood = GameConstants.Instance?.enemyBloodParticle;
        if (blood != null)
        {
            var p = GameObject.Position;
            Instantiate(blood, new Vector3(p.X - 0.3f, p.Y + 1f, p.Z));
        }
        // A body still lying on the field can be struck again; it must not die, pay and count twice.
        if (_health > 0f || wasDead) return;
        _dead = true;
        SFXManager.Instance?.EnemyDie();
        Died();
    }

    /// <summary>Reports the kill, drops the reward, leaves the live list now and the scene a second later.</summary>
    public void Died()
    {
        state = Status.Dead;
        _dead = true;
        Die();
        MissionManager.Instance?.KilledEnemy();

        var manager = GameManager.Instance;
        var template = CoinFor(reward);
        var drops = PowerUpManager.Is(PowerUpType.DoubleCoinDrop) ? 2 : 1;
        for (var i = 0; i < drops && template != null; i++)
        {
            var coin = DropCoin(template);
            if (coin != null) manager?.Coins.Add(coin);
        }
        manager?.Enemies.Remove(this);
        Destroy(GameObject, CorpseSeconds);
    }

    private SoftCurrency? DropCoin(SceneObject template)
    {
        var p = GameObject.Position;
        var r = Runtime.Services.Random.Range(-CoinScatter, CoinScatter);
        return Instantiate(template, new Vector3(p.X + r, p.Y, p.Z - CoinDepthShift)).GetComponent<SoftCurrency>();
    }

    /// <summary>The field coin a reward drops: its own denomination, or a 1-coin piece for any other value.</summary>
    public static SceneObject? CoinFor(int reward)
    {
        var c = GameConstants.Instance;
        if (c == null) return null;
        return reward switch
        {
            2 => c.coin2,
            5 => c.coin5,
            10 => c.coin10,
            20 => c.coin20,
            50 => c.coin50,
            100 => c.coin100,
            200 => c.coin200,
            500 => c.coin500,
            1000 => c.coin1000,
            _ => c.coin1,
        };
    }

    // ---- animation flags ----

    /// <summary>What every enemy's clips call: the walk after the first idle, the halt at the swing.</summary>
    protected static readonly AnimationEventTable<EnemyBase> EnemyEvents = AnimationEventTable<EnemyBase>.Empty
        .On(nameof(Walk), static e => e.Walk())
        .On(nameof(DeActiveWalk), static e => e.DeActiveWalk());

    protected override AnimationEventTable AnimationEvents => EnemyEvents;

    public void Walk() => Anim?.SetBool("Walk", true);

    public void DeActiveWalk() => Anim?.SetBool("Walk", false);

    public void ActiveAttack() => Anim?.SetBool("Attack", true);

    public void DeactiveAttack() => Anim?.SetBool("Attack", false);

    public void Die() => Anim?.SetBool("Dead", true);
}
