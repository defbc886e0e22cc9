using System.Diagnostics.Metrics;

namespace MergeKeep.Server;

/// <summary>
/// The server's own counts, on the host's meter factory: registrations, logins, purchases, gift
/// redemptions, refusals by the rate limits and the time each storage call takes. Recording costs
/// next to nothing while no exporter listens; the server program plugs one in.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "MergeKeep.Server";

    private readonly Counter<long> _registrations;
    private readonly Counter<long> _logins;
    private readonly Counter<long> _purchases;
    private readonly Counter<long> _gifts;
    private readonly Counter<long> _rateLimited;
    private readonly Histogram<double> _storage;

    public ServerMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        var meter = meters.Create(MeterName);
        _registrations = meter.CreateCounter<long>("mergekeep.registrations", description: "New players registered");
        _logins = meter.CreateCounter<long>("mergekeep.logins", description: "Logins, by result (known or unknown device)");
        _purchases = meter.CreateCounter<long>("mergekeep.purchases", description: "Purchases, by outcome (verified or refused)");
        _gifts = meter.CreateCounter<long>("mergekeep.gift_redemptions", description: "Gift code redemptions, by outcome (granted, used, wrong)");
        _rateLimited = meter.CreateCounter<long>("mergekeep.rate_limited", description: "Requests refused by a rate limit, by scope");
        _storage = meter.CreateHistogram<double>("mergekeep.storage.duration", unit: "s", description: "Time of one storage call, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1] });
    }

    public void Registered() => _registrations.Add(1);

    public void LoggedIn(bool known) => _logins.Add(1, new KeyValuePair<string, object?>("result", known ? "known" : "unknown"));

    public void Purchase(bool verified) => _purchases.Add(1, new KeyValuePair<string, object?>("outcome", verified ? "verified" : "refused"));

    public void GiftRedemption(string outcome) => _gifts.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void RateLimited(string scope) => _rateLimited.Add(1, new KeyValuePair<string, object?>("scope", scope));

    public void Storage(string operation, TimeSpan elapsed)
    {
        if (_storage.Enabled) _storage.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("operation", operation));
    }
}
