/*
 * Follows a start from the connectivity test through the login to the battle scene, and the
 * uploads that come after it. Device builds the stored copy and ServerCopy the server's; the
 * server's Score is weighed against the device's stage to decide which copy wins.
 * RecordingServerManager notes each call and either answers at once or leaves the callback in
 * PendingConnection or PendingLogin, so a test can deliver a late answer itself. The fixture's
 * driver moves game time, which is why the tests speak in seconds. Changed fields carry a mark,
 * seen through NeedUpdate, until they are sent by the scheduled pass or on quit.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Data;

public sealed class DataManagerStartUpTests
{
    private const string DeviceUnits = """[{"Type":1,"Level":2,"TileIndex":3}]""";
    private const string DeviceItems = """[{"name":"Tile","level":6}]""";

    /// <summary>
    /// Coin, gem, units, items and name all differ from those of ServerCopy, so a test can tell
    /// whose value a field holds; the stage is the one value that decides the merge.
    /// </summary>
    private static MemoryKeyValueStore Device(int stage) => new(
    [
        DataFixture.Wrapped("newCodec", "True"),
        DataFixture.Wrapped("coin", "50"),
        DataFixture.Wrapped("gem", "60"),
        DataFixture.Wrapped("stage", stage.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        DataFixture.Wrapped("units", DeviceUnits),
        DataFixture.Wrapped("items", DeviceItems),
        DataFixture.Plain("username", "Ali"),
    ]);

    /// <summary>
    /// Builds a new object on each call, so a test can compare against a second copy that the game
    /// has not had in its hands.
    /// </summary>
    private static User ServerCopy(int score) => new()
    {
        Name = "Server Sara",
        Coin = 500,
        Gem = 600,
        Score = score,
        UnitInfos = [new UnitInfoHolder(UnitTypes.Archer, 4, 0), new UnitInfoHolder(UnitTypes.Sleepy, 2, 1)],
        UserItems = [new UserItem("Tile", 8)],
        UserTiles = [new UserTile(8)],
    };

    [Fact]
    public void Offline_start_opens_the_battle_scene_just_after_three_seconds()
    {
        // An empty store and a server left at the fixture's default, so the coin count of 10 below
        // is the built-in default.
        var f = new DataFixture();
        var store = f.Data;

        // Just short of three seconds the load must still be open, which together with the range
        // below pins the wait from both sides.
        f.Driver.RunToTime(2.875);
        Assert.False(store.DataLoadDone);

        var ready = f.Driver.RunUntil(() => store.DataLoadDone, "the data load to finish", 20);
        Assert.InRange(ready, 3.0, 3.25);
        var opened = f.Driver.RunUntil(() => f.Runtime.ActiveSceneName == "Battle", "the battle scene to open", 20);
        Assert.InRange(opened, ready, ready + 6 * DataFixture.Step);

        // The store came along; the battle scene's own copy removed itself.
        Assert.Same(store, DataManager.Instance);
        Assert.False(store.IsRemoved);
        // Both scenes bring a DataManager, so exactly one may be left once the battle scene is
        // open.
        Assert.Single(f.Runtime.FindAll<DataManager>());
        Assert.Same(f.Server, ServerManager.Instance);
        Assert.Equal(10, store.Coin);
    }

    [Fact]
    public void Watchdog_releases_a_silent_connectivity_test_and_its_late_answer_is_ignored()
    {
        // Connected is left unset, so the test call is recorded but its callback is just kept.
        var server = new RecordingServerManager();
        var f = new DataFixture(Device(4), server);

        // The load is let go between 12.875 and 13.125 seconds although no answer has come.
        f.Driver.RunToTime(12.875);
        Assert.False(f.Data.DataLoadDone);
        Assert.Equal("Loading", f.Runtime.ActiveSceneName);
        f.Driver.RunToTime(13.125);
        Assert.True(f.Data.DataLoadDone);

        // A "yes" after the release must not start a login: the list of calls still ends with the
        // connectivity test.
        server.PendingConnection!(true);
        f.Driver.RunToTime(14);
        Assert.Equal(["ConnectionTest"], server.CallNames());
        Assert.Equal("Battle", f.Runtime.ActiveSceneName);
    }

    [Fact]
    public void Late_login_with_the_server_ahead_is_not_merged_and_holds_uploads_until_the_next_start()
    {
        var store = Device(4);
        // Connected but without a LoginUser, so the login stays open until the test calls
        // PendingLogin.
        var server = new RecordingServerManager { Connected = true };
        var f = new DataFixture(store, server);

        f.Driver.RunToTime(14);
        Assert.Equal("Battle", f.Runtime.ActiveSceneName);
        f.Data.Coin = 55;
        // Score 9 beats stage 4, so the server would win, but the battle is already running on the
        // device's units.
        server.PendingLogin!(ServerCopy(9));

        // The field shows the device's units, so the store keeps the device's copy too.
        Assert.Equal((4, 55), (f.Data.Stage, f.Data.Coin));
        Assert.Equal(DeviceUnits, PlayerJson.Serialize(f.Data.Units));
        // Time runs well past the first scheduled pass, and then the quit hooks run; neither may
        // send, because the server would lose its more advanced copy. The marks stay set, as
        // NeedUpdate shows.
        f.Driver.RunToTime(140);
        f.Runtime.RunQuitHooks();
        Assert.Equal(["ConnectionTest", "Login"], server.CallNames());
        Assert.True(f.Data.NeedUpdate());

        // The next start hears the same answer in time and takes the server's copy.
        var next = new RecordingServerManager { Connected = true, LoginUser = ServerCopy(9) };
        var g = new DataFixture(store, next);
        g.Driver.RunToTime(3.5);
        // The coin change to 55 gives way here, since the server's copy replaces the device's as a
        // whole.
        Assert.Equal((9, 500), (g.Data.Stage, g.Data.Coin));
    }

    [Fact]
    public void Late_login_where_the_device_wins_still_sends_the_device_copy()
    {
        var server = new RecordingServerManager { Connected = true };
        var f = new DataFixture(Device(4), server);
        f.Driver.RunToTime(14);
        Assert.Equal("Battle", f.Runtime.ActiveSceneName);

        // Score 2 is below stage 4. As the device's copy is kept either way, nothing on the field
        // changes, and the late answer can still settle the merge and start the upload.
        server.PendingLogin!(ServerCopy(2));
        f.Driver.Step();

        Assert.Equal(
            ["ConnectionTest", "Login", "SetCurrency 0 50", "SetCurrency 1 60", "SetCurrency 2 4", "SetDeck " + DeviceUnits, "SetItem " + DeviceItems],
            server.CallNames());
        Assert.True(f.Data.SyncDecided);
    }

    /// <summary>
    /// False is an answer that there is no connection; null means that no answer comes at all.
    /// </summary>
    public static TheoryData<string, bool?> Undecided => new()
    {
        { "offline", false },
        { "connectivity never answered", null },
    };

    [Theory]
    [MemberData(nameof(Undecided))]
    public void Without_a_login_nothing_leaves_the_device_and_the_marks_stay(string what, bool? connected)
    {
        var server = new RecordingServerManager { Connected = connected };
        var f = new DataFixture(Device(4), server);
        f.Driver.RunToTime(14);

        // Three different changes, a currency, the deck and the name, each of which would be sent
        // after a decided login.
        f.Data.Coin = 99;
        f.Data.UpdateServerDeck();
        f.Data.UserName = "Sara";
        // 200 seconds leave time for scheduled passes, and the quit hooks try the last way out.
        f.Driver.RunToTime(200);
        f.Runtime.RunQuitHooks();

        Assert.True(server.CallNames().All(c => c is "ConnectionTest"), what + ": " + string.Join(" | ", server.CallNames()));
        Assert.True(f.Data.NeedUpdate());
        Assert.False(f.Data.SyncDecided);
    }

    [Fact]
    public void A_name_changed_before_the_login_is_sent_once_the_login_is_merged()
    {
        var server = new RecordingServerManager { Connected = true };
        var f = new DataFixture(Device(4), server);
        // At 3.5 seconds the login has been asked for but not answered, so the new name has to
        // wait.
        f.Driver.RunToTime(3.5);
        f.Data.UserName = "Sara";
        Assert.Equal(["ConnectionTest", "Login"], server.CallNames());

        // Score 4 ties with stage 4, so the device's copy wins and the waiting name goes up with
        // it.
        server.PendingLogin!(ServerCopy(4));
        Assert.Contains("SetUserName Sara", server.CallNames());
    }

    /// <summary>
    /// Each row holds a label, the entry to put in place of the device's, the call to look for, and
    /// whether that call is expected. A null entry means that the units key is removed.
    /// </summary>
    public static TheoryData<string, KeyValuePair<string, object>?, string, bool> ResetFields => new()
    {
        { "coin unreadable", DataFixture.Wrapped("coin", "5x"), "SetCurrency 0", false },
        { "coin not Base64", new(DataFixture.B64("coin"), "%%"), "SetCurrency 0", false },
        { "units unreadable", DataFixture.Wrapped("units", "[{broken"), "SetDeck", false },
        // Never written is not damaged: a fresh installation's own values go up.
        { "units never written", null, "SetDeck", true },
    };

    [Theory]
    [MemberData(nameof(ResetFields))]
    public void A_field_reset_to_its_default_is_never_sent_and_takes_the_server_value(string what, KeyValuePair<string, object>? damaged, string call, bool sent)
    {
        // Works on a copy of the healthy device, so each case differs from it in a single entry.
        var snapshot = Device(4).Snapshot().ToDictionary();
        if (damaged is { } d) snapshot[d.Key] = d.Value;
        else snapshot.Remove(DataFixture.B64("units"));
        // A tie, which normally sends the whole device copy; any call missing from it is therefore
        // due to the damaged field.
        var server = new RecordingServerManager { Connected = true, LoginUser = ServerCopy(4) };
        var f = new DataFixture(new MemoryKeyValueStore(snapshot), server);

        f.Driver.RunToTime(3.5);
        // Quitting sends whatever is still marked, so a field that was merely delayed would show
        // up here.
        f.Runtime.RunQuitHooks();

        Assert.True(sent == server.CallNames().Any(c => c.StartsWith(call, StringComparison.Ordinal)), what + ": " + string.Join(" | ", server.CallNames()));
        // A whole copy is five calls: three currencies, the deck and the items. One field held
        // back leaves four.
        Assert.Equal(sent ? 5 : 4, server.CallNames().Count(c => c.StartsWith("Set", StringComparison.Ordinal)));
        // Units that were never stored stay empty and are sent as they are. A damaged field takes
        // the server's value instead, the two units or the 500 coins, even though the device won
        // the tie.
        if (sent) Assert.Empty(f.Data.Units);
        else if (call == "SetDeck") Assert.Equal(ServerCopy(4).UnitInfos, f.Data.Units);
        else Assert.Equal(500, f.Data.Coin);
    }

    [Fact]
    public void Tie_goes_to_the_device_which_sends_its_whole_copy()
    {
        var store = Device(5);
        var server = new RecordingServerManager { Connected = true, LoginUser = ServerCopy(5) };
        var f = new DataFixture(store, server);

        f.Driver.RunToTime(3.5);

        Assert.True(f.Data.DataLoadDone);
        Assert.Equal(
            ["ConnectionTest", "Login", "SetCurrency 0 50", "SetCurrency 1 60", "SetCurrency 2 5", "SetDeck " + DeviceUnits, "SetItem " + DeviceItems],
            server.CallNames());
        Assert.Equal(("Ali", 50, 60, 5), (f.Data.UserName, f.Data.Coin, f.Data.Gem, f.Data.Stage));
        // The upload clears the marks, so the next scheduled pass has nothing to repeat.
        Assert.False(f.Data.NeedUpdate());
        Assert.Contains(f.Log.Entries, e => e.Message == "updating server");
        Assert.Contains(f.Log.Entries, e => e.Message == "Coin amount updated successfully!\nNew coin amount is : 50");
    }

    [Fact]
    public void Server_ahead_replaces_the_device_copy_and_marks_the_currencies()
    {
        var store = Device(3);
        var server = new RecordingServerManager { Connected = true, LoginUser = ServerCopy(7) };
        var f = new DataFixture(store, server);

        f.Driver.RunToTime(3.5);

        var d = f.Data;
        Assert.Equal(("Server Sara", 500, 600, 7), (d.UserName, d.Coin, d.Gem, d.Stage));
        Assert.Equal(ServerCopy(7).UnitInfos, d.Units);
        Assert.Equal(ServerCopy(7).UserItems, d.UserItems);
        // Taking over the server's copy sends nothing back during the start.
        Assert.Equal(["ConnectionTest", "Login"], server.CallNames());
        // Stored for the next run, except the name, which is the server's for this run only.
        Assert.Equal(("500", "600", "7"), (DataManager.LoadItem("coin"), DataManager.LoadItem("gem"), DataManager.LoadItem("stage")));
        Assert.Equal("""[{"Type":0,"Level":4,"TileIndex":0},{"Type":2,"Level":2,"TileIndex":1}]""", DataManager.LoadItem("units"));
        Assert.Equal("""[{"name":"Tile","level":8}]""", DataManager.LoadItem("items"));
        Assert.Equal("Ali", store.GetString("username"));

        // The currencies were marked by the merge and go out here; units and items were not, so no
        // SetDeck or SetItem follows.
        d.UpdateServerOnQuit();
        Assert.Equal(["ConnectionTest", "Login", "SetCurrency 0 500", "SetCurrency 1 600", "SetCurrency 2 7"], server.CallNames());
    }

    [Fact]
    public void A_server_ahead_with_negative_counts_merges_them_as_the_lowest_a_device_holds()
    {
        var copy = ServerCopy(7);
        // The same floor as for stored counts applies to the server's values, both in memory and
        // in the wrapped entries, so -5 and int.MinValue both become 0.
        copy.Coin = -5;
        copy.Gem = int.MinValue;
        var f = new DataFixture(Device(3), new RecordingServerManager { Connected = true, LoginUser = copy });

        f.Driver.RunToTime(3.5);

        Assert.Equal((0, 0, 7), (f.Data.Coin, f.Data.Gem, f.Data.Stage));
        Assert.Equal(("0", "0"), (DataManager.LoadItem("coin"), DataManager.LoadItem("gem")));
    }

    /// <summary>
    /// The first answer gives null for the name and the units, the second leaves them out; both
    /// must count as "nothing sent" and not as empty values.
    /// </summary>
    [Theory]
    [InlineData("""{"name":null,"score":8,"coin":1,"UnitInfos":null,"userItems":[null,{"level":2}]}""")]
    [InlineData("""{"score":8,"coin":1,"userItems":[null,{"level":2}]}""")]
    public void Login_answer_without_a_name_or_list_keeps_the_device_value(string answer)
    {
        // Parsed with the game's own options, so the members are matched as they would be for a
        // real answer.
        var user = System.Text.Json.JsonSerializer.Deserialize<User>(answer, PlayerJson.Options)!;
        var server = new RecordingServerManager { Connected = true, LoginUser = user };
        var f = new DataFixture(Device(2), server);

        f.Driver.RunToTime(3.5);

        // Score 8 beats stage 2, so coin and stage come from the server, while the missing name
        // and units stay the device's.
        Assert.Equal(("Ali", 1, 8), (f.Data.UserName, f.Data.Coin, f.Data.Stage));
        Assert.Equal(DeviceUnits, PlayerJson.Serialize(f.Data.Units));
        Assert.Equal(DeviceUnits, DataManager.LoadItem("units"));
        // The list was sent, so it replaces the device's: its null entry is dropped, and the item
        // without a name is kept with an empty one.
        Assert.Equal([new UserItem("", 2)], f.Data.UserItems);
        Assert.Null(user.UserTiles);
    }

    /// <summary>
    /// The expected names fit 11111 plus the whole part of fraction × 88888: 0.5 gives 11111 +
    /// 44444 = 55555, and 0.9999999 gives 11111 + 88887 = 99998.
    /// </summary>
    [Theory]
    [InlineData(0.0, "Guest User11111")]
    [InlineData(0.5, "Guest User55555")]
    [InlineData(0.9999999, "Guest User99998")]
    public void Unknown_device_registers_under_a_random_guest_name(double fraction, string name)
    {
        var store = new MemoryKeyValueStore();
        // The server answers the login with "not found", which leads to a registration in place of
        // a merge.
        var server = new RecordingServerManager { Connected = true, NotFound = true };
        var f = new DataFixture(store, server);
        // Queued before time runs, because the name is drawn during the start.
        f.Random.Enqueue(fraction);

        f.Driver.RunToTime(3.5);

        Assert.True(f.Data.DataLoadDone);
        Assert.Equal(name, f.Data.UserName);
        Assert.Equal(["ConnectionTest", "Login", "Register " + name], server.CallNames());
        // The guest name is not written to the device, so the key stays absent.
        Assert.False(store.HasKey("username"));
        Assert.Contains(f.Log.Entries, e => e.Message == "Successfully Registered");
    }

    [Fact]
    public void Scheduled_pass_sends_one_key_every_five_seconds_in_fixed_order()
    {
        var server = new RecordingServerManager { Connected = true, LoginUser = ServerCopy(4) };
        var f = new DataFixture(Device(4), server);
        // By ten seconds the upload that follows the tie is over; clearing the calls leaves just
        // the scheduled ones to judge.
        f.Driver.RunToTime(10);
        server.Calls.Clear();

        f.Data.UpdateServerItems();
        f.Driver.RunToTime(65);
        // The pass began at 63 and has visited "coin" but not "stage".
        f.Data.Coin = 20;
        f.Data.Stage = 5;
        f.Driver.RunToTime(70);
        // Stage is set to 5 and then 6 before its turn at 73, and one call with 6 is expected: the
        // value is read when it is sent, not when it is marked.
        f.Data.Stage = 6;
        f.Driver.RunToTime(160);

        // Pass one: stage at 63 + 2×5, items at 63 + 4×5; pass two 60 s after the last spacing.
        var expected = new (double, string)[] { (73, "SetCurrency 2 6"), (83, "SetItem " + DeviceItems), (148, "SetCurrency 0 20") };
        Assert.Equal(expected.Length, server.Calls.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item2, server.Calls[i].Call);
            // Time moves in fixed steps, so a call may come up to one step after its exact moment,
            // but not before it.
            Assert.InRange(server.Calls[i].Time, expected[i].Item1, expected[i].Item1 + DataFixture.Step);
        }
        Assert.False(f.Data.NeedUpdate());
        Assert.Contains(f.Log.Entries, e => e.Message == "Items updated successfully!");
        Assert.Contains(f.Log.Entries, e => e.Message == "Stage updated successfully!\nNew Stage is : 6");
    }

    [Fact]
    public void Quit_sends_what_is_pending_at_once_in_fixed_order()
    {
        var server = new RecordingServerManager { Connected = true, LoginUser = ServerCopy(4) };
        var f = new DataFixture(Device(4), server);
        f.Driver.RunToTime(10);
        server.Calls.Clear();

        // The deck is marked before the coin, yet the coin must be sent first: the order is that
        // of the keys, not of the changes. Unmarked fields are not sent.
        f.Data.UpdateServerDeck();
        f.Data.Coin = 77;
        f.Runtime.RunQuitHooks();

        Assert.Equal(["SetCurrency 0 77", "SetDeck " + DeviceUnits], server.CallNames());
        Assert.False(f.Data.NeedUpdate());
    }
}
