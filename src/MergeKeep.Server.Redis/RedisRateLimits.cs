using System.Globalization;
using StackExchange.Redis;

namespace MergeKeep.Server.Redis;

/// <summary>
/// Rate-limit windows in Redis, so every instance behind a load balancer counts a client against one
/// limit. One request is one round trip: a script that increments each key of the request, gives a new
/// key its expiry, and takes the increments back when either key is over its limit.
/// </summary>
public sealed class RedisRateLimits : IRateLimitStore
{
    // KEYS: the window's counters of this request (one or two); ARGV[1]: their life in milliseconds;
    // ARGV[2], ARGV[3]: the limit of each key.
    private const string Script =
        """
        local ok = 1
        for i = 1, #KEYS do
          local n = redis.call('INCR', KEYS[i])
          if n == 1 then redis.call('PEXPIRE', KEYS[i], ARGV[1]) end
          if n > tonumber(ARGV[i + 1]) then ok = 0 end
        end
        if ok == 0 then
          for i = 1, #KEYS do redis.call('DECR', KEYS[i]) end
        end
        return ok
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly TimeSpan _window;
    private readonly TimeProvider _time;
    private readonly RedisValue _lifeMs;
    private long _warnedWindow = -1;

    private RedisRateLimits(ConnectionMultiplexer redis, TimeSpan window, TimeProvider time)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _window = window;
        _time = time;
        // Two windows: a key outlives its own window even when the instances' clocks differ a little.
        _lifeMs = (long)(2 * window.TotalMilliseconds);
    }

    /// <summary>Connects to the Redis of <see cref="ServerSettings.Redis"/>; plugged into <see cref="ServerSettings.SharedRateLimits"/>.</summary>
    public static async Task<IRateLimitStore> OpenAsync(ServerSettings settings, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ConfigurationOptions options;
        try
        {
            options = ConfigurationOptions.Parse(settings.Redis ?? throw new SettingsException("Redis is not set"));
        }
        catch (ArgumentException e)
        {
            throw new SettingsException("Redis is not a Redis configuration such as host:6379,password=...: " + e.Message);
        }
        options.ClientName = "mergekeep-server";
        var where = string.Join(",", options.EndPoints.Select(e => e.ToString()));
        try
        {
            var redis = await ConnectionMultiplexer.ConnectAsync(options);
            ct.ThrowIfCancellationRequested();
            return new RedisRateLimits(redis, TimeSpan.FromSeconds(settings.RateLimit.WindowSeconds), settings.Time);
        }
        catch (RedisException e)
        {
            // The client's own message names the endpoints and the failure, never the password.
            throw new SettingsException("no Redis answers at " + where + ": " + e.Message.Split('\n')[0]);
        }
    }

    public async ValueTask<bool> TryAcquireAsync(RateCount first, RateCount? second, CancellationToken ct)
    {
        var now = _time.GetUtcNow().UtcTicks;
        var windowStart = now - now % _window.Ticks;
        // The window in the key's braces: Redis Cluster keeps one request's keys in one slot.
        var prefix = "mergekeep:rate:{" + windowStart.ToString(CultureInfo.InvariantCulture) + "}:";
        RedisKey[] keys = second is { } other ? [prefix + first.Key, prefix + other.Key] : [prefix + first.Key];
        RedisValue[] args = second is { } o ? [_lifeMs, first.Limit, o.Limit] : [_lifeMs, first.Limit];
        try
        {
            return (long)await _db.ScriptEvaluateAsync(Script, keys, args) == 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Redis away: the game keeps working unlimited rather than failing every request; the
            // operator hears of it once a window.
            if (Interlocked.Exchange(ref _warnedWindow, windowStart) != windowStart)
                await Console.Error.WriteLineAsync("warning: rate limits not applied, Redis does not answer: " + e.Message.Split('\n')[0]);
            return true;
        }
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();
}
