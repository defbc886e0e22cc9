using System.Collections;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>
/// A unit the player owns on the grid. Between battles it is dragged, lands on the nearest tile and
/// moves, swaps, merges or goes into the pit; in battle it takes blows and dies. Which class a unit
/// has comes from its template; shields have no animation state machine.
/// </summary>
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

    // ---- touch ----

    protected override void OnPointerDrag() => Drag();

    protected override void OnPointerUp() => Release();

    /// <summary>One drag event: follow the finger, outline the tile under it, light up equal units.</summary>
    public void Drag()
    {
        var manager = Manager;
        if (manager == null || manager.gameState != GameStatus.InEditMode) return;
        if (state == Status.Dead || _leaving) return;
        if (Runtime.Input.IsPointerOverUI() || GameManager.PanelActive) return;
        if (manager.Coins.Count > 0) return;

        // The finger has it now: a glide still under way would drag it off towards its old tile.
        StopGlide();
        _dragging = true;
        GameObject.DrawOrder = DraggedDrawOrder;
        var touch = Runtime.Input.PointerWorld;
        var drop = IsShieldType ? 0f : 0.5f;
        GameObject.Position = new Vector3(touch.X, touch.Y - drop, DragDepth);
        HighlightTile(manager.utils.GetNearestTile(GameObject.Position));

        var players = manager.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.type != type || p.level != level) continue;
            p.Glow();
            p.ChooseMe();
        }
        ChooseMeDone();
        Hanging();
        SetGlowParticlesActive(false);
    }

    private void HighlightTile(TileManager? tile)
    {
        if (_lastHighlightedTile != null)
        {
            if (_lastHighlightedTile == tile) return;
            UnHighlight(_lastHighlightedTile);
        }
        _lastHighlightedTile = tile;
        if (tile == null) return;
        if (IsPit(tile)) tile.GetComponent<Pit>()?.Highlight();
        else tile.Highlight();
    }

    private static void UnHighlight(TileManager tile)
    {
        if (IsPit(tile)) tile.GetComponent<Pit>()?.UnHighlight();
        else tile.UnHighlight();
    }

    private void ForgetHighlight()
    {
        if (_lastHighlightedTile == null) return;
        UnHighlight(_lastHighlightedTile);
        _lastHighlightedTile = null;
    }

    private static bool IsPit(TileManager tile) => tile.IsPit;

    /// <summary>The finger lifts: land on the nearest tile, or go into the pit.</summary>
    public void Release()
    {
        var manager = Manager;
        if (manager == null || manager.gameState != GameStatus.InEditMode || GameManager.PanelActive) return;
        if (_leaving) return;

        StopGlide();
        LetHangGo();
        _dragging = false;
        GameObject.DrawOrder = StandingDrawOrder;
        var tile = manager.utils.GetNearestTile(GameObject.Position);
        if (tile == null)
        {
            ForgetHighlight();
            if (_tile != null) GoToTile(_tile);
        }
        else if (!IsPit(tile))
        {
            JumpOnGround();
            GameObject.Position = StandingOn(tile);
            ForgetHighlight();
            ChangeTile(tile);
        }
        else
        {
            SendToPit();
        }
        SetGlowParticlesActive(true);

        var players = manager.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.type != type || p.level != level) continue;
            p.RemoveGlow();
            p.ChooseMeDone();
        }
    }

    private void SetGlowParticlesActive(bool active)
    {
        if (glow != null && glow.ChildCount > 0) glow.GetChild(0).SetActive(active);
    }

    // ---- landing ----

    /// <summary>Where a unit stands on a tile: above its centre and in front of it.</summary>
    public Vector3 StandingOn(TileManager tile)
    {
        var p = tile.GameObject.Position;
        return new Vector3(p.X, p.Y + VerticalShift, p.Z - 2f);
    }

    /// <summary>Glides onto a tile.</summary>
    public void GoToTile(TileManager tile)
    {
        StopGlide();
        _glide = StartRoutine(LerpToPos(tile));
    }

    private void StopGlide()
    {
        if (_glide == null) return;
        StopRoutine(_glide);
        _glide = null;
    }

    /// <summary>The landing decision on release: glide back, merge, swap or move.</summary>
    public void ChangeTile(TileManager tile)
    {
        var manager = Manager;
        if (manager == null) return;
        var own = _tile;
        if (tile.IsLock())
        {
            if (own != null) GoToTile(own);
            return;
        }
        var other = tile.UnitOnIt;
        if (other != null && !other.IsRemoved)
        {
            if (other != this && other.type == type && other.level == level) Merge(other, tile);
            else Swap(other, tile);
            return;
        }
        if (own == null)
        {
            _tile = tile;
            tile.Take(this);
            return;
        }
        own.Free();
        _tile = tile;
        tile.Take(this);
        manager.SaveTileChangeForUnit(this, manager.Tiles.IndexOf(own), manager.Tiles.IndexOf(tile));
    }

    private void Merge(UnitBase other, TileManager tile)
    {
        var manager = Manager!;
        var own = _tile;
        // The roster has no unit of the next level (the top shield): keep both units as they were.
        var merged = manager.AddUnit(type, level + 1, tile, true);
        if (merged == null)
        {
            if (own != null) GoToTile(own);
            return;
        }
        SFXManager.Instance?.Merge();
        manager.Players.Remove(this);
        manager.Players.Remove(other);
        if (own != null)
        {
            own.Free();
        }
        manager.SaveUnitRemove(this);
        manager.SaveUnitRemove(other);
        Destroy(GameObject);
        Destroy(other.GameObject);
    }

    private void Swap(UnitBase other, TileManager tile)
    {
        var manager = Manager!;
        var own = _tile;
        if (own == null) return;
        _tile = tile;
        other._tile = own;
        own.UnitOnIt = other;
        tile.UnitOnIt = this;
        other.GoToTile(own);
        manager.SaveTileChangeForUnit(this, manager.Tiles.IndexOf(own), manager.Tiles.IndexOf(tile));
        manager.SaveTileChangeForUnit(other, manager.Tiles.IndexOf(tile), manager.Tiles.IndexOf(own));
    }

    public IEnumerator LerpToPos(TileManager tile)
    {
        while (true)
        {
            var goal = StandingOn(tile);
            var position = GameObject.Position;
            if (Vector3.Distance(position, goal) > 0.2f)
            {
                var speed = Constants?.swapSpeed ?? 20f;
                GameObject.Position = Vector3.Lerp(position, goal, MathF.Min(1f, Runtime.DeltaTime * speed));
                yield return Wait.NextFrame;
                continue;
            }
            JumpOnGround();
            GameObject.Position = goal;
            yield break;
        }
    }

    // ---- the pit ----

    /// <summary>Drops the unit into the pit: its tile is free at once, the slide removes it.</summary>
    public void SendToPit()
    {
        var pit = InGameGuiManager.Instance?.pit;
        if (pit == null) return;
        _leaving = true;
        StopGlide();
        var p = pit.Position;
        GameObject.Position = new Vector3(p.X, p.Y + 2f, p.Z + 2f);
        if (IsShieldType) GameObject.LocalScale *= 0.6f;
        ForgetHighlight();
        if (_tile != null)
        {
            _tile.Free();
        }
        StartRoutine(ThrowInPit(pit));
    }

    public IEnumerator ThrowInPit(SceneObject pit)
    {
        var shift = IsShieldType ? 0.4f : 0f;
        while (true)
        {
            var p = pit.Position;
            var goal = new Vector3(p.X, p.Y - 0.5f + shift, p.Z + 2f);
            var position = GameObject.Position;
            if (Vector3.Distance(position, goal) > 0.3f)
            {
                GameObject.Position = Vector3.Lerp(position, goal, MathF.Min(1f, Runtime.DeltaTime * 10f));
                yield return Wait.NextFrame;
                continue;
            }
            var manager = Manager;
            if (manager != null)
            {
                manager.Players.Remove(this);
                manager.SaveUnitRemove(this);
            }
            var effect = Constants?.pitParticle;
            if (!IsShieldType && effect != null)
                Instantiate(effect, new Vector3(p.X, p.Y + 0.5f, p.Z - 3f)).GetComponent<ParticleEffect>()?.Play();
            Destroy(GameObject);
            yield break;
        }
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

    // ---- combat ----

    /// <summary>Takes a blow; at no health left the unit dies and its tile is free.</summary>
    public virtual void Hit(float damage)
    {
        _health -= damage;
        var blood = Constants?.enemyBloodParticle;
        if (blood != null)
        {
            var p = GameObject.Position;
            var fx = Instantiate(blood, new Vector3(p.X + 0.3f, p.Y + 0.7f, p.Z));
            // Turned about the vertical axis: the spray faces back the way the blow came.
            var s = fx.LocalScale;
            fx.LocalScale = new Vector3(s.X * MathF.Cos(140f * MathF.PI / 180f), s.Y, s.Z);
        }
        if (_health > 0f) return;
        _dead = true;
        state = Status.Dead;
        if (!IsShieldType) SFXManager.Instance?.UnitDie();
        Die();
        if (_tile != null)
        {
            _tile.Free();
        }
    }

    public void Die()
    {
        if (IsShieldType) ShieldDie();
        else SetDeadFlag();
    }

    /// <summary>A shield does not fall: it vanishes, leaving its shards once.</summary>
    public void ShieldDie()
    {
        if (_sprite != null)
        {
            _sprite.Color = _sprite.Color.WithAlpha(0f);
            // The level number is painted on the sprite itself.
            _sprite.Badge = 0;
        }
        for (var i = GameObject.ChildCount - 1; i >= 0; i--)
        {
            var child = GameObject.GetChild(i);
            if (child.Name != "LvlText(Clone)") continue;
            child.SetActive(false);
            break;
        }
        var effect = Constants?.shieldDieParticle;
        if (!_dieParticleSpawned && effect != null) Instantiate(effect, GameObject.Position);
        _dieParticleSpawned = true;
    }
}
