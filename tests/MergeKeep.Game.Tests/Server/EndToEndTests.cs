using MergeKeep.Platform.Storage;
using MergeKeep.ServerHarness;

namespace MergeKeep.Game.Tests.Server;

/// <summary>
/// The game against the real game server, started by the test on loopback: the whole path from a
/// fresh device through play and upload to a second device profile that gets the server's copy.
/// </summary>
public sealed class EndToEndTests : IAsyncLifetime
{
    private LiveServer _server = null!;

    public async Task InitializeAsync() => _server = await LiveServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Register_play_upload_and_a_fresh_profile_with_the_same_device_gets_the_server_copy()
    {
        using var first = LiveGame.Start(_server.BaseUrl, "e2e-device-1", new MemoryKeyValueStore());
        first.RunUntil(() => first.Game.Log.Entries.Any(e => e.Message == "Successfully Registered"), "registration", 30);
        var d = first.Game.Data;
        Assert.True(d.SyncDecided);

        // Play: progress, money and a unit on the field, all marked for upload.
        d.Stage = 6;
        d.Coin = 321;
        d.Gem = 77;
        d.Units.Add(new UnitInfoHolder(UnitTypes.Archer, 3, 2));
        d.SaveUnitsInDevice();
        d.UpdateServerDeck();
        first.Quit();
        Assert.False(d.NeedUpdate());
        var uploaded = first.Game.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Units updated successfully!", uploaded);
        Assert.Contains("Stage updated successfully!\nNew Stage is : 6", uploaded);

        // The leaderboard knows the player now, with the own row marked.
        List<LeaderBoard>? rows = null;
        d.GetMyLeaderBoard(l => rows = l);
        first.RunUntil(() => rows != null, "the near-me rows");
        Assert.Contains(rows!, r => r.MyRank && r.Score == 6);

        // A new installation on the same device: the server is ahead and its copy comes down.
        using var second = LiveGame.Start(_server.BaseUrl, "e2e-device-1", new MemoryKeyValueStore());
        var s = second.Game.Data;
        Assert.Equal((6, 321, 77), (s.Stage, s.Coin, s.Gem));
        Assert.Equal([new UnitInfoHolder(UnitTypes.Archer, 3, 2)], s.Units);
        Assert.Contains(second.Game.Log.Entries, e => e.Message == "updating client");
        Assert.StartsWith("Guest User", s.UserName, StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_the_server_cannot_verify_stays_on_its_own_data_and_sends_nothing()
    {
        using var game = LiveGame.Start(_server.BaseUrl, "e2e-device-2", new MemoryKeyValueStore(), salt: "wrongsalt");
        game.Game.Data.Coin = 5;
        game.Quit();

        Assert.False(game.Game.Data.SyncDecided);
        Assert.True(game.Game.Data.NeedUpdate());
    }
}
