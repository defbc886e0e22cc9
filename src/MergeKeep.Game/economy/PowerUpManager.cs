using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>Which power-up the next ad offers and whether one is running; combat, drops and prices read it.</summary>
public sealed class PowerUpManager : Component
{
    public static PowerUpManager? Instance => SceneRuntime.CurrentOrNull?.Singleton<PowerUpManager>();

    private PowerUpType _activePowerUp;
    private bool _isActive;

    public PowerUpType ActivePowerUp => _activePowerUp;
    public bool IsActive => _isActive;

    /// <summary>True while the given power-up is switched on.</summary>
    public static bool Is(PowerUpType type)
    {
        var m = Instance;
        return m != null && m._isActive && m._activePowerUp == type;
    }

    protected override void Awake() => ClaimSingleton<PowerUpManager>();

    public void ActivatePowerUp()
    {
        _isActive = true;
    }

    public void DeActivePowerUp()
    {
        _isActive = false;
    }

    /// <summary>Sets the offered power-up; used until the offer cycle is built.</summary>
    public void SetOffer(PowerUpType type) => _activePowerUp = type;
}
