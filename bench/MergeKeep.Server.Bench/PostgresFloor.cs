using System.Diagnostics;
using Npgsql;

namespace MergeKeep.Server.Bench;

/// <summary>
/// The login query alone on PostgreSQL, no HTTP: as many callers as wrk has connections, each sending
/// the next one as soon as its answer is in, pipelined over a few connections. Login on PostgreSQL
/// through the server cannot go faster than the database answers this.
/// </summary>
internal static class PostgresFloor
{
    public static async Task<double> QueriesPerSecondAsync(string connectionString, IReadOnlyList<string> devices, int callers, TimeSpan duration)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Multiplexing = true,
            MaxPoolSize = 4,
            MaxAutoPrepare = 8,
            AutoPrepareMinUsages = 2,
            NoResetOnClose = true,
        };
        await using var source = NpgsqlDataSource.Create(builder.ToString());
        // A first second opens the connections and prepares the statement on each, as the server's
        // own had long done when it was measured; only what follows is counted.
        await RunAsync(source, devices, callers, TimeSpan.FromSeconds(1));
        var clock = Stopwatch.StartNew();
        var done = await RunAsync(source, devices, callers, duration);
        return done / clock.Elapsed.TotalSeconds;
    }

    private static async Task<long> RunAsync(NpgsqlDataSource source, IReadOnlyList<string> devices, int callers, TimeSpan duration)
    {
        long done = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, callers).Select(c => Task.Run(async () =>
        {
            for (var i = c; clock.Elapsed < duration; i += callers)
            {
                await using var cmd = source.CreateCommand("SELECT name, coin, gem, score, items, units, tiles FROM players WHERE device_id = @d");
                cmd.Parameters.Add(new NpgsqlParameter<string>("d", devices[i % devices.Count]));
                await using var reader = await cmd.ExecuteReaderAsync();
                if (!await reader.ReadAsync()) throw new InvalidOperationException("a registered device is missing");
                Interlocked.Increment(ref done);
            }
        })));
        return done;
    }
}
