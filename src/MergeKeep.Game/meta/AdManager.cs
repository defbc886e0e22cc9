using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Ads;

namespace MergeKeep.Game.Meta;

/// <summary>
/// The rewarded ads: which provider shows the next video, what a watched video grants, and the
/// timer that runs the power-up period and then the cooldown before the next offer. The button's
/// face belongs to <see cref="AdButtonManager"/>; what a power-up does to <see cref="PowerUpManager"/>.
/// </summary>
public sealed class AdManager : Component
{
    public enum Status
    {
        Available = 0,
        Active = 1,
        UnAvailable = 2,
    }

    public const int PowerUpSeconds = 120;
    public const int CooldownSeconds = 180;
    public const string UnavailableLabel = "ناموجود";
    /// <summary>Out of 100 shows, how many go to the mediation even while the network has an ad.</summary>
    public const int MediationChance = 51;
    /// <summary>Seconds in the foreground after which a show that never reported is given up.</summary>
    public const float ShowWatchdogSeconds = 15f;

    // Made once: the timers yield a wait every second, which must not cost an object each time.
    private static readonly Wait OneSecond = Wait.Seconds(1);
    private static readonly Wait ShowWatchdogDelay = Wait.RealSeconds(ShowWatchdogSeconds);

    public static AdManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<AdManager>();

    private Status _status = Status.Available;
    private string? _ad;
    private bool _useMediation;
    private bool _noNetwork;
    private bool _showing;
    private int _shows;
    private bool _paused;
    private Routine? _timer;
    private IAdNetwork _network = null!;
    private IAdMediation _mediation = null!;
    private AdSettings _settings = AdSettings.None;
    private AdRequestListener _requestListener = null!;

    public Status Stat => _status;

    /// <summary>The next show goes through the mediation SDK.</summary>
    public bool UseMediation => _useMediation;

    public bool NoNetwork => _noNetwork;

    /// <summary>A video was asked for and has not reported its end yet.</summary>
    public bool Showing => _showing;

    protected override void Awake()
    {
        if (!ClaimSingleton<AdManager>()) return;
        var services = Runtime.Services;
        _settings = services.Get<AdSettings>() ?? AdSettings.None;
        // Without ad SDKs on the platform the button still offers, and a press simply brings nothing.
        var none = services.Get<IAdNetwork>() == null || services.Get<IAdMediation>() == null ? new NoFillAds(Runtime.Post) : null;
        _network = services.Get<IAdNetwork>() ?? none!;
        _mediation = services.Get<IAdMediation>() ?? none!;
        _requestListener = new AdRequestListener
        {
            OnAdAvailable = OnAdAvailable,
            OnNoAdAvailable = OnNoAdAvailable,
            OnError = OnAdError,
            OnNoNetwork = OnNoNetworkReport,
            OnAdExpiring = OnAdExpiring,
        };
    }

    protected override void Start()
    {
        // The mediation hears when the game goes to the background and comes back.
        Runtime.Pause.Changed += OnApplicationPause;
        _network.Initialize(_settings.NetworkAppKey);
        RequestAd();
        _network.SetAdFinishedListener(OnNetworkAdFinished);
        _mediation.Initialize(_settings.MediationAppKey, AdUnits.RewardedVideo);
        _mediation.RewardedVideoRewarded += OnMediationRewarded;
        _mediation.RewardedVideoOpened += Ignore;
        _mediation.RewardedVideoClosed += OnMediationClosed;
        _mediation.RewardedVideoAvailabilityChanged += IgnoreAvailability;
        _mediation.RewardedVideoStarted += Ignore;
        _mediation.RewardedVideoEnded += Ignore;
        _mediation.RewardedVideoShowFailed += OnMediationShowFailed;
        AdAvailable();
        _mediation.ValidateIntegration();
    }

    protected override void OnDestroy()
    {
        Runtime.Pause.Changed -= OnApplicationPause;
        if (_mediation == null) return;
        _mediation.RewardedVideoRewarded -= OnMediationRewarded;
        _mediation.RewardedVideoOpened -= Ignore;
        _mediation.RewardedVideoClosed -= OnMediationClosed;
        _mediation.RewardedVideoAvailabilityChanged -= IgnoreAvailability;
        _mediation.RewardedVideoStarted -= Ignore;
        _mediation.RewardedVideoEnded -= Ignore;
        _mediation.RewardedVideoShowFailed -= OnMediationShowFailed;
    }

    private static void Ignore() { }

    private static void IgnoreAvailability(bool available) { }

    // ---- the network's preloaded ad ----

    public void RequestAd() => _network.RequestAd(_settings.NetworkZoneId, false, _requestListener);

    // A loaded ad only says where the next video comes from. The status is left alone: during the
    // power-up period and the cooldown the button must keep counting down until the timer ends.
    private void OnAdAvailable(string ad)
    {
        _ad = ad;
        _noNetwork = false;
        _useMediation = false;
    }

    private void OnNoAdAvailable()
    {
        _noNetwork = false;
        _useMediation = true;
    }

    private void OnAdError(string message)
    {
        Runtime.Services.Log.Log("ad network error: " + message);
        _noNetwork = false;
        _useMediation = true;
    }

