/*
 * Starts a real server for one store and lets tests call it over HTTP. StartAsync builds the
 * settings, creates a schema when the store is PostgreSQL, applies the test's own changes and only
 * then starts the host; the private constructor just ties the results together. Requests run down
 * one path: GetAsync and PostAsync go to SendAsync, which signs, and on to SendRawAsync, which
 * sends whatever header and bytes it is given. DisposeAsync takes everything down again, with the
 * host stopped before its store is removed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MergeKeep.Server.Tests.Support;

/// <summary>
/// A real server on a loopback port, with a known salt, a store key pair of the test's own, a stepped
/// clock and captured logs, and a client that signs as the game does.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Salt = "Salt-9chr";

    private readonly Func<Task>? _drop;
    private readonly HttpClient _http;

    private TestServer(ServerHost host, ServerSettings settings, ECDsa storeKey, SteppedClock clock, CaptureLogs logs, Func<Task>? drop)
    {
        Host = host;
        Settings = settings;
        StoreKey = storeKey;
        Clock = clock;
        Logs = logs;
        _drop = drop;
        // Relative paths such as "Login" resolve below BaseUrl, which ends in "/api/info/". A path
        // given with a leading slash would lose that prefix.
        _http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public ServerHost Host { get; }
    public ServerSettings Settings { get; }
    public ECDsa StoreKey { get; }
    public SteppedClock Clock { get; }
    public CaptureLogs Logs { get; }
    public string? PostgresConnectionString => Settings.PostgresConnectionString;

    public static async Task<TestServer> StartAsync(StoreKind kind, Action<ServerSettings>? configure = null)
    {
        var clock = new SteppedClock();
        var logs = new CaptureLogs();
        // The server is given the public half alone; the private half stays in StoreKey so that
        // tests can sign purchase tokens for it.
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Each server has a directory of its own, and port 0 makes the system pick a free port, so
        // several can run side by side. Time is the stepped clock: expiry and rate windows move on
        // only through Advance.
        var settings = new ServerSettings
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N")),
            Salt = Salt,
            StorePublicKey = PurchaseTokens.ExportPublicKey(key),
            Port = 0,
            Time = clock,
            LoggerProvider = logs,
        };
        // Generous for the suites that are not about the limit itself.
        settings.RateLimit.DeviceRequests = 100_000;
        settings.RateLimit.AddressRequests = 1_000_000;
        // A shared server gets the claims of a whole class from one address, and its clock stands
        // still between steps, so low limits would add up from test to test.
        settings.Transfer.ClaimTriesPerDevice = 100_000;
        settings.Transfer.ClaimTriesPerAddress = 1_000_000;
        // The API document, as the server program serves it.
        settings.Extensions.Add(new ApiDocumentExtension());
        Func<Task>? drop = null;
        if (kind == StoreKind.Postgres)
        {
            var (cs, dropSchema) = await Postgres.NewSchemaAsync();
            settings.PostgresConnectionString = cs;
            drop = dropSchema;
        }
        // Runs after the defaults, so a test's values win, and before the start, so the host sees
        // them.
        configure?.Invoke(settings);
        var host = await ServerHost.StartAsync(settings);
        return new TestServer(host, settings, key, clock, logs, drop);
    }

    /// <summary>The arguments that point a command at this server's store.</summary>
    public string[] StoreArgs()
    {
        if (PostgresConnectionString == null) return ["--data-dir", Settings.DataDirectory];
        // Sits beside the data directory, not in it, and is overwritten by each call.
        var file = Path.Combine(Settings.DataDirectory + "-settings.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { ConnectionString = PostgresConnectionString }));
        return ["--data-dir", Settings.DataDirectory, "--settings", file];
    }

    public static string NewDevice() => "dev-" + Guid.NewGuid().ToString("N");

    public Task<Reply> GetAsync(string path, string device, string salt = Salt) => SendAsync(HttpMethod.Get, path, device, "", salt);

    public Task<Reply> PostAsync(string path, string device, string body, string salt = Salt) =>
        SendAsync(HttpMethod.Post, path, device, body, salt);

    /// <summary>
    /// A string argument binds to the overload above and is sent as written; other objects land
    /// here and are serialized first.
    /// </summary>
    public Task<Reply> PostAsync(string path, string device, object body) =>
        SendAsync(HttpMethod.Post, path, device, JsonSerializer.Serialize(body), Salt);

    /// <summary>Signed exactly as the game signs: Basic user:sha256hex(user + body + salt).</summary>
    public static string Authorization(string user, string body, string salt = Salt) =>
        new RequestSignature(salt).Header(user, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Signature and content are made from the same UTF-8 text, so they agree. For a GET the body
    /// is "", and SendRawAsync attaches no content.
    /// </summary>
    public Task<Reply> SendAsync(HttpMethod method, string path, string device, string body, string salt = Salt) =>
        SendRawAsync(method, path, Encoding.UTF8.GetBytes(body), Authorization(device, body, salt));

    /// <summary>
    /// A null authorization sends no header. Adding it without validation lets malformed values
    /// reach the server instead of throwing in the client.
    /// </summary>
    public async Task<Reply> SendRawAsync(HttpMethod method, string path, byte[]? body, string? authorization)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null && method != HttpMethod.Get)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        if (authorization != null) request.Headers.TryAddWithoutValidation("AUTHORIZATION", authorization);
        using var response = await _http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> RegisterAsync(string? name = null)
    {
        var device = NewDevice();
        var reply = await PostAsync("Register", device, new { deviceId = device, name = name ?? "Guest User12345" });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return device;
    }

    public async Task<JsonElement> LoginAsync(string device)
    {
        var reply = await GetAsync("Login", device);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json;
    }

    /// <summary>
    /// The schema can be dropped only once the host no longer uses it, and the directory goes last.
    /// A directory that is not there is no error.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Host.StopAsync();
        StoreKey.Dispose();
        if (_drop != null) await _drop();
        try
        {
            Directory.Delete(Settings.DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

public sealed record Reply(HttpStatusCode Status, string Body)
{
    /// <summary>
    /// Parses anew on each access and throws when the body is not JSON, so plain-text answers have
    /// to be read through Body.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;
}
