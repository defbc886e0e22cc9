using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Economy;

/// <summary>A gem pickup: flies to the gem counter and only then adds its gems.</summary>
public sealed class HardCurrency : Component
{
    private int _value = 1;
    private bool _flying;
    private bool _paid;

    public int Value { get => _value; set => _value = value; }

    /// <summary>Flies and pays. Only the first call counts, so a pickup can never pay twice.</summary>
    public void Collect()
    {
        if (_flying) return;
        _flying = true;
        // A pickup under a hidden parent cannot fly; it pays at once rather than never.
        if (StartRoutine(FlyAndPay()) == null) Pay();
    }

    private IEnumerator FlyAndPay()
    {
        yield return PickupFlight.Towards(GameObject, GameConstants.Instance?.gemPlace);
        Pay();
    }

    /// <summary>Pays here and now, without the flight (the game is quitting); never pays twice.</summary>
    public void PayNow()
    {
        if (_paid) return;
        _flying = true;
        Pay();
    }

    private void Pay()
    {
        if (_paid) return;
        _paid = true;
        var data = DataManager.Instance;
        if (data != null) data.AddGem(_value);
        Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Source, "Gem", _value, "GemPickup", "GemPickup");
        Destroy(GameObject);
    }
}
