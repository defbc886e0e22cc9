using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>
/// First object of the battle scene: opened without the player data store, the scene goes to
/// "Loading" before any of its managers wakes, so none is left half registered.
/// </summary>
public sealed class DefaultSceneLoader : Component
{
    protected override void Awake()
    {
        if (Runtime.Find("DataManager") == null) Runtime.LoadScene("Loading");
    }
}
