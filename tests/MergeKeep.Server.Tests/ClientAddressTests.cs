/*
 * Covers how the server picks the address it rate-limits by, how its proxy list is read from
 * configuration, and how it logs a dropped connection. Tests that need a server start their own,
 * so request counts and log lines do not leak between them. The rate-limit test sends numbered
 * requests with a chosen forwarded address and reads the limit from the order of the answers. The
 * abort test talks over a raw socket, since it has to leave a request unfinished.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MergeKeep.Server.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace MergeKeep.Server.Tests;

/// <summary>Which address a request is counted under, and what the log says of a client that goes away.</summary>
public sealed class ClientAddressTests
{
    /// <summary>
    /// Requests go out one after another and the answers keep that order, so index n is the answer
    /// to request n + 1. The callback gets the index and can name a new address each time or repeat
    /// one.
    /// </summary>
    private static async Task<List<HttpStatusCode>> ConnectionTestsAsync(TestServer server, int count, Func<int, string> forwardedFor)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Host.BaseUrl) };
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < count; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "ConnectionTest");
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor(i));
            using var response = await http.SendAsync(request);
            answers.Add(response.StatusCode);
        }
        return answers;
    }

    [Fact]
    public async Task A_forwarded_address_is_believed_only_from_a_proxy_named_in_the_settings_loopback_included()
    {
        static void Limit(ServerSettings s) => s.RateLimit.AddressRequests = 10;

        // A local client naming a new address each time is still counted under its own.
        await using (var server = await TestServer.StartAsync(StoreKind.Sqlite, Limit))
        {
            var answers = await ConnectionTestsAsync(server, 12, i => "203.0.113." + i);
            Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 10), answers.Take(10));
            // Ten requests use up the allowance and index 10 is the eleventh. Had the forwarded
            // addresses been believed, each would have been counted once and none refused.
            Assert.Equal(HttpStatusCode.TooManyRequests, answers[10]);
        }

        // Behind a proxy named in the settings, each client it forwards has an allowance of its own.
        await using (var server = await TestServer.StartAsync(StoreKind.Sqlite, s =>
                     {
                         Limit(s);
                         // The test client connects over loopback, so this makes the client itself
                         // the named proxy.
                         s.TrustedProxies.Add(IPAddress.Loopback);
                     }))
        {
            // Twelve requests exceed the limit of 10, so they can only all pass if each forwarded
            // address is counted separately.
            Assert.All(await ConnectionTestsAsync(server, 12, i => "203.0.113." + i), a => Assert.Equal(HttpStatusCode.OK, a));
            // This address was not used above and starts with a full allowance; its eleventh
            // request must be refused, which shows that forwarded clients are still limited.
            var one = await ConnectionTestsAsync(server, 11, _ => "198.51.100.7");
            Assert.Equal(HttpStatusCode.TooManyRequests, one[10]);
        }
    }

    [Fact]
    public void Trusted_proxies_come_from_the_settings_and_nothing_is_trusted_without_them()
    {
        Assert.Empty(new ServerSettings().TrustedProxies);
        // One comma-separated string carries the list. The space after the comma must be
        // tolerated, IPv4 and IPv6 both parse, and the order is kept.
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection([new("TrustedProxies", "10.0.0.2, ::1")]).Build();
        Assert.Equal([IPAddress.Parse("10.0.0.2"), IPAddress.IPv6Loopback], ServerSettings.From(config).TrustedProxies);
    }

    [Fact]
    public async Task A_client_that_closes_mid_body_is_logged_as_aborted_not_as_a_server_fault()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var device = TestServer.NewDevice();
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, server.Host.Port);
            var stream = client.GetStream();
            // The head promises 4000 body bytes but only the 10 of the opening JSON follow, so the
            // server is still waiting for the rest when the socket closes.
            var head = "POST /api/info/SetItems HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n" +
                       "Authorization: " + TestServer.Authorization(device, "{}") + "\r\n\r\n{\"items\":[";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.FlushAsync();
        }
        // The log line is written some time after the client has gone, so the test waits for it,
        // up to 30 seconds, instead of reading the log at once.
        var line = await server.Logs.WaitForAsync(l => l.Contains("path=/api/info/SetItems", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        Assert.NotNull(line);
        Assert.Contains("status=" + ServerHost.StatusAborted, line, StringComparison.Ordinal);
        // Looks through the whole log, not just the request's own line, because a fault could be
        // reported on a separate one.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("status=500", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }
}
