using System.Net;
using System.Text.Json;
using MergeKeep.Server.Storage;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>
/// Moderation and the operator's records: a hidden player leaves both leaderboards and the ranks of the
/// others close up, a hidden player's stage changes count nowhere until shown again, every change has its
/// audit row, and refused purchases are kept beside credited ones.
/// </summary>
public sealed class ModerationTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Hiding_players_closes_up_the_ranks_and_showing_them_again_restores_them(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        await using var ops = OpenStore(server);
        // Stages over several score buckets, so the counts above a window come from buckets too.
        var stages = new[] { 300, 97, 97, 97, 64, 64, 33, 33, 33, 31, 1, 1 };
        var players = new List<(string Device, string Name)>();
        for (var i = 0; i < stages.Length; i++)
        {
            var device = await server.RegisterAsync("P" + i);
            players.Add((device, "P" + i));
            await SetStageAsync(server, device, stages[i]);
        }
        var hidden = new HashSet<string>();
        var note = new ModerationNote("ops-anna", "abusive name", server.Clock.GetUtcNow());

        // One at the top, one inside a tie, one below everyone it sees.
        foreach (var i in new[] { 0, 2, 9 })
        {
            Assert.True(await ops.SetHiddenAsync(players[i].Device, true, note));
            hidden.Add(players[i].Device);
        }
        // Hiding twice changes nothing more; a hidden player's stage changes while hidden, into another bucket.
        Assert.True(await ops.SetHiddenAsync(players[2].Device, true, note));
        await SetStageAsync(server, players[2].Device, 40);
        stages[2] = 40;
        await AssertBoardsAsync(server, players, stages, hidden);
        Assert.Empty((await server.GetAsync("MyLeaderboard", players[0].Device)).Json.EnumerateArray());

        Assert.True(await ops.SetHiddenAsync(players[2].Device, false, note with { Reason = "name changed" }));
        hidden.Remove(players[2].Device);
        await AssertBoardsAsync(server, players, stages, hidden);

        var details = await ops.PlayerAsync(players[2].Device);
        Assert.NotNull(details);
        Assert.False(details.Hidden);
        Assert.Equal(["show", "hide"], details.Audit.Select(a => a.Action));
        Assert.Equal(["name changed", "abusive name"], details.Audit.Select(a => a.Reason));
        Assert.All(details.Audit, a => Assert.Equal("ops-anna", a.Operator));
        Assert.False(await ops.SetHiddenAsync(TestServer.NewDevice(), true, note));

        // A hidden record moved to another device stays hidden there, with its audit; the claiming
        // device's own standing leaves the counts.
        var code = (await server.PostAsync("User/TransferCode", players[0].Device, "")).Json.GetProperty("Code").GetString();
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("User/ClaimTransfer", players[11].Device, new { code })).Status);
        var claimed = await ops.PlayerAsync(players[11].Device);
        Assert.True(claimed!.Hidden);
        Assert.Equal(["hide"], claimed.Audit.Select(a => a.Action));
        var left = players.Skip(1).ToList();
        left[^1] = (players[11].Device, "P0");
        stages[11] = stages[0];
        hidden.Add(players[11].Device);
        await AssertBoardsAsync(server, left, stages[1..], hidden);
        Assert.True(await ops.SetHiddenAsync(players[11].Device, false, note));
        hidden.Remove(players[11].Device);
        await AssertBoardsAsync(server, left, stages[1..], hidden);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_rename_shows_on_the_leaderboard_and_in_the_audit(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        await using var ops = OpenStore(server);
        var device = await server.RegisterAsync("بازیکن بد");
        var note = new ModerationNote("ops-reza", "insult", server.Clock.GetUtcNow());
        Assert.True(await ops.RenameAsync(device, "Player 17", note));
        Assert.True(await ops.RenameAsync(device, "Player 17", note));

        Assert.Equal("Player 17", (await server.GetAsync("Leaderboard", device)).Json[0].GetProperty("Name").GetString());
        var audit = Assert.Single((await ops.PlayerAsync(device))!.Audit);
        Assert.Equal(("rename", "بازیکن بد → Player 17", "insult"), (audit.Action, audit.Detail, audit.Reason));
        Assert.Equal([device], (await ops.FindPlayersAsync("player 1", 10)).Select(p => p.DeviceId));
        Assert.Equal([device], (await ops.FindPlayersAsync(device, 10)).Select(p => p.DeviceId));
        // LIKE's wildcards in the search text are plain characters.
        Assert.Empty(await ops.FindPlayersAsync("%", 10));
        Assert.Empty(await ops.FindPlayersAsync("_", 10));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Refused_purchases_are_kept_with_why_beside_the_credited_ones(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        await using var ops = OpenStore(server);
        var a = await server.RegisterAsync();
        var b = await server.RegisterAsync();
        var token = PurchaseTokens.Sign(server.StoreKey, "QZ_GemPack3", "order-77", server.Clock.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Shop/Purchase", a, new { shopName = "QZ_GemPack3", token })).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, new { shopName = "QZ_GemPack3", token })).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, new { shopName = "QZ_GemPack1", token })).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, new { shopName = "QZ_GemPack2", token = "forged" })).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, "not json")).Status);

        var order = await ops.FindPurchasesAsync("order-77", 10);
        Assert.Equal([(b, false), (b, false), (a, true)], order.Select(p => (p.DeviceId, p.Credited)));
        var byB = await ops.FindPurchasesAsync(b, 10);
        Assert.Equal(4, byB.Count);
        Assert.All(byB, p => Assert.False(p.Credited));
        Assert.Equal(["QZ_GemPack2", "QZ_GemPack1", "QZ_GemPack3"], byB.Skip(1).Select(p => p.Sku));
        Assert.Contains("another player", byB[3].Refusal, StringComparison.Ordinal);
        Assert.Equal(["QZ_GemPack3"], (await ops.PlayerAsync(a))!.Purchases.Select(p => p.Sku));
    }

    private static async Task SetStageAsync(TestServer server, string device, int stage)
    {
        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(HttpStatusCode.OK,
            (await server.PostAsync("SetCurrency", device, "{\"currencyType\":2,\"amount\":" + stage + "}")).Status);
    }

    /// <summary>The top and every visible player's near-me equal a model of the visible players alone: rank = 1 + visible players with a higher stage.</summary>
    private static async Task AssertBoardsAsync(TestServer server, List<(string Device, string Name)> players, int[] stages, HashSet<string> hidden)
    {
        // Registration order then stage changes: within one stage the earlier arrival ranks first; the
        // stages here were each set once, in player order, so player order breaks ties.
        var visible = players.Select((p, i) => (p.Device, p.Name, Stage: stages[i], Order: i)).Where(p => !hidden.Contains(p.Device)).ToList();
        var ranked = visible.OrderByDescending(p => p.Stage).ThenBy(p => p.Order).ToList();
        string Row(int rank, string name, int stage) => rank + "/" + name + "/" + stage;
        var expected = ranked.Select(p => Row(1 + visible.Count(o => o.Stage > p.Stage), p.Name, p.Stage)).ToList();
        Assert.Equal(expected, Rows((await server.GetAsync("Leaderboard", ranked[0].Device)).Json));
        for (var k = 0; k < ranked.Count; k++)
        {
            var near = Rows((await server.GetAsync("MyLeaderboard", ranked[k].Device)).Json);
            Assert.Equal(expected.Skip(k - 5).Take(Math.Min(k, 5) + 6), near);
        }
    }

    private static List<string> Rows(JsonElement array) =>
        array.EnumerateArray().Select(r => r.GetProperty("Rank").GetInt32() + "/" + r.GetProperty("Name").GetString() + "/" + r.GetProperty("Score").GetInt32()).ToList();

    private static SqlGameStore OpenStore(TestServer server) =>
        server.PostgresConnectionString is { } cs ? new PostgresGameStore(cs) : SqliteGameStore.InDirectory(server.Settings.DataDirectory);
}
