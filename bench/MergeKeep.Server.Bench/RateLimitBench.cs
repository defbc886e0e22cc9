/*
 * Times what counting a request costs, first one call at a time and then with many in flight, and
 * prints the figures. RunAsync builds the counted keys, opens the limiter under test and wraps
 * each operation in a delegate; OneAtATimeAsync turns that delegate into microseconds per call,
 * InFlightAsync into calls per second. The PING delegates return true so that they run through the
 * same loops and carry the same overhead. The in-process windows are timed only one at a time.
 */
using System.Diagnostics;
using System.Globalization;
using MergeKeep.Server.Redis;

namespace MergeKeep.Server.Bench;

/// <summary>
/// What counting one request costs: the windows in the process beside the windows in Redis (one script
/// call counting address and device), and beside that, the least a round trip to the same Redis on the
/// same connection costs (PING), which no shared count can beat.
/// </summary>
internal static class RateLimitBench
{
    /// <summary>
    /// Calls walk these keys in a circle through i % Devices, so call 10,000 counts against the
    /// first device again, while the address key stays the same throughout.
    /// </summary>
    private const int Devices = 10_000;
    private const int InFlight = 64;

    public static async Task RunAsync(string root, int samples)
    {
        Console.WriteLine("rate limits: one request counted against its address and its device");
        var dir = Path.Combine(root, "ratelimit");
        Directory.CreateDirectory(dir);
        var window = TimeSpan.FromSeconds(60);
        // The keys are built before any timing, so formatting them costs the measurements nothing,
        // and the int.MaxValue limit keeps the calls from being refused.
        var keys = Enumerable.Range(0, Devices).Select(i => new RateCount("d:p" + i.ToString(CultureInfo.InvariantCulture), int.MaxValue)).ToArray();
        var address = new RateCount("a:127.0.0.1", int.MaxValue);

        await using (var process = new ProcessRateLimits(window, TimeProvider.System))
        {
            var times = await OneAtATimeAsync(samples * 10, i => process.TryAcquireAsync(address, keys[i % Devices], default));
            BenchCommand.PrintTimes("in-process windows", times);
        }

        await using var redis = await RedisProcess.StartAsync(dir);
        var settings = new ServerSettings { Redis = redis.Configuration };
        // The setting takes whole seconds, so a window with a fraction would be cut here and the
        // two limiters would count over different spans.
        settings.RateLimit.WindowSeconds = (int)window.TotalSeconds;
        // Declared after redis and therefore disposed before it, so the limiter closes while its
        // server still runs.
        await using var shared = await RedisRateLimits.OpenAsync(settings, default);
        var db = redis.Client.GetDatabase();
        var redisTimes = await OneAtATimeAsync(samples, i => shared.TryAcquireAsync(address, keys[i % Devices], default));
        var pingTimes = await OneAtATimeAsync(samples, async _ =>
        {
            await db.PingAsync();
            return true;
        });
        BenchCommand.PrintTimes("Redis windows (one script call)", redisTimes);
        BenchCommand.PrintTimes("limit: Redis PING round trip", pingTimes);

        var redisRate = await InFlightAsync(samples, i => shared.TryAcquireAsync(address, keys[i % Devices], default));
        var pingRate = await InFlightAsync(samples, async _ =>
        {
            await db.PingAsync();
            return true;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {InFlight} in flight: Redis windows {redisRate,9:0} requests/s   limit: PING {pingRate,9:0}/s   ({redisRate / pingRate:P0} of the limit)"));
    }

    private static async Task<double[]> OneAtATimeAsync(int count, Func<int, ValueTask<bool>> call)
    {
        // Warms up with the first 2,000 indexes, or with all of them when count is smaller; these
        // calls are counted by the limiter but not timed.
        for (var i = 0; i < Math.Min(2000, count); i++) await call(i);
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            if (!await call(i)) throw new InvalidOperationException("a request was refused under an unreachable limit");
            times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        return times;
    }

    private static async Task<double> InFlightAsync(int count, Func<int, ValueTask<bool>> call)
    {
        // Starts at -1 so that the first increment hands out index 0. With count = 100 the workers
        // share indexes 0 to 99, then each of the 64 draws one number too high and ends.
        var next = -1;
        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count) await call(i);
        }
        var started = Stopwatch.GetTimestamp();
        // Task.Run matters for calls that complete synchronously: without it the first worker
        // would take every index before the second began.
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(_ => Task.Run(Worker)));
        return count / Stopwatch.GetElapsedTime(started).TotalSeconds;
    }
}
