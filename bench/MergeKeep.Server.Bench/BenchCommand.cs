/*
 * Runs load and timing measurements and prints each beside a reference figure taken in the same
 * run. The command's action enters RunAsync, which gives the chosen parts one temporary directory
 * and one Wrk driver and deletes the directory at the end. The HTTP part must start its servers
 * and register the devices before it replays signed requests in alternating rounds. The near-me
 * part writes a SQLite file directly, times the store and then Redis by direct calls, checks that
 * both give equal answers, and only then compares them over HTTP. Servers, child processes and
 * request signatures share one salt.
 */
using System.CommandLine;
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
    /// <summary>
    /// The action reads the parsed options only when the command is invoked and hands them to
    /// RunAsync as plain values. A missing --only arrives there as null, which selects all the
    /// parts.
    /// </summary>
    public static Command Command()
    {
        var seconds = ServerCommandLine.Whole("--seconds", "seconds per wrk run", 5, 1, 600);
        var players = ServerCommandLine.Whole("--players", "players in the near-me store", 1_000_000, 100, 20_000_000);
        var connections = ServerCommandLine.Whole("--connections", "wrk's connections", 64, 1, 10000);
        var threads = ServerCommandLine.Whole("--threads", "wrk's threads", 4, 1, 64);
        var samples = ServerCommandLine.Whole("--samples", "near-me queries timed", 20000, 100, 10_000_000);
        var rounds = ServerCommandLine.Whole("--rounds", "runs of each, the best kept", 3, 1, 100);
        var only = ServerCommandLine.OneOf("--only", "one part alone", "http", "nearme", "ratelimit");
        var command = new Command("bench", "Login and SetCurrency under wrk beside a bare endpoint; the near-me query beside Redis.")
        {
            seconds, players, connections, threads, samples, rounds, only,
        };
        command.SetAction((r, _) => RunAsync(r.GetValue(seconds), r.GetValue(players), r.GetValue(connections), r.GetValue(threads),
            r.GetValue(samples), r.GetValue(rounds), r.GetValue(only)));
        return command;
    }

    /// <summary>
    /// Parts run one after another, so none of them competes with another for the processor. The
    /// null test in each condition lets one chosen name run its part alone and no name run them
    /// all.
    /// </summary>
    private static async Task<int> RunAsync(int seconds, int players, int connections, int threads, int samples, int rounds, string? only)
    {
        // Checked before any server starts or data is loaded, so a missing tool fails at once and
        // not after a long load. The rate limit part is never handed the driver, so it may run
        // without the tool.
        if (only != "ratelimit" && !File.Exists(Wrk.Path)) throw new CommandFailedException("wrk is not installed (" + Wrk.Path + "): apt-get install wrk");

        // The random name keeps two runs at the same time out of each other's files. The path is
        // only composed here; the parts create it when they first write, which is why the cleanup
        // tests that it exists.
        var root = Path.Combine(Path.GetTempPath(), "mergekeep-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var wrk = new Wrk(root, threads, connections, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: wrk -t{threads} -c{connections} -d{seconds}s on loopback, {Environment.ProcessorCount} cores"));
            if (only is null or "http") await HttpAsync(root, wrk, rounds);
            if (only is null or "nearme") await NearMeAsync(root, wrk, players, samples, rounds);
            if (only is null or "ratelimit") await RateLimitBench.RunAsync(root, samples);
        }
        finally
        {
            // By now each awaited part has disposed its servers and stores through its own await
            // using or finally blocks, so their files are no longer in use when the tree is
            // removed, also after an exception.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        // A missed target is only printed and does not change the exit code; failures leave by
        // exception instead.
        return 0;
    }

    /// <summary>
    /// Used for the servers' settings, for the child processes' environment and for signing
    /// requests. All of them must agree, or the servers would check signatures against another salt
    /// than the one they were made with.
    /// </summary>
    private const string Salt = "BenchSalt";

    /// <summary>
    /// Identifiers bench-0 to bench-999, registered on each server of the HTTP part before it is
    /// measured. The printed heading states 1000 as fixed text, so the two must change together.
    /// </summary>
    private static readonly List<string> Devices = [.. Enumerable.Range(0, 1000).Select(i => "bench-" + i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side and callers
    /// must read BaseUrl after the start. The request limits are raised to the largest int because
    /// the whole load comes from one address and few devices, and refusals would otherwise be
    /// measured in place of work.
    /// </summary>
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

    /// <summary>
    /// Sets up what the cases need and leaves the measuring to HttpCasesAsync. The two servers
    /// declared first live in this process and are disposed when the method ends, after the
    /// PostgreSQL server and its schema are gone.
    /// </summary>
    private static async Task HttpAsync(string root, Wrk wrk, int rounds)
    {
        await using var server = await ServerHost.StartAsync(BenchSettings(Path.Combine(root, "http")));
        await using var bare = await BareServer.StartAsync();
        // The server program twice, in processes of its own: with the operator console and the metrics
        // off, and on, so what they cost is measured on one machine in one run. Each round starts both
        // anew: two processes of one program differ by a few per cent in what their JIT made of it,
        // which a pair kept for the whole run would count as the cost of the one that came out worse.
        var program = new Dictionary<string, string>
        {
            ["MERGEKEEP_Salt"] = Salt,
            ["MERGEKEEP_LogRequests"] = "false",
            ["MERGEKEEP_RateLimit__DeviceRequests"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
            ["MERGEKEEP_RateLimit__AddressRequests"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
        };
        // Starts a pair on data directories named after the round, so each pair begins with an
        // empty store and has to register the devices again. The caller owns both processes and
        // must dispose them.
        async Task<(ChildServer Off, ChildServer On)> StartProgramAsync(int round)
        {
            var at = round.ToString(CultureInfo.InvariantCulture);
            var plain = await ChildServer.StartAsync(Path.Combine(root, "plain-" + at),
                new Dictionary<string, string>(program) { ["MERGEKEEP_Metrics__AllowFrom"] = "none" });
            // Each child gets its own copy of the shared variables, so the setting added for one
            // cannot reach the other.
            var full = await ChildServer.StartAsync(Path.Combine(root, "full-" + at),
                new Dictionary<string, string>(program) { ["MERGEKEEP_Console__PasswordHash"] = OperatorPassword.Hash(Guid.NewGuid().ToString("N"), 1000) });
            await RegisterAsync(plain.BaseUrl, new RequestSignature(Salt), Devices);
            await RegisterAsync(full.BaseUrl, new RequestSignature(Salt), Devices);
            return (plain, full);
        }
        var signature = new RequestSignature(Salt);
        var devices = Devices;
        await RegisterAsync(server.BaseUrl, signature, devices);

        // The same server on PostgreSQL, when one is named, for its Login beside SQLite's.
        var postgres = Environment.GetEnvironmentVariable("MERGEKEEP_ConnectionString") ?? Environment.GetEnvironmentVariable("MERGEKEEP_TEST_PG");
        // These three stay null when no database is named. The cases, the printing and the cleanup
        // test for null and skip the PostgreSQL side.
        ServerHost? pgServer = null;
        string? pgConnection = null;
        Func<Task>? dropSchema = null;
        if (!string.IsNullOrEmpty(postgres))
        {
            (var scoped, dropSchema) = await LoadCommand.FreshSchemaAsync(postgres);
            var settings = BenchSettings(Path.Combine(root, "http-pg"));
            // The connection string for the fresh schema is kept as well as given to the server,
            // because the bare query measurement later has to read the very devices registered
            // here.
            settings.PostgresConnectionString = pgConnection = scoped;
            pgServer = await ServerHost.StartAsync(settings);
            await RegisterAsync(pgServer.BaseUrl, signature, devices);
        }
        try
        {
            await HttpCasesAsync(wrk, rounds, server, bare, StartProgramAsync, pgServer, pgConnection, signature, devices);
        }
        finally
        {
            // The server goes first, so that it is no longer using the schema when that is
            // dropped. Both steps also run when a case throws.
            if (pgServer != null) await pgServer.DisposeAsync();
            if (dropSchema != null) await dropSchema();
        }
    }

    /// <summary>
    /// Running totals since the store was opened, so callers subtract two readings. A store of
    /// another kind gives a pair of zeros, and the differences are then zero too.
    /// </summary>
    private static (long Uploads, long Transactions) UploadCommits(ServerHost server) =>
        server.Store is SqliteGameStore s ? s.UploadCommits : (0, 0);

    /// <summary>
    /// Registers the devices one at a time and throws on the first refusal, so no measurement
    /// starts with devices the server does not know.
    /// </summary>
    private static async Task RegisterAsync(string baseUrl, RequestSignature signature, List<string> devices)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        foreach (var d in devices)
        {
            var body = WireJson.Serialize(new RegisterStruct(d, "Bench " + d), WireJson.Context.RegisterStruct);
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, Endpoints.Register) { Content = content };
            // The signature covers the UTF-8 bytes of the same string that StringContent sends, so
            // signed and sent bytes match. Adding the header without validation keeps HttpClient
            // from rejecting a value that is not in the usual scheme form.
            request.Headers.TryAddWithoutValidation("Authorization", signature.Header(d, Encoding.UTF8.GetBytes(body)));
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
    }

    private static async Task HttpCasesAsync(Wrk wrk, int rounds, ServerHost server, BareServer bare, Func<int, Task<(ChildServer Off, ChildServer On)>> program,
        ServerHost? pgServer, string? pgServerConnection, RequestSignature signature, List<string> devices)
    {
        // Signed once, ahead of the runs, so signing costs nothing while wrk measures. The
        // signature takes the device and the body but no URL, which lets the same prepared
        // requests go to each server under comparison.
        var logins = devices.Select(d => new WrkRequest("GET", "", signature.Header(d, []))).ToList();
        // The amount depends on the device's place in the list: bench-0 sends 1000 and bench-999
        // sends 1999. A device repeats its own amount each time the list comes round.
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
        if (pgServer != null) await wrk.WarmAsync(new Uri(pgServer.BaseUrl + Endpoints.Login), logins);
        // The bare endpoint gets the same requests, headers and bodies, and answers a fixed 200. The
        // runs alternate and each keeps its best round, so a burst of other work on the machine
        // cannot fall on one side of a comparison only.
        var cases = new List<(string Name, Uri Url, List<WrkRequest> Requests)>
        {
            ("bare GET", new Uri(bare.Root, "bare"), logins),
            ("Login", new Uri(server.BaseUrl + Endpoints.Login), logins),
            ("bare POST", new Uri(bare.Root, "bare"), sets),
            ("SetCurrency", new Uri(server.BaseUrl + Endpoints.SetCurrency), sets),
        };
        // Added under the same condition that guards the later lookup of this name, so the lookup
        // finds a result whenever it is made.
        if (pgServer != null) cases.Add(("Login on PG", new Uri(pgServer.BaseUrl + Endpoints.Login), logins));
        // Read after the warm-up, so the uploads per transaction cover the measured runs only.
        // They cover all the rounds, not just the best one.
        var committed = UploadCommits(server);
        var best = new Dictionary<string, WrkResult>(StringComparer.Ordinal);
        // The server program's processor time per request: what the console and the metrics cost in
        // work, which other load on the machine moves far less than it moves the rate.
        var cpuPerRequest = new Dictionary<string, double>(StringComparer.Ordinal);
        // At least one round is needed: the results are looked up by name after the loop, and
        // those lookups would throw on an empty dictionary.
        for (var round = 0; round < rounds; round++)
        {
            var (plain, full) = await program(round);
            // Scoped to the loop body, so both processes have stopped before the next round starts
            // its pair.
            await using var stopPlain = plain;
            await using var stopFull = full;
            await wrk.WarmAsync(new Uri(plain.BaseUrl + Endpoints.Login), logins);
            await wrk.WarmAsync(new Uri(full.BaseUrl + Endpoints.Login), logins);
            // Only the two child processes are listed. For other names the lookup below gives null
            // and no processor time is recorded, as those servers share this process with the
            // benchmark itself.
            var children = new Dictionary<string, ChildServer>(StringComparer.Ordinal) { ["Login, ops off"] = plain, ["Login, ops on"] = full };
            // The server program's two runs last, and they swap places every round, so neither always follows the other.
            (string Name, Uri Url, List<WrkRequest> Requests) offCase = ("Login, ops off", new Uri(plain.BaseUrl + Endpoints.Login), logins);
            (string Name, Uri Url, List<WrkRequest> Requests) onCase = ("Login, ops on", new Uri(full.BaseUrl + Endpoints.Login), logins);
            // Round 0 runs off and then on, round 1 on and then off, and so on. The other cases
            // keep their order.
            List<(string Name, Uri Url, List<WrkRequest> Requests)> order = round % 2 == 0 ? [.. cases, offCase, onCase] : [.. cases, onCase, offCase];
            foreach (var (name, url, requests) in order)
            {
                var child = children.GetValueOrDefault(name);
                // ProcessorTime is a running total, so it is read before and after the run and the
                // difference is divided by the requests wrk reports. For example, 3 s of processor
                // time over 100,000 requests is 30 us each. A run with no requests is left out,
                // which avoids dividing by zero.
                var cpu = child?.ProcessorTime ?? TimeSpan.Zero;
                var r = await wrk.RunAsync(name, url, requests);
                if (child != null && r.Requests > 0)
                {
                    var micros = (child.ProcessorTime - cpu).TotalMicroseconds / r.Requests;
                    // The least time is kept apart from the best rate, so the two figures printed
                    // for one name may come from different rounds.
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
        // The target is tested on the unrounded ratio, while the line prints two decimals. A ratio
        // of 0.496 therefore prints as 0.50 and still counts as missed.
        var ratio = login.Rps / bareGet.Rps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  Login / bare: {ratio:0.00} of the bare rate (target at least 0.50): {(ratio >= 0.5 ? "met" : "MISSED")}"));
        var setRatio = set.Rps / barePost.Rps;
        // Differences from the reading taken after the warm-up. With 600 uploads in 200
        // transactions the line prints 3.0; the divisor is held to at least 1, so no transactions
        // gives 0.0 and not a division by zero.
        var (uploads, transactions) = (UploadCommits(server).Uploads - committed.Uploads, UploadCommits(server).Transactions - committed.Transactions);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  SetCurrency / bare POST: {setRatio:0.00} (target at least 0.50): {(setRatio >= 0.5 ? "met" : "MISSED")}; each answered after its commit, " +
            $"{uploads / Math.Max(1.0, transactions):0.0} uploads per transaction"));
        // The test file goes into the database's own directory, so the flush is timed on the disk
        // that takes the commits. The figure gives the rate at which one flush per upload would
        // stop: a median of 500 us means 2000 a second.
        var flush = DiskFlush.MedianMicroseconds(Path.Combine(Path.GetDirectoryName(server.Store is SqliteGameStore f ? f.Path : Path.GetTempPath())!, "flush"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  a 4 KiB page rewritten and flushed (fdatasync) on this disk: p50 {flush:0} us, so one commit per upload would stop at {1e6 / flush:0} uploads/s"));
        if (pgServer != null)
        {
            var pg = best["Login on PG"];
            Print(pg);
            // Uses as many callers as wrk has connections, so both face the database with the same
            // concurrency. Time per query follows from callers divided by rate: 64 callers at
            // 32,000 queries a second make 2.000 ms each.
            var floor = await PostgresFloor.QueriesPerSecondAsync(pgServerConnection!, devices, wrk.Connections, TimeSpan.FromSeconds(3));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the login query alone on PostgreSQL, {wrk.Connections} callers in this process, no HTTP: {floor:0} queries/s, " +
                $"{wrk.Connections / floor * 1000:0.000} ms a query with {wrk.Connections} in flight (beside Login on SQLite's p50 {login.P50Ms:0.000} ms)"));
            var pgRatio = pg.Rps / login.Rps;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  Login on PG / Login on SQLite: {pgRatio:0.00} (target at least 0.50): {(pgRatio >= 0.5 ? "met" : "MISSED")}"));
        }
        else Console.WriteLine("  Login on PG: not run (set MERGEKEEP_ConnectionString or MERGEKEEP_TEST_PG)");
        var (off, on) = (best["Login, ops off"], best["Login, ops on"]);
        Console.WriteLine("The server program in a process of its own, the operator console and the metrics off and on:");
        Print(off);
        Print(on);
        // The share of the rate that is lost: 50,000 requests a second off and 48,000 on give
        // 4.0%. When the run with everything on comes out faster the cost is negative, which meets
        // the target.
        var cost = 1 - on.Rps / off.Rps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  by rate: console and metrics cost {cost * 100:0.0}% of Login's rate (target at most 5%): {(cost <= 0.05 ? "met" : "MISSED")}; " +
            $"off is {off.Rps / bareGet.Rps:0.00} of the bare rate, on {on.Rps / bareGet.Rps:0.00}"));
        // A name with no recorded run gives 0 here, and a zero for off makes the cost 0 and not a
        // division by zero. Otherwise 20.0 us off and 20.8 us on give 4.0%.
        var (cpuOff, cpuOn) = (cpuPerRequest.GetValueOrDefault("Login, ops off"), cpuPerRequest.GetValueOrDefault("Login, ops on"));
        var cpuCost = cpuOff > 0 ? cpuOn / cpuOff - 1 : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  by work: the server process's processor time per Login, least of the rounds: off {cpuOff:0.00} us, on {cpuOn:0.00} us, " +
            $"cost {cpuCost * 100:0.0}% (target at most 5%): {(cpuCost <= 0.05 ? "met" : "MISSED")}"));
    }

    /// <summary>
    /// One set of scores, order and picks serves both sides, so SQLite and Redis answer the same
    /// questions about the same players.
    /// </summary>
    private static async Task NearMeAsync(string root, Wrk wrk, int players, int samples, int rounds)
    {
        var dir = Path.Combine(root, "nearme");
        ServerSalt.CreatePrivateDirectory(dir);
        // The fixed seed makes runs with equal options draw the same data. Scores, order and picks
        // come from this one generator in turn, so an extra draw early on changes whatever is
        // drawn after it.
        var random = new Random(1234);
        // Stages as a game's players spread: many low, few high; the order of reaching is random.
        var scores = new long[players];
        // Computes 600 to the power of a uniform number from 0 up to 1, rounded down, which gives
        // scores from 1 to 599. A draw of 0.5 gives 24, so about half the players stand at 24 or
        // below.
        for (var i = 0; i < players; i++) scores[i] = (long)Math.Floor(Math.Exp(random.NextDouble() * Math.Log(600)));
        // A shuffled run of the numbers 1 to players: each number occurs once, so players with
        // equal scores still have a definite order.
        var order = Enumerable.Range(1, players).ToArray();
        random.Shuffle(order);

        var load = Stopwatch.StartNew();
        // Opened only to create the database and its tables, and closed before the bulk load opens
        // a connection of its own to the same file.
        await using (var store = SqliteGameStore.InDirectory(dir))
        {
            await store.EnableWalAsync();
            await store.MigrateAsync();
        }
        await BulkLoadAsync(Path.Combine(dir, SqliteGameStore.FileName), scores, order);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"near-me at {players} players ({scores.Distinct().Count()} distinct stages), loaded in {load.Elapsed.TotalSeconds:0.0} s:"));

        // Drawn with repetition, so a player may be asked for more than once. The same picks drive
        // the timed calls on both sides, the check of the answers and the HTTP requests.
        var picks = Enumerable.Range(0, samples).Select(_ => random.Next(players)).ToArray();
        var storeTimes = new double[samples];
        long storeBytes = 0;
        await using (var store = SqliteGameStore.InDirectory(dir))
        {
            // Up to 2000 untimed queries first, so the timings are not weighed down by JIT
            // compilation and cold caches. Redis gets the same below.
            for (var i = 0; i < Math.Min(2000, samples); i++) await store.AroundAsync(Device(picks[i]), 5, 5);
            for (var i = 0; i < samples; i++)
            {
                var device = Device(picks[i]);
                // The SQLite store answers on its caller's thread, so that thread's own count holds
                // every byte of the call, and nothing else the process does meanwhile. (The process's
                // total is no measure here: it goes back when the server GC gives up a heap.)
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                var call = store.AroundAsync(device, 5, 5);
                // Awaiting a finished call goes straight on with the same thread, so both byte
                // readings belong to one counter. A pending call could resume on another thread
                // and make their difference meaningless.
                if (!call.IsCompleted) throw new CommandFailedException("the SQLite near-me query left its caller's thread; its bytes cannot be counted on it");
                var rows = await call;
                storeTimes[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                storeBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (rows == null || rows.Count == 0) throw new CommandFailedException("near-me query found no rows");
            }
            // Turns the sum into a mean per call, rounded down to whole bytes.
            storeBytes /= samples;
        }

        // Started once the SQLite timings are done and their store is closed, and loaded through
        // the same Device and PlayerName functions, so identifiers and names match those in the
        // database.
        await using var redis = await RedisNearMe.StartAsync(dir);
        await redis.LoadAsync(scores, order, Device, PlayerName);
        for (var i = 0; i < Math.Min(2000, picks.Length); i++) await redis.QueryAsync(Device(picks[i]));
        var redisTimes = new double[picks.Length];
        // Redis's client works on threads of its own, so only the process's total sees its bytes; a
        // total that went back (a heap given up during the calls) is not shown.
        var redisAllocated = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < picks.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await redis.QueryAsync(Device(picks[i]));
            redisTimes[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var redisTotal = GC.GetTotalAllocatedBytes(precise: true) - redisAllocated;
        long? redisBytes = redisTotal >= 0 ? redisTotal / picks.Length : null;
        PrintTimes("SQLite near-me (rows, names, ranks)", storeTimes, storeBytes, "on its thread");
        PrintTimes("Redis ZREVRANK + ZREVRANGE", redisTimes, redisBytes, "in the process");
        // Each percentile is judged by itself and an equal time counts as met.
        var p50 = Percentile(storeTimes, 0.5) <= Percentile(redisTimes, 0.5);
        var p99 = Percentile(storeTimes, 0.99) <= Percentile(redisTimes, 0.99);
        Console.WriteLine("  target no slower than Redis: p50 " + (p50 ? "met" : "MISSED") + ", p99 " + (p99 ? "met" : "MISSED"));

        var settings = BenchSettings(dir);
        // Opens the directory loaded above, so the endpoint answers from the same players that the
        // direct calls were timed on.
        await using var server = await ServerHost.StartAsync(settings);
        // The Redis-backed endpoint must give the very answer of the server, or it is no limit of it.
        for (var i = 0; i < Math.Min(500, picks.Length); i++)
        {
            var device = Device(picks[i]);
            // Both sides are brought to the same tuple of rank, name, score and own-row mark, then
            // compared in sequence, so a different order fails as surely as a different value. The
            // first 500 picks at most are checked.
            var ours = (await server.Store.AroundAsync(device, GameApi.NeighbourRows, GameApi.NeighbourRows))!
                .Select(r => (r.Rank, r.Name, r.Score, r.DeviceId == device));
            var theirs = (await redis.NearMeAsync(device, GameApi.NeighbourRows))!.Select(r => ((long)r.Rank, r.Name, (long)r.Score, r.MyRank));
            if (!ours.SequenceEqual(theirs)) throw new CommandFailedException("the Redis-backed endpoint answers " + device + " differently");
        }
        // The endpoint is started before redis.Url is read for the cases below, and with the same
        // salt, as it receives the same signed requests as the server.
        await redis.ServeAsync(Salt, GameApi.NeighbourRows);
        var signature = new RequestSignature(Salt);
        // At most the first 10,000 picks, which bounds the script wrk has to load; with fewer
        // samples it is all of them.
        var requests = picks.Take(10000).Select(p => new WrkRequest("GET", "", signature.Header(Device(p), []))).ToList();
        var cases = new (string Name, Uri Url)[]
        {
            ("MyLeaderboard", new Uri(server.BaseUrl + Endpoints.MyLeaderboard)),
            ("Redis-backed", redis.Url!),
        };
        foreach (var (_, url) in cases) await wrk.WarmAsync(url, requests);
        // Alternating rounds; each side keeps its best rate and, apart, its best p99.
        var bestRate = new Dictionary<string, WrkResult>(StringComparer.Ordinal);
        var bestP99 = new Dictionary<string, WrkResult>(StringComparer.Ordinal);
        var collected = new Dictionary<string, (int Collections, double PausedMs)>(StringComparer.Ordinal);
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (name, url) in cases)
            {
                // Both endpoints live in this process, the other idle meanwhile: the collections of a
                // run are its own work's.
                var (collections, paused) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
                var r = await wrk.RunAsync(name, url, requests);
                var collector = (GC.CollectionCount(0) - collections, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
                if (!bestRate.TryGetValue(name, out var b) || r.Rps > b.Rps) bestRate[name] = r;
                // The collector's figures are replaced together with the p99 they belong to, so
                // the last printed line describes the run with the lowest p99, not the one with
                // the best rate.
                if (!bestP99.TryGetValue(name, out var q) || r.P99Ms < q.P99Ms) (bestP99[name], collected[name]) = (r, collector);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  through HTTP, the same answers, best of {rounds} alternating rounds:"));
        Print(bestRate["MyLeaderboard"]);
        Print(bestRate["Redis-backed"]);
        var ourP99 = bestP99["MyLeaderboard"].P99Ms;
        var redisP99 = bestP99["Redis-backed"].P99Ms;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  MyLeaderboard / Redis-backed: rate {bestRate["MyLeaderboard"].Rps / bestRate["Redis-backed"].Rps:0.00}x, " +
            $"best p99 {ourP99:0.000} vs {redisP99:0.000} ms (target p99 no worse): {(ourP99 <= redisP99 ? "met" : "MISSED")}"));
        // What a tail is made of here: every collection stops every request in flight.
        var (ourGc, redisGc) = (collected["MyLeaderboard"], collected["Redis-backed"]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the collector in those best-p99 runs: MyLeaderboard {ourGc.Collections} collections, {ourGc.PausedMs:0} ms paused; " +
            $"Redis-backed {redisGc.Collections}, {redisGc.PausedMs:0} ms"));
    }

    /// <summary>
    /// The number runs from 11111 to 99998, so it has five digits throughout, and it starts again
    /// at player 88888. Names therefore repeat in a large store and only the device identifies a
    /// player.
    /// </summary>
    private static string PlayerName(int i) => "Guest User" + (11111 + i % 88888).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The loader, the queries and the signatures all build identifiers here; were one of them to
    /// use another form, its lookups would find no player.
    /// </summary>
    private static string Device(int i) => "p" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes rows straight into the tables and not through the store, so it must also fill by hand
    /// the derived tables and the counter that go with them. The tables must exist already.
    /// </summary>
    private static async Task BulkLoadAsync(string path, long[] scores, int[] order)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left when the store opens it again.
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await c.OpenAsync();
        // One transaction for the whole load: outside it each insert would be a commit of its own,
        // and a failure part-way would leave rows without their counts.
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
            // Prepared once; the loop then changes only the parameter values, which spares parsing
            // the statement again for each player.
            insert.Prepare();
            for (var i = 0; i < scores.Length; i++)
            {
                d.Value = Device(i);
                n.Value = PlayerName(i);
                s.Value = scores[i];
                // Negated so that whoever reached a score earlier has the larger key: order 1
                // becomes -1 and order 5 becomes -5.
                k.Value = -(long)order[i];
                await insert.ExecuteNonQueryAsync();
            }
        }
        await using (var counts = c.CreateCommand())
        {
            counts.Transaction = tx;
            // Runs after the inserts because the counts are grouped from the rows: scores 1, 1 and
            // 3 give two players at 1 and one at 3. The counter is set to the number of players,
            // the highest order in use, and ANALYZE gathers statistics for the query planner.
            counts.CommandText = "INSERT INTO score_counts (score, players) SELECT score, COUNT(*) FROM players GROUP BY score; " +
                                 SqlGameStore.FillBucketsSql + "; " +
                                 "UPDATE counters SET value = @n WHERE name = 'score_order'; ANALYZE;";
            counts.Parameters.AddWithValue("@n", scores.Length);
            await counts.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    /// <summary>
    /// Takes the value at index q times the length in a sorted copy, without interpolation, and
    /// leaves the caller's array as it was. For 100 values and q 0.5 that is index 50, the 51st
    /// smallest; the cap keeps q of 1 inside the array. The array must not be empty.
    /// </summary>
    internal static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    /// <summary>One line of timings, one call at a time; with the bytes each call allocated when measured.</summary>
    internal static void PrintTimes(string what, double[] micros, long? bytes = null, string? counted = null) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-38} p50 {Percentile(micros, 0.5),8:0.0} us   p99 {Percentile(micros, 0.99),8:0.0} us   ") +
            (bytes is { } b ? string.Create(CultureInfo.InvariantCulture, $"{b,6} B allocated each ") + (counted == null ? "" : counted + " ")
                : counted != null ? "     ? B allocated each (the process's count went back) " : "") +
            string.Create(CultureInfo.InvariantCulture, $"({micros.Length} calls, one at a time)"));

    /// <summary>
    /// A run with refused requests still prints its rate, so the last column has to be read along
    /// with it.
    /// </summary>
    private static void Print(WrkResult r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {r.Name,-14} {r.Rps,10:0} requests/s   p50 {r.P50Ms,7:0.000} ms   p99 {r.P99Ms,7:0.000} ms   non-2xx {r.Non2xx}"));

    /// <summary>The limit of the HTTP figures: Kestrel and routing as the server has them, and no work.</summary>
    private sealed class BareServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private because the address is known only after an asynchronous start; StartAsync is the
        /// way to get an instance.
        /// </summary>
        private BareServer(WebApplication app, Uri root)
        {
            _app = app;
            Root = root;
        }

        public Uri Root { get; }

        public static async Task<BareServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            // Listens on loopback at a port the system picks and takes the server's own body
            // limit, so POST bodies pass under the same bound on both sides.
            builder.WebHost.UseKestrel(o =>
            {
                o.AddServerHeader = false;
                o.Limits.MaxRequestBodySize = ServerSettings.MaxBodyBytes;
                o.Listen(IPAddress.Loopback, 0);
            });
            // Without log providers no request pays for logging, in line with request logging
            // being off in the server's settings.
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.MapGet("/bare", () => Results.Ok());
            app.MapPost("/bare", () => Results.Ok());
            await app.StartAsync();
            // Read after the start, when the feature holds the port really bound and no longer the
            // 0 asked for.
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

    /// <summary>
    /// Times are in milliseconds. Requests is the count wrk completed in the run, by which the
    /// processor time of a child process is divided.
    /// </summary>
    private sealed record WrkResult(string Name, double Rps, double P50Ms, double P99Ms, long Non2xx, long Requests = 0);

    /// <summary>Drives wrk with a small Lua script that cycles through prepared, signed requests.</summary>
    private sealed class Wrk(string root, int threads, int connections, int seconds)
    {
        public int Connections => connections;

        public const string Path = "/usr/bin/wrk";

        /// <summary>
        /// A second driver with the same threads and connections but at most 2 s: a setting of 5
        /// gives 2, a setting of 1 stays 1. The figures are thrown away, but a failing wrk still
        /// throws.
        /// </summary>
        public Task WarmAsync(Uri url, IReadOnlyList<WrkRequest> requests) =>
            new Wrk(root, threads, connections, Math.Min(seconds, 2)).RunAsync("warm-up", url, requests);

        /// <summary>
        /// Writes the requests into a script, runs wrk on it to the end and parses what it printed.
        /// A nonzero exit code throws with both output streams in the message.
        /// </summary>
        public async Task<WrkResult> RunAsync(string name, Uri url, IReadOnlyList<WrkRequest> requests)
        {
            Directory.CreateDirectory(root);
            // A new script for each run, removed together with the root directory. The full name
            // is needed because the constant Path hides the class of that name here.
            var script = System.IO.Path.Combine(root, "wrk-" + Guid.NewGuid().ToString("N") + ".lua");
            var lua = new StringBuilder();
            lua.Append("local reqs = {\n");
            foreach (var r in requests)
            {
                // wrk fills in Host only after the script has run, so requests made here name it themselves.
                var headers = "[\"Host\"]=" + Quote(url.Authority) + ",[\"Authorization\"]=" + Quote(r.Authorization) + (r.Method == "POST" ? ",[\"Content-Type\"]=\"application/json\"" : "");
                // The formatting happens once, while the script loads, so during the run wrk only
                // picks finished strings from a table. A GET has no body and passes nil.
                lua.Append("  wrk.format(").Append(Quote(r.Method)).Append(", ").Append(Quote(url.AbsolutePath)).Append(", {")
                    .Append(headers).Append("}, ").Append(r.Method == "POST" ? Quote(r.Body) : "nil").Append("),\n");
            }
            // Lua tables start at 1, hence the added 1 after the remainder. With 1000 requests the
            // first one sent is number 2, the 999th is number 1000 and the next is number 1. Each
            // wrk thread has a Lua state of its own and so counts for itself.
            lua.Append("}\nlocal i = 0\nrequest = function()\n  i = i + 1\n  return reqs[(i % #reqs) + 1]\nend\n");
            await File.WriteAllTextAsync(script, lua.ToString());

            var psi = new ProcessStartInfo(Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Passed as separate arguments, so a path with spaces needs no quoting. The latency
            // option is what makes wrk print the percentile lines that Parse looks for.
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

        /// <summary>
        /// Makes a Lua string literal. Backslashes are doubled first; done second, that step would
        /// also double those just put before the quotes.
        /// </summary>
        private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

        /// <summary>
        /// Picks figures from wrk's report by how a line starts or what it contains. What is not
        /// found stays 0, which is the normal case for Non-2xx, as wrk prints that line only when
        /// there were such answers.
        /// </summary>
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

        /// <summary>
        /// Brings wrk's times to milliseconds: 635us gives 0.635 and 1.20s gives 1200. The
        /// two-letter units are tested first because they too end in s, and the bare s case would
        /// otherwise catch them.
        /// </summary>
        private static double Millis(string value)
        {
            if (value.EndsWith("us", StringComparison.Ordinal)) return double.Parse(value[..^2], CultureInfo.InvariantCulture) / 1000;
            if (value.EndsWith("ms", StringComparison.Ordinal)) return double.Parse(value[..^2], CultureInfo.InvariantCulture);
            if (value.EndsWith('s')) return double.Parse(value[..^1], CultureInfo.InvariantCulture) * 1000;
            return double.Parse(value, CultureInfo.InvariantCulture);
        }
    }
}
