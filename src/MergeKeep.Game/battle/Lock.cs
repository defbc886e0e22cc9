using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>The lock overlay: its hide animation ends by deactivating it.</summary>
public sealed class Lock : Component
{
    public void Hide() => GetComponent<Animator>()?.SetBool("Hide", true);

    public void DeActive() => GameObject.SetActive(false);
}
