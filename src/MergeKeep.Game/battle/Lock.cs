/*
 * Hides the overlay in two steps: Hide sets an animator flag, then DeActive, reachable as a named
 * animation event, switches the object off.
 */
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>The lock overlay: its hide animation ends by deactivating it.</summary>
public sealed class Lock : Component
{
    private static readonly AnimationEventTable<Lock> Events = AnimationEventTable<Lock>.Empty
        .On(nameof(Hide), static l => l.Hide())
        .On(nameof(DeActive), static l => l.DeActive());

    protected override AnimationEventTable AnimationEvents => Events;

    /// <summary>
    /// Without an Animator this does nothing, and the overlay stays active until DeActive is
    /// called.
    /// </summary>
    public void Hide() => GetComponent<Animator>()?.SetBool("Hide", true);

    public void DeActive() => GameObject.SetActive(false);
}
