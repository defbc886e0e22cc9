using System.Collections;
using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Economy;

/// <summary>
/// A reward coin: another feature creates it, sets its value and sends it flying to the coin counter,
/// where it pays and reports whether it was bought or earned.
/// </summary>
public sealed class UICurrency : Component
{
    public int value;
    private bool _flying;
    private bool _paid;

    /// <summary>Flies and pays, reported as a mission or gift reward.</summary>
    public void Collect() => Collect(false);

    /// <summary>Flies and pays; <paramref name="bought"/> reports a shop purchase. Only the first call counts.</summary>
    public void Collect(bool bought)
    {
        if (_flying) return;
        _flying = true;
        // A pickup under a hidden parent cannot fly; it pays at once rather than never.
        if (StartRoutine(FlyAndPay(bought)) == null) Pay(bought);
    }

    private IEnumerator FlyAndPay(bool bought)
    {
        yield return PickupFlight.Towards(GameObject, GameConstants.Instance?.coinPlace);
        Pay(bought);
    }

    /// <summary>Pays here and now, without the flight (the game is quitting); never pays twice.</summary>
    public void PayNow(bool bought)
    {
        if (_paid) return;
        _flying = true;
        Pay(bought);
    }

    private void Pay(bool bought)
    {
        if (_paid) return;
        _paid = true;
        var data = DataManager.Instance;
        if (data != null) data.AddCoin(value);
        var amount = value.ToString(CultureInfo.InvariantCulture);
        if (bought)
            Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Source, "Coin", value, "CoinShop", "Coin" + amount + "Shop");
        else
            Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Source, "Coin", value, "CoinPickup", "Coin" + amount + "Mission");
        Destroy(GameObject);
    }
}
