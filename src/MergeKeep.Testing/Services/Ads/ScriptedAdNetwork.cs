namespace MergeKeep.Platform.Services.Ads;

/// <summary>
/// An ad network that answers as it is told, for tests: each request gets the report set in
/// <see cref="NextFill"/>, each show the ad-finished report set in <see cref="FinishAs"/>. Reports
/// go through the main-thread queue it is given, so they arrive between frames as a real SDK's do.
/// </summary>
public sealed class ScriptedAdNetwork(Action<Action> post) : IAdNetwork
{
    public enum Fill { Available, NoAd, Error, NoNetwork, Silent }

    private AdRequestListener? _listener;
    private Action<string, bool>? _finished;
    private int _loaded;

    /// <summary>How every request is answered.</summary>
    public Fill NextFill { get; set; } = Fill.Available;

    /// <summary>The ad-finished report after a show: watched to the end, closed early, or none.</summary>
    public bool? FinishAs { get; set; } = true;

    public string? AppKey { get; private set; }
    public List<(string Zone, bool Cached)> Requests { get; } = new();
    public List<(string AdId, AdShowOptions Options)> Shows { get; } = new();

    /// <summary>The handle of the last ad reported loaded.</summary>
    public string? LastAd { get; private set; }

    public void Initialize(string appKey) => AppKey = appKey;

    public void RequestAd(string zoneId, bool cached, AdRequestListener listener)
    {
        Requests.Add((zoneId, cached));
        _listener = listener;
        Answer(NextFill);
    }

    /// <summary>Sends a report for the last request, as the network would.</summary>
    public void Answer(Fill fill)
    {
        var l = _listener;
        if (l == null) return;
        switch (fill)
        {
            case Fill.Available:
                var ad = "ad-" + (++_loaded).ToString(System.Globalization.CultureInfo.InvariantCulture);
                LastAd = ad;
                post(() => l.OnAdAvailable(ad));
                break;
            case Fill.NoAd: post(l.OnNoAdAvailable); break;
            case Fill.Error: post(() => l.OnError("scripted error")); break;
            case Fill.NoNetwork: post(l.OnNoNetwork); break;
        }
    }

    /// <summary>The loaded ad is going stale.</summary>
    public void Expire()
    {
        var l = _listener;
        var ad = LastAd ?? "";
        if (l != null) post(() => l.OnAdExpiring(ad));
    }

    public void ShowAd(string adId, AdShowOptions options)
    {
        Shows.Add((adId, options));
        if (FinishAs is { } completed) Finish(adId, completed);
    }

    public void Finish(string adId, bool completed)
    {
        var f = _finished;
        if (f != null) post(() => f(adId, completed));
    }

    public void SetAdFinishedListener(Action<string, bool> onFinished) => _finished = onFinished;
}
