/*
 * Starts the server as a child process, streams coin and stage uploads at it, kills it and then
 * reads its SQLite file directly to compare it with what the clients were told. Two maps keyed by
 * device and currency type, one of values sent and one of values answered, bound what each stored
 * value may be. The order matters: the process has exited and the senders have finished before the
 * file is opened, so neither the maps nor the database still change during the comparison. A last
 * query checks the score counts against a fresh grouping of the players.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using MergeKeep.Server.Storage;
using MergeKeep.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace MergeKeep.Server.Tests;

/// <summary>
/// Uploads are committed in groups. Whatever a server answered must be in its store after the process
/// is killed in the middle of a stream of them, coins and stages alike, the score counts included.
/// </summary>
public sealed class UploadDurabilityTests
{
    [Fact]
    public async Task A_killed_server_keeps_every_upload_it_answered()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var server = await StartServerAsync(dir, guard.Token);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // 32 devices with two currency types each give 64 senders, hence up to 64 uploads in
            // flight at the kill.
            var devices = Enumerable.Range(0, 32).Select(i => "kill-" + i.ToString(CultureInfo.InvariantCulture)).ToList();
            foreach (var d in devices)
                Assert.Equal(HttpStatusCode.OK, await SendAsync(http, "Register", d, "{\"deviceId\":\"" + d + "\",\"name\":\"K\"}"));

            // Each device sends rising coins and rising stages, one of each in flight at a time, so
            // the store must hold the last value answered or the one sent after it; the kill falls
            // while many are in flight.
            var answered = new ConcurrentDictionary<(string, int), long>();
            // Written before each request, while the answered map is written after its OK, so for
            // a given key sent is equal to answered or exactly one ahead.
            var sent = new ConcurrentDictionary<(string, int), long>();
            var answers = 0;
            // Asynchronous continuations keep the sender that completes this from running the rest
            // of the test, kill included, inside its own loop.
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Type 0 is compared with the coin column below and type 2 with the score column.
            var senders = devices.SelectMany(d => new[] { 0, 2 }.Select(type => Task.Run(async () =>
            {
                for (long n = 1; ; n++)
                {
                    sent[(d, type)] = n;
                    HttpStatusCode status;
                    try
                    {
                        status = await SendAsync(http, "SetCurrency", d, "{\"currencyType\":" + type + ",\"amount\":" + n + "}");
                    }
                    catch (HttpRequestException)
                    {
                        // The kill breaks the connection, which ends the endless loop here and
                        // leaves the unanswered value in the sent map only.
                        return;
                    }
                    Assert.Equal(HttpStatusCode.OK, status);
                    answered[(d, type)] = n;
                    // The increment gives each count to one sender, so a single one sees 3000; the
                    // others keep sending until the kill.
                    if (Interlocked.Increment(ref answers) == 3000) enough.TrySetResult();
                }
            }))).ToList();
            // Throws when the two-minute guard expires, so a server that stalls fails the test
            // instead of hanging it.
            await enough.Task.WaitAsync(guard.Token);
            server.Process.Kill(entireProcessTree: true);
            await server.Process.WaitForExitAsync(guard.Token);
            // Also rethrows a sender's failed assertion, such as an answer other than OK before
            // the kill.
            await Task.WhenAll(senders);

            // Without pooling, disposing the connection closes the file, so no handle is left on
            // it when the folder is deleted.
            await using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dir, SqliteGameStore.FileName),
                Pooling = false,
            }.ToString());
            await c.OpenAsync(guard.Token);
            var stored = new Dictionary<string, (long Coin, long Score)>();
            await using (var cmd = new SqliteCommand("SELECT device_id, coin, score FROM players", c))
            await using (var r = await cmd.ExecuteReaderAsync(guard.Token))
                while (await r.ReadAsync(guard.Token)) stored[r.GetString(0)] = (r.GetInt64(1), r.GetInt64(2));
            foreach (var d in devices)
            {
                foreach (var (type, value) in new[] { (0, stored[d].Coin), (2, stored[d].Score) })
                {
                    var last = answered.GetValueOrDefault((d, type));
                    // With 41 answered and 42 sent, 41 and 42 both pass, since 42 may have been
                    // committed without its answer getting out; 40 would mean an answered upload
                    // was lost. A pair with no answer yet counts as 0.
                    Assert.True(value == last || value == sent[(d, type)],
                        d + " type " + type + ": stored " + value + ", last answered " + last + ", last sent " + sent[(d, type)]);
                }
            }
            // The count rows moved in the same transactions as the players.
            await using (var check = new SqliteCommand(
                "SELECT COUNT(*) FROM (SELECT score, COUNT(*) AS n FROM players GROUP BY score) p " +
                "FULL JOIN (SELECT score, players FROM score_counts WHERE players <> 0) s USING (score) " +
                "WHERE p.n IS NOT s.players", c))
                Assert.Equal(0L, (long)(await check.ExecuteScalarAsync(guard.Token))!);
        }
        finally
        {
            // The process is still running here only when something failed before the kill; it
            // must end before its folder is deleted.
            if (!server.Process.HasExited) server.Process.Kill(entireProcessTree: true);
            server.Process.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the process and has to kill and dispose it.
    /// </summary>
    private sealed record Child(Process Process, string BaseUrl);

    /// <summary>The server program in a process of its own, so that it can be killed.</summary>
    private static async Task<Child> StartServerAsync(string dir, CancellationToken ct)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "MergeKeep.ServerApp.dll");
        Assert.True(File.Exists(program), "the server program should be built next to the tests: " + program);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 makes the system pick a free port, so the address is known only from what the
        // server prints.
        foreach (var a in new[] { program, "serve", "--data-dir", dir, "--port", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["MERGEKEEP_Salt"] = TestServer.Salt;
        psi.Environment["MERGEKEEP_LogRequests"] = "false";
        // The sender loops far exceed a normal device's rate, and a refusal would fail their check
        // for OK.
        psi.Environment["MERGEKEEP_RateLimit__DeviceRequests"] = "1000000000";
        psi.Environment["MERGEKEEP_RateLimit__AddressRequests"] = "1000000000";
        var process = Process.Start(psi)!;
        // Both redirected pipes are read to the end, because a child blocks on writing once a pipe
        // nobody reads is full.
        _ = process.StandardError.ReadToEndAsync(ct);
        while (await process.StandardOutput.ReadLineAsync(ct) is { } line)
        {
            if (ServerProgram.ServingUrl(line) is { } url)
            {
                _ = process.StandardOutput.ReadToEndAsync(ct);
                return new Child(process, url);
            }
        }
        throw new InvalidOperationException("the server program ended before serving, exit code " + process.ExitCode);
    }

    private static async Task<HttpStatusCode> SendAsync(HttpClient http, string path, string device, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // The header is computed from the same body string that is encoded above, so a change to
        // the body has to reach both.
        request.Headers.TryAddWithoutValidation("Authorization", TestServer.Authorization(device, body));
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }
}
