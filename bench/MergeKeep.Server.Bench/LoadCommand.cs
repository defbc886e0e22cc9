/*
 * Runs a load test against server processes it starts itself and reports whether they kept every
 * accepted write. One run picks the store, starts the servers with a shared random salt, drives
 * the players and then stops the servers and removes what it created. The players share one
 * statistics object while they play, and each keeps its own record of the values the server last
 * accepted. The servers' metrics are scraped once play has ended and before the read-back, because
 * the comparison expects the two sets of counts to match. The exit code is 0 only when errors,
 * lost values, ranks and metrics all pass.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MergeKeep.Protocol;
using MergeKeep.Server.Commands;
using MergeKeep.Server.Operator;
using Npgsql;

namespace MergeKeep.Server.Bench;

/// <summary>
/// Simulated players on loopback: each registers, logs in, then uploads and reads the leaderboard as
/// fast as the server answers, remembering the last value the server accepted. At the end every
/// player logs in through every server process and must find exactly those values, and the ranks
/// must read the same from each process.
/// </summary>
public static class LoadCommand
{
    public static Command Command()
    {
        var clients = ServerCommandLine.Whole("--clients", "simulated players", 1000, 1, 20000);
        var seconds = ServerCommandLine.Whole("--seconds", "how long they play", 60, 1, 3600);
        var instances = ServerCommandLine.Whole("--instances", "server processes (2 share one PostgreSQL database)", 1, 1, 2);
        var store = ServerCommandLine.OneOf("--store", "the servers' store (default sqlite)", "sqlite", "postgres");
        var dataDir = ServerCommandLine.Text("--data-dir", "where the servers keep their data (default a temporary folder, removed after)", "DIR");
        var command = new Command("load", "Simulated players against server processes of the server program; checks every value read back.")
        {
            clients, seconds, instances, store, dataDir,
        };
        // Checked while the command line is parsed, so a wrong combination is reported before any
        // server starts. With SQLite, RunAsync gives every server the same folder, so two
        // instances are accepted only with PostgreSQL.
        command.Validators.Add(r =>
        {
            if (r.GetValue(instances) == 2 && r.GetValue(store) != "postgres")
                r.AddError("--instances 2 shares one PostgreSQL database: add --store postgres");
        });
        command.SetAction((r, _) => RunAsync(r.GetValue(clients), r.GetValue(seconds), r.GetValue(instances), r.GetValue(store) ?? "sqlite", r.GetValue(dataDir)));
        return command;
    }

    /// <summary>
    /// Owns everything the run creates: the servers, the PostgreSQL schema if one is used, and the
    /// temporary folder. The salt made here goes both to the servers through their environment and
    /// to DriveAsync, which signs with it; if the two differed, the signatures would not match.
    /// </summary>
    private static async Task<int> RunAsync(int clients, int seconds, int instances, string store, string? dataDir)
    {

        var salt = RandomSalt();
        var dataRoot = dataDir ?? Path.Combine(Path.GetTempPath(), "mergekeep-load-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string>
        {
            ["MERGEKEEP_Salt"] = salt,
            ["MERGEKEEP_LogRequests"] = "false",
            // Every simulated player shares one address and sends far faster than the game would.
            ["MERGEKEEP_RateLimit__DeviceRequests"] = "1000000000",
            ["MERGEKEEP_RateLimit__AddressRequests"] = "1000000000",
        };
        // Stays null for SQLite, so the cleanup below drops a schema only when this run created
        // one.
        Func<Task>? dropSchema = null;
        if (store == "postgres")
        {
            var cs = Environment.GetEnvironmentVariable("MERGEKEEP_ConnectionString") ?? Environment.GetEnvironmentVariable("MERGEKEEP_TEST_PG");
            if (string.IsNullOrEmpty(cs))
                throw new UsageException("--store postgres needs MERGEKEEP_ConnectionString (or MERGEKEEP_TEST_PG) in the environment");
            (env["MERGEKEEP_ConnectionString"], dropSchema) = await FreshSchemaAsync(cs);
        }

        // Filled inside the try one server at a time, so if the second fails to start, the first
        // is still in the list and gets stopped.
        var servers = new List<ChildServer>();
        try
        {
            // Two PostgreSQL instances get the folders server0 and server1, so they share only the
            // database. SQLite uses a single folder named server.
            for (var i = 0; i < instances; i++)
                servers.Add(await ChildServer.StartAsync(Path.Combine(dataRoot, store == "sqlite" ? "server" : "server" + i), env));
            Console.WriteLine($"load: {clients} clients, {seconds} s, {instances} server process(es) on {store}: " +
                string.Join(", ", servers.Select(s => s.BaseUrl)));
            return await DriveAsync(servers.Select(s => s.BaseUrl).ToList(), salt, clients, TimeSpan.FromSeconds(seconds));
        }
        finally
        {
            // The order matters: the servers stop first, so none is still using the schema or the
            // files when they are removed. A folder the caller named with --data-dir is left in
            // place; only the temporary one is deleted.
            foreach (var s in servers) await s.DisposeAsync();
            if (dropSchema != null) await dropSchema();
            if (dataDir == null && Directory.Exists(dataRoot)) Directory.Delete(dataRoot, recursive: true);
        }
    }

    /// <summary>
    /// Plays the load, reads everything back, prints the report and returns the exit code. The
    /// read-back starts only after every player has finished, so the remembered values and the
    /// ranks no longer change while they are compared.
    /// </summary>
    private static async Task<int> DriveAsync(List<string> urls, string salt, int clientCount, TimeSpan duration)
    {
        var signature = new RequestSignature(salt);
        // One handler and client per process, matched to the URLs by index. Each handler opens at
        // most 512 connections, so with 1000 players on one process some requests queue for a
        // connection, and that wait is part of the measured latency.
        var handlers = urls.Select(_ => new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) }).ToList();
        var http = handlers.Select((h, i) => new HttpClient(h) { BaseAddress = new Uri(urls[i]), Timeout = TimeSpan.FromSeconds(60) }).ToList();
        var stats = new Stats();
        // The GUID keeps device names distinct between runs, so a data folder kept from an earlier
        // run holds no player with the same name.
        var players = Enumerable.Range(0, clientCount).Select(i => new Player("load-" + Guid.NewGuid().ToString("N"), i)).ToList();

        var clock = Stopwatch.StartNew();
        var end = clock.Elapsed + duration;
        // Players are spread by index: with two processes, even ones play on the first and odd
        // ones on the second. The read-back then asks both, which shows whether a write made
        // through one is visible through the other.
        await Task.WhenAll(players.Select(p => Task.Run(() => PlayAsync(p, http[p.Index % http.Count], signature, stats, clock, end))));
        // Measured after the last player stops, so it runs a little past the requested duration:
        // players look at the clock only between requests. The rate divides by this real time.
        var elapsed = clock.Elapsed.TotalSeconds;
        // Read before the final read-back below, whose logins the load does not count.
        var scrapes = await ScrapeAsync(urls);

        // Every player through every process: the last accepted value of each field must be what is stored.
        var lost = 0;
        var checkedFields = 0;
        foreach (var client in http)
        {
            // Up to 64 players are checked at once, which is why the two totals are changed only
            // through Interlocked.
            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (p, _) =>
            {
                var (status, body) = await SendAsync(client, signature, HttpMethod.Get, Endpoints.Login, p.Device, "", stats, count: false);
                if (status != HttpStatusCode.OK)
                {
                    // Without a login none of the five values can be confirmed, so all five count
                    // as lost.
                    Interlocked.Add(ref lost, 5);
                    return;
                }
                var u = JsonDocument.Parse(body).RootElement;
                var wrong = 0;
                if (u.GetProperty("Coin").GetInt64() != p.Coin) wrong++;
                if (u.GetProperty("Gem").GetInt64() != p.Gem) wrong++;
                if (u.GetProperty("Score").GetInt64() != p.Stage) wrong++;
                // Deck and items are compared as raw JSON text, so a difference in spacing or
                // property order counts as a lost value even when the content is the same.
                if (u.GetProperty("UnitInfos").GetRawText() != p.Deck) wrong++;
                if (u.GetProperty("UserItems").GetRawText() != p.Items) wrong++;
                Interlocked.Add(ref lost, wrong);
                Interlocked.Add(ref checkedFields, 5);
            });
        }

        var sameRanks = true;
        if (http.Count > 1)
        {
            // Takes about 50 players spread evenly by index. With 1000 players the step is 20,
            // giving 50; with 30 the division gives 0, which Math.Max raises to 1, so all 30 are
            // used and the remainder never divides by zero.
            var sample = players.Where(p => p.Index % Math.Max(1, players.Count / 50) == 0).ToList();
            foreach (var p in sample)
            {
                var answers = new List<string>();
                foreach (var client in http)
                    answers.Add((await SendAsync(client, signature, HttpMethod.Get, Endpoints.MyLeaderboard, p.Device, "", stats, count: false)).Body);
                sameRanks &= answers.Distinct().Count() == 1;
            }
            var tops = new List<string>();
            foreach (var client in http)
                tops.Add((await SendAsync(client, signature, HttpMethod.Get, Endpoints.Leaderboard, players[0].Device, "", stats, count: false)).Body);
            sameRanks &= tops.Distinct().Count() == 1;
        }

        var latencies = stats.Latencies.ToArray();
        Array.Sort(latencies);
        // Reads a percentile straight from the sorted array without interpolation. With 200
        // latencies, P(0.99) takes index 198; the Math.Min keeps the index inside the array, and
        // an empty array gives 0.
        double P(double q) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
        var total = stats.Requests;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"requests: {total} in {elapsed:0.0} s ({total / elapsed:0} per second), p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms"));
        foreach (var (path, n) in stats.PerPath.OrderBy(p => p.Key, StringComparer.Ordinal))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {path,-16} {n}"));
        Console.WriteLine("errors: " + stats.Errors.ToString(CultureInfo.InvariantCulture) +
            (stats.ErrorKinds.IsEmpty ? "" : " (" + string.Join(", ", stats.ErrorKinds.Select(k => k.Key + " x" + k.Value.ToString(CultureInfo.InvariantCulture))) + ")"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lost updates: {lost} of {checkedFields} final values checked ({clientCount} players x 5 fields x {http.Count} process(es))"));
        if (http.Count > 1) Console.WriteLine("ranks the same from every process: " + (sameRanks ? "yes" : "NO"));
        var metricsAgree = ReportMetrics(scrapes, stats);
        // With one process sameRanks keeps its initial true, and metricsAgree is true when no
        // metrics could be read, so neither check can fail a run it does not apply to.
        var ok = stats.Errors == 0 && lost == 0 && sameRanks && metricsAgree;
        Console.WriteLine(ok ? "result: every final value equals the last one written" : "result: FAILED");
        foreach (var c in http) c.Dispose();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// One player's whole session, sending one request at a time and waiting for each reply. That
    /// makes the last accepted value well defined: no two writes of the same player are ever in
    /// flight together.
    /// </summary>
    private static async Task PlayAsync(Player p, HttpClient http, RequestSignature signature, Stats stats, Stopwatch clock, TimeSpan end)
    {
        // Seeded by the index, so a player draws the same sequence of operations and amounts in
        // every run; only how far it gets depends on the server's speed.
        var random = new Random(p.Index);
        // Gives a five-digit number from 11111 to 99998. Index 0 becomes 11111 and index 19999
        // becomes 31110, so names do not repeat within the allowed number of clients.
        var name = "Guest User" + (11111 + p.Index % 88888).ToString(CultureInfo.InvariantCulture);
        if ((await SendAsync(http, signature, HttpMethod.Post, Endpoints.Register, p.Device,
                WireJson.Serialize(new RegisterStruct(p.Device, name), WireJson.Context.RegisterStruct), stats)).Status != HttpStatusCode.OK)
            return;
        await SendAsync(http, signature, HttpMethod.Get, Endpoints.Login, p.Device, "", stats);
        while (clock.Elapsed < end)
        {
            // Sets the mix: of ten equally likely draws, three write a currency value, one the
            // deck, one the items, two read a leaderboard, and the remaining three log in again.
            var op = random.Next(10);
            switch (op)
            {
                case 0 or 1 or 2:
                    {
                        var type = op;
                        var amount = type == 2 ? random.Next(1, 60) : random.Next(0, 100000);
                        var reply = await SendAsync(http, signature, HttpMethod.Post, Endpoints.SetCurrency, p.Device,
                            WireJson.Serialize(new CurrencyStruct(type, amount), WireJson.Context.CurrencyStruct), stats);
                        // Remembered only once the server has answered OK. If a reply is lost
                        // after the server stored the value, the old one is still expected here,
                        // but the recorded error already fails the run.
                        if (reply.Status == HttpStatusCode.OK)
                        {
                            if (type == 0) p.Coin = amount;
                            else if (type == 1) p.Gem = amount;
                            else p.Stage = amount;
                        }
                        break;
                    }
                case 3:
                    {
                        // Builds zero to seven units, so an empty deck is also written and must
                        // read back as an empty list.
                        var units = Enumerable.Range(0, random.Next(0, 8))
                            .Select(i => new UnitInfoHolder((UnitTypes)random.Next(4), random.Next(1, 9), i)).ToList();
                        var body = WireJson.Serialize(new Deck(units), WireJson.Context.Deck);
                        // The request wraps the list in a Deck, but the list alone is remembered,
                        // because that is the form the login reply carries in UnitInfos.
                        if ((await SendAsync(http, signature, HttpMethod.Post, Endpoints.ChangeDeck, p.Device, body, stats)).Status == HttpStatusCode.OK)
                            p.Deck = WireJson.Serialize(units, WireJson.Context.ListUnitInfoHolder);
                        break;
                    }
                case 4:
                    {
                        List<UserItem> items = [new("Tile", random.Next(20))];
                        var body = WireJson.Serialize(new SetItemStruct(items), WireJson.Context.SetItemStruct);
                        if ((await SendAsync(http, signature, HttpMethod.Post, Endpoints.SetItems, p.Device, body, stats)).Status == HttpStatusCode.OK)
                            p.Items = WireJson.Serialize(items, WireJson.Context.ListUserItem);
                        break;
                    }
                case 5 or 6:
                    await SendAsync(http, signature, HttpMethod.Get, op == 5 ? Endpoints.Leaderboard : Endpoints.MyLeaderboard, p.Device, "", stats);
                    break;
                default:
                    await SendAsync(http, signature, HttpMethod.Get, Endpoints.Login, p.Device, "", stats);
                    break;
            }
        }
    }

    /// <summary>Each process's /metrics, or null where it does not answer (the settings may keep it off).</summary>
    private static async Task<List<MetricsScrape>?> ScrapeAsync(List<string> urls)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var list = new List<MetricsScrape>();
        foreach (var url in urls)
        {
            try
            {
                using var response = await http.GetAsync(new Uri(new Uri(url), "/metrics"));
                // One process without metrics discards the whole comparison, since a sum over the
                // remaining processes would fall short of the load's counts.
                if (!response.IsSuccessStatusCode) return null;
                list.Add(MetricsScrape.Parse(await response.Content.ReadAsStringAsync()));
            }
            catch (HttpRequestException)
            {
                return null;
            }
        }
        return list;
    }

    /// <summary>The server's own counts beside the load's, per endpoint; true when every one agrees.</summary>
    private static bool ReportMetrics(List<MetricsScrape>? scrapes, Stats stats)
    {
        if (scrapes == null)
        {
            Console.WriteLine("metrics: /metrics did not answer; not compared");
            return true;
        }
        // Adds the value up over all processes, because the load's own counts are not kept per
        // process.
        double Sum(string name, params (string, string)[] labels) => scrapes.Sum(s => s.Sum(name, labels));
        Console.WriteLine("metrics (scraped from /metrics after the load, summed over the processes), beside the load's own counts:");
        var agree = true;
        void Row(string what, long load, double server)
        {
            // Both sides are whole counts, but the scraped one is a double. Half a unit absorbs
            // rounding and still catches a difference of one.
            var same = Math.Abs(load - server) < 0.5;
            agree &= same;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-34} load {load,9}  metrics {server,9:0}  {(same ? "same" : "DIFFER")}"));
        }
        foreach (var (path, n) in stats.PerPath.OrderBy(p => p.Key, StringComparer.Ordinal))
            Row("requests " + path, n, Sum("http_server_request_duration_seconds_count", ("http_route", Endpoints.ApiPath + path)));
        Row("registrations", stats.PerPath.GetValueOrDefault(Endpoints.Register), Sum("mergekeep_registrations_total"));
        Row("logins of known devices", stats.PerPath.GetValueOrDefault(Endpoints.Login), Sum("mergekeep_logins_total", ("result", "known")));
        // Expects exactly one player read per login, so a change that makes a login read storage
        // twice, or not at all, shows up as DIFFER.
        Row("storage reads of a player (logins)", stats.PerPath.GetValueOrDefault(Endpoints.Login), Sum("mergekeep_storage_calls_total", ("operation", "load_player")));
        // The load expects zero, because RunAsync raises both limits far beyond what a run can
        // send.
        Row("rate-limited", 0, Sum("mergekeep_rate_limited_total"));
        var storageSeconds = Sum("mergekeep_storage_time_seconds_total");
        var storageCalls = Sum("mergekeep_storage_calls_total");
        // The total is in seconds and the mean in milliseconds: 0.5 s over 1000 calls prints 0.500
        // ms. Zero calls print 0 instead of dividing by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  storage: {storageCalls:0} calls, mean {(storageCalls > 0 ? storageSeconds / storageCalls * 1000 : 0):0.000} ms"));
        Console.WriteLine(agree ? "metrics: every count equals the load's" : "metrics: FAILED, counts differ");
        return agree;
    }

    /// <summary>
    /// Signs and sends one request, and turns connection failures and timeouts into status 0 with
    /// an empty body, so callers need only compare with OK. Checks made after the load pass count:
    /// false, which keeps them out of the statistics and so out of the comparison with the scraped
    /// metrics.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient http, RequestSignature signature,
        HttpMethod method, string path, string device, string body, Stats stats, bool count = true)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        using var request = new HttpRequestMessage(method, path);
        if (method == HttpMethod.Post)
        {
            // Sends the same byte array that is signed below; serializing a second time could
            // produce bytes the signature does not cover. For a GET the array is empty and is
            // signed but not sent.
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        request.Headers.TryAddWithoutValidation("Authorization", signature.Header(device, bytes));
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // Timed after the body has been read, so the latency covers the full reply. Any
            // success status records no error; others are recorded by number, such as 500.
            if (count) stats.Record(path, Stopwatch.GetElapsedTime(started).TotalMilliseconds, response.IsSuccessStatusCode ? null : ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            return (response.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // HttpClient reports its 60-second timeout as TaskCanceledException. A failed request
            // still counts as a request with its latency, so the total and the percentiles include
            // it.
            if (count) stats.Record(path, Stopwatch.GetElapsedTime(started).TotalMilliseconds, e.GetType().Name);
            return (0, "");
        }
    }

    /// <summary>
    /// Draws each character from 62 letters and digits with the cryptographic generator, up to the
    /// length ServerSalt defines.
    /// </summary>
    private static string RandomSalt()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(ServerSalt.Length, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    /// <summary>A schema of its own for the run, dropped afterwards, so a run starts empty and leaves nothing.</summary>
    internal static async Task<(string ConnectionString, Func<Task> Drop)> FreshSchemaAsync(string connectionString)
    {
        // The name is 37 characters, within PostgreSQL's limit of 63 bytes, and has only
        // lower-case letters, digits and an underscore. It can therefore go into the SQL unquoted,
        // where a parameter is not allowed for an identifier.
        var schema = "load_" + Guid.NewGuid().ToString("N");
        try
        {
            await using var c = new NpgsqlConnection(connectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException)
        {
            // A malformed connection string raises ArgumentException and a failed connection
            // NpgsqlException; both become the command's own failure with a readable message.
            throw new CommandFailedException("cannot reach PostgreSQL: " + e.Message);
        }
        // Table names without a schema now resolve to the new one, so the servers need no setting
        // for it. The caller's string is kept unchanged for the drop.
        var scoped = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString();
        return (scoped, async () =>
        {
            // Closes this process's idle pooled connections, then drops the schema over a new one.
            // CASCADE is needed because the servers' tables are still in it.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(connectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        );
    }

    /// <summary>
    /// What the server should hold for one player. Only the player's own task writes it, and it is
    /// read after all tasks have ended, so it needs no lock. The initial values are the ones
    /// expected of a new player whose writes were never accepted.
    /// </summary>
    private sealed class Player(string device, int index)
    {
        public string Device { get; } = device;
        public int Index { get; } = index;
        public long Coin { get; set; }
        public long Gem { get; set; }
        public long Stage { get; set; }
        /// <summary>
        /// Must match the exact text a login returns for an empty list, since the final check
        /// compares text.
        /// </summary>
        public string Deck { get; set; } = "[]";
        public string Items { get; set; } = "[]";
    }

    /// <summary>
    /// Counters written by all players at once, hence the Interlocked fields and concurrent
    /// collections. The totals are consistent with each other only after the players have finished,
    /// which is when the report reads them.
    /// </summary>
    private sealed class Stats
    {
        private long _requests;
        private long _errors;
        public ConcurrentBag<double> Latencies { get; } = [];
        public ConcurrentDictionary<string, long> PerPath { get; } = new(StringComparer.Ordinal);
        public ConcurrentDictionary<string, long> ErrorKinds { get; } = new(StringComparer.Ordinal);
        public long Requests => Interlocked.Read(ref _requests);
        public long Errors => Interlocked.Read(ref _errors);

        public void Record(string path, double ms, string? error)
        {
            Interlocked.Increment(ref _requests);
            Latencies.Add(ms);
            // The update function may run again when two threads collide on a key, so it only
            // computes the new number and has no other effect.
            PerPath.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (error != null)
            {
                Interlocked.Increment(ref _errors);
                // The key joins endpoint and cause, so a 500 and a timeout on the same path are
                // reported separately.
                ErrorKinds.AddOrUpdate(path + " " + error, 1, (_, n) => n + 1);
            }
        }
    }
}
