using System.Globalization;
using System.Security.Cryptography;
using MergeKeep.Game;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Billing;
using MergeKeep.Platform.Services.Http;
using MergeKeep.Platform.Storage;
using MergeKeep.Server;
using MergeKeep.Server.Commands;

namespace MergeKeep.ServerHarness;

/// <summary>
/// The real game server on a loopback port with a SQLite file of its own, a salt, and a store key
/// pair of the test's: the public half is the server's setting, the private half signs the receipts
/// the scripted store hands the game.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    public const string Salt = "e2e-Salt9";

    private LiveServer(ServerHost host, string dataDirectory, ECDsa storeKey)
    {
        Host = host;
        DataDirectory = dataDirectory;
        StoreKey = storeKey;
    }

    public ServerHost Host { get; }
    public string DataDirectory { get; }
    public ECDsa StoreKey { get; }
    public string BaseUrl => Host.BaseUrl;

    /// <summary>Starts the server; <paramref name="time"/> is its clock (code expiry, rate windows), the system's unless a test steps its own.</summary>
    public static async Task<LiveServer> StartAsync(TimeProvider? time = null)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-e2e", Guid.NewGuid().ToString("N"));
        var settings = new ServerSettings
        {
            DataDirectory = dir,
            Salt = Salt,
            StorePublicKey = PurchaseTokens.ExportPublicKey(key),
            Port = 0,
            LogRequests = false,
            Time = time ?? TimeProvider.System,
        };
        var host = await ServerHost.StartAsync(settings);
        return new LiveServer(host, dir, key);
    }

    /// <summary>Adds a gift code as the operator does, with the server program's own command.</summary>
    public async Task AddGiftAsync(string code, string currency, int amount)
    {
        using var output = new StringWriter();
        var exit = await GiftCommand.RunAsync(["add", code, currency, amount.ToString(CultureInfo.InvariantCulture), "--data-dir", DataDirectory], output);
        if (exit != 0) throw new InvalidOperationException("gift add " + code + " exited " + exit.ToString(CultureInfo.InvariantCulture) + ": " + output);
    }

    /// <summary>A receipt the store would give for a purchase of <paramref name="sku"/>, signed with <paramref name="key"/> (the store's own unless given).</summary>
    public string Receipt(string sku, ECDsa? key = null) =>
        PurchaseTokens.Sign(key ?? StoreKey, sku, "order-" + Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        StoreKey.Dispose();
        try { Directory.Delete(DataDirectory, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The real HTTP client, counted: a test waits for every request on the wire to come back (its answer
/// posted to the game) before it steps the next frame, so the game's stepped clock never runs ahead
/// of the real server and no test sleeps. It can also lose the answer to a request the server did
/// handle, as a dropped connection does.
/// </summary>
public sealed class WaitedTransport : IHttpTransport, IDisposable
{
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(30);

    private readonly IHttpTransport _inner;
    private readonly object _gate = new();
    private int _outstanding;

    public WaitedTransport(IHttpTransport? inner = null) => _inner = inner ?? new HttpClientTransport();

    /// <summary>The answers to requests whose URL ends so are lost after the server handled them.</summary>
    public string? LoseAnswersTo { get; set; }

    /// <summary>Every request's method and path, in the order sent.</summary>
    public List<string> Sent { get; } = [];

    /// <summary>Every request as it went out with the answer the game was given, in the order answered.</summary>
    public List<(HttpCall Call, HttpOutcome Outcome)> Answered { get; } = [];

    public int InFlight
    {
        get
        {
            lock (_gate) return _outstanding;
        }
    }

    public void Send(HttpCall call, CancellationToken cancel, Action<HttpOutcome> onComplete)
    {
        var lose = LoseAnswersTo != null && call.Uri.EndsWith(LoseAnswersTo, StringComparison.Ordinal);
        lock (_gate)
        {
            _outstanding++;
            Sent.Add(call.Method + " " + (Uri.TryCreate(call.Uri, UriKind.Absolute, out var uri) ? uri.AbsolutePath : call.Uri));
        }
        _inner.Send(call, cancel, outcome =>
        {
            var given = lose ? HttpOutcome.Failed() : outcome;
            onComplete(given);
            lock (_gate)
            {
                Answered.Add((call, given));
                _outstanding--;
                Monitor.PulseAll(_gate);
            }
        });
    }

    /// <summary>Blocks until no request is on the wire; false if the server did not answer within the limit.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (_outstanding > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>As <see cref="WaitIdle"/> within <see cref="AnswerLimit"/>, throwing when an answer does not come.</summary>
    public void WaitForAnswers()
    {
        if (!WaitIdle(AnswerLimit))
            throw new TimeoutException("the server did not answer within " + AnswerLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
    }

    public void Dispose() => (_inner as IDisposable)?.Dispose();
}

/// <summary>One run of the game on a device, talking to a live server through a waited transport.</summary>
public sealed class LiveGame : IDisposable
{
    private LiveGame(GameHost game, WaitedTransport transport, ScriptedBillingBridge store)
    {
        Game = game;
        Transport = transport;
        Store = store;
    }

    private bool _quit;

    public GameHost Game { get; }
    public WaitedTransport Transport { get; }
    public ScriptedBillingBridge Store { get; }

    /// <summary>Starts the game as the player does and runs it into the battle scene.</summary>
    public static LiveGame Start(string baseUrl, string deviceId, IKeyValueStore storage, int seed = 7, string salt = LiveServer.Salt)
    {
        var transport = new WaitedTransport();
        var store = new ScriptedBillingBridge();
        var game = GameHost.ForTests(storage, seed, adjust: s =>
        {
            s.Device = new FixedDeviceInfo(deviceId);
            s.Set<IHttpTransport>(transport);
            s.Set(new GameServerSettings(baseUrl, salt));
            s.Set<IBillingBridge>(store);
        });
        var live = new LiveGame(game, transport, store);
        live.RunUntil(() => game.InEditMode, "the battle scene in edit mode", 20);
        live.Settle();
        return live;
    }

    /// <summary>Steps frames until the condition holds, each frame only once the server has answered everything sent.</summary>
    public void RunUntil(Func<bool> condition, string waitingFor, double maxSeconds = 10)
    {
        var frames = (int)(maxSeconds / GameHost.DefaultFrameTime);
        for (var i = 0; i < frames; i++)
        {
            Game.Runtime.MakeCurrent();
            if (condition()) return;
            Transport.WaitForAnswers();
            Game.Step();
        }
        Game.Runtime.MakeCurrent();
        if (!condition())
            throw new TimeoutException("game time ran out after " + maxSeconds.ToString(CultureInfo.InvariantCulture) + " s waiting for " + waitingFor);
    }

    /// <summary>Runs a few frames with every answer delivered, so whatever was sent has been handled.</summary>
    public void Settle(int frames = 5)
    {
        for (var i = 0; i < frames; i++)
        {
            Transport.WaitForAnswers();
            Game.Step();
        }
        Game.Runtime.MakeCurrent();
    }

    /// <summary>Quits as the player does and waits for what the quit sent.</summary>
    public void Quit()
    {
        _quit = true;
        Game.Quit();
        Transport.WaitForAnswers();
        Game.Step();
    }

    public string? Message
    {
        get
        {
            Game.Runtime.MakeCurrent();
            var m = Game.Manager.lastErrorMessage;
            return m == null || m.IsRemoved ? null : m.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        }
    }

    public void Dispose()
    {
        if (!_quit) Game.Quit();
        Transport.WaitIdle(TimeSpan.FromSeconds(10));
        Transport.Dispose();
    }
}
