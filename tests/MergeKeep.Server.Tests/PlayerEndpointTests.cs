/*
 * Drives the player endpoints through HTTP and judges them mostly by what Login returns
 * afterwards. The servers come from a class fixture and are shared between the tests, so each test
 * works on a device of its own and must not assume that the leaderboard holds nobody else.
 * Together the tests cover first registration, uploads that replace stored parts, unknown devices,
 * refused bodies and requests racing for one player.
 */
using System.Net;
using System.Text.Json;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>Register, login and every upload, over real HTTP, on each store.</summary>
public sealed class PlayerEndpointTests(SharedServers servers) : IClassFixture<SharedServers>
{
    [Theory, SqliteStore, PostgresStore]
    public async Task A_new_device_is_unknown_until_it_registers_and_then_logs_in_with_every_list_present(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = TestServer.NewDevice();

        // Asked before registering, to show that a login attempt does not itself create the
        // player.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("Login", device)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Register", device, new { deviceId = device, name = "Guest User54321" })).Status);

        var user = await server.LoginAsync(device);
        Assert.Equal("Guest User54321", user.GetProperty("Name").GetString());
        // A new player is at the game's first stage, here and on the leaderboard, as the game shows it.
        Assert.Equal(1, user.GetProperty("Score").GetInt64());
        // Other tests may have put players on this shared board, so the player's row is found by
        // its MyRank flag, not by position. Single also fails if the row is missing or doubled.
        var mine = (await server.GetAsync("MyLeaderboard", device)).Json.EnumerateArray().Single(static r => r.GetProperty("MyRank").GetBoolean());
        Assert.Equal(1, mine.GetProperty("Score").GetInt64());
        Assert.Equal(0, user.GetProperty("Coin").GetInt64());
        Assert.Equal(0, user.GetProperty("Gem").GetInt64());
        // Nothing has been uploaded yet, so this checks that each list is sent as an array and not
        // left out or null.
        foreach (var list in new[] { "UserItems", "UnitInfos", "UserTiles" })
            Assert.Equal(JsonValueKind.Array, user.GetProperty(list).ValueKind);
    }

    /// <summary>
    /// Sends each part, registers once more under another name, and then reads everything back
    /// through one login.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task Each_upload_replaces_its_part_and_registering_again_keeps_everything(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = await server.RegisterAsync();

