using System.Runtime.CompilerServices;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// How many reward pickups (coins and gems on their way to a counter) are in the scene now, so the
/// counters can be lifted over an open panel while a payout flies. Counted as each one starts and
/// goes; nothing walks the scene for it.
/// </summary>
public static class PayoutsInFlight
{
    private sealed class Count
    {
        public int Value;
    }

    private static readonly ConditionalWeakTable<SceneRuntime, Count> ByRuntime = new();

    public static int Of(SceneRuntime runtime) => ByRuntime.TryGetValue(runtime, out var c) ? c.Value : 0;

    internal static void Add(SceneRuntime runtime, int delta) => ByRuntime.GetOrCreateValue(runtime).Value += delta;
}
