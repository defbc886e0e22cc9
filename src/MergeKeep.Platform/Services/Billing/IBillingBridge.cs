namespace MergeKeep.Platform.Services.Billing;

/// <summary>The bridge to the app store's billing and pages.</summary>
public interface IBillingBridge
{
    /// <summary>Opens the store's rating page for this game.</summary>
    void OpenRatingPage();
}
