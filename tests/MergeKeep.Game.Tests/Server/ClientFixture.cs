using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Http;
using MergeKeep.ServerHarness;

namespace MergeKeep.Game.Tests.Server;

/// <summary>
/// The server client alone on its "ServerManager" object, talking over real HTTP to a scripted
/// loopback server (or to the real game server at a base URL), on a stepped clock.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    public const string Salt = "s4lt-9chr";
    public const string DeviceId = "device-ab12";

    private readonly LoopbackHttpServer? _server;

    public ClientFixture(Func<LoopbackHttpServer.Received, LoopbackHttpServer.Reply> script) : this(new LoopbackHttpServer(script))
    {
    }

    private ClientFixture(LoopbackHttpServer server) : this(server.BaseUrl, Salt, DeviceId) => _server = server;

    public ClientFixture(string baseUrl, string salt, string deviceId)
    {
        var services = new PlatformServices
        {
            Clock = Clock,
            Log = Log,
            Device = new FixedDeviceInfo(deviceId),
        };
        services.Set(new GameServerSettings(baseUrl, salt));
        services.Set<IHttpTransport>(Transport);
        Runtime = new SceneRuntime(services);
        Runtime.RegisterScene("Loading", r => r.CreateRoot("ServerManager").AddComponent<ServerManager>());
        Runtime.LoadSceneNow("Loading");
        Driver = new SceneDriver(Runtime, Clock);
        Client = ServerManager.Instance!;
        Requests = RequestManager.Instance!;
    }

    /// <summary>The scripted server; there is none when the fixture talks to a real one.</summary>
    public LoopbackHttpServer Server => _server ?? throw new InvalidOperationException("this client talks to a real server");
    public WaitedTransport Transport { get; } = new();
    public SteppedClock Clock { get; } = new();
    public MemoryDebugLog Log { get; } = new();
    public SceneRuntime Runtime { get; }
    public SceneDriver Driver { get; }
    public ServerManager Client { get; }
    public RequestManager Requests { get; }

    /// <summary>Waits for every answer in flight, then steps the frame that delivers them.</summary>
    public void Settle()
    {
        Transport.WaitForAnswers();
        Driver.Step();
    }

    public LoopbackHttpServer.Received Only()
    {
        // Fails unless exactly one request arrived. The peek leaves it queued, so Only can be
        // called again.
        Assert.Single(Server.Requests);
        Server.Requests.TryPeek(out var r);
        return r!;
    }

    public void Dispose()
    {
        _server?.Dispose();
        Transport.Dispose();
    }
}
