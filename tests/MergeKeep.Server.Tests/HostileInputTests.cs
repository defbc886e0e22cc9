using System.Net;
using System.Text;
using MergeKeep.Server.Storage;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>
/// What a hostile player types into every text field, on each store: the same answer on both, never a
/// 5xx, and nothing stored that the game's own rule would not let through.
/// </summary>
public sealed class HostileInputTests(SharedServers servers) : IClassFixture<SharedServers>
{
    private const HttpStatusCode Ok = HttpStatusCode.OK;
    private const HttpStatusCode Bad = HttpStatusCode.BadRequest;
    private const HttpStatusCode Unknown = HttpStatusCode.NotFound;

    // One letter under 32,700 accents: one character as a reader counts, 65 kB on the wire.
    private static readonly string ManyAccents = "a" + new string('\u0301', 32_700);

    /// <summary>Each input with the answers of the name fields, an item's name and a gift code.</summary>
    public static readonly (string Why, string Text, HttpStatusCode Name, HttpStatusCode Item, HttpStatusCode Code)[] Inputs =
    [
        ("accents piled on one letter", ManyAccents, Bad, Bad, Bad),
        ("three accents on one letter", "Kee\u0301\u0302\u0303per", Bad, Ok, Unknown),
        ("a right-to-left override", "abc\u202Edcba", Bad, Ok, Unknown),
        ("a right-to-left isolate", "abc\u2067dcba", Bad, Ok, Unknown),
        ("twenty skin-toned emoji, 80 units", string.Concat(Enumerable.Repeat("👍🏽", 20)), Bad, Bad, Bad),
        ("NUL", "ab\0cd", Bad, Bad, Bad),
        ("a line break", "ab\ncd", Bad, Bad, Bad),
        ("a C1 control", "ab\u0085cd", Bad, Bad, Bad),
        ("a lone high surrogate", "ab\uD800cd", Bad, Bad, Bad),
        ("a lone low surrogate", "ab\uDC00cd", Bad, Bad, Bad),
        ("a private-use character", "ab\uE000cd", Bad, Ok, Unknown),
        ("an unassigned code point", "ab\u0378cd", Bad, Ok, Unknown),
        ("a line separator", "ab\u2028cd", Bad, Ok, Unknown),
        ("ten thousand letters", new string('x', 10_000), Bad, Bad, Bad),
        ("SQL", "'; DROP TABLE players;--", Bad, Ok, Unknown),
        ("SQL that fits a name", "x' OR '1'='1", Ok, Ok, Unknown),
        ("a path", "../../../etc/passwd", Ok, Ok, Unknown),
        ("a Windows path", "..\\..\\boot.ini", Ok, Ok, Unknown),
        ("Persian with its vowel marks and a ZWNJ", "مُحَمَّد می‌خواهد", Ok, Ok, Unknown),
        ("a family emoji (joined by ZWJ)", "👨‍👩‍👧‍👦 Keep", Ok, Ok, Unknown),
    ];

