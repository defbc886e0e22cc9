using System.Runtime.CompilerServices;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// On the reward pickups (coins and gems that fly to a counter): counts how many are in the scene,
/// so the counters can be lifted over an open panel while a payout flies. Counted as each one starts
/// and goes; nothing walks the scene for it.
/// </summary>
public sealed class FlyingReward : Component
{
    private sealed class Count
    {
        public int Value;
    }

    private static readonly ConditionalWeakTable<SceneRuntime, Count> ByRuntime = new();

    private bool _counted;

    /// <summary>Reward pickups in the scene of this runtime now.</summary>
    public static int InFlight(SceneRuntime runtime) => ByRuntime.TryGetValue(runtime, out var c) ? c.Value : 0;

    protected override void Start()
    {
        _counted = true;
        ByRuntime.GetOrCreateValue(Runtime).Value++;
    }

    protected override void OnDestroy()
    {
        if (!_counted) return;
        _counted = false;
        ByRuntime.GetOrCreateValue(Runtime).Value--;
    }
}
