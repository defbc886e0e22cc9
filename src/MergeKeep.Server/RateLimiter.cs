using System.Collections.Concurrent;

namespace MergeKeep.Server;

/// <summary>
/// Fixed windows of requests per key (a device or an address), on the server's time source so tests
/// step through windows without waiting. Counts are per process: behind a load balancer with N
/// instances a client that is spread over all of them gets up to N times the limit, which is still a
/// bound, and keeping them here costs no database write per request (a shared Redis is the other
/// store, <see cref="IRateLimitStore"/>).
/// </summary>
public sealed class RateLimiter(TimeSpan window, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);
    private long _nextSweep;

    /// <summary>Counts one request; false when the key has used up its window.</summary>
    public bool TryAcquire(string key, int limit)
    {
        var now = time.GetUtcNow().UtcTicks;
        var windowStart = now - now % window.Ticks;
        Sweep(windowStart);
        var counter = _counters.GetOrAdd(key, static _ => new Counter());
        // No lock: one address (a NAT, a load balancer) can send from every core at once. The first
        // request of a new window resets the count; a request racing that reset may count in either
        // window, which moves the limit by at most one per racing request.
        var seen = Interlocked.Read(ref counter.WindowStart);
        if (seen != windowStart && Interlocked.CompareExchange(ref counter.WindowStart, windowStart, seen) == seen)
            Interlocked.Exchange(ref counter.Count, 0);
        if (Interlocked.Increment(ref counter.Count) <= limit) return true;
        // Keep the count from creeping towards overflow while a client is refused for a whole window.
        Interlocked.Decrement(ref counter.Count);
        return false;
    }

    /// <summary>Takes back one request counted in the present window (one refused by another key).</summary>
    public void Release(string key)
    {
        if (_counters.TryGetValue(key, out var counter)) Interlocked.Decrement(ref counter.Count);
    }

    /// <summary>Once per window, forgets keys whose window is over, so the table holds only active clients.</summary>
    private void Sweep(long windowStart)
    {
        var next = Interlocked.Read(ref _nextSweep);
        if (windowStart < next || Interlocked.CompareExchange(ref _nextSweep, windowStart + window.Ticks, next) != next) return;
        foreach (var pair in _counters)
        {
            if (pair.Value.WindowStart < windowStart) _counters.TryRemove(pair);
        }
    }

    private sealed class Counter
    {
        public long WindowStart;
        public long Count;
    }
}
