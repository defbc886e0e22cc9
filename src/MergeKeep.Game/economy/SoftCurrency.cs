using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Economy;

/// <summary>
/// A coin dropped on the field. The player taps it and it flies to the coin counter, paying on
/// arrival; left alone it is gone after ten seconds.
/// </summary>
public sealed class SoftCurrency : Component
{
    public int value = 1;
    private bool _collect;
    private bool _kept;

    public const float LifeSeconds = 10f;
    public const float SettleSeconds = 0.1f;
    public const float OffScreenShift = 3f;
    public const float PastEdgeShift = 1.5f;

    private static readonly Wait Life = Wait.Seconds(LifeSeconds);
    private static readonly Wait Settle = Wait.Seconds(SettleSeconds);

    public bool Collected { get => _collect; set => _collect = value; }

    /// <summary>Keeps the coin on the field until it is tapped (the tutorial waits for the player).</summary>
    public void DontDestroy() => _collect = true;

    /// <summary>The coin stays until it is tapped, however long that takes: a lesson is waiting on it.</summary>
    public void KeepOnField() => _kept = true;

    public bool KeptOnField => _kept;

    protected override void Awake()
    {
        StartRoutine(Expire());
        StartRoutine(BringIntoView());
    }

    protected override void OnPointerDown() => Tap();

    /// <summary>Collects the coin: it flies to the coin counter. Works in any game state; a second tap is ignored.</summary>
    public void Tap()
    {
        if (_collect) return;
        _collect = true;
        var sfx = SFXManager.Instance;
        if (value >= 20) sfx?.MoneyPickup();
        else sfx?.CoinPickup();
        StartRoutine(FlyAndPay());
    }

    private IEnumerator FlyAndPay()
    {
        yield return PickupFlight.Towards(GameObject, GameConstants.Instance?.coinPlace);
        var data = DataManager.Instance;
        if (data != null) data.AddCoin(value);
        Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Source, "Coin", value, "CoinPickup",
            "Coin" + value.ToString(CultureInfo.InvariantCulture) + "Pickup");
        Leave();
    }

    private IEnumerator Expire()
    {
        yield return Life;
        while (_kept && !_collect) yield return Wait.NextFrame;
        // A tapped coin is flying or kept on purpose; it leaves on its own terms.
        if (!_collect) Leave();
    }

    private void Leave()
    {
        GameManager.Instance?.Coins.Remove(this);
        Destroy(GameObject);
    }

    /// <summary>A coin dropped by an enemy still off screen, or past the right edge, is pulled back where it can be tapped.</summary>
    private IEnumerator BringIntoView()
    {
        yield return Settle;
        if (!OnScreen()) GameObject.Translate(new Vector3(-OffScreenShift, 0, 0));
        var edge = RightBound.Current;
        if (edge != null && GameObject.Position.X > edge.xPos) GameObject.Translate(new Vector3(-PastEdgeShift, 0, 0));
    }

    // Visible means its centre lies inside the camera's view.
    private bool OnScreen()
    {
        var camera = Runtime.Camera;
        var p = GameObject.Position;
        var halfW = camera.WorldWidth * 0.5f;
        var halfH = camera.OrthographicSize;
        return MathF.Abs(p.X - camera.Center.X) <= halfW && MathF.Abs(p.Y - camera.Center.Y) <= halfH;
    }
}
