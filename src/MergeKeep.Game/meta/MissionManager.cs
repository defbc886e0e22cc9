using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Meta;

/// <summary>The daily missions: counts purchases, kills and ads.</summary>
public sealed class MissionManager : Component
{
    public static MissionManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<MissionManager>();

    protected override void Awake() => ClaimSingleton<MissionManager>();

    public void KilledEnemy() { }
    public void BoughtUnit() { }
    public void WatchedAd() { }
}
