using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>Marker on the first child of a unit's glow; holds the glow's animation controller.</summary>
public sealed class ParticleHolderScript : Component
{
    private Animator? _animator;

    public Animator? Animator => _animator ??= GetComponent<Animator>();

    protected override void Start() => _animator = GetComponent<Animator>();
}
