using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Http;
using MergeKeep.ServerHarness;

namespace MergeKeep.Game.Tests.Server;

/// <summary>
/// The server client alone on its "ServerManager" object, talking over real HTTP to a scripted
/// loopback server, on a stepped clock.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    public const string Salt = "s4lt-9chr";
    public const string DeviceId = "device-ab12";

    public ClientFixture(Func<LoopbackHttpServer.Received, LoopbackHttpServer.Reply> script)
    {
        Server = new LoopbackHttpServer(script);
        var services = new PlatformServices
        {
            Clock = Clock,
            Log = Log,
            Device = new FixedDeviceInfo(DeviceId),
        };
        services.Set(new GameServerSettings(Server.BaseUrl, Salt));
        services.Set<IHttpTransport>(Transport);
        Runtime = new SceneRuntime(services);
        Runtime.RegisterScene("Loading", r => r.CreateRoot("ServerManager").AddComponent<ServerManager>());
        Runtime.LoadSceneNow("Loading");
        Driver = new SceneDriver(Runtime, Clock);
        Client = ServerManager.Instance!;
        Requests = RequestManager.Instance!;
    }

    public LoopbackHttpServer Server { get; }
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
        Assert.Single(Server.Requests);
        Server.Requests.TryPeek(out var r);
        return r!;
    }

    public void Dispose()
    {
        Server.Dispose();
        Transport.Dispose();
    }
}
