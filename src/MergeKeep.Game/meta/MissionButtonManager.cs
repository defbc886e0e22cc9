using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Meta;

/// <summary>The missions button's badge: shown while a reward waits to be claimed.</summary>
public sealed class MissionButtonManager : Component
{
    public SceneObject tik = null!;

    public void ReadyToClaim() => tik?.SetActive(true);
    public void NothingToClaim() => tik?.SetActive(false);
}
