using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>The row of unit shop cards.</summary>
public sealed class BuyButtonsManager : Component
{
    public static BuyButtonsManager? Instance => SceneRuntime.CurrentOrNull?.Singleton<BuyButtonsManager>();

    protected override void Awake() => ClaimSingleton<BuyButtonsManager>(false);

    /// <summary>Sets every card up from the stored items and the current stage.</summary>
    public void InitCards() { }
}
