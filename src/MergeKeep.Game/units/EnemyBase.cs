using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>An enemy of a wave: walks at the units, strikes, dies and drops its coins.</summary>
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

    protected override void Start()
    {
        state = Status.Moving;
        _health = baseHealth;
        animationState = GetComponent<Animator>();
    }
}
