using System.Net;
using System.Text.Json;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>
/// Near-me read while stages change: every answer must come from one moment of the board, and once
/// the writes stop every window must match a plain model, across the score buckets the counts are
/// kept in.
/// </summary>
public sealed class RankConsistencyTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Near_me_answers_stay_whole_while_stages_change_and_end_exact(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        const int players = 30;
        var devices = new List<string>();
        for (var i = 0; i < players; i++) devices.Add(await server.RegisterAsync("C" + i));
        // Player i only ever holds stages i + 30k: no two share a stage, so in any one moment the
        // ranks of a window run on by one. Stages reach far past the first buckets.
        async Task SetAsync(int i, long stage) =>
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("SetCurrency", devices[i], "{\"currencyType\":2,\"amount\":" + stage + "}")).Status);
        for (var i = 0; i < players; i++) await SetAsync(i, i + players);

        var writing = true;
        var writers = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            var random = new Random(i);
            for (var step = 0; step < 12; step++) await SetAsync(i, i + players * random.Next(0, 25));
        })).ToList();
        var readers = Enumerable.Range(0, 6).Select(r => Task.Run(async () =>
        {
            var random = new Random(100 + r);
            var seen = 0;
            while (Volatile.Read(ref writing) || seen < 10)
            {
                var me = devices[random.Next(players)];
                var rows = Rows((await server.GetAsync("MyLeaderboard", me)).Json);
                Assert.Single(rows, x => x.Mine);
                for (var k = 1; k < rows.Count; k++)
                {
                    Assert.True(rows[k].Score < rows[k - 1].Score, "stages out of order: " + string.Join(", ", rows));
                    Assert.True(rows[k].Rank == rows[k - 1].Rank + 1, "ranks torn between two moments: " + string.Join(", ", rows));
                }
                Assert.InRange(rows[0].Rank, 1, players);
                seen++;
            }
        })).ToList();
        await Task.WhenAll(writers);
        Volatile.Write(ref writing, false);
        await Task.WhenAll(readers);

        // Now ties on both sides of bucket edges, then every window against the model.
        long[] ties = [31, 32, 32, 63, 64, 64, 64, 95, 0, 0];
        for (var i = 0; i < ties.Length; i++) await SetAsync(i, ties[i]);
        var model = new List<(string Device, string Name, long Stage)>();
        for (var i = 0; i < players; i++)
        {
            var own = Rows((await server.GetAsync("MyLeaderboard", devices[i])).Json).Single(x => x.Mine);
            model.Add((devices[i], "C" + i, own.Score));
        }
        Assert.Equal(ties, model.Take(ties.Length).Select(m => m.Stage));
        var top = Rows((await server.GetAsync("Leaderboard", devices[0])).Json);
        Assert.Equal(model.Select(m => m.Stage).OrderDescending(), top.Select(r => r.Score));
        Assert.Equal(model.Select(m => 1L + model.Count(o => o.Stage > m.Stage)).Order(), top.Select(r => r.Rank));
        foreach (var (device, _, stage) in model)
        {
            var rows = Rows((await server.GetAsync("MyLeaderboard", device)).Json);
            Assert.All(rows, r => Assert.Equal(1 + model.Count(o => o.Stage > r.Score), r.Rank));
            Assert.Equal(stage, rows.Single(x => x.Mine).Score);
        }
    }

    private sealed record Row(long Rank, long Score, bool Mine);

    private static List<Row> Rows(JsonElement array) =>
        array.EnumerateArray().Select(r => new Row(r.GetProperty("Rank").GetInt64(), r.GetProperty("Score").GetInt64(),
            r.GetProperty("MyRank").GetBoolean())).ToList();
}
