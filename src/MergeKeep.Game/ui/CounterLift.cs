using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// On the coin and gem counters: lifts them over whatever panel is open while a payout flies to them
/// (a mission's coins, a pack's pickups, a gift), and while the shop is open, whose gem packs count
/// into the gem counter, so the player sees the currency arrive.
/// </summary>
public sealed class CounterLift : Component
{
    private DrawOnTop? _lift;

    /// <summary>Whether the counters are drawn over the panels now.</summary>
    public bool Lifted => _lift is { Enabled: true };

    protected override void Awake()
    {
        _lift = GetComponent<DrawOnTop>() ?? GameObject.AddComponent<DrawOnTop>();
        _lift.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (_lift == null) return;
        var shop = InGameGuiManager.Instance?.shopPanel;
        _lift.Enabled = FlyingReward.InFlight(Runtime) > 0 || shop is { IsRemoved: false, ActiveInHierarchy: true };
    }
}