    [Theory, SqliteStore, PostgresStore]
    public async Task Every_text_field_answers_a_hostile_input_alike_on_each_store_and_never_5xx(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = await server.RegisterAsync("Keeper");
        foreach (var (why, text, name, item, code) in Inputs)
        {
            var fresh = TestServer.NewDevice();
            var answers = new (string Field, HttpStatusCode Expected, Reply Reply)[]
            {
                ("Register", name, await server.PostAsync("Register", fresh, "{\"deviceId\":\"" + fresh + "\",\"name\":" + Quote(text) + "}")),
                ("ChangeName", name, await server.PostAsync("User/ChangeName", device, "{\"name\":" + Quote(text) + "}")),
                ("SetItems", item, await server.PostAsync("SetItems", device, "{\"items\":[{\"name\":" + Quote(text) + ",\"level\":1}]}")),
                ("SetGiftCode", code, await server.PostAsync("User/SetGiftCode", device, "{\"code\":" + Quote(text) + "}")),
                ("Purchase", HttpStatusCode.Forbidden, await server.PostAsync("Shop/Purchase", device, "{\"shopName\":" + Quote(text) + ",\"token\":\"e30.AA\"}")),
            };
            foreach (var (field, expected, reply) in answers)
                Assert.True(reply.Status == expected, $"{field} with {why} answered {(int)reply.Status}, not {(int)expected}: {reply.Body}");

            // What was taken comes back as it was sent.
            var user = await server.LoginAsync(device);
            if (name == Ok) Assert.Equal(text, user.GetProperty("Name").GetString());
            if (item == Ok) Assert.Equal(text, user.GetProperty("UserItems")[0].GetProperty("name").GetString());
        }
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Bytes_that_are_not_UTF_8_are_refused_as_a_body_that_does_not_parse(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var device = await server.RegisterAsync("Keeper");
        // A surrogate encoded as if it were a code point (CESU-8), and a lone continuation byte.
        foreach (var bad in new[] { new byte[] { 0xED, 0xA0, 0x80 }, [0x80], [0xC3] })
        {
            var body = Encoding.UTF8.GetBytes("{\"name\":\"ab").Concat(bad).Concat(Encoding.UTF8.GetBytes("cd\"}")).ToArray();
            var reply = await server.SendRawAsync(HttpMethod.Post, "User/ChangeName", body, new RequestSignature(TestServer.Salt).Header(device, body));
            Assert.Equal(Bad, reply.Status);
        }
        Assert.Equal("Keeper", (await server.LoginAsync(device)).GetProperty("Name").GetString());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_name_stored_before_the_rule_is_served_cut_to_it_and_the_board_stays_small(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        // The worst names the rule lets through: Hangul syllables spelt in jamo, three units of three
        // UTF-8 bytes each to a character, plus a quote-heavy one that the wire escapes.
        var jamo = string.Concat(Enumerable.Repeat("\u1100\u1161\u11A8", 20)) + "\u11A8\u11A8\u11A8\u11A8";
        var quotes = new string('"', PlayerName.MaxCharacters);
        Assert.True(PlayerName.IsValid(jamo) && PlayerName.IsValid(quotes));
        var devices = new List<string>();
        for (var i = 0; i < GameApi.TopRows + 5; i++)
        {
            var device = await server.RegisterAsync(i % 2 == 0 ? jamo : quotes);
            await server.PostAsync("SetCurrency", device, "{\"currencyType\":2,\"amount\":" + (100 + i) + "}");
            devices.Add(device);
        }
        // Names an older server took, written straight into the store.
        var hostile = new[] { ManyAccents + "bcdef", "abc\u202Edcba", string.Concat(Enumerable.Repeat("👍🏽", 20)) };
        await using (var store = Open(server))
        {
            for (var i = 0; i < hostile.Length; i++) Assert.True(await store.SetNameAsync(devices[^(i + 1)], hostile[i]));
        }

        var served = new[] { "a\u0301\u0301bcdef", "abcdcba", string.Concat(Enumerable.Repeat("👍🏽", 16)) };
        for (var i = 0; i < hostile.Length; i++)
            Assert.Equal(served[i], (await server.LoginAsync(devices[^(i + 1)])).GetProperty("Name").GetString());

        var board = await server.GetAsync("Leaderboard", devices[0]);
        Assert.Equal(Ok, board.Status);
        var names = board.Json.EnumerateArray().Select(r => r.GetProperty("Name").GetString()!).ToList();
        Assert.Equal(GameApi.TopRows, names.Count);
        Assert.All(names, n => Assert.True(PlayerName.IsValid(n), n));
        Assert.Equal(served, names.Take(3));
        // Fifty of the longest names fit the bound the game's 1 MiB limit is checked against, many times over.
        var bytes = Encoding.UTF8.GetByteCount(board.Body);
        Assert.True(bytes <= GameApi.MaxBoardBytes, bytes + " bytes");
        Assert.True(GameApi.MaxBoardBytes < (1 << 20) / 16);
    }

    // A JSON string as a client may write it: text as UTF-8, escaped only where JSON needs it, so
    // 65 kB stays 65 kB, and a lone surrogate sent as its escape (a serializer would put U+FFFD there).
    private static string Quote(string text)
    {
        var json = new StringBuilder(text.Length + 2).Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) json.Append(c).Append(text[++i]);
            else if (c is '"' or '\\') json.Append('\\').Append(c);
            else if (c < ' ' || char.IsSurrogate(c)) json.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else json.Append(c);
        }
        return json.Append('"').ToString();
    }

    private static IGameStore Open(TestServer server) =>
        server.PostgresConnectionString is { } cs
            ? new PostgresGameStore(cs)
            : SqliteGameStore.InDirectory(server.Settings.DataDirectory);
}
