namespace MergeKeep.Game.Data;

/// <summary>One product's details as the store's billing bridge delivers them; <c>price</c> is the store's own display text.</summary>
// Lower-case names are the store's own format.
#pragma warning disable IDE1006
public sealed class BazarInfo
{
    public string description { get; set; } = "";
    public string price { get; set; } = "";
    public string productId { get; set; } = "";
    public string title { get; set; } = "";
    public string type { get; set; } = "";
}
#pragma warning restore IDE1006
