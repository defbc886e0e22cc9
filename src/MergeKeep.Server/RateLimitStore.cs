namespace MergeKeep.Server;

/// <summary>One key's count in a fixed window, and how many requests the window allows it.</summary>
public readonly record struct RateCount(string Key, int Limit);

/// <summary>
/// Where the rate-limit windows are kept: in the process (<see cref="ProcessRateLimits"/>, the default),
/// or somewhere all instances share, which a server program plugs in through
/// <see cref="ServerSettings.SharedRateLimits"/>. Windows are fixed, start at whole multiples of their
/// length on the server's time source, and one request is one call, whatever store keeps them.
/// </summary>
public interface IRateLimitStore : IAsyncDisposable
{
    /// <summary>
    /// Counts one request against the key of <paramref name="first"/> and, when given, of
    /// <paramref name="second"/>; true when both stay within their limits. A refused request counts
    /// against neither, so a client refused for a whole window does not push its count on.
    /// </summary>
    ValueTask<bool> TryAcquireAsync(RateCount first, RateCount? second, CancellationToken ct);
}

/// <summary>The windows kept in this process: a client spread over N instances may send N times its limit.</summary>
public sealed class ProcessRateLimits(TimeSpan window, TimeProvider time) : IRateLimitStore
{
    private readonly RateLimiter _counts = new(window, time);

    public ValueTask<bool> TryAcquireAsync(RateCount first, RateCount? second, CancellationToken ct)
    {
        if (!_counts.TryAcquire(first.Key, first.Limit)) return new(false);
        if (second is not { } other || _counts.TryAcquire(other.Key, other.Limit)) return new(true);
        _counts.Release(first.Key);
        return new(false);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
