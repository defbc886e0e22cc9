namespace MergeKeep.Platform.Services.Ads;

/// <summary>
/// Ads for a platform that has none: every request reports that no ad is available and every
/// mediation show fails, so the game goes on without granting anything. Reports come through the
/// given main-thread queue, like a real SDK's.
/// </summary>
public sealed class NoFillAds(Action<Action> post) : IAdNetwork, IAdMediation
{
    public event Action<string>? RewardedVideoRewarded { add { } remove { } }
    public event Action? RewardedVideoOpened { add { } remove { } }
    public event Action? RewardedVideoClosed { add { } remove { } }
    public event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }
    public event Action? RewardedVideoStarted { add { } remove { } }
    public event Action? RewardedVideoEnded { add { } remove { } }
    public event Action<string>? RewardedVideoShowFailed;

    public void Initialize(string appKey) { }

    public void Initialize(string appKey, AdUnits units) { }

    public void RequestAd(string zoneId, bool cached, AdRequestListener listener) => post(listener.OnNoAdAvailable);

    // No ad was ever handed out, so there is nothing to finish.
    public void ShowAd(string adId, AdShowOptions options) { }

    public void SetAdFinishedListener(Action<string, bool> onFinished) { }

    public void ShowRewardedVideo() => post(() => RewardedVideoShowFailed?.Invoke("no ads on this platform"));

    public void ValidateIntegration() { }

    public void OnApplicationPause(bool paused) { }
}
