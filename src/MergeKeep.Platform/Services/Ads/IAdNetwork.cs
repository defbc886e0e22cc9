namespace MergeKeep.Platform.Services.Ads;

/// <summary>
/// A rewarded-video ad network that preloads one ad for a zone and shows it later. Every report
/// reaches the game on the main thread, between frames.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appKey);

    /// <summary>Asks for one ad for the zone; exactly one of the listener's reports follows.</summary>
    void RequestAd(string zoneId, bool cached, AdRequestListener listener);

    /// <summary>Shows a preloaded ad; the ad-finished report follows when it closes.</summary>
    void ShowAd(string adId, AdShowOptions options);

    /// <summary>The ad-finished report: the ad's handle and whether it was watched to the end.</summary>
    void SetAdFinishedListener(Action<string, bool> onFinished);
}

/// <summary>The five reports of an ad request.</summary>
public sealed class AdRequestListener
{
    /// <summary>An ad is loaded; its handle is what a show names.</summary>
    public required Action<string> OnAdAvailable { get; init; }

    public required Action OnNoAdAvailable { get; init; }

    /// <summary>The request failed; the text is for the log.</summary>
    public required Action<string> OnError { get; init; }

    public required Action OnNoNetwork { get; init; }

    /// <summary>The loaded ad is about to go stale; its handle.</summary>
    public required Action<string> OnAdExpiring { get; init; }
}

/// <summary>How the network shows an ad.</summary>
public readonly record struct AdShowOptions(bool BackDisabled, bool Immersive, bool RotationLocked, bool ShowDialog);
