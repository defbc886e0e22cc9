using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>Plays the game's sound effects on request.</summary>
public sealed class SFXManager : Component
{
    public static SFXManager? Instance => SceneRuntime.CurrentOrNull?.Singleton<SFXManager>();

    protected override void Awake() => ClaimSingleton<SFXManager>();

    public void Spawn() { }
    public void WeaponThrow() { }
    public void WeaponHit() { }
    public void SwordHit() { }
    public void Victory() { }
    public void Defeat() { }
    public void CoinPickup() { }
    public void MoneyPickup() { }
    public void PurchaseSuccessful() { }
    public void Merge() { }
    public void EnemyDie() { }
    public void UnitDie() { }
}
