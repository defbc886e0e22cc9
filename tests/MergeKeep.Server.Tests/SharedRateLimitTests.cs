/*
 * Checks that rate limits counted in Redis are shared between server processes, and that a Redis
 * setting which can't be used stops the start. The first test runs a real redis-server and two
 * server programs, sends requests to them in turn, and compares the point of refusal with the
 * configured limits. The second starts the host inside the test process and reads the
 * SettingsException it throws.
 */
using System.Net;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>Rate-limit windows kept in Redis hold a client to one limit across server processes.</summary>
public sealed class SharedRateLimitTests
{
    [Fact]
    public async Task Two_server_processes_on_one_Redis_hold_one_client_to_one_limit()
    {
        // Missing is null when the binary is there. Without it the test prints the reason and
        // passes, but when Postgres.InCi is true the assertion fails with that reason.
        if (RedisServer.Missing is { } why)
        {
            Assert.False(Postgres.InCi, why);
            Console.WriteLine(why);
            return;
        }
        await using var redis = await RedisServer.StartAsync();
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        // A double underscore in an environment variable name stands for the colon of a
        // configuration key, so RateLimit__DeviceRequests sets RateLimit:DeviceRequests.
        var environment = new Dictionary<string, string>
        {
            ["MERGEKEEP_Salt"] = TestServer.Salt,
            ["MERGEKEEP_Redis"] = redis.Configuration,
            ["MERGEKEEP_RateLimit__DeviceRequests"] = "10",
            ["MERGEKEEP_RateLimit__AddressRequests"] = "15",
            // One long window, so the run cannot cross into the next one.
            ["MERGEKEEP_RateLimit__WindowSeconds"] = "86400",
            ["MERGEKEEP_LogRequests"] = "false",
        };
        try
        {
            await using var a = await ServerProcess.StartAsync(Path.Combine(dir, "a"), environment);
            await using var b = await ServerProcess.StartAsync(Path.Combine(dir, "b"), environment);
            using var toA = new HttpClient { BaseAddress = new Uri(a.BaseUrl) };
            using var toB = new HttpClient { BaseAddress = new Uri(b.BaseUrl) };
            // Even numbers go to a, odd ones to b. Twelve requests are six for each process, below
            // the limit of ten, so counts kept per process would refuse nothing.
            HttpClient Either(int i) => i % 2 == 0 ? toA : toB;

            // Ten signed requests of one device, spread over both, are its allowance; the next are refused by both.
            var device = TestServer.NewDevice();
            var answers = new List<HttpStatusCode>();
            for (var i = 0; i < 12; i++)
            {
                // A request message can be sent only once, so each turn builds its own.
                using var login = new HttpRequestMessage(HttpMethod.Get, "Login");
                login.Headers.TryAddWithoutValidation("Authorization", TestServer.Authorization(device, ""));
                using var reply = await Either(i).SendAsync(login);
                answers.Add(reply.StatusCode);
            }
            // NotFound is the answer for a device that never registered, and it shows that the
            // request got past the limiter.
            Assert.Equal(Enumerable.Repeat(HttpStatusCode.NotFound, 10), answers.Take(10));
            // Request 10 went to a and request 11 to b, so each process refused one.
            Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers.Skip(10));

            // The address has used ten of its fifteen (refused requests count for neither key).
            var open = new List<HttpStatusCode>();
            // These requests carry no Authorization header, so only the address limit applies: 15
            // less the 10 used leaves 5, and the last 2 of the 7 are refused.
            for (var i = 0; i < 7; i++) open.Add((await Either(i).GetAsync("ConnectionTest")).StatusCode);
            Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5), open.Take(5));
            Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], open.Skip(5));
        }
        finally
        {
            // Both processes are declared inside the try, so they have been stopped before their
            // data directories are deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_Redis_setting_without_a_Redis_client_or_without_a_Redis_is_refused_with_a_message()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        // SharedRateLimits is left unset, so the start must fail for want of a client, whatever
        // the address is.
        var settings = new ServerSettings { DataDirectory = dir, Port = 0, Salt = TestServer.Salt, Redis = "127.0.0.1:1", LoggerProvider = new CaptureLogs() };
        var e = await Assert.ThrowsAsync<SettingsException>(() => ServerHost.StartAsync(settings));
        Assert.Contains("no Redis client", e.Message, StringComparison.Ordinal);

        // FreePort has already let go of the port, so no Redis should answer there. The short
        // connectTimeout keeps the wait down, and the password is there to be looked for in the
        // message.
        settings.Redis = "127.0.0.1:" + RedisServer.FreePort() + ",password=hunter2,connectTimeout=500";
        settings.SharedRateLimits = Redis.RedisRateLimits.OpenAsync;
        e = await Assert.ThrowsAsync<SettingsException>(() => ServerHost.StartAsync(settings));
        Assert.StartsWith("no Redis answers at 127.0.0.1:", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", e.Message, StringComparison.Ordinal);
        // The directory exists only if the host got as far as creating it before refusing.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
