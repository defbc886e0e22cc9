/*
 * Checks the leaderboard endpoints over HTTP by playing score changes into a running server and
 * comparing the returned rows with ranks worked out in the test. The first test keeps its own
 * model of each player's score and arrival order, and flattens model and reply to the same text
 * form through Row and Rows. The others cover many players racing, two servers sharing one
 * Postgres schema, and a board with no player or one. Each test starts its own server, because
 * ranks depend on who else is on the board.
 */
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
        // The fixed seed replays the same sequence of changes on each run and on both stores, so a
        // failure can be repeated.
        var random = new Random(7);
        var model = new List<Model>();
        // Counts arrivals at a score, not requests. It rises on registration and on a real change
        // only, and a lower value wins a tie.
        long order = 0;
        for (var i = 0; i < 70; i++)
        {
            var device = await server.RegisterAsync("P" + i);
            // A new player stands at the first stage.
            model.Add(new Model(device, "P" + i, 1, order++));
        }
        // Few distinct stages, so many ties; sending the stage a player already has must not move it.
        for (var step = 0; step < 220; step++)
        {
            var p = model[random.Next(model.Count)];
            // Gives 0 to 11. Seventy players over twelve scores means at least one score is shared
            // by six or more, so tie order is exercised.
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
        // Tied players share a rank and the next score skips ahead: scores 11, 11, 10 give ranks
        // 1, 1, 3. The arrival order decides only the row position.
        string Expected(Model m, string viewer) =>
            Row(1 + model.Count(o => o.Score > m.Score), m.Name, m.Score, m.Device == viewer);

        // Fourth place lies inside the top 50, so exactly one expected row carries the viewer's
        // mark.
        var viewer = ranked[3].Device;
        var top = Rows((await server.GetAsync("Leaderboard", viewer)).Json);
        Assert.Equal(ranked.Take(50).Select(m => Expected(m, viewer)), top);

        // Positions 0 and 2 have fewer than five rows above them, 5 is the first with a full five,
        // 34 is in the middle, and the last two run out of rows below.
        foreach (var position in new[] { 0, 2, 5, 34, ranked.Count - 3, ranked.Count - 1 })
        {
            var me = ranked[position].Device;
            var near = Rows((await server.GetAsync("MyLeaderboard", me)).Json);
            // Position 2 skips 0 and takes 2 + 1 + 5 = 8 rows; position 34 skips 29 and takes 11.
            // At position 69 only 6 of the 11 exist, and Take stops at the end.
            var expected = ranked.Skip(Math.Max(0, position - 5)).Take(Math.Min(position, 5) + 1 + 5).Select(m => Expected(m, me));
            Assert.Equal(expected, near);
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Score_changes_of_many_players_at_once_keep_the_counts_true(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var devices = new List<string>();
        for (var i = 0; i < 40; i++) devices.Add(await server.RegisterAsync("R" + i));
        // Players pass each other up and down at the same moment: the count rows of both scores
        // change in every transaction.
        var finals = new long[devices.Count];
        // Each task writes only its own slot of finals, and the slots are read after WhenAll, so
        // the array needs no lock.
        await Task.WhenAll(devices.Select(async (d, i) =>
        {
            var random = new Random(i);
            for (var step = 0; step < 4; step++)
            {
                // Three uploads of one player in flight together, as after a lost answer and a retry.
                var racing = Enumerable.Range(0, 3).Select(_ =>
                    server.PostAsync("SetCurrency", d, "{\"currencyType\":2,\"amount\":" + random.Next(0, 8) + "}")).ToList();
                // All three answers must be in before the next round, so no raced upload is still
                // in flight when the final score is sent.
                Assert.All(await Task.WhenAll(racing), r => Assert.Equal(HttpStatusCode.OK, r.Status));
            }
            finals[i] = random.Next(0, 8);
            // Sent alone after the races, which makes this the one score the player must end on.
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("SetCurrency", d, "{\"currencyType\":2,\"amount\":" + finals[i] + "}")).Status);
        }));

        for (var i = 0; i < devices.Count; i++)
        {
            var own = (await server.GetAsync("MyLeaderboard", devices[i])).Json.EnumerateArray().Single(r => r.GetProperty("MyRank").GetBoolean());
            Assert.Equal(finals[i], own.GetProperty("Score").GetInt64());
            // Only rank and score are checked, not the order within a tie, since the race leaves
            // arrival order unknown.
            Assert.Equal(1 + finals.Count(f => f > finals[i]), own.GetProperty("Rank").GetInt64());
        }
    }

    [Theory, PostgresStore]
    public async Task Two_instances_on_one_database_start_together_and_answer_as_one(StoreKind kind)
    {
        Assert.Equal(StoreKind.Postgres, kind);
        var (cs, drop) = await Postgres.NewSchemaAsync();
        try
        {
            // Both migrate the empty schema at the same moment; one waits for the other.
            var started = await Task.WhenAll(
                TestServer.StartAsync(StoreKind.Sqlite, s => s.PostgresConnectionString = cs),
                TestServer.StartAsync(StoreKind.Sqlite, s => s.PostgresConnectionString = cs));
            // Declared inside the try, so both servers are disposed before the finally block drops
            // the schema they use.
            await using var a = started[0];
            await using var b = started[1];
            var players = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                var via = i % 2 == 0 ? a : b;
                var d = await via.RegisterAsync("Both" + i);
                // Twelve players over scores 0 to 4 leave ties, such as players 0, 5 and 10 on 0,
                // with members registered through different instances.
                await via.PostAsync("SetCurrency", d, "{\"currencyType\":2,\"amount\":" + (i % 5) + "}");
                players.Add(d);
            }
            Assert.Equal((await a.GetAsync("Leaderboard", players[0])).Body, (await b.GetAsync("Leaderboard", players[0])).Body);
            foreach (var d in players)
            {
                Assert.Equal((await a.GetAsync("MyLeaderboard", d)).Body, (await b.GetAsync("MyLeaderboard", d)).Body);
                Assert.Equal((await a.GetAsync("Login", d)).Body, (await b.GetAsync("Login", d)).Body);
            }
        }
        finally
        {
            await drop();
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
        // Compares the raw body, so property names, their order and the absence of spaces are all
        // pinned.
        Assert.Equal("[{\"Rank\":1,\"Name\":\"Solo\",\"Score\":4,\"MyRank\":true}]", near);
    }

    /// <summary>
    /// Turns the reply into strings so that xUnit compares lists by value and a failure prints
    /// readable rows. A missing property throws.
    /// </summary>
    private static List<string> Rows(JsonElement array) =>
        array.EnumerateArray().Select(r => Row(r.GetProperty("Rank").GetInt64(), r.GetProperty("Name").GetString()!,
            r.GetProperty("Score").GetInt64(), r.GetProperty("MyRank").GetBoolean())).ToList();

    private static string Row(long rank, string name, long score, bool mine) => rank + " " + name + " " + score + (mine ? " me" : "");

    /// <summary>
    /// Score and Order must change together: a new score without a new Order would keep the old
    /// place among ties.
    /// </summary>
    private sealed class Model(string device, string name, long score, long order)
    {
        public string Device { get; } = device;
        public string Name { get; } = name;
        public long Score { get; set; } = score;
        public long Order { get; set; } = order;
    }
}
