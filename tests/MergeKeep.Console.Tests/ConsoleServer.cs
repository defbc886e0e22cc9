using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MergeKeep.Protocol;
using MergeKeep.Server;
using MergeKeep.Server.Operator;

// Every test here starts its own server, and the metrics test reads counts that any server of this
// process would add to: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace MergeKeep.Console.Tests;

/// <summary>
/// A real server on a loopback port with the console and the metrics plugged in as the server program
/// plugs them in, a stepped clock, and a client that signs its requests as the game does.
/// </summary>
public sealed class ConsoleServer : IAsyncDisposable
{
    public const string Salt = "Console-9";
    public const string Password = "correct horse battery";

    private readonly HttpClient _game;

    private ConsoleServer(ServerHost host, ServerSettings settings, SteppedClock clock, ECDsa storeKey)
    {
        Host = host;
        Settings = settings;
        Clock = clock;
        StoreKey = storeKey;
        _game = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public ServerHost Host { get; }
    public ServerSettings Settings { get; }
    public SteppedClock Clock { get; }
    public ECDsa StoreKey { get; }
    public Uri Admin => new(Host.Root, "admin");

    public static async Task<ConsoleServer> StartAsync(Action<OperatorSettings>? configure = null, bool console = true,
        Action<ServerSettings>? server = null)
    {
        var clock = new SteppedClock();
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var settings = new ServerSettings
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "mergekeep-console-tests", Guid.NewGuid().ToString("N")),
            Salt = Salt,
            StorePublicKey = PurchaseTokens.ExportPublicKey(key),
            Port = 0,
            Time = clock,
            LogRequests = false,
        };
        settings.RateLimit.DeviceRequests = 50;
        // Few iterations: the tests sign in often, and the count is the setting's own.
        var options = new OperatorSettings { Password = console ? OperatorPassword.Parse(OperatorPassword.Hash(Password, 1000)) : null };
        configure?.Invoke(options);
        server?.Invoke(settings);
        settings.Extensions.Add(new OperatorExtension(options));
        var host = await ServerHost.StartAsync(settings);
        return new ConsoleServer(host, settings, clock, key);
    }

    public static string NewDevice() => "dev-" + Guid.NewGuid().ToString("N");

    /// <summary>A request of the game, signed as the game signs it.</summary>
    public async Task<(HttpStatusCode Status, string Body)> GameAsync(HttpMethod method, string path, string device, string body = "")
    {
        using var request = new HttpRequestMessage(method, path);
        var bytes = Encoding.UTF8.GetBytes(body);
        if (method != HttpMethod.Get)
        {
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        request.Headers.TryAddWithoutValidation("Authorization", new RequestSignature(Salt).Header(device, bytes));
        using var response = await _game.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> RegisterAsync(string name, int stage = 0)
    {
        var device = NewDevice();
        var reply = await GameAsync(HttpMethod.Post, "Register", device, JsonSerializer.Serialize(new { deviceId = device, name }));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        if (stage > 0)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.Equal(HttpStatusCode.OK, (await GameAsync(HttpMethod.Post, "SetCurrency", device, "{\"currencyType\":2,\"amount\":" + stage + "}")).Status);
        }
        return device;
    }

    /// <summary>The names on the game's top list, as the given device reads it.</summary>
    public async Task<List<string>> LeaderboardNamesAsync(string device)
    {
        var reply = await GameAsync(HttpMethod.Get, "Leaderboard", device);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return JsonDocument.Parse(reply.Body).RootElement.EnumerateArray().Select(r => r.GetProperty("Name").GetString()!).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        _game.Dispose();
        await Host.StopAsync();
        StoreKey.Dispose();
        try
        {
            Directory.Delete(Settings.DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>A clock that moves only when a test steps it.</summary>
public sealed class SteppedClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