    private void OnNoNetworkReport()
    {
        _noNetwork = true;
        _useMediation = true;
    }

    private void OnAdExpiring(string ad)
    {
        _noNetwork = false;
        RequestAd();
    }

    // ---- showing ----

    /// <summary>The button's handler: a video only while one is on offer.</summary>
    public void ActivateAd()
    {
        if (_status == Status.Available) ShowAd();
    }

    /// <summary>Shows a video. The callers check the status.</summary>
    public void ShowAd()
    {
        if (_noNetwork)
        {
            var constants = GameConstants.Instance;
            GameManager.Instance?.ShowErrorMessage(constants?.noInternetError);
            return;
        }
        if (_showing)
        {
            // A second press while the first video is still up would ask for a second one, and its
            // reward would start a second timer.
            Runtime.Services.Log.Log("ad press ignored: a video is already being shown");
            return;
        }
        _showing = true;
        StartRoutine(ShowWatchdog(++_shows));
        // Before the network has loaded anything there is no ad of its own to show.
        if (_useMediation || _ad == null || Runtime.Services.Random.Range(0, 100) < MediationChance)
        {
            _mediation.ShowRewardedVideo();
            return;
        }
        var ad = _ad;
        _ad = null;
        _network.ShowAd(ad, new AdShowOptions(BackDisabled: false, Immersive: true, RotationLocked: false, ShowDialog: true));
        RequestAd();
    }

    // An SDK that never reports on a show would leave the button dead for the rest of the run.
    private IEnumerator ShowWatchdog(int show)
    {
        yield return ShowWatchdogDelay;
        // While a video keeps the game in the background it is still playing; coming back ends it.
        while (_paused) yield return Wait.NextFrame;
        if (!_showing || show != _shows) yield break;
        Runtime.Services.Log.Log("no report from the ad SDK about the last show: the ad button works again");
        _showing = false;
    }

    private void OnMediationRewarded(string placement) => Reward("mediation");

    private void OnMediationClosed() => _showing = false;

    private void OnMediationShowFailed(string message)
    {
        Runtime.Services.Log.Log("rewarded video failed to show: " + message);
        _showing = false;
    }

    private void OnNetworkAdFinished(string ad, bool completed)
    {
        _showing = false;
        if (completed) Reward("network");
    }

    /// <summary>
    /// The application went to the background or came back; the mediation SDK needs to know. Coming
    /// back also ends any video that kept the game in the background.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        _mediation.OnApplicationPause(paused);
        _paused = paused;
        if (!paused) _showing = false;
    }

    // ---- the reward and the timer ----

    private void Reward(string from)
    {
        _showing = false;
        if (_status != Status.Available || _timer is { IsRunning: true })
        {
            // Only an offered ad pays: a late or repeated report would grant a second power-up,
            // count the mission twice and race a second timer against the first.
            Runtime.Services.Log.Log("ad reward ignored (" + from + "): the status is " + _status);
            return;
        }
        PowerUpManager.Instance?.ActivatePowerUp();
        _status = Status.Active;
        Button?.UnAvailable();
        _timer = StartRoutine(AdTimeManager());
        MissionManager.Instance?.WatchedAd();
    }

    /// <summary>The power-up period, then the cooldown, one tick a second of game time.</summary>
    public IEnumerator AdTimeManager()
    {
        Button?.ShowTimer();
        var powerUps = PowerUpManager.Instance;
        if (powerUps != null && powerUps.ActivePowerUp == PowerUpType.Get3Gem)
        {
            // The gems were paid on activation; nothing runs, so the cooldown starts at once.
            powerUps.DeActivePowerUp();
            AdUnAvailable();
        }
        else
        {
            for (var t = 0; t < PowerUpSeconds; t++)
            {
                Button?.SetTimer(PowerUpSeconds - 1 - t);
                yield return OneSecond;
            }
            powerUps?.DeActivePowerUp();
            AdUnAvailable();
        }
        for (var s = 0; s < CooldownSeconds; s++)
        {
            Button?.SetTimer(CooldownSeconds - 1 - s);
            yield return OneSecond;
        }
        RequestAd();
        AdAvailable();
    }

    /// <summary>An ad is on offer again: a new power-up is chosen and named on the button.</summary>
    public void AdAvailable()
    {
        var powerUps = PowerUpManager.Instance;
        powerUps?.ChoosePowerUp();
        _status = Status.Available;
        var button = Button;
        if (button == null) return;
        button.Available();
        if (powerUps != null) button.SetStatus(PowerUpManager.ButtonLabel(powerUps.ActivePowerUp));
        button.HideTimer();
    }

    public void AdUnAvailable()
    {
        _status = Status.UnAvailable;
        var button = Button;
        if (button == null) return;
        button.UnAvailable();
        button.SetStatus(UnavailableLabel);
    }

    private static AdButtonManager? Button
    {
        get
        {
            var o = InGameGuiManager.Instance?.adButton;
            return o != null && !o.IsRemoved ? o.GetComponent<AdButtonManager>() : null;
        }
    }
}
