/*
 * Moves player records between devices through User/TransferCode and User/ClaimTransfer, and
 * checks what both devices see afterwards. Three of the tests use the class's shared server for
 * each store, so they register new devices rather than expect an empty store; the one about claim
 * limits starts its own. Progress gives a device a record worth moving, and MakeCode fetches a
 * code for it. The server's clock moves only by Advance, which makes the ten-minute life of a code
 * testable to the second.
 */
using System.Net;
using MergeKeep.Server.Commands;
using MergeKeep.Server.Storage;
using MergeKeep.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace MergeKeep.Server.Tests;

/// <summary>A player's record moved to another device with a one-time code, over real HTTP, on each store.</summary>
public sealed class TransferTests(SharedServers servers) : IClassFixture<SharedServers>
{
    [Theory, SqliteStore, PostgresStore]
    public async Task A_claimed_code_moves_the_whole_record_and_the_old_device_starts_again(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var gift = "MOVE" + Guid.NewGuid().ToString("N")[..8];
        // The command works on the server's own store, reached through StoreArgs, while the server
        // is running. The random suffix keeps the gift's name unique in that store.
        Assert.Equal(0, await GiftCommand.RunAsync(["add", gift, "coin", "5", .. server.StoreArgs()], TextWriter.Null, server.Clock));
        var old = await server.RegisterAsync("بازیکن قدیمی");
        foreach (var (path, body) in Progress)
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(path, old, body)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("User/SetGiftCode", old, new { code = gift })).Status);
        // The token is kept, because both devices present it again after the move.
        var token = PurchaseTokens.Sign(server.StoreKey, "QZ_GemPack2", "order-" + Guid.NewGuid().ToString("N"), server.Clock.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Shop/Purchase", old, new { shopName = "QZ_GemPack2", token })).Status);
        // The baseline is the raw login answer, taken once progress, gift and purchase are all in.
        // Anything that changes the old record between here and the claim would break the
        // comparisons below.
        var before = (await server.GetAsync("Login", old)).Body;
        // Single fails unless exactly one row is marked as the caller's.
        var oldRank = (await server.GetAsync("MyLeaderboard", old)).Json.EnumerateArray().Single(r => r.GetProperty("MyRank").GetBoolean());

        // The new device has played a little of its own; that goes.
        var fresh = await server.RegisterAsync();
        // A score of 3 against the old device's 17: had the claim kept or added up the new
        // device's values, the login answers would differ.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("SetCurrency", fresh, "{\"currencyType\":2,\"amount\":3}")).Status);

        var made = await server.PostAsync("User/TransferCode", old, "");
        Assert.Equal(HttpStatusCode.OK, made.Status);
        var code = made.Json.GetProperty("Code").GetString()!;
        // Exactly 600, with no tolerance, because the stepped clock does not move while the
        // request runs.
        Assert.Equal(600, made.Json.GetProperty("SecondsLeft").GetInt32());
        Assert.Matches("^[" + TransferCodes.Alphabet + "]{10}$", code);

        // Typed on the other computer: lower case, grouped with a dash and spaces, its digits in Persian.
        var typed = " " + Persian(code[..5].ToLowerInvariant()) + " - " + Persian(code[5..]) + " ";
        // A code such as AB2CD34EFG is sent here as " ab۲cd - ۳۴EFG ": only the first half is
        // lowered, and digits in both halves become Persian. The server has to reduce this to the
        // stored form before it looks the code up.
        var claimed = await server.PostAsync("User/ClaimTransfer", fresh, new { code = typed });
        Assert.Equal(HttpStatusCode.OK, claimed.Status);
        // The claim answers with the same text that Login gives, so a client needs no second
        // request to get the record.
        Assert.Equal(before, claimed.Body);
        Assert.Equal(before, (await server.GetAsync("Login", fresh)).Body);

        // The leaderboard entry went with the record, in the same place; the old device has none.
        var newRank = (await server.GetAsync("MyLeaderboard", fresh)).Json.EnumerateArray().Single(r => r.GetProperty("MyRank").GetBoolean());
        Assert.Equal(oldRank.GetRawText(), newRank.GetRawText());
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("MyLeaderboard", old)).Status);
        // Gifts stay redeemed on both; the purchase is the new device's now.
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("User/SetGiftCode", fresh, new { code = gift })).Status);
        // The token was already spent, yet its owner gets 200 again. The old device gets 403 for
        // the same token below, which shows that ownership of the purchase moved too.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Shop/Purchase", fresh, new { shopName = "QZ_GemPack2", token })).Status);

        // The old device is told, on every login, until it registers again; then it is a new player.
        var moved = await server.GetAsync("Login", old);
        Assert.Equal((HttpStatusCode)410, moved.Status);
        Assert.Equal(TransferMessages.MovedAway, moved.Body);
        Assert.Equal((HttpStatusCode)410, (await server.GetAsync("Login", old)).Status);
        // A write from the moved device finds no record and must not create one; only Register
        // does.
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("SetCurrency", old, "{\"currencyType\":2,\"amount\":99}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Register", old, new { deviceId = old, name = "Guest User22222" })).Status);
        var again = await server.LoginAsync(old);
        Assert.Equal(SqlGameStore.FirstStage, again.GetProperty("Score").GetInt64());
        Assert.Equal("[]", again.GetProperty("UnitInfos").GetRawText());
        // 201 here, where the first redemption answered 200: registering again does not make the
        // gift new for this device.
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("User/SetGiftCode", old, new { code = gift })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", old, new { shopName = "QZ_GemPack2", token })).Status);

        if (kind == StoreKind.Sqlite)
        {
            // Only the code's digest is kept.
            await using var db = new SqliteConnection("Data Source=" + Path.Combine(server.Settings.DataDirectory, "mergekeep-server.db"));
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT code_hash FROM transfer_codes WHERE device_id = $d";
            cmd.Parameters.AddWithValue("$d", old);
            // The row is still there after the claim and the new registration. Had it been
            // deleted, the scalar would be null and this would fail.
            Assert.Equal(TransferApi.Hash(code), (string?)await cmd.ExecuteScalarAsync());
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_code_that_is_wrong_used_expired_replaced_or_the_devices_own_changes_nothing(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var old = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        // Only the old device gets progress, so the two records differ and a move in either
        // direction would show.
        foreach (var (path, body) in Progress)
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(path, old, body)).Status);
        var oldBefore = (await server.GetAsync("Login", old)).Body;
        var otherBefore = (await server.GetAsync("Login", other)).Body;

        // Making the second code ends the first, although the first has not reached its time
        // limit.
        var replaced = await MakeCode(server, old);
        var code = await MakeCode(server, old);
        // One second short of the 600 the code lives, so the refusals below cannot come from
        // expiry.
        server.Clock.Advance(TimeSpan.FromSeconds(599));
        // The fixed guess gives way to another in the case where the live code happens to equal
        // it.
        var unknown = code == "2345678923" ? "3456789234" : "2345678923";
        // Unknown, replaced, too short (5 characters), altered at the end and too long (11) all
        // get the same 404 and the same words, so the answer does not tell them apart. Only the
        // device's own live code gets a different one, 422.
        var cases = new (string Typed, string Device, int Status, string Words)[]
        {
            (unknown, other, 404, TransferMessages.Wrong),
            (replaced, other, 404, TransferMessages.Wrong),
            ("ABCDE", other, 404, TransferMessages.Wrong),
            (code[..9] + "0", other, 404, TransferMessages.Wrong),
            (code + "2", other, 404, TransferMessages.Wrong),
            (code, old, 422, TransferMessages.OwnCode),
        };
        foreach (var (typed, device, status, words) in cases)
        {
            var reply = await server.PostAsync("User/ClaimTransfer", device, new { code = typed });
            Assert.Equal((HttpStatusCode)status, reply.Status);
            Assert.Equal(words, reply.Body);
        }
        // A body without a code is a malformed request, 400, and not a wrong code.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("User/ClaimTransfer", other, "{\"kod\":1}")).Status);
        Assert.Equal(oldBefore, (await server.GetAsync("Login", old)).Body);
        Assert.Equal(otherBefore, (await server.GetAsync("Login", other)).Body);

        // Ten minutes on, the code is dead, and nothing moved.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // 599 + 1 = 600 seconds: the code is dead at the limit itself, not just after it. The
        // answer is 410 and not 409, so the failed tries above did not use the code up.
        var expired = await server.PostAsync("User/ClaimTransfer", other, new { code });
        Assert.Equal((HttpStatusCode)410, expired.Status);
        Assert.Equal(TransferMessages.Expired, expired.Body);
        Assert.Equal(oldBefore, (await server.GetAsync("Login", old)).Body);
        Assert.Equal(otherBefore, (await server.GetAsync("Login", other)).Body);

        // A code used once is used.
        var live = await MakeCode(server, old);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("User/ClaimTransfer", other, new { code = live })).Status);
        var third = await server.RegisterAsync();
        // The code is still within its time, so the 409 comes from its use alone. The third device
        // keeps its first-stage score instead of the 17 that moved.
        var used = await server.PostAsync("User/ClaimTransfer", third, new { code = live });
        Assert.Equal(HttpStatusCode.Conflict, used.Status);
        Assert.Equal(TransferMessages.Used, used.Body);
        Assert.Equal(SqlGameStore.FirstStage, (await server.LoginAsync(third)).GetProperty("Score").GetInt64());

        // No record, no code.
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("User/TransferCode", TestServer.NewDevice(), "")).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_code_claimed_from_several_devices_at_once_moves_once(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        // One race may happen to run in sequence, so it is repeated with new devices each round.
        for (var round = 0; round < 5; round++)
        {
            var old = await server.RegisterAsync();
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("SetCurrency", old, "{\"currencyType\":2,\"amount\":4321}")).Status);
            var claimants = new List<string>();
            for (var i = 0; i < 4; i++) claimants.Add(await server.RegisterAsync());
            var code = await MakeCode(server, old);

            // WhenAll enumerates the query and so starts all four claims before any is awaited.
            var replies = await Task.WhenAll(claimants.Select(d => server.PostAsync("User/ClaimTransfer", d, new { code })));
            Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
            // One success and three conflicts account for all four replies, so none failed in some
            // other way.
            Assert.Equal(3, replies.Count(r => r.Status == HttpStatusCode.Conflict));
            var scores = new List<long>();
            foreach (var d in claimants) scores.Add((await server.LoginAsync(d)).GetProperty("Score").GetInt64());
            // Sorted because any of the four may win. The losers keep the score of 1 they
            // registered with.
            Assert.Equal([1, 1, 1, 4321], scores.Order());
        }
        // Every count still matches the rows: each score's players are as many as the rows that have it.
        var top = (await server.GetAsync("Leaderboard", TestServer.NewDevice())).Json.EnumerateArray().ToList();
        var movedRows = top.Where(r => r.GetProperty("Score").GetInt64() == 4321).ToList();
        // Five rounds leave five rows with 4321. A sixth would mean that an old device kept its
        // entry or that a move was doubled. Another test in this class that used 4321 would upset
        // the count.
        Assert.Equal(5, movedRows.Count);
        // Equal scores share one rank, so each of the five must carry the first one's.
        Assert.All(movedRows, r => Assert.Equal(movedRows[0].GetProperty("Rank").GetInt32(), r.GetProperty("Rank").GetInt32()));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Too_many_tries_are_refused_even_with_the_right_code_until_the_window_ends(StoreKind kind)
    {
        // A server of its own, since the low limits and the used-up tries would get in the way of
        // the other tests.
        await using var server = await TestServer.StartAsync(kind, s =>
        {
            // The address gets one try more than a device, so each limit can be reached
            // separately. The guesser's three misses use up its own; the neighbour's one miss is
            // the address's fourth, and its next try is refused although it has two of its own
            // left. The guesser's refused try cannot have counted for the address, or that miss
            // would have been refused as well.
            s.Transfer.ClaimTriesPerDevice = 3;
            s.Transfer.ClaimTriesPerAddress = 4;
        });
        var old = await server.RegisterAsync();
        var code = await MakeCode(server, old);
        var guesser = await server.RegisterAsync();
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("User/ClaimTransfer", guesser, new { code = "ZZZZZZZZZZ" })).Status);
        var refused = await server.PostAsync("User/ClaimTransfer", guesser, new { code });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(TransferMessages.TooManyTries, refused.Body);

        // Another device on the same address has the address's last tries.
        var neighbour = await server.RegisterAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("User/ClaimTransfer", neighbour, new { code = "ZZZZZZZZZZ" })).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.PostAsync("User/ClaimTransfer", neighbour, new { code })).Status);
        Assert.Equal(SqlGameStore.FirstStage, (await server.LoginAsync(guesser)).GetProperty("Score").GetInt64());

        server.Clock.Advance(TimeSpan.FromSeconds(server.Settings.Transfer.WindowSeconds));
        // A new code, so that the check does not depend on the window being shorter than the
        // code's life.
        code = await MakeCode(server, old);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("User/ClaimTransfer", guesser, new { code })).Status);
    }

    /// <summary>
    /// Sent in this order, each to the endpoint named. The entry with currencyType 2 sets the
    /// Score, and its 17 must stay different from the first stage's score, or a moved record would
    /// look like a new one there.
    /// </summary>
    private static readonly (string Path, string Body)[] Progress =
    [
        ("SetCurrency", "{\"currencyType\":0,\"amount\":1500}"),
        ("SetCurrency", "{\"currencyType\":1,\"amount\":42}"),
        ("SetCurrency", "{\"currencyType\":2,\"amount\":17}"),
        ("ChangeDeck", "{\"deck\":[{\"Type\":0,\"Level\":2,\"TileIndex\":5},{\"Type\":3,\"Level\":1,\"TileIndex\":19}]}"),
        ("SetItems", "{\"items\":[{\"name\":\"Tile\",\"level\":7},{\"name\":\"BuyButtonShield\",\"level\":2}]}"),
        ("SetTiles", "{\"userTiles\":[{\"index\":3}]}"),
    ];

    /// <summary>
    /// Fails on the spot when no code is given, so callers need not check. A code the device made
    /// earlier stops working.
    /// </summary>
    private static async Task<string> MakeCode(TestServer server, string device)
    {
        var reply = await server.PostAsync("User/TransferCode", device, "");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json.GetProperty("Code").GetString()!;
    }

    /// <summary>
    /// Shifts '0' to '9' onto U+06F0 to U+06F9, so '7' becomes U+06F7; other characters pass
    /// unchanged.
    /// </summary>
    private static string Persian(string text) =>
        new([.. text.Select(c => c is >= '0' and <= '9' ? (char)('\u06f0' + (c - '0')) : c)]);
}
