using System.Globalization;
using System.Numerics;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Ads;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>What the simulated ad networks answer: an ad every time, never one, or no network at all.</summary>
public enum AdSimulation
{
    Fill,
    NoFill,
    NoNetwork,
}

/// <summary>
/// The rewarded "video" the desktop's two ad stand-ins play inside the window: a short countdown the
/// player can watch to the end for the reward, or close early for nothing. While it plays the game is
/// in the background, as a phone game is behind a full-screen ad.
/// </summary>
internal sealed class AdVideo
{
    /// <summary>Seconds of real time before the reward is earned.</summary>
    public const double Length = 6;

    private const string Title = "ویدیوی جایزه‌دار";
    private const string Watching = "جایزه تا {0} ثانیه دیگر";
    private const string Earned = "جایزه‌ات را گرفتی!";
    private const string CloseCaption = "بستن";

    private readonly IClock _clock;
    private readonly Action<bool> _background;
    private Action<bool>? _done;
    private double _started;
    private string _sponsor = "";

    public AdVideo(IClock clock, Action<bool> background)
    {
        _clock = clock;
        _background = background;
    }

    public bool Playing => _done != null;

    /// <summary>Seconds watched so far.</summary>
    public double Watched => Playing ? _clock.RealSeconds - _started : 0;

    public bool Complete => Watched >= Length;

    /// <summary>Starts a video; <paramref name="done"/> hears whether it was watched to the end.</summary>
    public bool Play(string sponsor, Action<bool> done)
    {
        if (Playing) return false;
        _sponsor = sponsor;
        _done = done;
        _started = _clock.RealSeconds;
        _background(true);
        return true;
    }

    /// <summary>The close button or the back key: a finished video pays, an unfinished one does not.</summary>
    public void Close()
    {
        var done = _done;
        if (done == null) return;
        var complete = Complete;
        _done = null;
        _background(false);
        done(complete);
    }

    /// <summary>The close button's rectangle in window pixels.</summary>
    public static Rectangle CloseButton(int sw, int sh)
    {
        var k = MathF.Min(sw / 1280f, sh / 720f);
        return new Rectangle(sw - 190 * k, 24 * k, 166 * k, 64 * k);
    }

    /// <summary>Takes the window's input while the video plays; the game sees none of it.</summary>
    public void HandleInput(int sw, int sh)
    {
        if (!Playing) return;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Close();
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), CloseButton(sw, sh))) Close();
    }

    public void Draw(TextRenderer text, int sw, int sh)
    {
        if (!Playing) return;
        var k = MathF.Min(sw / 1280f, sh / 720f);
        var t = (float)Watched;
        Raylib.DrawRectangle(0, 0, sw, sh, new RColor(12, 8, 20, 255));
        // The "film": slow rings of the game's colours drifting over the screen.
        var centre = new Vector2(sw / 2f, sh / 2f);
        for (var i = 0; i < 6; i++)
        {
            var phase = t * 0.6f + i * 1.05f;
            var p = centre + new Vector2(MathF.Cos(phase) * sw * 0.28f, MathF.Sin(phase * 1.3f) * sh * 0.22f);
            var c = i % 2 == 0 ? new RColor(255, 201, 64, 90) : new RColor(79, 216, 255, 90);
            Raylib.DrawCircleV(p, (60 + 25 * MathF.Sin(phase * 2f)) * k, c);
        }
        text.Draw(Title, true, 0, sh * 0.18f, sw, 90 * k, 64 * k, TextAlign.Center, new RColor(255, 201, 64, 255), true);
        text.Draw(_sponsor, true, 0, sh * 0.30f, sw, 50 * k, 34 * k, TextAlign.Center, RColor.White, true);
        var left = Math.Max(0, (int)Math.Ceiling(Length - Watched));
        var line = Complete ? Earned : string.Format(CultureInfo.InvariantCulture, Watching, left);
        text.Draw(line, true, 0, sh * 0.62f, sw, 70 * k, 44 * k, TextAlign.Center, RColor.White, true);
        // Progress along the bottom.
        var barW = sw * 0.6f;
        var barX = (sw - barW) / 2f;
        var barY = sh * 0.78f;
        Raylib.DrawRectangleRounded(new Rectangle(barX, barY, barW, 18 * k), 1f, 8, new RColor(60, 48, 90, 255));
        var fill = (float)Math.Clamp(Watched / Length, 0, 1);
        Raylib.DrawRectangleRounded(new Rectangle(barX, barY, MathF.Max(18 * k, barW * fill), 18 * k), 1f, 8, new RColor(87, 200, 77, 255));
        var close = CloseButton(sw, sh);
        Raylib.DrawRectangleRounded(close, 0.5f, 8, Complete ? new RColor(87, 200, 77, 255) : new RColor(232, 80, 74, 255));
        text.Draw(CloseCaption, true, close.X, close.Y, close.Width, close.Height, 34 * k, TextAlign.Center, RColor.White, false);
    }
}

