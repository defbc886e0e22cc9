using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>
/// A unit the player owns on the grid. Between battles it is dragged, lands on the nearest tile and
/// moves, swaps, merges or goes into the pit; in battle it takes blows and dies. Which class a unit
/// has comes from its template; shields have no animation state machine. Dragging and the pit are in
/// UnitBase.Drag.cs, the landing decision (move, swap, merge) in UnitBase.Merge.cs, taking blows in
/// UnitBase.Combat.cs.
/// </summary>
public partial class UnitBase : Component
{
    public enum Status
    {
        EditMode = 0,
        Idle = 1,
        Attacking = 2,
        Dead = 3,
    }

    protected GameConstants? _gameConstants;
    protected GameManager? _manager;
    public Animator? animationState;
    public int indexInGameConstants;
    public SceneObject? glow;
    public SceneObject? dust;
    public bool _dragging;
    private ParticleHolderScript? _particleManager;
    public Status state = Status.EditMode;
    private TileManager? _lastHighlightedTile;
    protected TileManager? _tile;
    protected Look? _sprite;
    public float VerticalShift = 0.5f;
    public UnitTypes type;
    public int level = 1;
    public float baseHealth = 10f;
    protected float _health;
    protected bool _dead;
    public float attackPower;
    public float attackSpeed;
    public int priceInSoftCurrency;
    public int priceInHardCurrency;
    protected bool _dieParticleSpawned;

    // Set once the unit starts sliding into the pit: it is on its way out and takes no more touches.
    private bool _leaving;

    // The glide under way. A unit picked up again, or let go, is placed by the finger, so a glide
    // aimed at the tile it had before must not pull it back there.
    private Routine? _glide;

    private const float DragDepth = 100f;
    private const int DraggedDrawOrder = 16;
    private const int StandingDrawOrder = 1;

    public int IndexInGameConstants { get => indexInGameConstants; set => indexInGameConstants = value; }
    public SceneObject? Glow1 => glow;
    public SceneObject? Dust => dust;
    public TileManager? Tile { get => _tile; set => _tile = value; }
    public float GetVerticalShift => VerticalShift;
    public UnitTypes Type { get => type; set => type = value; }

    public int Level
    {
        get => level;
        set => level = value < 2 ? 1 : value;
    }

    public float Health
    {
        get => _health;
        set => _health = MathF.Min(value, baseHealth);
    }

    public float BaseHealth { get => baseHealth; set => baseHealth = value; }
    public bool Dead => _dead;
    public float AttackPower { get => attackPower; set => attackPower = value; }
    public float AttackSpeed => attackSpeed;
    public int PriceInSoftCurrency { get => priceInSoftCurrency; set => priceInSoftCurrency = value; }
    public int PriceInHardCurrency { get => priceInHardCurrency; set => priceInHardCurrency = value; }

    /// <summary>What the window draws for the unit (it may sit on a child of the unit).</summary>
    public Look? Sprite => _sprite;

    /// <summary>The particle holder of the glow, once the unit has glowed.</summary>
    public ParticleHolderScript? ParticleManager => _particleManager;

    protected bool IsShieldType => type == UnitTypes.Shield;

    // The roster lands a new unit in the same call that creates it, before Start has run, so the
    // catalogue, the controller and the animator are also found on first use.
    protected GameConstants? Constants => _gameConstants ??= GameConstants.Instance;
    protected GameManager? Manager => _manager ??= GameManager.Instance;

    private Animator? Anim
    {
        get
        {
            if (IsShieldType) return null;
            return animationState ??= GetComponent<Animator>();
        }
    }

    protected override void Awake()
    {
        _health = baseHealth;
        _sprite ??= GameObject.GetComponentInChildren<Look>(true);
    }

    protected override void Start()
    {
        _gameConstants = GameConstants.Instance;
        _manager = GameManager.Instance;
        if (!IsShieldType) animationState ??= GetComponent<Animator>();
    }

    // ---- glow ----

    public void Glow()
    {
        if (glow == null) return;
        if (_particleManager == null && glow.ChildCount > 0)
            _particleManager = glow.GetChild(0).GetComponent<ParticleHolderScript>();
        glow.SetActive(true);
    }

    public void RemoveGlow() => glow?.SetActive(false);

    // ---- animation flags (none for shields) ----

    /// <summary>What a unit's clips call: the end of a landing, the idle loop's turn, the end-of-stage poses, the end of a swing.</summary>
    protected static readonly AnimationEventTable<UnitBase> UnitEvents = AnimationEventTable<UnitBase>.Empty
        .On(nameof(JumpOnGroundDone), static u => u.JumpOnGroundDone())
        .On(nameof(IdleAnimDesiciosn), static u => u.IdleAnimDesiciosn())
        .On(nameof(WinAnimOver), static u => u.WinAnimOver())
        .On(nameof(Lose), static u => u.Lose())
        .On(nameof(LoseAnimOver), static u => u.LoseAnimOver())
        .On(nameof(DeactiveAttack), static u => u.DeactiveAttack());

    protected override AnimationEventTable AnimationEvents => UnitEvents;

    public void JumpOnGround()
    {
        if (IsShieldType) return;
        Anim?.SetBool("Jump", true);
        SFXManager.Instance?.Spawn();
    }

    public void JumpOnGroundDone() => Anim?.SetBool("Jump", false);

    public void ChooseMe() => Anim?.SetBool("Choose", true);

    public void ChooseMeDone() => Anim?.SetBool("Choose", false);

    public void Hanging() => Anim?.SetBool("Hanging", true);

    public void LetHangGo() => Anim?.SetBool("Hanging", false);

    /// <summary>Now and then the idle loop blends into one of its rarer variations.</summary>
    public void IdleAnimDesiciosn()
    {
        var anim = Anim;
        if (anim == null) return;
        var r = Runtime.Services.Random.Range(0, 100);
        anim.SetFloat("Blend", r < 3 ? 0.5f : r >= 90 ? 0.25f : 0f);
    }

    public void Won()
    {
        var anim = Anim;
        if (anim == null) return;
        anim.SetBool("Won", true);
        DesyncAnimation(anim);
    }

    public void WinAnimOver()
    {
        var anim = Anim;
        if (anim == null) return;
        anim.SetBool("Won", false);
        DesyncAnimation(anim);
    }

    public void Lose() => Anim?.SetBool("Sad", true);

    public void LoseAnimOver() => Anim?.SetBool("Sad", false);

    public void DeactiveAttack() => Anim?.SetBool("Attack", false);

    protected void SetAttackFlag(bool value) => Anim?.SetBool("Attack", value);

    protected void SetDeadFlag() => Anim?.SetBool("Dead", true);

    // So a row of units that won together does not cheer in step.
    private void DesyncAnimation(Animator anim) => anim.Advance(Runtime.Services.Random.Range(0f, 1f));
}
