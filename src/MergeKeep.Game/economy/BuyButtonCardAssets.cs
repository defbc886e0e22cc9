using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>The card pictures of both rows, by level (index level − 1).</summary>
public sealed class BuyButtonCardAssets : SceneSingleton<BuyButtonCardAssets>
{
    public List<string> archerSprites = new();
    public List<string> shieldSprites = new();
}
