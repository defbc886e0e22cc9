/*
 * Checks the server's metrics page over HTTP. The first test sends a fixed series of game
 * requests, adds one gift through the operator console on the way, then reads the page once and
 * compares each counter with the number of requests that should have moved it. The order matters:
 * the gift must exist before it is redeemed, and device A's allowance must run out just where the
 * refusals are expected. The second test replaces the list of allowed addresses and expects the
 * page to look absent.
 */
using System.Net;
using System.Text.Json;
using MergeKeep.Server;
using MergeKeep.Server.Operator;

namespace MergeKeep.Console.Tests;

/// <summary>/metrics after a few requests of each kind: every count is the number of requests that made it.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task A_scrape_after_a_few_requests_finds_their_counts()
    {
        // The allowance of five is counted out below: A spends it on two registrations, one login
        // and two gift attempts, so its next login is the sixth and is refused. One more request
        // for A earlier in the test would turn an expected answer into a 429.
        await using var server = await ConsoleServer.StartAsync(server: s => s.RateLimit.DeviceRequests = 5);
        var a = await server.RegisterAsync("A");
        var b = await server.RegisterAsync("B");
        // Registering a known device again is no new registration.
        Assert.Equal(HttpStatusCode.OK, (await server.GameAsync(HttpMethod.Post, "Register", a, JsonSerializer.Serialize(new { deviceId = a, name = "A" }))).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GameAsync(HttpMethod.Get, "Login", a)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GameAsync(HttpMethod.Get, "Login", b)).Status);
        // A device id that was never registered still counts as a login, under the result unknown.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GameAsync(HttpMethod.Get, "Login", ConsoleServer.NewDevice())).Status);

        using (var console = new ConsoleClient(server))
        {
            await console.SignInAsync();
            await console.PostAsync("admin/gifts/add", "admin/gifts", ("code", "METRIC"), ("currency", "coin"), ("amount", "100"));
        }
        Assert.Equal(HttpStatusCode.OK, (await server.GameAsync(HttpMethod.Post, "User/SetGiftCode", a, "{\"code\":\"METRIC\"}")).Status);
        // The same code a second time answers 201 instead of 200 and counts as used, so the three
        // gift requests land in three different outcomes.
        Assert.Equal(HttpStatusCode.Created, (await server.GameAsync(HttpMethod.Post, "User/SetGiftCode", a, "{\"code\":\"METRIC\"}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GameAsync(HttpMethod.Post, "User/SetGiftCode", b, "{\"code\":\"NOPE\"}")).Status);

        var token = PurchaseTokens.Sign(server.StoreKey, "QZ_GemPack1", "m-1", server.Clock.GetUtcNow());
        var purchase = JsonSerializer.Serialize(new { shopName = "QZ_GemPack1", token });
        Assert.Equal(HttpStatusCode.OK, (await server.GameAsync(HttpMethod.Post, "Shop/Purchase", b, purchase)).Status);
        var c = await server.RegisterAsync("C");
        // C sends the token that B has already spent, and the next request carries neither shop
        // name nor token. These are the two refused purchases expected below.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.GameAsync(HttpMethod.Post, "Shop/Purchase", c, purchase)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.GameAsync(HttpMethod.Post, "Shop/Purchase", c, "{}")).Status);

        // A has used its five requests of the window; two more are refused.
        Assert.Equal((HttpStatusCode)429, (await server.GameAsync(HttpMethod.Get, "Login", a)).Status);
        Assert.Equal((HttpStatusCode)429, (await server.GameAsync(HttpMethod.Get, "Login", a)).Status);

        using var http = new HttpClient { BaseAddress = server.Host.Root };
        using var response = await http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var scrape = MetricsScrape.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(3, scrape.Sum("mergekeep_registrations_total"));
        // The two logins answered 429 must not show up here: only those of A and B that got a 200
        // count as known.
        Assert.Equal(2, scrape.Sum("mergekeep_logins_total", ("result", "known")));
        Assert.Equal(1, scrape.Sum("mergekeep_logins_total", ("result", "unknown")));
        Assert.Equal(1, scrape.Sum("mergekeep_gift_redemptions_total", ("outcome", "granted")));
        Assert.Equal(1, scrape.Sum("mergekeep_gift_redemptions_total", ("outcome", "used")));
        Assert.Equal(1, scrape.Sum("mergekeep_gift_redemptions_total", ("outcome", "wrong")));
        Assert.Equal(1, scrape.Sum("mergekeep_purchases_total", ("outcome", "verified")));
        Assert.Equal(2, scrape.Sum("mergekeep_purchases_total", ("outcome", "refused")));
        Assert.Equal(2, scrape.Sum("mergekeep_rate_limited_total", ("scope", "device")));
        // Requests by route and status, with their latency.
        Assert.Equal(2, scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/api/info/Login"), ("http_response_status_code", "200")));
        Assert.Equal(1, scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/api/info/Login"), ("http_response_status_code", "404")));
        // One 404 for the code NOPE and one 201 for the repeated METRIC add up to 2; the granted
        // redemption was a 200 and is left out.
        Assert.Equal(2, scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/api/info/User/SetGiftCode"), ("http_response_status_code", "404")) +
            scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/api/info/User/SetGiftCode"), ("http_response_status_code", "201")));
        // Storage: three logins reached the store (the refused two did not).
        Assert.Equal(3, scrape.Sum("mergekeep_storage_calls_total", ("operation", "load_player")));
        // The time spent differs from run to run, so the check is only that some was recorded.
        Assert.True(scrape.Sum("mergekeep_storage_time_seconds_total", ("operation", "load_player")) > 0);
    }

    [Fact]
    public async Task Only_the_allowed_addresses_may_scrape()
    {
        await using var server = await ConsoleServer.StartAsync(o =>
        {
            o.MetricsAllowFrom.Clear();
            o.MetricsAllowFrom.Add(IPNetwork.Parse("10.0.0.0/8"));
        });
        using var http = new HttpClient { BaseAddress = server.Host.Root };
        // The refusal is a 404, the same answer as for a path that does not exist, and the form
        // with a trailing slash must give it too.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("metrics/")).StatusCode);
    }
}
