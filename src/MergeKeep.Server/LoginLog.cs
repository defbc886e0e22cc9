using System.Collections.Concurrent;
using MergeKeep.Server.Storage;

namespace MergeKeep.Server;

/// <summary>
/// When each device last logged in, for the operator. A login only notes the time in memory (once per
/// minute per device, a lock-free read otherwise); the notes go to the store in one transaction every
/// half minute, when the operator looks, and when the server stops. A crash loses at most that half
/// minute of last-login times, nothing else.
/// </summary>
public sealed class LoginLog : IAsyncDisposable
{
    public static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(30);
    private static readonly long Resolution = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private readonly IGameStore _store;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, long> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _noted = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _flushing = new(1, 1);
    private readonly ITimer _timer;
    private int _disposed;

    public LoginLog(IGameStore store, TimeProvider time)
    {
        _store = store;
        _time = time;
        _timer = time.CreateTimer(static s => _ = ((LoginLog)s!).FlushQuietlyAsync(), this, FlushEvery, FlushEvery);
    }

    public void Seen(string deviceId)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        if (_noted.TryGetValue(deviceId, out var last) && now - last < Resolution) return;
        _noted[deviceId] = now;
        _pending[deviceId] = now;
    }

    /// <summary>Writes every noted login to the store.</summary>
    public async Task FlushAsync(CancellationToken ct = default)
    {
        await _flushing.WaitAsync(ct);
        try
        {
            if (_pending.IsEmpty) return;
            var batch = new List<KeyValuePair<string, long>>(_pending.Count);
            foreach (var pair in _pending)
            {
                if (_pending.TryRemove(pair)) batch.Add(pair);
            }
            try
            {
                await _store.RecordLoginsAsync(batch, ct);
            }
            catch
            {
                // Kept for the next flush unless a newer login of the device came in meanwhile.
                foreach (var (device, at) in batch) _pending.AddOrUpdate(device, at, (_, newer) => Math.Max(newer, at));
                throw;
            }
            // The once-a-minute table only needs the devices seen lately.
            var stale = _time.GetUtcNow().ToUnixTimeMilliseconds() - Resolution;
            foreach (var pair in _noted)
            {
                if (pair.Value < stale) _noted.TryRemove(pair);
            }
        }
        finally
        {
            _flushing.Release();
        }
    }

    private async Task FlushQuietlyAsync()
    {
        try
        {
            await FlushAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
        {
            // The store is away or closing; the next flush tries again.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _timer.DisposeAsync();
        await FlushQuietlyAsync();
        _flushing.Dispose();
    }
}
