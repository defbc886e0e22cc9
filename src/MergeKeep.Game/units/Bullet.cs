using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

/// <summary>
/// An archer's projectile: held while loaded, then flies to the right (where the enemies come
/// from), spinning, and hurts the first live enemy it touches.
/// </summary>
public class Bullet : Component
{
    private GameManager? _manager;
    private GameConstants? _gameConstants;
    public float damage = 1f;
    public float bulletSpeed = 9f;
    public float rotationSpeed = 2f;
    public bool rotateWhileMoving = true;
    private bool _move;
    private SceneObject? _target;

    private const float HitRadius = 0.3f;

    public bool Move { get => _move; set => _move = value; }
    public SceneObject? Target => _target;
    public GameManager? Manager => _manager;

    protected override void Start()
    {
        _manager = GameManager.Instance;
        _gameConstants = GameConstants.Instance;
    }

    protected override void FixedUpdate()
    {
        var dt = Runtime.DeltaTime;
        if (_move)
        {
            var p = GameObject.Position;
            GameObject.Position = new Vector3(p.X + bulletSpeed * dt, p.Y, p.Z);
            if (rotateWhileMoving)
            {
                // The scalar part of the rotation quaternion about the depth axis.
                var w = MathF.Cos(GameObject.LocalRotation * MathF.PI / 360f);
                GameObject.LocalRotation += -(rotationSpeed * dt) - w;
            }
        }
        if (!CheckHitEnemy()) return;
        SFXManager.Instance?.WeaponHit();
        Attack();
        _move = false;
        Destroy(GameObject);
    }

    /// <summary>True when the first enemy reported in reach is alive; it becomes the target.</summary>
    public bool CheckHitEnemy()
    {
        var constants = _gameConstants ??= GameConstants.Instance;
        if (constants == null) return false;
        var p = GameObject.Position;
        // Only the first enemy touched counts: the first-hit query stops there (and a shot needs no list).
        var hit = Runtime.Physics.OverlapCircleFirst(new Vector2(p.X, p.Y), HitRadius, constants.enemyLayer);
        if (hit == null) return false;
        var first = hit.GetComponent<EnemyBase>();
        if (first == null || first.Dead) return false;
        _target = first.GameObject;
        return true;
    }

    public void Attack() => _target?.GetComponent<EnemyBase>()?.Hit(damage);
}
