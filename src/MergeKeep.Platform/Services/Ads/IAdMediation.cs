namespace MergeKeep.Platform.Services.Ads;

/// <summary>The kinds of ad a mediation SDK is set up for.</summary>
[Flags]
public enum AdUnits
{
    None = 0,
    RewardedVideo = 1,
    Interstitial = 2,
    Banner = 4,
}

/// <summary>
/// A rewarded-video mediation SDK: it picks among several networks on its own. Every report
/// reaches the game on the main thread, between frames.
/// </summary>
public interface IAdMediation
{
    void Initialize(string appKey, AdUnits units);

    /// <summary>The player watched a rewarded video far enough to earn the reward; the placement's name.</summary>
    event Action<string>? RewardedVideoRewarded;

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;

    /// <summary>A show could not start; the text is for the log.</summary>
    event Action<string>? RewardedVideoShowFailed;

    void ShowRewardedVideo();

    /// <summary>A diagnostic of the SDK's set-up, written to its own log.</summary>
    void ValidateIntegration();

    /// <summary>The application went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool paused);
}
