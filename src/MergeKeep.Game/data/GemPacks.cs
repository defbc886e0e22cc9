using System.Text;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Data;

/// <summary>
/// The six gem packs sold through the store, and the one place where a verified purchase turns into
/// gems. The shop's pack buttons credit nothing themselves: a click and a purchase recovered at start
/// both end here, so a pack is paid by what the server verified and never by which button was pressed.
/// </summary>
public static class GemPacks
{
    /// <summary>One pack: its store product, its gems, and the figures analytics reports for it (the amount in rials is fixed, not the store's price).</summary>
    public sealed record Pack(string Sku, int Gems, int AmountIrr, string BusinessItemId, string ResourceItemId, Func<InGameGuiManager, SceneObject?> PriceText);

    public const string BusinessCurrency = "IRR";
    public const string BusinessItemType = "ShopGem";
    public const string CartType = "CafeBazaarGemShop";

    /// <summary>In the order the store is given its product list.</summary>
    public static readonly IReadOnlyList<Pack> All =
    [
        new("QZ_GemPack1", 60, 29000, "0060Gem", "Buy60Gem", static g => g.buy60GemPriceText),
        new("QZ_GemPack2", 120, 49000, "0120Gem", "Buy120Gem", static g => g.buy120GemPriceText),
        new("QZ_GemPack3", 250, 99000, "0250Gem", "Buy250Gem", static g => g.buy250GemPriceText),
        new("QZ_GemPack4", 530, 199000, "0530Gem", "Buy530Gem", static g => g.buy530GemPriceText),
        new("QZ_GemPack5", 1500, 499000, "1500Gem", "Buy1500Gem", static g => g.buy1500GemPriceText),
        new("QZ_GemPack6", 3100, 990000, "3100Gem", "Buy3100Gem", static g => g.buy3100GemPriceText),
    ];

    public static IReadOnlyList<string> Skus { get; } = [.. All.Select(static p => p.Sku)];

    public static Pack? Find(string? sku)
    {
        foreach (var p in All)
            if (string.Equals(p.Sku, sku, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>What became of a verified pack.</summary>
    public enum Credit
    {
        /// <summary>The gems are in the stored balance, together with the changes that came with them.</summary>
        Credited,

        /// <summary>The SKU is no pack of this game (the store sells only the six): nothing was changed.</summary>
        NoPack,

        /// <summary>The balance could not be written (the store refused it, or no data store): nothing was changed.</summary>
        NotWritten,
    }

    /// <summary>
    /// Credits a pack the server has verified: its gems go into the stored balance in the same store
    /// write as the changes <paramref name="together"/> adds (the clearing of the pending purchase), so a kill leaves
    /// either both or neither; then the balance is marked for upload and the pack's business and
    /// resource events go out. A balance near the top stays at the largest count. A write the store
    /// refuses changes nothing, so the caller can try the same credit again.
    /// </summary>
    public static Credit CreditVerified(string sku, Action<StoreBatch> together)
    {
        ArgumentNullException.ThrowIfNull(together);
        var pack = Find(sku);
        var data = DataManager.Instance;
        if (pack == null) return Credit.NoPack;
        var runtime = SceneRuntime.Current;
        if (data == null)
        {
            runtime.Services.Log.Error("no data store to credit " + sku + " to; it stays pending");
            return Credit.NotWritten;
        }
        var gems = DataManager.Saturated(data.Gem, pack.Gems);
        var batch = new StoreBatch().SetString(Wrap(GemKey), Wrap(gems.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        together(batch);
        try
        {
            runtime.Services.Storage.Commit(batch);
        }
        catch (Exception e)
        {
            runtime.Services.Log.Error("the credit of " + sku + " could not be written, it stays pending: " + e);
            return Credit.NotWritten;
        }
        data.GemCredited(gems);
        var analytics = runtime.Services.Analytics;
        analytics.BusinessEvent(BusinessCurrency, pack.AmountIrr, BusinessItemType, pack.BusinessItemId, CartType);
        analytics.ResourceEvent(ResourceFlowType.Source, "Gem", pack.Gems, "Gem", pack.ResourceItemId);
        return Credit.Credited;
    }

    // The data store keeps the gem balance wrapped under this key; the batch must write it exactly so.
    private const string GemKey = "gem";

    private static string Wrap(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
