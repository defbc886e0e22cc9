using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>A unit the player owns on the grid: its data, its tile and what the controller asks of it.</summary>
public class UnitBase : Component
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
    public Status state = Status.EditMode;
    protected TileManager? _tile;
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

    protected override void Awake() => _health = baseHealth;

    protected override void Start()
    {
        _gameConstants = GameConstants.Instance;
        _manager = GameManager.Instance;
    }

    /// <summary>Glides onto a tile.</summary>
    public void GoToTile(TileManager tile) => StartRoutine(LerpToPos(tile));

    public IEnumerator LerpToPos(TileManager tile)
    {
        var p = tile.GameObject.Position;
        GameObject.Position = new System.Numerics.Vector3(p.X, p.Y + VerticalShift, p.Z - 2);
        yield break;
    }

    /// <summary>Takes a blow.</summary>
    public virtual void Hit(float damage) => Health -= damage;

    /// <summary>The win pose at the end of a stage.</summary>
    public virtual void Won() { }
}
