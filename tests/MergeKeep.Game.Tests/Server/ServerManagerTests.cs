/*
 * Drives the server client against a loopback HTTP server and checks both ends of each exchange:
 * which callbacks the caller hears, and which request went over the wire. Most tests follow one
 * path: a ClientFixture gets a function that picks the reply, the test makes a client call whose
 * callbacks append to a list or count, Settle lets the exchange finish, and the list and recorded
 * request are compared with what is expected. Digest and Basic rebuild the expected signature
 * independently of the client. The last test uses a scripted transport and a scene of its own, to
 * show what callers hear when no server is configured.
 */
using System.Security.Cryptography;
using System.Text;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Services.Http;
using Reply = MergeKeep.Game.Tests.Server.LoopbackHttpServer.Reply;

namespace MergeKeep.Game.Tests.Server;

public sealed class ServerManagerTests
{
    /// <summary>
    /// The hash runs over the UTF-8 bytes and comes out as lower-case hex, so a signature built
    /// from a body holding Persian text still has a plain ASCII password.
    /// </summary>
    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Joins user and password with a colon before Base64, as HTTP Basic authentication asks. An
    /// empty user still leaves the colon in place, which the connection test relies on.
    /// </summary>
    private static string Basic(string user, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(user + ":" + password));

    /// <summary>
    /// Gives the same status and body to whatever request arrives, so a test using it has to check
    /// the path itself.
    /// </summary>
    private static ClientFixture Answering(int status, string body = "") => new(_ => new Reply(status, body));

    /// <summary>
    /// An empty third column means neither callback may run. The 200 row mixes key casing (NAME,
    /// score, Coin) and adds an unknown key, so the reader has to ignore case and skip what it does
    /// not know; a 200 with HTML instead of JSON must stay silent and must not lead to a
    /// registration.
    /// </summary>
    public static TheoryData<int, string, string> LoginAnswers => new()
    {
        { 404, "", "register" },
        { 500, "", "" },
        { 200, """{"NAME":"سارا","score":7,"Coin":3,"unknown":1}""", "user سارا 7" },
        { 200, "<html>oops", "" },
    };

    [Theory]
    [MemberData(nameof(LoginAnswers))]
    public void Login_registers_on_404_reads_the_user_on_200_and_calls_nothing_else(int status, string body, string expected)
    {
        using var f = Answering(status, body);
        var heard = new List<string>();
        f.Client.Login(u => heard.Add("user " + u.Name + " " + u.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)), () => heard.Add("register"));
        f.Settle();

