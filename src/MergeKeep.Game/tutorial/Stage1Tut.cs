using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// The first stage's opening hint plays in parts: its own clip calls these as it goes, and the lord
/// joins in for the last part.
/// </summary>
public sealed class Stage1Tut : Component
{
    public SceneObject? lord;

    private static readonly AnimationEventTable<Stage1Tut> Events = AnimationEventTable<Stage1Tut>.Empty
        .On(nameof(State1Over), static t => t.State1Over())
        .On(nameof(State2Over), static t => t.State2Over())
        .On(nameof(Part3LordAnim), static t => t.Part3LordAnim());

    protected override AnimationEventTable AnimationEvents => Events;

    public void State1Over() => GetComponent<Animator>()?.SetBool("State1Over", true);

    public void State2Over() => GetComponent<Animator>()?.SetBool("State2Over", true);

    public void Part3LordAnim() => lord?.GetComponent<Animator>()?.SetBool("StartPart3", true);
}