        // The bodies exactly as the game writes them, Persian name included: the digest covers its UTF-8 bytes.
        var uploads = new (string Path, string Body)[]
        {
            ("SetCurrency", "{\"currencyType\":0,\"amount\":1500}"),
            ("SetCurrency", "{\"currencyType\":1,\"amount\":42}"),
            ("SetCurrency", "{\"currencyType\":2,\"amount\":17}"),
            ("ChangeDeck", "{\"deck\":[{\"Type\":0,\"Level\":2,\"TileIndex\":5},{\"Type\":3,\"Level\":1,\"TileIndex\":19}]}"),
            ("ChangeDeck", "{\"deck\":[{\"Type\":1,\"Level\":4,\"TileIndex\":0}]}"),
            ("SetItems", "{\"items\":[{\"name\":\"Tile\",\"level\":7},{\"name\":\"BuyButtonShield\",\"level\":2}]}"),
            ("SetTiles", "{\"userTiles\":[{\"index\":3},{\"index\":4}]}"),
            ("User/ChangeName", "{\"name\":\"بازیکن شماره یک\"}"),
        };
        // Awaited one at a time because order matters: the second ChangeDeck has to arrive after
        // the first to show that it replaces the deck.
        foreach (var (path, body) in uploads)
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(path, device, body)).Status);
        // The different name is deliberate: if registering again overwrote the player, the name
        // check below would see Guest User99999.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Register", device, new { deviceId = device, name = "Guest User99999" })).Status);

        var user = await server.LoginAsync(device);
        Assert.Equal("بازیکن شماره یک", user.GetProperty("Name").GetString());
        Assert.Equal(1500, user.GetProperty("Coin").GetInt64());
        Assert.Equal(42, user.GetProperty("Gem").GetInt64());
        Assert.Equal(17, user.GetProperty("Score").GetInt64());
        // Only the second deck's single unit remains, so an upload replaces the list and does not
        // merge into it. The raw text also pins property names and order.
        Assert.Equal("[{\"Type\":1,\"Level\":4,\"TileIndex\":0}]", user.GetProperty("UnitInfos").GetRawText());
        Assert.Equal("[{\"name\":\"Tile\",\"level\":7},{\"name\":\"BuyButtonShield\",\"level\":2}]", user.GetProperty("UserItems").GetRawText());
        Assert.Equal("[{\"index\":3},{\"index\":4}]", user.GetProperty("UserTiles").GetRawText());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Uploads_for_a_device_that_never_registered_are_404_and_create_nothing(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = TestServer.NewDevice();
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("SetCurrency", device, "{\"currencyType\":2,\"amount\":9}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("ChangeDeck", device, "{\"deck\":[]}")).Status);
        // A registered device gets a list here, while an unknown one gets 404 and not an empty
        // array.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("MyLeaderboard", device)).Status);
        // Comes last, so it also shows that the refused uploads above left no player behind.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("Login", device)).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Out_of_range_and_malformed_bodies_are_400_and_change_nothing(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = await server.RegisterAsync("Keeper");
        await server.PostAsync("SetCurrency", device, "{\"currencyType\":0,\"amount\":10}");
        // The whole login body is kept, so a change to any part of the player that it carries
        // would show, not just one to the coins.
        var before = (await server.GetAsync("Login", device)).Body;

        // Many cases sit just past a limit: 2147483648 is one above the largest int, 21 letters
        // and 21 units are one over twenty, and tile index 20 follows the last valid index, 19.
        // Others break the shape: a number sent as a string, a fraction, a missing field, a
        // cut-off object, an empty body, or null where a list or an entry belongs. In the Register
        // cases the device id differs from the sender's, or the name is empty.
        var refused = new (string Path, string Body)[]
        {
            ("SetCurrency", "{\"currencyType\":3,\"amount\":10}"),
            ("SetCurrency", "{\"currencyType\":-1,\"amount\":10}"),
            ("SetCurrency", "{\"currencyType\":0,\"amount\":-1}"),
            ("SetCurrency", "{\"currencyType\":0,\"amount\":2147483648}"),
            ("SetCurrency", "{\"currencyType\":0,\"amount\":\"10\"}"),
            ("SetCurrency", "{\"currencyType\":0,\"amount\":1.5}"),
            ("SetCurrency", "{\"currencyType\":0}"),
            ("SetCurrency", "{\"currencyType\":0,\"amount\":10"),
            ("SetCurrency", "not json"),
            ("SetCurrency", ""),
            ("SetCurrency", "null"),
            ("User/ChangeName", "{\"name\":\"\"}"),
            ("User/ChangeName", "{\"name\":\"" + new string('x', 21) + "\"}"),
            ("User/ChangeName", "{\"name\":\"" + string.Concat(Enumerable.Repeat("👍🏽", 21)) + "\"}"),
            ("User/ChangeName", "{\"name\":\"a\\nb\"}"),
            ("User/ChangeName", "{}"),
            ("ChangeDeck", "{\"deck\":[" + string.Join(",", Enumerable.Repeat("{\"Type\":0,\"Level\":1,\"TileIndex\":0}", 21)) + "]}"),
            ("ChangeDeck", "{\"deck\":[{\"Type\":0,\"Level\":0,\"TileIndex\":0}]}"),
            ("ChangeDeck", "{\"deck\":[{\"Type\":0,\"Level\":1,\"TileIndex\":20}]}"),
            ("ChangeDeck", "{\"deck\":[{\"Type\":0,\"Level\":1,\"TileIndex\":-1}]}"),
            ("ChangeDeck", "{\"deck\":[{\"Type\":4,\"Level\":1,\"TileIndex\":1}]}"),
            ("ChangeDeck", "{\"deck\":[null]}"),
            ("ChangeDeck", "{\"deck\":null}"),
            ("SetTiles", "{\"userTiles\":[{\"index\":20}]}"),
            ("SetItems", "{\"items\":[{\"name\":null,\"level\":1}]}"),
            ("User/SetGiftCode", "{\"code\":\"" + new string('C', 33) + "\"}"),
            ("User/SetGiftCode", "{\"code\":5}"),
            ("Register", "{\"deviceId\":\"someone-else\",\"name\":\"Guest\"}"),
            ("Register", "{\"deviceId\":\"" + device + "\",\"name\":\"\"}"),
        };
        foreach (var (path, body) in refused)
        {
            var reply = await server.PostAsync(path, device, body);
            // The message carries path and body, since a bare failure inside the loop would not
            // tell which case was accepted.
            Assert.True(reply.Status == HttpStatusCode.BadRequest, path + " " + body + " answered " + (int)reply.Status);
        }
        // Checked once after all the refusals, so a single one that stored something fails here.
        Assert.Equal(before, (await server.GetAsync("Login", device)).Body);

        // Twenty text elements is the longest name, within 64 UTF-16 units: sixteen skin-toned thumbs
        // fill the units, twenty would take 80.
        var longest = string.Concat(Enumerable.Repeat("👍🏽", 16));
        // Each thumb with its skin tone is two surrogate pairs, so four UTF-16 units: 16 × 4 = 64,
        // exactly at the limit.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("User/ChangeName", device, new { name = longest })).Status);
        var twenty = string.Concat(Enumerable.Repeat("👍🏽", 20));
        // Twenty elements are allowed by count, so only the unit limit, 20 × 4 = 80 against 64,
        // can refuse this name.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("User/ChangeName", device, new { name = twenty })).Status);
    }

    /// <summary>
    /// Races first the registrations and then the uploads of one device, and finishes with ordered
    /// uploads whose result is known.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task Concurrent_registrations_and_uploads_of_one_player_lose_nothing(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = TestServer.NewDevice();
        // The query is lazy: no request is sent until WhenAll enumerates it, which then starts all
        // sixteen without waiting between them.
        var registrations = Enumerable.Range(0, 16)
            .Select(i => server.PostAsync("Register", device, new { deviceId = device, name = "Racer" + i }));
        // Each racer must get OK, including those that find the player already made by another.
        Assert.All(await Task.WhenAll(registrations), r => Assert.Equal(HttpStatusCode.OK, r.Status));

        // Like the login's "updating server" branch: every part at once, several rounds in flight.
        var uploads = new List<Task<Reply>>();
        // Five rounds of five requests are started without an await, so up to 25 are in flight for
        // one player.
        for (var round = 1; round <= 5; round++)
        {
            uploads.Add(server.PostAsync("SetCurrency", device, "{\"currencyType\":0,\"amount\":" + (100 * round) + "}"));
            uploads.Add(server.PostAsync("SetCurrency", device, "{\"currencyType\":1,\"amount\":" + round + "}"));
            uploads.Add(server.PostAsync("SetCurrency", device, "{\"currencyType\":2,\"amount\":" + (10 + round) + "}"));
            uploads.Add(server.PostAsync("ChangeDeck", device, "{\"deck\":[{\"Type\":0,\"Level\":" + round + ",\"TileIndex\":1}]}"));
            uploads.Add(server.PostAsync("SetItems", device, "{\"items\":[{\"name\":\"Tile\",\"level\":" + round + "}]}"));
        }
        // All raced uploads must be answered before the ordered round starts, or a late one could
        // overwrite its values.
        Assert.All(await Task.WhenAll(uploads), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // A last, ordered round: whatever raced before, these are the values that must stay.
        foreach (var (path, body) in new[]
                 {
                     ("SetCurrency", "{\"currencyType\":0,\"amount\":777}"), ("SetCurrency", "{\"currencyType\":1,\"amount\":7}"),
                     ("SetCurrency", "{\"currencyType\":2,\"amount\":30}"),
                     ("ChangeDeck", "{\"deck\":[{\"Type\":2,\"Level\":3,\"TileIndex\":7}]}"),
                     ("SetItems", "{\"items\":[{\"name\":\"Tile\",\"level\":9}]}"),
                 })
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(path, device, body)).Status);
        }

        var user = await server.LoginAsync(device);
        // 777 coins, 7 gems, stage 30 and item level 9 lie outside what the race sent (at most
        // 500, 5, 15 and 5), so a raced value that survived would be noticed.
        Assert.Equal(777, user.GetProperty("Coin").GetInt64());
        Assert.Equal(7, user.GetProperty("Gem").GetInt64());
        Assert.Equal(30, user.GetProperty("Score").GetInt64());
        Assert.Equal(3, user.GetProperty("UnitInfos")[0].GetProperty("Level").GetInt32());
        Assert.Equal(9, user.GetProperty("UserItems")[0].GetProperty("level").GetInt32());
        // Any of the sixteen registrations may have come first, so only the shared prefix of the
        // name can be expected.
        Assert.StartsWith("Racer", user.GetProperty("Name").GetString());

        // Sixteen registrations made one player: the near-me list holds it once.
        var around = (await server.GetAsync("MyLeaderboard", device)).Json;
        Assert.Single(around.EnumerateArray(), r => r.GetProperty("MyRank").GetBoolean());
    }
}
