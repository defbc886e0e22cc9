namespace MergeKeep.Platform.Services.Billing;

/// <summary>
/// A store for tests: records what the game asked and lets the test answer as the store would, at
/// the moment it chooses. Answers go through the installed callbacks, so a test sees exactly what the
/// game had installed when the store reported.
/// </summary>
public sealed class ScriptedBillingBridge : IBillingBridge
{
    private Action<string, string>? _onSucceeded;
    private Action<string>? _onFailed;
    private Action<string>? _onDetails;

    public IReadOnlyList<string> Products { get; private set; } = [];
    public List<string> Purchases { get; } = [];
    public List<string> Consumed { get; } = [];
    public int DetailQueries { get; private set; }
    public int RatingPagesOpened { get; private set; }

    /// <summary>Every call in order, for tests that care how calls interleave ("Purchase QZ_GemPack1", "Consume t1").</summary>
    public List<string> Calls { get; } = [];

    public void SetProductList(IReadOnlyList<string> skus)
    {
        Products = [.. skus];
        Calls.Add("SetProductList " + string.Join(",", skus));
    }

    public void Purchase(string sku)
    {
        Purchases.Add(sku);
        Calls.Add("Purchase " + sku);
    }

    public void SetPurchaseSucceededCallback(Action<string, string> onSucceeded) => _onSucceeded = onSucceeded;

    public void SetPurchaseFailedCallback(Action<string> onFailed) => _onFailed = onFailed;

    public void Consume(string token)
    {
        Consumed.Add(token);
        Calls.Add("Consume " + token);
    }

    public void QueryProductDetails()
    {
        DetailQueries++;
        Calls.Add("QueryProductDetails");
    }

    public void SetDetailsCallback(Action<string> onDetails) => _onDetails = onDetails;

    public void OpenRatingPage()
    {
        RatingPagesOpened++;
        Calls.Add("OpenRatingPage");
    }

    /// <summary>The store reports a completed purchase; false when no callback was installed.</summary>
    public bool Succeed(string sku, string token)
    {
        if (_onSucceeded == null) return false;
        _onSucceeded(sku, token);
        return true;
    }

    /// <summary>The store reports failure or cancellation; false when no callback was installed.</summary>
    public bool Fail(string text = "cancelled")
    {
        if (_onFailed == null) return false;
        _onFailed(text);
        return true;
    }

    /// <summary>The store delivers product details; false when no callback was installed.</summary>
    public bool Details(string json)
    {
        if (_onDetails == null) return false;
        _onDetails(json);
        return true;
    }
}
