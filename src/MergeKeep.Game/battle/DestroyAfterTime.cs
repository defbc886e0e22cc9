using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>Removes its own object a while after it appears (messages, one-shot effects).</summary>
public sealed class DestroyAfterTime : Component
{
    public float time = 3f;

    protected override void Start() => Destroy(GameObject, time);
}