/// <summary>The ad network stand-in: preloads one "ad" per request and plays it in the window.</summary>
internal sealed class SimulatedAdNetwork(AdVideo video, Action<Action> post, Func<AdSimulation> mode) : IAdNetwork
{
    private Action<string, bool>? _finished;
    private string? _loaded;
    private int _next;

    public void Initialize(string appKey) { }

    public void RequestAd(string zoneId, bool cached, AdRequestListener listener)
    {
        var m = mode();
        post(() =>
        {
            if (m == AdSimulation.NoNetwork) listener.OnNoNetwork();
            else if (m == AdSimulation.NoFill) listener.OnNoAdAvailable();
            else
            {
                _loaded = "sim-" + (++_next).ToString(CultureInfo.InvariantCulture);
                listener.OnAdAvailable(_loaded);
            }
        });
    }

    public void ShowAd(string adId, AdShowOptions options)
    {
        // Asked for an ad it never loaded (or already showed), it closes at once without a reward.
        if (adId != _loaded || !video.Play("تبلیغ شبکه", done => post(() => _finished?.Invoke(adId, done))))
        {
            post(() => _finished?.Invoke(adId, false));
            return;
        }
        _loaded = null;
    }

    public void SetAdFinishedListener(Action<string, bool> onFinished) => _finished = onFinished;
}

/// <summary>The mediation stand-in: plays the same in-window video, with the mediation's reports.</summary>
internal sealed class SimulatedAdMediation(AdVideo video, Action<Action> post, Func<AdSimulation> mode, Action<string> log) : IAdMediation
{
    public const string Placement = "DefaultRewardedVideo";

    public event Action<string>? RewardedVideoRewarded;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoShowFailed;

    public void Initialize(string appKey, AdUnits units) =>
        post(() => RewardedVideoAvailabilityChanged?.Invoke(mode() == AdSimulation.Fill));

    public void ShowRewardedVideo()
    {
        var m = mode();
        if (m != AdSimulation.Fill)
        {
            post(() => RewardedVideoShowFailed?.Invoke(m == AdSimulation.NoNetwork ? "no network" : "no fill"));
            return;
        }
        var started = video.Play("تبلیغ واسط", done => post(() =>
        {
            if (done)
            {
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke(Placement);
            }
            RewardedVideoClosed?.Invoke();
        }));
        if (!started)
        {
            post(() => RewardedVideoShowFailed?.Invoke("a video is already playing"));
            return;
        }
        post(() =>
        {
            RewardedVideoOpened?.Invoke();
            RewardedVideoStarted?.Invoke();
        });
    }

    public void ValidateIntegration() => log("ads: the simulated mediation needs no integration");

    public void OnApplicationPause(bool paused) => log(paused ? "ads: mediation told the game is in the background" : "ads: mediation told the game is back");
}