        // Turns the empty marker into an empty list; comparing with a list holding one empty
        // string would fail for the silent rows.
        Assert.Equal(expected.Length == 0 ? [] : [expected], heard);
        var r = f.Only();
        Assert.Equal(("GET", "/api/info/Login"), (r.Method, r.Path));
        // A GET has no body, so the digest covers only the device id followed by the salt.
        Assert.Equal(Basic(ClientFixture.DeviceId, Digest(ClientFixture.DeviceId + ClientFixture.Salt)), r.Header("Authorization"));
        Assert.Null(r.Header("Transfer-Encoding"));
        Assert.Empty(r.Body);
    }

    /// <summary>
    /// The currency may come as a number or as a name in any casing: 1 reads as Gem and "coin" as
    /// Coin. The 201 row carries text that is not JSON, which shows that "used" is decided by the
    /// status alone, while unreadable JSON under a 200 ends in "fail".
    /// </summary>
    public static TheoryData<int, string, string> GiftAnswers => new()
    {
        { 200, """{"currency":1,"amount":50}""", "gift Gem 50" },
        { 200, """{"Currency":"coin","Amount":500}""", "gift Coin 500" },
        { 201, "not json at all", "used" },
        { 404, "", "wrong" },
        { 500, "", "fail" },
        { 200, "{garbage", "fail" },
    };

    [Theory]
    [MemberData(nameof(GiftAnswers))]
    public void Gift_code_answers_reach_one_callback_each(int status, string body, string expected)
    {
        using var f = Answering(status, body);
        var heard = new List<string>();
        f.Client.SetCode("WELCOME", g => heard.Add("gift " + g.Currency + " " + g.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            () => heard.Add("used"), () => heard.Add("wrong"), () => heard.Add("fail"));
        f.Settle();

        // Comparing the whole list, not just its first entry, also catches a second callback for
        // the same answer.
        Assert.Equal([expected], heard);
        var r = f.Only();
        Assert.Equal(("POST", "/api/info/User/SetGiftCode", """{"code":"WELCOME"}"""), (r.Method, r.Path, r.BodyText));
        Assert.Contains(f.Log.Entries, e => e.Message == "request : WELCOME");
        Assert.Contains(f.Log.Entries, e => e.Message == "response : " + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The last row has status 200 but asks for a body one byte over MaxResponseBytes. It must end
    /// as an error: a good status does not count as verified when the answer is too large to
    /// accept.
    /// </summary>
    public static TheoryData<Reply, string> PurchaseAnswers => new()
    {
        { new Reply(200), "verified" },
        { new Reply(403), "refused" },
        { new Reply(500), "error" },
        { new Reply(200, "x", PadTo: HttpClientTransport.MaxResponseBytes + 1), "error" },
    };

    [Theory]
    [MemberData(nameof(PurchaseAnswers))]
    public void Purchase_tells_verified_refused_and_error_apart(Reply reply, string expected)
    {
        // The row supplies a whole Reply instead of a status and text, because the oversized case
        // also needs PadTo.
        using var f = new ClientFixture(_ => reply);
        var heard = new List<string>();
        f.Client.Purchase("QZ_GemPack1", "tok.en", () => heard.Add("verified"), () => heard.Add("refused"), () => heard.Add("error"));
        f.Settle();

        Assert.Equal([expected], heard);
        Assert.Equal("""{"shopName":"QZ_GemPack1","token":"tok.en"}""", f.Only().BodyText);
    }

    [Fact]
    public void A_hanging_server_is_answered_by_the_time_out_in_real_time_once()
    {
        using var f = new ClientFixture(_ => Reply.Hanging);
        var heard = new List<string>();
        f.Client.Purchase("QZ_GemPack2", "t", () => heard.Add("verified"), () => heard.Add("refused"), () => heard.Add("error"));
        // A paused game (time scale 0) does not hold the request open: the limit is real time.
        f.Runtime.TimeScale = 0;
        // The two runs bracket the limit: nothing is heard after 19.9 seconds, and the error has
        // come by 20.1. Changing the client's time limit means moving both numbers.
        f.Driver.RunSeconds(19.9);
        Assert.Empty(heard);
        f.Driver.RunSeconds(0.2);
        Assert.Equal(["error"], heard);

        // The cancelled exchange ends; nothing calls back a second time.
        f.Settle();
        f.Driver.RunFrames(3);
        Assert.Equal(["error"], heard);
        // The error callback alone does not prove the request was let go; the in-flight count has
        // to return to zero as well.
        Assert.Equal(0, f.Requests.InFlightCount);
    }

    [Fact]
    public void A_purchase_with_no_server_listening_is_an_error()
    {
        ClientFixture f = Answering(200);
        // The server goes away before the call, so the client holds an address where nobody
        // answers. This is a failed connection, not a slow one, and it must reach the error
        // callback too.
        f.Server.Dispose();
        using (f)
        {
            var heard = new List<string>();
            f.Client.Purchase("QZ_GemPack1", "t", () => heard.Add("verified"), () => heard.Add("refused"), () => heard.Add("error"));
            f.Settle();
            Assert.Equal(["error"], heard);
        }
    }

    /// <summary>
    /// The 204 row shows that success statuses in general are not enough: only exactly 200 counts
    /// as connected.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, false)]
    [InlineData(500, false)]
    public void Only_200_from_the_connection_test_is_connected_and_it_signs_with_no_user(int status, bool connected)
    {
        using var f = Answering(status);
        var heard = new List<bool>();
        f.Client.CheckInternetConnection(heard.Add);
        f.Settle();

        Assert.Equal([connected], heard);
        var r = f.Only();
        Assert.Equal("/api/info/ConnectionTest", r.Path);
        // With no user and no body, the signature shrinks to the digest of the salt alone behind
        // an empty user name.
        Assert.Equal(Basic("", Digest(ClientFixture.Salt)), r.Header("Authorization"));
    }

    [Fact]
    public void Set_currency_sends_exact_json_bytes_signed_over_them()
    {
        using var f = Answering(200);
        var done = 0;
        f.Client.SetCurrency(2, 17, () => done++);
        f.Settle();

        var r = f.Only();
        // The digest is taken over this exact text, so a change in key order or spacing would
        // change the signature as well as the body. The text is 30 ASCII characters, hence the
        // Content-Length of 30 below.
        var body = """{"currencyType":2,"amount":17}""";
        Assert.Equal(Encoding.UTF8.GetBytes(body), r.Body);
        Assert.Equal("application/json", r.Header("Content-Type"));
        Assert.Equal("30", r.Header("Content-Length"));
        // A body sent in chunks would carry this header in place of a fixed length.
        Assert.Null(r.Header("Transfer-Encoding"));
        Assert.Equal(Basic(ClientFixture.DeviceId, Digest(ClientFixture.DeviceId + body + ClientFixture.Salt)), r.Header("Authorization"));
        Assert.Equal(1, done);
        // Requests are logged, so this guards the shared salt from turning up in any log message.
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.Contains(ClientFixture.Salt, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second name needs escapes for its quote, backslash and newline only. The emoji, U+2028
    /// and U+FEFF must arrive as themselves, although a serializer's default settings may well
    /// escape such characters; that would alter both the body and the digest over it.
    /// </summary>
    [Theory]
    [InlineData("علی رضایی", """{"deviceId":"device-ab12","name":"علی رضایی"}""")]
    [InlineData("a\"b\\c\n😀\u2028\uFEFF", "{\"deviceId\":\"device-ab12\",\"name\":\"a\\\"b\\\\c\\n😀\u2028\uFEFF\"}")]
    public void Names_travel_as_plain_utf8_escaped_only_where_json_must(string name, string body)
    {
        using var f = Answering(200);
        f.Client.Register(name, () => { });
        f.Settle();

        var r = f.Only();
        Assert.Equal(body, r.BodyText);
        Assert.Equal(Basic(ClientFixture.DeviceId, Digest(ClientFixture.DeviceId + body + ClientFixture.Salt)), r.Header("Authorization"));
    }

    /// <summary>
    /// Each path appears once with 200 and once with another status. The 201 row matters most: a
    /// success code other than 200 still must not run the callback.
    /// </summary>
    public static TheoryData<string, int, bool> Uploads => new()
    {
        { "SetItems", 200, true },
        { "ChangeDeck", 200, true },
        { "SetTiles", 200, true },
        { "User/ChangeName", 200, true },
        { "SetItems", 500, false },
        { "ChangeDeck", 401, false },
        { "SetTiles", 404, false },
        { "User/ChangeName", 201, false },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void Uploads_call_back_only_on_200(string path, int status, bool called)
    {
        using var f = Answering(status);
        var done = 0;
        Action ok = () => done++;
        // The same path string picks the client call here and the expected body below, so a new
        // upload needs an entry in both switches; without one it falls into the user name case.
        switch (path)
        {
            case "SetItems": f.Client.SetItem([new UserItem("Tile", 7)], ok); break;
            case "ChangeDeck": f.Client.SetDeck([new UnitInfoHolder(UnitTypes.Sleepy, 2, 5)], ok); break;
            case "SetTiles": f.Client.SetTile([new UserTile(3)], ok); break;
            default: f.Client.SetUserName("Sara", ok); break;
        }
        f.Settle();

        Assert.Equal(called ? 1 : 0, done);
        // Enums travel as numbers, so Sleepy is written as Type 2. The deck keys are capitalised
        // while those of the other uploads are not.
        var expected = path switch
        {
            "SetItems" => """{"items":[{"name":"Tile","level":7}]}""",
            "ChangeDeck" => """{"deck":[{"Type":2,"Level":2,"TileIndex":5}]}""",
            "SetTiles" => """{"userTiles":[{"index":3}]}""",
            _ => """{"name":"Sara"}""",
        };
        Assert.Equal(("/api/info/" + path, expected), (f.Only().Path, f.Only().BodyText));
    }

    [Theory]
    [InlineData(200, """[{"rank":1,"name":"سارا","score":40,"myRank":false},{"Rank":2,"Name":"Ali","Score":30,"MyRank":true}]""", "2 rows, mine 2")]
    [InlineData(500, "", "failed")]
    [InlineData(200, "[{", "failed")]
    public void Leaderboards_read_rows_on_200_and_tell_a_failure(int status, string body, string expected)
    {
        using var f = Answering(status, body);
        var heard = new List<string>();
        // Single throws unless exactly one row is marked as the player's own. In the good case the
        // second of two rows is marked and has rank 2, giving "2 rows, mine 2".
        Action<List<LeaderBoard>> rows = l => heard.Add(l.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " rows, mine " +
            l.Single(x => x.MyRank).Rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Client.GetLeaderBoard(rows, () => heard.Add("failed"));
        f.Client.GetMyLeaderBoard(rows, () => heard.Add("failed"));
        f.Settle();

        Assert.Equal([expected, expected], heard);
        // Both requests are under way together and may reach the server in either order, so the
        // paths are sorted before comparing.
        Assert.Equal(["/api/info/Leaderboard", "/api/info/MyLeaderboard"], f.Server.Requests.Select(r => r.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_requests_in_one_frame_are_each_called_back_once()
    {
        // Echoing the path as the body lets the second callback prove that it got the answer to
        // its own request.
        using var f = new ClientFixture(r => new Reply(200, r.Path));
        var heard = new List<string>();
        f.Client.SetCurrency(0, 5, () => heard.Add("coin"));
        f.Requests.Send(RequestMethod.GET, f.Server.BaseUrl + "Anything", (code, text) => heard.Add(text), ClientFixture.DeviceId, "");
        f.Settle();
        // The extra frames give a repeated callback the chance to show up before the list is
        // checked.
        f.Driver.RunFrames(3);

        // Completion order is not fixed, so the entries are sorted; by ordinal value the slash
        // comes before the letter c.
        Assert.Equal(["/api/info/Anything", "coin"], heard.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_unknown_method_still_calls_back_with_no_status()
    {
        using var f = Answering(200);
        var heard = new List<long>();
        // The cast makes a method value the sender does not handle. The caller still gets an
        // answer, with code 0, after a single frame and without anything reaching the server.
        f.Requests.Send((RequestMethod)7, f.Server.BaseUrl + "Login", (code, _) => heard.Add(code), "u", "");
        f.Driver.Step();
        Assert.Equal([0L], heard);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void Put_always_carries_its_body_as_json()
    {
        using var f = Answering(200);
        // Starts at -1, a value no answer gives, so a callback that never ran cannot pass for a
        // status.
        long status = -1;
        f.Requests.Send(RequestMethod.PUT, f.Server.BaseUrl + "Thing", (code, _) => status = code, "u", "");
        f.Settle();

        var r = f.Only();
        // Even an empty body is declared as JSON with a length of 0, instead of being left out as
        // it is for the GET login.
        Assert.Equal(("PUT", "application/json", "0", 200L), (r.Method, r.Header("Content-Type"), r.Header("Content-Length"), status));
    }

    [Fact]
    public void Without_a_server_setting_nothing_is_sent_and_callers_hear_what_no_answer_means()
    {
        var clock = new MergeKeep.Platform.Runtime.SteppedClock();
        var transport = new ScriptedHttpTransport();
        var services = new MergeKeep.Platform.Services.PlatformServices { Clock = clock };
        // Only the clock and the transport are supplied, with no server setting. The scripted
        // transport records what is sent, so an empty Sent list later proves that nothing went
        // out.
        services.Set<IHttpTransport>(transport);
        var runtime = new MergeKeep.Platform.Runtime.SceneRuntime(services);
        runtime.RegisterScene("Loading", r => r.CreateRoot("ServerManager").AddComponent<ServerManager>());
        runtime.LoadSceneNow("Loading");
        var driver = new MergeKeep.Platform.Runtime.SceneDriver(runtime, clock);
        // The manager is created by the scene's setup function, so Instance can be read only after
        // the scene has loaded.
        var client = ServerManager.Instance!;
        var heard = new List<string>();

        client.CheckInternetConnection(c => heard.Add("connected " + c));
        client.Login(_ => heard.Add("user"), () => heard.Add("register"));
        client.SetCurrency(0, 1, () => heard.Add("sent"));
        client.SetCode("X", _ => heard.Add("gift"), () => heard.Add("used"), () => heard.Add("wrong"), () => heard.Add("fail"));
        client.Purchase("QZ_GemPack1", "t", () => heard.Add("verified"), () => heard.Add("refused"), () => heard.Add("error"));
        client.GetLeaderBoard(_ => heard.Add("rows"), () => heard.Add("no rows"));
        // No caller is answered from inside its own call, even though the outcome is already
        // known; the answers come with the frames that follow.
        Assert.Empty(heard);
        driver.RunFrames(2);

        // Six calls give four answers, in the order of the calls. Login and SetCurrency stay
        // silent: having no server must not look like an unknown user who needs registering, nor
        // like a finished upload.
        Assert.Equal(["connected False", "fail", "error", "no rows"], heard);
        Assert.Empty(transport.Sent);
        Assert.False(client.IsOnline);
    }
}
