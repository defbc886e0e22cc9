using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MergeKeep.Protocol;
using MergeKeep.Server.Commands;
using MergeKeep.Server.Operator;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace MergeKeep.Server.Bench;

/// <summary>
/// The server's benchmarks, each printed beside its limit measured in the same run on the same work:
/// Login and SetCurrency beside a bare Kestrel endpoint of the same stack (wrk drives both), and the
/// near-me query at a million players beside Redis ZREVRANK + ZREVRANGE on the same scores, plus
/// the MyLeaderboard endpoint at that size.
/// </summary>
public static class BenchCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var line = new CommandLine(args, ["seconds", "players", "only", "connections", "threads", "samples", "rounds"]);
        if (line.Words.Count > 0) throw new UsageException("bench takes no word \"" + line.Words[0] + "\"");
        var seconds = line.Int("seconds", 5, 1, 600);
        var players = line.Int("players", 1_000_000, 100, 20_000_000);
        var connections = line.Int("connections", 64, 1, 10000);
        var threads = line.Int("threads", 4, 1, 64);
        var samples = line.Int("samples", 20000, 100, 10_000_000);
        var rounds = line.Int("rounds", 3, 1, 100);
        var only = line["only"];
        if (only != null && only != "http" && only != "nearme") throw new UsageException("--only is http or nearme, not \"" + only + "\"");
        if (!File.Exists(Wrk.Path)) throw new CommandFailedException("wrk is not installed (" + Wrk.Path + "): apt-get install wrk");

        var root = Path.Combine(Path.GetTempPath(), "mergekeep-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var wrk = new Wrk(root, threads, connections, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: wrk -t{threads} -c{connections} -d{seconds}s on loopback, {Environment.ProcessorCount} cores"));
            if (only is null or "http") await HttpAsync(root, wrk, rounds);
            if (only is null or "nearme") await NearMeAsync(root, wrk, players, samples);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    private const string Salt = "BenchSalt";

    private static ServerSettings BenchSettings(string dataDir)
    {
        var settings = new ServerSettings
        {
            DataDirectory = dataDir,
            Salt = Salt,
            Port = 0,
            LogRequests = false,
            RateLimit = new RateLimitSettings { DeviceRequests = int.MaxValue, AddressRequests = int.MaxValue },
        };
        // As the server program runs it: the console switched on and every request's metrics recorded.
        var password = OperatorPassword.Parse(OperatorPassword.Hash(Guid.NewGuid().ToString("N"), 1000));
        settings.Extensions.Add(new OperatorExtension(new OperatorSettings { Password = password }));
        return settings;
    }

    private static async Task HttpAsync(string root, Wrk wrk, int rounds)
    {
        await using var server = await ServerHost.StartAsync(BenchSettings(Path.Combine(root, "http")));
        await using var bare = await BareServer.StartAsync();
        // The server program twice, in processes of its own: with the operator console and the metrics
        // off, and on, so what they cost is measured on one machine in one run.
        var program = new Dictionary<string, string>
        {
            ["MERGEKEEP_Salt"] = Salt,
            ["MERGEKEEP_LogRequests"] = "false",
            ["MERGEKEEP_RateLimit__DeviceRequests"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
            ["MERGEKEEP_RateLimit__AddressRequests"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
        };
        await using var plain = await ChildServer.StartAsync(Path.Combine(root, "plain"),
            new Dictionary<string, string>(program) { ["MERGEKEEP_Metrics__AllowFrom"] = "none" });
        await using var full = await ChildServer.StartAsync(Path.Combine(root, "full"),
            new Dictionary<string, string>(program) { ["MERGEKEEP_Console__PasswordHash"] = OperatorPassword.Hash(Guid.NewGuid().ToString("N"), 1000) });
        var signature = new RequestSignature(Salt);
        var devices = Enumerable.Range(0, 1000).Select(i => "bench-" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        foreach (var baseUrl in new[] { server.BaseUrl, plain.BaseUrl, full.BaseUrl })
        {
            using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
            foreach (var d in devices)
            {
                var body = WireJson.Serialize(new RegisterStruct(d, "Bench " + d), WireJson.Context.RegisterStruct);
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var request = new HttpRequestMessage(HttpMethod.Post, Endpoints.Register) { Content = content };
                request.Headers.TryAddWithoutValidation("Authorization", signature.Header(d, Encoding.UTF8.GetBytes(body)));
                (await http.SendAsync(request)).EnsureSuccessStatusCode();
            }
        }

        var logins = devices.Select(d => new WrkRequest("GET", "", signature.Header(d, []))).ToList();
        var sets = devices.Select((d, i) =>
        {
            var body = WireJson.Serialize(new CurrencyStruct(0, 1000 + i), WireJson.Context.CurrencyStruct);
            return new WrkRequest("POST", body, signature.Header(d, Encoding.UTF8.GetBytes(body)));
        }).ToList();

        // Warm both servers up (JIT, pools, caches) before anything is measured.
        await wrk.WarmAsync(new Uri(bare.Root, "bare"), logins);
        await wrk.WarmAsync(new Uri(server.BaseUrl + Endpoints.Login), logins);
        await wrk.WarmAsync(new Uri(bare.Root, "bare"), sets);
        await wrk.WarmAsync(new Uri(server.BaseUrl + Endpoints.SetCurrency), sets);
        await wrk.WarmAsync(new Uri(plain.BaseUrl + Endpoints.Login), logins);
        await wrk.WarmAsync(new Uri(full.BaseUrl + Endpoints.Login), logins);
        // The bare endpoint gets the same requests, headers and bodies, and answers a fixed 200. The
        // runs alternate and each keeps its best round, so a burst of other work on the machine
        // cannot fall on one side of a comparison only.
        var cases = new (string Name, Uri Url, List<WrkRequest> Requests)[]
        {
            ("bare GET", new Uri(bare.Root, "bare"), logins),
            ("Login", new Uri(server.BaseUrl + Endpoints.Login), logins),
            ("bare POST", new Uri(bare.Root, "bare"), sets),
            ("SetCurrency", new Uri(server.BaseUrl + Endpoints.SetCurrency), sets),
            ("Login, ops off", new Uri(plain.BaseUrl + Endpoints.Login), logins),
            ("Login, ops on", new Uri(full.BaseUrl + Endpoints.Login), logins),
        };
        var best = new Dictionary<string, WrkResult>(StringComparer.Ordinal);
        // The server program's processor time per request: what the console and the metrics cost in
        // work, which other load on the machine moves far less than it moves the rate.
        var children = new Dictionary<string, ChildServer>(StringComparer.Ordinal) { ["Login, ops off"] = plain, ["Login, ops on"] = full };
        var cpuPerRequest = new Dictionary<string, double>(StringComparer.Ordinal);
        for (var round = 0; round < rounds; round++)
        {
            // The two runs of the server program swap places every round, so neither always follows the other.
            var order = round % 2 == 0 ? cases : [.. cases[..^2], cases[^1], cases[^2]];
            foreach (var (name, url, requests) in order)
            {
                var child = children.GetValueOrDefault(name);
                var cpu = child?.ProcessorTime ?? TimeSpan.Zero;
                var r = await wrk.RunAsync(name, url, requests);
                if (child != null && r.Requests > 0)
                {
                    var micros = (child.ProcessorTime - cpu).TotalMicroseconds / r.Requests;
                    if (!cpuPerRequest.TryGetValue(name, out var least) || micros < least) cpuPerRequest[name] = micros;
                }
                if (!best.TryGetValue(name, out var b) || r.Rps > b.Rps) best[name] = r;
            }
        }
        var (bareGet, login, barePost, set) = (best["bare GET"], best["Login"], best["bare POST"], best["SetCurrency"]);

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"HTTP on loopback, 1000 registered devices taking turns, best of {rounds} alternating rounds:"));
        Print(bareGet);
        Print(login);
        Print(barePost);
        Print(set);
        var ratio = login.Rps / bareGet.Rps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  Login / bare: {ratio:0.00} of the bare rate (target at least 0.50): {(ratio >= 0.5 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  SetCurrency / bare POST: {set.Rps / barePost.Rps:0.00} (no target; each one a committed write)"));
        var (off, on) = (best["Login, ops off"], best["Login, ops on"]);
        Console.WriteLine("The server program in a process of its own, the operator console and the metrics off and on:");
        Print(off);
        Print(on);
        var cost = 1 - on.Rps / off.Rps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  by rate: console and metrics cost {cost * 100:0.0}% of Login's rate (target at most 5%): {(cost <= 0.05 ? "met" : "MISSED")}; " +
            $"off is {off.Rps / bareGet.Rps:0.00} of the bare rate, on {on.Rps / bareGet.Rps:0.00}"));
        var (cpuOff, cpuOn) = (cpuPerRequest.GetValueOrDefault("Login, ops off"), cpuPerRequest.GetValueOrDefault("Login, ops on"));
        var cpuCost = cpuOff > 0 ? cpuOn / cpuOff - 1 : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  by work: the server process's processor time per Login, least of the rounds: off {cpuOff:0.00} us, on {cpuOn:0.00} us, " +
            $"cost {cpuCost * 100:0.0}% (target at most 5%): {(cpuCost <= 0.05 ? "met" : "MISSED")}"));
    }

    private static async Task NearMeAsync(string root, Wrk wrk, int players, int samples)
    {
        var dir = Path.Combine(root, "nearme");
        ServerSalt.CreatePrivateDirectory(dir);
        var random = new Random(1234);
        // Stages as a game's players spread: many low, few high; the order of reaching is random.
        var scores = new long[players];
        for (var i = 0; i < players; i++) scores[i] = (long)Math.Floor(Math.Exp(random.NextDouble() * Math.Log(600)));
        var order = Enumerable.Range(1, players).ToArray();
        random.Shuffle(order);

        var load = Stopwatch.StartNew();
        await using (var store = SqliteGameStore.InDirectory(dir))
        {
            await store.EnableWalAsync();
            await store.MigrateAsync();
        }
        await BulkLoadAsync(Path.Combine(dir, SqliteGameStore.FileName), scores, order);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"near-me at {players} players ({scores.Distinct().Count()} distinct stages), loaded in {load.Elapsed.TotalSeconds:0.0} s:"));

        var picks = Enumerable.Range(0, samples).Select(_ => random.Next(players)).ToArray();
        var storeTimes = new double[samples];
        await using (var store = SqliteGameStore.InDirectory(dir))
        {
            for (var i = 0; i < Math.Min(2000, samples); i++) await store.AroundAsync(Device(picks[i]), 5, 5);
            for (var i = 0; i < samples; i++)
            {
                var t = Stopwatch.GetTimestamp();
                var rows = await store.AroundAsync(Device(picks[i]), 5, 5);
                storeTimes[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                if (rows == null || rows.Count == 0) throw new CommandFailedException("near-me query found no rows");
            }
        }

        var redisTimes = await RedisAsync(dir, scores, order, picks);
        PrintTimes("SQLite near-me (rows, names, ranks)", storeTimes);
        PrintTimes("Redis ZREVRANK + ZREVRANGE", redisTimes);
        var p50 = Percentile(storeTimes, 0.5) <= Percentile(redisTimes, 0.5);
        var p99 = Percentile(storeTimes, 0.99) <= Percentile(redisTimes, 0.99);
        Console.WriteLine("  target no slower than Redis: p50 " + (p50 ? "met" : "MISSED") + ", p99 " + (p99 ? "met" : "MISSED"));

        var settings = BenchSettings(dir);
        await using var server = await ServerHost.StartAsync(settings);
        var signature = new RequestSignature(Salt);
        var requests = picks.Take(10000).Select(p => new WrkRequest("GET", "", signature.Header(Device(p), []))).ToList();
        await wrk.WarmAsync(new Uri(server.BaseUrl + Endpoints.MyLeaderboard), requests);
        var my = await wrk.RunAsync("MyLeaderboard", new Uri(server.BaseUrl + Endpoints.MyLeaderboard), requests);
        Print(my);
    }

    private static string Device(int i) => "p" + i.ToString(CultureInfo.InvariantCulture);

    private static async Task BulkLoadAsync(string path, long[] scores, int[] order)
    {
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await c.OpenAsync();
        await using var tx = c.BeginTransaction();
        await using (var insert = c.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO players (device_id, name, coin, gem, score, tie_key, items, units, tiles, created_at) " +
                                 "VALUES (@d, @n, 0, 0, @s, @k, '[]', '[]', '[]', 0)";
            var d = insert.Parameters.Add("@d", SqliteType.Text);
            var n = insert.Parameters.Add("@n", SqliteType.Text);
            var s = insert.Parameters.Add("@s", SqliteType.Integer);
            var k = insert.Parameters.Add("@k", SqliteType.Integer);
            insert.Prepare();
            for (var i = 0; i < scores.Length; i++)
            {
                d.Value = Device(i);
                n.Value = "Guest User" + (11111 + i % 88888).ToString(CultureInfo.InvariantCulture);
                s.Value = scores[i];
                k.Value = -(long)order[i];
                await insert.ExecuteNonQueryAsync();
            }
        }
        await using (var counts = c.CreateCommand())
        {
            counts.Transaction = tx;
            counts.CommandText = "INSERT INTO score_counts (score, players) SELECT score, COUNT(*) FROM players GROUP BY score; " +
                                 "UPDATE counters SET value = @n WHERE name = 'score_order'; ANALYZE;";
            counts.Parameters.AddWithValue("@n", scores.Length);
            await counts.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    private static async Task<double[]> RedisAsync(string dir, long[] scores, int[] order, int[] picks)
    {
        const string redisPath = "/usr/bin/redis-server";
        if (!File.Exists(redisPath)) throw new CommandFailedException("redis-server is not installed: apt-get install redis-server");
        var port = FreePort();
        var psi = new ProcessStartInfo(redisPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir })
            psi.ArgumentList.Add(a);
        using var redis = Process.Start(psi) ?? throw new CommandFailedException("could not start redis-server");
        _ = redis.StandardOutput.ReadToEndAsync();
        _ = redis.StandardError.ReadToEndAsync();
        try
        {
            ConnectionMultiplexer? mux = null;
            for (var attempt = 0; mux == null; attempt++)
            {
                try
                {
                    mux = await ConnectionMultiplexer.ConnectAsync("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ",abortConnect=true,connectTimeout=1000");
                }
                catch (RedisConnectionException) when (attempt < 50)
                {
                    await Task.Delay(100);
                }
            }
            await using (mux)
            {
                var db = mux.GetDatabase();
                RedisKey key = "board";
                // One number per player ordering like our (score, tie_key): stage first, then who was first.
                for (var start = 0; start < scores.Length; start += 10000)
                {
                    var batch = new SortedSetEntry[Math.Min(10000, scores.Length - start)];
                    for (var j = 0; j < batch.Length; j++)
                        batch[j] = new SortedSetEntry(Device(start + j), scores[start + j] * 10_000_000.0 + (10_000_000 - order[start + j]));
                    await db.SortedSetAddAsync(key, batch);
                }
                async Task Query(int p)
                {
                    var rank = await db.SortedSetRankAsync(key, Device(p), Order.Descending) ?? throw new CommandFailedException("redis lost a member");
                    var rows = await db.SortedSetRangeByRankWithScoresAsync(key, Math.Max(0, rank - 5), rank + 5, Order.Descending);
                    if (rows.Length == 0) throw new CommandFailedException("redis returned no rows");
                }
                for (var i = 0; i < Math.Min(2000, picks.Length); i++) await Query(picks[i]);
                var times = new double[picks.Length];
                for (var i = 0; i < picks.Length; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    await Query(picks[i]);
                    times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                }
                return times;
            }
        }
        finally
        {
            if (!redis.HasExited) redis.Kill();
            await redis.WaitForExitAsync();
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    private static void PrintTimes(string what, double[] micros) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-38} p50 {Percentile(micros, 0.5),8:0.0} us   p99 {Percentile(micros, 0.99),8:0.0} us   ({micros.Length} queries, one at a time)"));

    private static void Print(WrkResult r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {r.Name,-14} {r.Rps,10:0} requests/s   p50 {r.P50Ms,7:0.000} ms   p99 {r.P99Ms,7:0.000} ms   non-2xx {r.Non2xx}"));

    /// <summary>The limit of the HTTP figures: Kestrel and routing as the server has them, and no work.</summary>
    private sealed class BareServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private BareServer(WebApplication app, Uri root)
        {
            _app = app;
            Root = root;
        }

        public Uri Root { get; }

        public static async Task<BareServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseKestrel(o =>
            {
                o.AddServerHeader = false;
                o.Limits.MaxRequestBodySize = ServerSettings.MaxBodyBytes;
                o.Listen(IPAddress.Loopback, 0);
            });
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.MapGet("/bare", () => Results.Ok());
            app.MapPost("/bare", () => Results.Ok());
            await app.StartAsync();
            var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new BareServer(app, new Uri(address + "/"));
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    private sealed record WrkRequest(string Method, string Body, string Authorization);

    private sealed record WrkResult(string Name, double Rps, double P50Ms, double P99Ms, long Non2xx, long Requests = 0);

    /// <summary>Drives wrk with a small Lua script that cycles through prepared, signed requests.</summary>
    private sealed class Wrk(string root, int threads, int connections, int seconds)
    {
        public const string Path = "/usr/bin/wrk";

        public Task WarmAsync(Uri url, IReadOnlyList<WrkRequest> requests) =>
            new Wrk(root, threads, connections, Math.Min(seconds, 2)).RunAsync("warm-up", url, requests);

        public async Task<WrkResult> RunAsync(string name, Uri url, IReadOnlyList<WrkRequest> requests)
        {
            Directory.CreateDirectory(root);
            var script = System.IO.Path.Combine(root, "wrk-" + Guid.NewGuid().ToString("N") + ".lua");
            var lua = new StringBuilder();
            lua.Append("local reqs = {\n");
            foreach (var r in requests)
            {
                // wrk fills in Host only after the script has run, so requests made here name it themselves.
                var headers = "[\"Host\"]=" + Quote(url.Authority) + ",[\"Authorization\"]=" + Quote(r.Authorization) + (r.Method == "POST" ? ",[\"Content-Type\"]=\"application/json\"" : "");
                lua.Append("  wrk.format(").Append(Quote(r.Method)).Append(", ").Append(Quote(url.AbsolutePath)).Append(", {")
                    .Append(headers).Append("}, ").Append(r.Method == "POST" ? Quote(r.Body) : "nil").Append("),\n");
            }
            lua.Append("}\nlocal i = 0\nrequest = function()\n  i = i + 1\n  return reqs[(i % #reqs) + 1]\nend\n");
            await File.WriteAllTextAsync(script, lua.ToString());

            var psi = new ProcessStartInfo(Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[]
                     {
                         "-t" + threads.ToString(CultureInfo.InvariantCulture), "-c" + connections.ToString(CultureInfo.InvariantCulture),
                         "-d" + seconds.ToString(CultureInfo.InvariantCulture) + "s", "--latency", "-s", script,
                         url.GetLeftPart(UriPartial.Authority) + url.AbsolutePath,
                     })
                psi.ArgumentList.Add(a);
            using var process = Process.Start(psi) ?? throw new CommandFailedException("could not start wrk");
            var output = await process.StandardOutput.ReadToEndAsync();
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) throw new CommandFailedException("wrk failed: " + error + output);
            return Parse(name, output);
        }

        private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

        private static WrkResult Parse(string name, string output)
        {
            double rps = 0, p50 = 0, p99 = 0;
            long non2xx = 0, requests = 0;
            foreach (var raw in output.Split('\n'))
            {
                var l = raw.Trim();
                var parts = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (l.StartsWith("Requests/sec:", StringComparison.Ordinal)) rps = double.Parse(parts[1], CultureInfo.InvariantCulture);
                else if (l.StartsWith("50%", StringComparison.Ordinal)) p50 = Millis(parts[1]);
                else if (l.StartsWith("99%", StringComparison.Ordinal)) p99 = Millis(parts[1]);
                else if (l.StartsWith("Non-2xx", StringComparison.Ordinal)) non2xx = long.Parse(parts[^1], CultureInfo.InvariantCulture);
                else if (l.Contains(" requests in ", StringComparison.Ordinal)) requests = long.Parse(parts[0], CultureInfo.InvariantCulture);
            }
            return new WrkResult(name, rps, p50, p99, non2xx, requests);
        }

        private static double Millis(string value)
        {
            if (value.EndsWith("us", StringComparison.Ordinal)) return double.Parse(value[..^2], CultureInfo.InvariantCulture) / 1000;
            if (value.EndsWith("ms", StringComparison.Ordinal)) return double.Parse(value[..^2], CultureInfo.InvariantCulture);
            if (value.EndsWith('s')) return double.Parse(value[..^1], CultureInfo.InvariantCulture) * 1000;
            return double.Parse(value, CultureInfo.InvariantCulture);
        }
    }
}
