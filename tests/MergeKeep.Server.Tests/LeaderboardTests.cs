using System.Net;
using System.Text.Json;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>
/// Ranks against a plain model of the rules: rank = 1 + players with a higher score, equal scores in
/// the order they were reached, the top 50, and five rows either side of the player.
/// </summary>
public sealed class LeaderboardTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Top_and_near_me_rows_follow_the_rank_rules_after_random_score_changes(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var random = new Random(7);
        var model = new List<Model>();
        long order = 0;
        for (var i = 0; i < 70; i++)
        {
            var device = await server.RegisterAsync("P" + i);
            model.Add(new Model(device, "P" + i, 0, order++));
        }
        // Few distinct stages, so many ties; sending the stage a player already has must not move it.
        for (var step = 0; step < 220; step++)
        {
            var p = model[random.Next(model.Count)];
            var stage = random.Next(0, 12);
            Assert.Equal(HttpStatusCode.OK,
                (await server.PostAsync("SetCurrency", p.Device, "{\"currencyType\":2,\"amount\":" + stage + "}")).Status);
            if (stage != p.Score)
            {
                p.Score = stage;
                p.Order = order++;
            }
        }

        var ranked = model.OrderByDescending(m => m.Score).ThenBy(m => m.Order).ToList();
        string Expected(Model m, string viewer) =>
            Row(1 + model.Count(o => o.Score > m.Score), m.Name, m.Score, m.Device == viewer);

        var viewer = ranked[3].Device;
        var top = Rows((await server.GetAsync("Leaderboard", viewer)).Json);
        Assert.Equal(ranked.Take(50).Select(m => Expected(m, viewer)), top);

        foreach (var position in new[] { 0, 2, 5, 34, ranked.Count - 3, ranked.Count - 1 })
        {
            var me = ranked[position].Device;
            var near = Rows((await server.GetAsync("MyLeaderboard", me)).Json);
            var expected = ranked.Skip(Math.Max(0, position - 5)).Take(Math.Min(position, 5) + 1 + 5).Select(m => Expected(m, me));
            Assert.Equal(expected, near);
        }
    }

    [Fact]
    public async Task An_empty_board_is_an_empty_array_and_a_lone_player_is_rank_one()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var stranger = TestServer.NewDevice();
        Assert.Equal("[]", (await server.GetAsync("Leaderboard", stranger)).Body);
        var me = await server.RegisterAsync("Solo");
        await server.PostAsync("SetCurrency", me, "{\"currencyType\":2,\"amount\":4}");
        var near = (await server.GetAsync("MyLeaderboard", me)).Body;
        Assert.Equal("[{\"Rank\":1,\"Name\":\"Solo\",\"Score\":4,\"MyRank\":true}]", near);
    }

    private static List<string> Rows(JsonElement array) =>
        array.EnumerateArray().Select(r => Row(r.GetProperty("Rank").GetInt64(), r.GetProperty("Name").GetString()!,
            r.GetProperty("Score").GetInt64(), r.GetProperty("MyRank").GetBoolean())).ToList();

    private static string Row(long rank, string name, long score, bool mine) => rank + " " + name + " " + score + (mine ? " me" : "");

    private sealed class Model(string device, string name, long score, long order)
    {
        public string Device { get; } = device;
        public string Name { get; } = name;
        public long Score { get; set; } = score;
        public long Order { get; set; } = order;
    }
}
