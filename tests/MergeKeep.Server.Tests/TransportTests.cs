/*
 * Checks what the server does with a request whatever its endpoint: signatures, body size, rate
 * limits, the log line and the routes open without a signature. The signature and size tests run
 * on each store against the class's shared server. The others start their own SQLite server, as
 * they lower the limits, count log lines or look at the server's open routes. Well-formed calls go
 * through TestServer's signing helpers; SendRawAsync carries the missing, forged or malformed
 * headers.
 */
using System.Net;
using System.Text;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>What every request goes through before an endpoint: signature, size, rate, and the log line.</summary>
public sealed class TransportTests(SharedServers servers) : IClassFixture<SharedServers>
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Forged_and_misdirected_signatures_are_401_and_change_nothing(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = await server.RegisterAsync();
        const string body = "{\"currencyType\":0,\"amount\":999}";
        var bytes = Encoding.UTF8.GetBytes(body);
        string Basic(string credentials) => "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(credentials));

        // Some headers are true signatures of something else: another body, salt or device. Others
        // are malformed. The three with a bad user name are signed correctly with the right salt,
        // so it is the name itself that is refused. The upper-case entry shows that the hex is
        // compared by case.
        var forged = new (string Why, string? Header)[]
        {
            ("no header", null),
            ("another body's signature", TestServer.Authorization(device, "{\"currencyType\":0,\"amount\":1}")),
            ("another salt", TestServer.Authorization(device, body, "OtherSalt")),
            ("another device's password", Basic(device + ":" + new RequestSignature(TestServer.Salt).Password(TestServer.NewDevice(), bytes))),
            ("password of 64 zeros", Basic(device + ":" + new string('0', 64))),
            ("upper-case hex", Basic(device + ":" + new RequestSignature(TestServer.Salt).Password(device, bytes).ToUpperInvariant())),
            ("no colon", Basic(device)),
            ("credentials far longer than a signature", Basic(device + ":" + new string('a', 5000))),
            ("not Base64", "Basic ***"),
            ("another scheme", "Bearer " + new RequestSignature(TestServer.Salt).Password(device, bytes)),
            ("device id with a space", TestServer.Authorization("dev ice", body)),
            ("device id of 129 characters", TestServer.Authorization(new string('d', 129), body)),
            ("empty user name", TestServer.Authorization("", body)),
        };
        foreach (var (why, header) in forged)
        {
            var reply = await server.SendRawAsync(HttpMethod.Post, "SetCurrency", bytes, header);
            // Assert.True instead of Assert.Equal, so that a failure names the forged case.
            Assert.True(reply.Status == HttpStatusCode.Unauthorized, why + " answered " + (int)reply.Status);
        }
        // A new player's Coin is 0, so a forged upload that got through would show here as 999.
        Assert.Equal(0, (await server.LoginAsync(device)).GetProperty("Coin").GetInt64());

        // The game's own signature of the same body goes through.
        Assert.Equal(HttpStatusCode.OK, (await server.SendRawAsync(HttpMethod.Post, "SetCurrency", bytes, TestServer.Authorization(device, body))).Status);
        Assert.Equal(999, (await server.LoginAsync(device)).GetProperty("Coin").GetInt64());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Oversized_bodies_are_413_whether_announced_or_streamed(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = await server.RegisterAsync();
        // The filler alone is as long as the limit, and the JSON around it adds 11 bytes, so the
        // body is only just too large.
        var huge = "{\"name\":\"" + new string('x', ServerSettings.MaxBodyBytes) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.PostAsync("User/ChangeName", device, huge)).Status);

        // TestServer's helpers send a known length, so the second form needs a client of its own.
        // With chunked encoding no Content-Length is sent, and the server can find the size only
        // while reading.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseUrl + "User/ChangeName")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge))),
        };
        request.Headers.TransferEncodingChunked = true;
        // The signature is valid, so the size is the one thing left to refuse.
        request.Headers.TryAddWithoutValidation("Authorization", TestServer.Authorization(device, huge));
        using var chunked = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);

        // The name RegisterAsync gives by default; neither request may have changed it.
        Assert.Equal("Guest User12345", (await server.LoginAsync(device)).GetProperty("Name").GetString());
    }

    [Fact]
    public async Task Rate_limits_answer_429_per_device_and_per_address_and_reopen_with_the_next_window()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, s =>
        {
            // Eight is just enough for what follows: one registration, one login, five uploads and
            // one leaderboard call. The ninth request, MyLeaderboard, is the first refused.
            s.RateLimit.DeviceRequests = 8;
            s.RateLimit.AddressRequests = 40;
            s.RateLimit.WindowSeconds = 60;
        });
        var device = await server.RegisterAsync();

        // The game's own burst after start-up: a login and five uploads at once, then two leaderboard calls.
        var burst = new List<Task<Reply>> { server.GetAsync("Login", device) };
        for (var i = 0; i < 5; i++) burst.Add(server.PostAsync("SetCurrency", device, "{\"currencyType\":0,\"amount\":" + i + "}"));
        Assert.All(await Task.WhenAll(burst), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("Leaderboard", device)).Status);
        // Only nine requests have come from this address, far below its 40, so this 429 is the
        // device's.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.GetAsync("MyLeaderboard", device)).Status);

        // Forged requests in this device's name do not use up its allowance.
        var other = await server.RegisterAsync();
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("Login", other, salt: "WrongSalt")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("Login", other)).Status);

        // A full window's length, after which the same call that was refused goes through.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("MyLeaderboard", device)).Status);

        // The address allowance counts every request, the unsigned connection test too.
        var answers = new List<HttpStatusCode>();
        // With no signature there is no device to count against, which leaves the address limit.
        // The MyLeaderboard call above already took one of the new window's 40, and 41 more make
        // 42, so a refusal has to come.
        for (var i = 0; i < 41; i++) answers.Add((await server.SendRawAsync(HttpMethod.Get, "ConnectionTest", null, null)).Status);
        Assert.Contains(HttpStatusCode.TooManyRequests, answers);
        Assert.Equal(HttpStatusCode.OK, answers[0]);
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.OK, (await server.SendRawAsync(HttpMethod.Get, "ConnectionTest", null, null)).Status);
    }

    [Fact]
    public async Task One_log_line_per_request_with_method_path_status_and_time_and_never_a_secret()
    {
        // A server of its own, so its log holds only the four requests made here.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var device = await server.RegisterAsync("SecretName");
        var token = PurchaseTokens.Sign(server.StoreKey, "QZ_GemPack1", "order-log", server.Clock.GetUtcNow());
        // The reply is not checked here; the status in the second log line below shows that the
        // purchase went through.
        await server.PostAsync("Shop/Purchase", device, new { shopName = "QZ_GemPack1", token });
        await server.GetAsync("Login", device, salt: "WrongSalt");
        await server.SendRawAsync(HttpMethod.Get, "ConnectionTest", null, null);

        // Keeps the request log's own category and leaves out whatever else the server writes.
        var lines = server.Logs.Lines.Where(l => l.StartsWith("MergeKeep.Server.Requests", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, lines.Count);
        // The pattern is anchored at the end, so nothing may follow the time, which has three
        // decimals.
        Assert.Matches(@"method=POST path=/api/info/Register status=200 ms=\d+\.\d{3}$", lines[0]);
        Assert.Contains("path=/api/info/Shop/Purchase status=200", lines[1], StringComparison.Ordinal);
        Assert.Contains("path=/api/info/Login status=401", lines[2], StringComparison.Ordinal);
        var all = string.Join("\n", server.Logs.Lines);
        // Searched in the whole log, not just the request lines. The token's second part is looked
        // for separately, in case only a piece of it was written, and "Basic " would give away a
        // logged authorization header. The device id counts as a secret too.
        foreach (var secret in new[] { TestServer.Salt, "SecretName", token, token.Split('.')[1], "Basic ", device })
            Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Connection_test_health_and_the_api_document_answer_without_a_signature()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        // TestServer's client relies on this ending when it resolves relative paths.
        Assert.EndsWith("/api/info/", server.Host.BaseUrl, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await server.SendRawAsync(HttpMethod.Get, "ConnectionTest", null, null)).Status);
        // The game's own connectivity test signs with an empty user name; that is fine too.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("ConnectionTest", "")).Status);

        // Health and the API document lie outside the "/api/info/" prefix, so this client starts
        // from the host's root.
        using var http = new HttpClient { BaseAddress = server.Host.Root };
        Assert.Equal("ok", await http.GetStringAsync("health"));
        // Served because StartAsync adds ApiDocumentExtension to the settings.
        var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("openapi/v1.json")).RootElement;
        var paths = doc.GetProperty("paths");
        foreach (var path in new[]
                 {
                     "Register", "Login", "SetItems", "ChangeDeck", "SetTiles", "SetCurrency", "User/ChangeName",
                     "Leaderboard", "MyLeaderboard", "User/SetGiftCode", "Shop/Purchase", "ConnectionTest",
                 })
        {
            Assert.True(paths.TryGetProperty("/api/info/" + path, out var item), path + " is not described");
            // Single also requires that each path has exactly one method described.
            var op = item.EnumerateObject().Single().Value;
            Assert.True(op.GetProperty("responses").TryGetProperty("200", out _), path + " has no 200");
            // Expects security to be present for Login, for example, and absent for
            // ConnectionTest, the one path in the list that needs no signature.
            Assert.Equal(path != "ConnectionTest", op.TryGetProperty("security", out _));
        }
        Assert.Equal("basic", doc.GetProperty("components").GetProperty("securitySchemes").GetProperty("Basic").GetProperty("scheme").GetString());
        // 201 is the answer to a gift code the device has already redeemed, so it has to be
        // described beside 200.
        Assert.True(paths.GetProperty("/api/info/User/SetGiftCode").GetProperty("post").GetProperty("responses").TryGetProperty("201", out _));
        Assert.True(paths.GetProperty("/api/info/Shop/Purchase").GetProperty("post").GetProperty("requestBody").TryGetProperty("content", out _));
    }
}
