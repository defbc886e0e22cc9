namespace MergeKeep.Platform.Services.Billing;

/// <summary>
/// The bridge to the app store: its billing (products, purchase, consume, product details) and its
/// pages. It holds one callback of each kind; setting one replaces the one before. Every callback runs
/// on the main thread, between frames, never inside the call that caused it.
/// </summary>
public interface IBillingBridge
{
    /// <summary>The products this game sells; purchases and detail queries are taken only for these.</summary>
    void SetProductList(IReadOnlyList<string> skus);

    /// <summary>Opens the store's purchase flow; the outcome comes later through one of the purchase callbacks.</summary>
    void Purchase(string sku);

    /// <summary>Called once per completed purchase with the product bought and the store's signed token.</summary>
    void SetPurchaseSucceededCallback(Action<string, string> onSucceeded);

    /// <summary>Called once when the store reports that a purchase failed or was cancelled.</summary>
    void SetPurchaseFailedCallback(Action<string> onFailed);

    /// <summary>
    /// Consumes the purchase that carries <paramref name="token"/>, so the pack can be bought again.
    /// A token already consumed, or not known to the store, is ignored.
    /// </summary>
    void Consume(string token);

    /// <summary>Asks for the listed products' details; they arrive as a JSON array of <c>BazarInfo</c>.</summary>
    void QueryProductDetails();

    void SetDetailsCallback(Action<string> onDetails);

    /// <summary>Opens the store's rating page for this game.</summary>
    void OpenRatingPage();
}
