using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using MergeKeep.Protocol;
using MergeKeep.Server.Commands;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace MergeKeep.Server.Bench;

/// <summary>
/// The near-me benchmark's limit: a redis-server of its own holding the same players as one sorted
/// set (stage first, then who reached it first) and their names in a hash, and an endpoint of the same
/// HTTP stack that answers MyLeaderboard from it: signature checked, ZREVRANK, ZREVRANGE WITHSCORES,
/// then the names and the count above the window in one pipelined trip, the same JSON.
/// </summary>
internal sealed class RedisNearMe : IAsyncDisposable
{
    private const string RedisPath = "/usr/bin/redis-server";
    private static readonly RedisKey Board = "board";
    private static readonly RedisKey Names = "names";

    // One number per player ordering like (score, tie_key): the stage times this, plus a place below it.
    private const double StageStep = 10_000_000.0;

    private readonly Process _redis;
    private readonly ConnectionMultiplexer _mux;
    private WebApplication? _app;

    private RedisNearMe(Process redis, ConnectionMultiplexer mux)
    {
        _redis = redis;
        _mux = mux;
    }

    public IDatabase Db => _mux.GetDatabase();

    /// <summary>The endpoint's URL once <see cref="ServeAsync"/> has started it.</summary>
    public Uri? Url { get; private set; }

    public static async Task<RedisNearMe> StartAsync(string dir)
    {
        if (!File.Exists(RedisPath)) throw new CommandFailedException("redis-server is not installed: apt-get install redis-server");
        var port = FreePort();
        var psi = new ProcessStartInfo(RedisPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir })
            psi.ArgumentList.Add(a);
        var redis = Process.Start(psi) ?? throw new CommandFailedException("could not start redis-server");
        _ = redis.StandardOutput.ReadToEndAsync();
        _ = redis.StandardError.ReadToEndAsync();
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    var mux = await ConnectionMultiplexer.ConnectAsync(
                        "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ",abortConnect=true,connectTimeout=1000");
                    return new RedisNearMe(redis, mux);
                }
                catch (RedisConnectionException) when (attempt < 50)
                {
                    await Task.Delay(100);
                }
            }
        }
        catch
        {
            redis.Kill();
            redis.Dispose();
            throw;
        }
    }

    public async Task LoadAsync(long[] scores, int[] order, Func<int, string> device, Func<int, string> name)
    {
        var db = Db;
        for (var start = 0; start < scores.Length; start += 10000)
        {
            var count = Math.Min(10000, scores.Length - start);
            var entries = new SortedSetEntry[count];
            var names = new HashEntry[count];
            for (var j = 0; j < count; j++)
            {
                entries[j] = new SortedSetEntry(device(start + j), scores[start + j] * StageStep + (StageStep - order[start + j]));
                names[j] = new HashEntry(device(start + j), name(start + j));
            }
            await Task.WhenAll(db.SortedSetAddAsync(Board, entries), db.HashSetAsync(Names, names));
        }
    }

    /// <summary>The bare query: the player's rank and the rows around it.</summary>
    public async Task<int> QueryAsync(string device)
    {
        var db = Db;
        var rank = await db.SortedSetRankAsync(Board, device, Order.Descending) ?? throw new CommandFailedException("redis lost a member");
        var rows = await db.SortedSetRangeByRankWithScoresAsync(Board, Math.Max(0, rank - 5), rank + 5, Order.Descending);
        if (rows.Length == 0) throw new CommandFailedException("redis returned no rows");
        return rows.Length;
    }

    /// <summary>The rows of MyLeaderboard with names and ranks (equal stages share a rank), or null for an unknown device.</summary>
    public async Task<List<LeaderBoard>?> NearMeAsync(string device, int around)
    {
        var db = Db;
        var place = await db.SortedSetRankAsync(Board, device, Order.Descending);
        if (place is not { } rank) return null;
        var first = Math.Max(0, rank - around);
        var rows = await db.SortedSetRangeByRankWithScoresAsync(Board, first, rank + around, Order.Descending);
        var topStage = Math.Floor(rows[0].Score / StageStep);
        var batch = db.CreateBatch();
        var above = batch.SortedSetLengthAsync(Board, (topStage + 1) * StageStep, double.PositiveInfinity);
        var names = batch.HashGetAsync(Names, rows.Select(r => r.Element).ToArray());
        batch.Execute();
        var higher = await above;
        var nameValues = await names;
        var list = new List<LeaderBoard>(rows.Length);
        long rowRank = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            var stage = (long)Math.Floor(rows[i].Score / StageStep);
            // The first row of a stage below the window's top is the first of that stage overall.
            if (i == 0) rowRank = higher + 1;
            else if (stage != list[i - 1].Score) rowRank = first + i + 1;
            list.Add(new LeaderBoard { Rank = (int)rowRank, Name = nameValues[i].ToString(), Score = (int)stage, MyRank = rows[i].Element == device });
        }
        return list;
    }

    /// <summary>Starts the endpoint on the same stack as the server, signed as the server signs.</summary>
    public async Task ServeAsync(string salt, int around)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Listen(IPAddress.Loopback, 0);
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var signature = new RequestSignature(salt);
        app.MapGet("/near", async (HttpContext ctx) =>
        {
            var device = signature.Verify(ctx.Request.Headers.Authorization.ToString(), []);
            if (device == null) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            var rows = await NearMeAsync(device, around);
            return rows == null ? Results.NotFound() : Results.Json(rows, WireJson.Context.ListLeaderBoard);
        });
        await app.StartAsync();
        _app = app;
        Url = new Uri(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/near");
    }

    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        await _mux.DisposeAsync();
        if (!_redis.HasExited) _redis.Kill();
        await _redis.WaitForExitAsync();
        _redis.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
