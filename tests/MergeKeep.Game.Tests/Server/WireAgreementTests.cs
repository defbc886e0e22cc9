using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Services.Http;
using MergeKeep.ServerHarness;

namespace MergeKeep.Game.Tests.Server;

/// <summary>
/// The game's client against the real server, every kind of request: what the client sends and signs
/// is what the server accepts, the values it keeps are the very bytes that were sent, what it answers
/// is the wire's own JSON, and a signature holds for its own user and body only.
/// </summary>
public sealed class WireAgreementTests
{
    private const string Device = "wire-device-1";

    [Fact]
    public async Task Every_request_kind_is_accepted_kept_byte_for_byte_and_bound_to_its_user_and_body()
    {
        await using var server = await LiveServer.StartAsync();
        await server.AddGiftAsync("WELCOME", "gem", 5);
        using var f = new ClientFixture(server.BaseUrl, LiveServer.Salt, Device);
        var client = f.Client;
        var heard = new List<string>();
        User? user = null;
        // A quote, a backslash, an emoji, a line separator and a byte order mark: the characters
        // where JSON encoders differ. A name may hold no line separator, so an item's name carries it.
        const string name = "سارا \"یک\" \\ 😀\uFEFF";
        List<UnitInfoHolder> deck = [new(UnitTypes.Archer, 2, 5), new(UnitTypes.GroundSpike, 1, 19)];
        List<UserItem> items = [new("Tile", 7), new("BuyButtonShield\u2028\uFEFF", 2)];
        void Rows(List<LeaderBoard> rows) => heard.Add("rows " + rows.Count(r => r.MyRank).ToString(System.Globalization.CultureInfo.InvariantCulture));

        var steps = new (string Path, Action Call, string Expected)[]
        {
            ("ConnectionTest", () => client.CheckInternetConnection(c => heard.Add("connected " + c)), "connected True"),
            ("Login", () => client.Login(_ => heard.Add("user"), () => heard.Add("register")), "register"),
            ("Register", () => client.Register("بازیکن تازه", () => heard.Add("ok")), "ok"),
            ("SetCurrency", () => client.SetCurrency(0, 1500, () => heard.Add("ok")), "ok"),
            ("SetCurrency", () => client.SetCurrency(1, 42, () => heard.Add("ok")), "ok"),
            ("SetCurrency", () => client.SetCurrency(2, 17, () => heard.Add("ok")), "ok"),
            ("ChangeDeck", () => client.SetDeck(deck, () => heard.Add("ok")), "ok"),
            ("SetItems", () => client.SetItem(items, () => heard.Add("ok")), "ok"),
            ("SetTiles", () => client.SetTile([new UserTile(3), new UserTile(4)], () => heard.Add("ok")), "ok"),
            ("User/ChangeName", () => client.SetUserName(name, () => heard.Add("ok")), "ok"),
            ("User/SetGiftCode", () => client.SetCode("WELCOME", g => heard.Add("gift " + g.Currency + " " + g.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                () => heard.Add("used"), () => heard.Add("wrong"), () => heard.Add("fail")), "gift Gem 5"),
            ("User/SetGiftCode", () => client.SetCode("WELCOME", _ => heard.Add("gift"), () => heard.Add("used"), () => heard.Add("wrong"), () => heard.Add("fail")), "used"),
            ("Shop/Purchase", () => client.Purchase("QZ_GemPack1", server.Receipt("QZ_GemPack1"), () => heard.Add("verified"), () => heard.Add("refused"), () => heard.Add("error")), "verified"),
            ("Leaderboard", () => client.GetLeaderBoard(Rows, () => heard.Add("no rows")), "rows 1"),
            ("MyLeaderboard", () => client.GetMyLeaderBoard(Rows, () => heard.Add("no rows")), "rows 1"),
            ("Login", () => client.Login(u => { user = u; heard.Add("user"); }, () => heard.Add("register")), "user"),
        };
        foreach (var (path, call, expected) in steps)
        {
            heard.Clear();
            var before = f.Transport.Answered.Count;
            call();
            f.Settle();
            Assert.True(heard.SequenceEqual([expected]), path + " heard [" + string.Join(", ", heard) + "], not " + expected);
            Assert.Equal(before + 1, f.Transport.Answered.Count);
            Assert.EndsWith("/api/info/" + path, f.Transport.Answered[^1].Call.Uri, StringComparison.Ordinal);
        }
        var exchanges = f.Transport.Answered;

        // What the server keeps is the bytes the client sent: each uploaded member comes back in the
        // login answer exactly as it went out, escapes and all.
        var login = JsonDocument.Parse(exchanges[^1].Outcome.Text).RootElement;
        string Sent(string path, string member, int nth = 0) =>
            JsonDocument.Parse(exchanges.Where(e => e.Call.Uri.EndsWith(path, StringComparison.Ordinal)).ElementAt(nth).Call.Body!)
                .RootElement.GetProperty(member).GetRawText();
        Assert.Equal(Sent("ChangeName", "name"), login.GetProperty("Name").GetRawText());
        Assert.Equal(Sent("SetCurrency", "amount", 0), login.GetProperty("Coin").GetRawText());
        Assert.Equal(Sent("SetCurrency", "amount", 1), login.GetProperty("Gem").GetRawText());
        Assert.Equal(Sent("SetCurrency", "amount", 2), login.GetProperty("Score").GetRawText());
        Assert.Equal(Sent("ChangeDeck", "deck"), login.GetProperty("UnitInfos").GetRawText());
        Assert.Equal(Sent("SetItems", "items"), login.GetProperty("UserItems").GetRawText());
        Assert.Equal(Sent("SetTiles", "userTiles"), login.GetProperty("UserTiles").GetRawText());
        Assert.Equal(name, user!.Name);
        Assert.Equal(deck, user.UnitInfos);
        Assert.Equal(items, user.UserItems);

        // What the server answers is the wire's own JSON of what the client read from it.
        var wire = WireJson.Context;
        Assert.Equal(exchanges[^1].Outcome.Text, WireJson.Serialize(user, wire.User));
        var gift = exchanges.First(e => e.Outcome.StatusCode == 200 && e.Call.Uri.EndsWith("SetGiftCode", StringComparison.Ordinal)).Outcome.Text;
        Assert.True(WireJson.TryRead(gift, wire.Gift, out var paid));
        Assert.Equal(gift, WireJson.Serialize(paid, wire.Gift));
        foreach (var board in exchanges.Where(e => e.Call.Uri.EndsWith("Leaderboard", StringComparison.Ordinal)))
        {
            Assert.True(WireJson.TryRead(board.Outcome.Text, wire.ListLeaderBoard, out var rows));
            Assert.Equal(board.Outcome.Text, WireJson.Serialize(rows, wire.ListLeaderBoard));
        }

        // A signature holds for its own user and body only: the same request again is not refused,
        // with another user name or one byte more of body it is.
        using var http = new HttpClient();
        foreach (var (call, outcome) in exchanges.Where(e => !e.Call.Uri.EndsWith("ConnectionTest", StringComparison.Ordinal)))
        {
            Assert.NotEqual(401, await Replay(http, call, call.Body, call.Authorization));
            Assert.True(await Replay(http, call, call.Body, AsUser(call.Authorization, "wire-device-2")) == 401, call.Uri + " under another user");
            if (call.Body != null)
                Assert.True(await Replay(http, call, [.. call.Body, (byte)' '], call.Authorization) == 401, call.Uri + " with another body");
        }
    }

    private static async Task<int> Replay(HttpClient http, HttpCall call, byte[]? body, string authorization)
    {
        using var request = new HttpRequestMessage(new HttpMethod(call.Method), call.Uri);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }

    private static string AsUser(string authorization, string user)
    {
        var credentials = Encoding.Latin1.GetString(Convert.FromBase64String(authorization["Basic ".Length..]));
        return "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(user + credentials[credentials.IndexOf(':', StringComparison.Ordinal)..]));
    }
}
