/*
 * Pins down the HTTP answers of the server, both the failures and the successes, by sending real
 * requests to a running SQLite-backed instance. Each test takes that server from the class fixture
 * and registers a device of its own. Requests go through one helper, which returns status, content
 * type and body as a tuple so that a whole answer can be compared at once. Error cases sit in a
 * table and are run in turn, while the success bodies are compared with literal JSON.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>
/// The bodies of the answers: errors are problem details with their status unchanged; the answers the
/// game reads keep their exact form, and the ones it does not read stay empty.
/// </summary>
public sealed class AnswerTests(SharedServers servers) : IClassFixture<SharedServers>
{
    [Fact]
    public async Task Error_answers_are_problem_details_and_keep_their_status()
    {
        var server = await servers.GetAsync(StoreKind.Sqlite);
        var device = await server.RegisterAsync();
        // Never registered, so its correctly made authorization must lead to 404 for an unknown
        // player, not to 401.
        var stranger = TestServer.NewDevice();
        const string body = "{\"currencyType\":0,\"amount\":1}";
        // A null Authorization here means the loop signs the text with the registered device, and
        // a null Detail means the detail text is not checked. The oversized body puts MaxBodyBytes
        // characters inside 11 bytes of JSON, so it exceeds the limit by 11.
        var cases = new (string Why, HttpMethod Method, string Path, string Body, string? Authorization, int Status, string? Detail)[]
        {
            ("a value out of range", HttpMethod.Post, "SetCurrency", "{\"currencyType\":7,\"amount\":1}", null, 400, "currencyType must be 0, 1 or 2"),
            ("a body that does not read", HttpMethod.Post, "SetCurrency", "{\"currencyType\":\"0\",\"amount\":1}", null, 400, "not the JSON"),
            ("a forged signature", HttpMethod.Post, "SetCurrency", body, TestServer.Authorization(device, body, "OtherSalt"), 401, null),
            ("an unknown player", HttpMethod.Get, "Login", "", TestServer.Authorization(stranger, ""), 404, "no player"),
            ("an unknown code", HttpMethod.Post, "User/SetGiftCode", "{\"code\":\"NOPE\"}", null, 404, "no such gift code"),
            ("a token that does not verify", HttpMethod.Post, "Shop/Purchase", "{\"shopName\":\"QZ_GemPack1\",\"token\":\"x\"}", null, 403, "does not verify"),
            ("a body too large", HttpMethod.Post, "User/ChangeName", "{\"name\":\"" + new string('x', ServerSettings.MaxBodyBytes) + "\"}", null, 413, null),
        };
        foreach (var (why, method, path, text, authorization, status, detail) in cases)
        {
            // The authorization is made from the same text that is sent; signing anything else
            // would turn the intended error into a signature failure.
            var (code, type, answer) = await SendAsync(server, method, path, text, authorization ?? TestServer.Authorization(device, text));
            Assert.True(status == code, why + " answered " + code);
            // The comparison is exact, so a charset parameter on the problem type would fail it.
            Assert.True(type == "application/problem+json", why + " came as " + type);
            using var problem = JsonDocument.Parse(answer);
            // The status is repeated inside the body and has to agree with the HTTP one.
            Assert.Equal(status, problem.RootElement.GetProperty("status").GetInt32());
            Assert.False(string.IsNullOrEmpty(problem.RootElement.GetProperty("title").GetString()), why);
            if (detail != null) Assert.Contains(detail, problem.RootElement.GetProperty("detail").GetString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Answers_the_game_reads_keep_their_form_and_the_others_stay_empty()
    {
        var server = await servers.GetAsync(StoreKind.Sqlite);
        var device = await server.RegisterAsync("بازیکن");
        var (status, type, login) = await SendAsync(server, HttpMethod.Get, "Login", "", TestServer.Authorization(device, ""));
        Assert.Equal((200, "application/json; charset=utf-8"), (status, type));
        Assert.Equal("{\"Name\":\"بازیکن\",\"Score\":1,\"Coin\":0,\"Gem\":0,\"UserItems\":[],\"UnitInfos\":[],\"UserTiles\":[]}", login);

        var (_, boardType, board) = await SendAsync(server, HttpMethod.Get, "MyLeaderboard", "", TestServer.Authorization(device, ""));
        Assert.Equal("application/json; charset=utf-8", boardType);
        // Other players registered on the shared server can appear on the board, so fragments are
        // checked and the rank number is left open.
        Assert.Contains("{\"Rank\":", board, StringComparison.Ordinal);
        Assert.Contains("\"Name\":\"بازیکن\",\"Score\":1,\"MyRank\":true}", board, StringComparison.Ordinal);

        const string upload = "{\"currencyType\":1,\"amount\":3}";
        // Null and "" together demand no Content-Type header and no body at all, not an empty JSON
        // value.
        Assert.Equal((200, null, ""), await SendAsync(server, HttpMethod.Post, "SetCurrency", upload, TestServer.Authorization(device, upload)));
        Assert.Equal((200, null, ""), await SendAsync(server, HttpMethod.Get, "ConnectionTest", "", null));
    }

    /// <summary>
    /// Sends one request as given. Here a null authorization leaves the header out altogether,
    /// unlike null in the error table, and a body passed with GET is ignored.
    /// </summary>
    private static async Task<(int Status, string? ContentType, string Body)> SendAsync(
        TestServer server, HttpMethod method, string path, string body, string? authorization)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Host.BaseUrl) };
        using var request = new HttpRequestMessage(method, path);
        if (method != HttpMethod.Get)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            // ByteArrayContent sets no content type by itself, so JSON has to be declared here.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        // Added without validation so that HttpClient passes the value on without checking its
        // format.
        if (authorization != null) request.Headers.TryAddWithoutValidation("AUTHORIZATION", authorization);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsStringAsync());
    }
}
