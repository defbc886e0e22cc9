using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>Marks the right edge of the play field; coins found beyond it are moved back.</summary>
public sealed class RightBound : Component
{
    public float xPos;

    public static RightBound? Current => SceneRuntime.CurrentOrNull?.FindFirst<RightBound>();

    protected override void Awake() => xPos = GameObject.Position.X;

    protected override void Start() => xPos = GameObject.Position.X;
}
