using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Http;
using MergeKeep.Platform.Storage;
using MergeKeep.Server;

namespace MergeKeep.Game.Tests.Server;

/// <summary>
/// The game against the real game server, started by the test on loopback: the whole path from a
/// fresh device through play and upload to a second device profile that gets the server's copy.
/// </summary>
public sealed class EndToEndTests : IAsyncLifetime
{
    private const string Salt = "e2e-salt9";
    private ServerHost _server = null!;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergekeep-e2e", Guid.NewGuid().ToString("N"));
    private readonly List<PumpedTransport> _transports = [];

    public async Task InitializeAsync() =>
        _server = await ServerHost.StartAsync(new ServerSettings { DataDirectory = _dir, Salt = Salt, Port = 0, LogRequests = false });

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        foreach (var t in _transports) t.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private (GameHost Game, PumpedTransport Net) Start(IKeyValueStore storage, string deviceId)
    {
        var net = new PumpedTransport();
        _transports.Add(net);
        var game = GameHost.ForTests(storage, adjust: s =>
        {
            s.Device = new FixedDeviceInfo(deviceId);
            s.Set(new GameServerSettings(_server.BaseUrl, Salt));
            s.Set<IHttpTransport>(net);
        });
        return (game, net);
    }

    /// <summary>Steps the game, but never while an answer is on its way: the stepped clock waits for the real server.</summary>
    private static void RunUntil(GameHost game, PumpedTransport net, Func<bool> condition, string what, double maxSeconds = 30)
    {
        var until = game.Runtime.Time + maxSeconds;
        while (!condition())
        {
            if (game.Runtime.Time > until) throw new Xunit.Sdk.XunitException("game time ran out waiting for " + what);
            net.WaitForAnswers();
            game.Step();
        }
    }

    [Fact]
    public void Register_play_upload_and_a_fresh_profile_with_the_same_device_gets_the_server_copy()
    {
        var (first, net) = Start(new MemoryKeyValueStore(), "e2e-device-1");
        RunUntil(first, net, () => first.Runtime.ActiveSceneName == "Battle" && first.Log.Entries.Any(e => e.Message == "Successfully Registered"), "registration");
        var d = first.Data;
        Assert.True(d.SyncDecided);

        // Play: progress, money and a unit on the field, all marked for upload.
        d.Stage = 6;
        d.Coin = 321;
        d.Gem = 77;
        d.Units.Add(new UnitInfoHolder(UnitTypes.Archer, 3, 2));
        d.SaveUnitsInDevice();
        d.UpdateServerDeck();
        first.Quit();
        net.WaitForAnswers();
        first.Step();
        Assert.False(d.NeedUpdate());
        var uploaded = first.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Units updated successfully!", uploaded);
        Assert.Contains("Stage updated successfully!\nNew Stage is : 6", uploaded);

        // The leaderboard knows the player now, with the own row marked.
        List<LeaderBoard>? rows = null;
        first.Data.GetMyLeaderBoard(l => rows = l);
        RunUntil(first, net, () => rows != null, "the near-me rows");
        Assert.Contains(rows!, r => r.MyRank && r.Score == 6);

        // A new installation on the same device: the server is ahead and its copy comes down.
        var (second, net2) = Start(new MemoryKeyValueStore(), "e2e-device-1");
        RunUntil(second, net2, () => second.Runtime.ActiveSceneName == "Battle", "the second start");
        var s = second.Data;
        Assert.Equal((6, 321, 77), (s.Stage, s.Coin, s.Gem));
        Assert.Equal([new UnitInfoHolder(UnitTypes.Archer, 3, 2)], s.Units);
        Assert.Contains(second.Log.Entries, e => e.Message == "updating client");
        Assert.StartsWith("Guest User", s.UserName, StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_the_server_cannot_verify_stays_on_its_own_data_and_sends_nothing()
    {
        var net = new PumpedTransport();
        _transports.Add(net);
        var game = GameHost.ForTests(new MemoryKeyValueStore(), adjust: s =>
        {
            s.Device = new FixedDeviceInfo("e2e-device-2");
            s.Set(new GameServerSettings(_server.BaseUrl, "wrongsalt"));
            s.Set<IHttpTransport>(net);
        });
        RunUntil(game, net, () => game.Runtime.ActiveSceneName == "Battle", "the watchdog");
        game.Data.Coin = 5;
        game.Quit();
        net.WaitForAnswers();

        Assert.False(game.Data.SyncDecided);
        Assert.True(game.Data.NeedUpdate());
    }
}
