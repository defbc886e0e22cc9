namespace MergeKeep.Platform.Services.Ads;

/// <summary>
/// A mediation SDK that plays its reports as it is told, for tests: each show ends as
/// <see cref="NextShow"/> says. Reports go through the main-thread queue it is given, one queued
/// item each, in the order a real SDK sends them.
/// </summary>
public sealed class ScriptedAdMediation(Action<Action> post) : IAdMediation
{
    public enum Outcome { Rewarded, ClosedEarly, Failed, Silent }

    public const string Placement = "DefaultRewardedVideo";

    public event Action<string>? RewardedVideoRewarded;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoShowFailed;

    public Outcome NextShow { get; set; } = Outcome.Rewarded;
    public string? AppKey { get; private set; }
    public AdUnits Units { get; private set; }
    public int ShowCount { get; private set; }
    public bool Validated { get; private set; }
    public List<bool> PauseStates { get; } = new();

    /// <summary>How many handlers listen to the rewarded report (a second subscription would pay twice).</summary>
    public int RewardListeners => RewardedVideoRewarded?.GetInvocationList().Length ?? 0;

    public void Initialize(string appKey, AdUnits units)
    {
        AppKey = appKey;
        Units = units;
        post(() => RewardedVideoAvailabilityChanged?.Invoke(true));
    }

    public void ShowRewardedVideo()
    {
        ShowCount++;
        switch (NextShow)
        {
            case Outcome.Rewarded:
                post(() => RewardedVideoOpened?.Invoke());
                post(() => RewardedVideoStarted?.Invoke());
                post(() => RewardedVideoEnded?.Invoke());
                Reward();
                Close();
                break;
            case Outcome.ClosedEarly:
                post(() => RewardedVideoOpened?.Invoke());
                post(() => RewardedVideoStarted?.Invoke());
                Close();
                break;
            case Outcome.Failed:
                post(() => RewardedVideoShowFailed?.Invoke("scripted show failure"));
                break;
        }
    }

    /// <summary>Sends the rewarded report now (also out of turn, as a misbehaving SDK might).</summary>
    public void Reward() => post(() => RewardedVideoRewarded?.Invoke(Placement));

    public void Close() => post(() => RewardedVideoClosed?.Invoke());

    public void ValidateIntegration() => Validated = true;

    public void OnApplicationPause(bool paused) => PauseStates.Add(paused);
}
