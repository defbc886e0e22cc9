/*
 * Every physics step tests a box around this object's position for a body on the enemy layer and
 * latches collided when one is there. Nothing here clears the flag: GameManager polls it in
 * CheckStageFail and resets it in StartStage and StageFailed.
 */
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>The line enemies must not cross: any enemy body touching it fails the stage.</summary>
public sealed class EndChecker : Component
{
    public static EndChecker? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<EndChecker>();

    private GameConstants? _gameConstants;
    private GameManager? _manager;
    public bool collided;

    protected override void Awake() => ClaimSingleton<EndChecker>();

    protected override void Start()
    {
        _gameConstants = GameConstants.Instance;
        _manager = GameManager.Instance;
    }

    protected override void FixedUpdate()
    {
        // The lookup is repeated because the catalogue may not have been there yet in Start; until
        // it is found, no overlap is tested.
        _gameConstants ??= GameConstants.Instance;
        if (_gameConstants == null) return;
        var p = GameObject.Position;
        if (Runtime.Physics.OverlapBoxFirst(new Vector2(p.X, p.Y), new Vector2(2, 30), 0, _gameConstants.enemyLayer) != null)
            collided = true;
    }
}
