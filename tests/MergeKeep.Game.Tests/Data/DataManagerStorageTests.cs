/*
 * Pins down how player data looks on the device and what is sent to the server when it changes.
 * The tests write through the DataManager's setters, look at the raw store or at LoadItem's
 * unwrapped text, and open a second DataFixture on the same store to stand for the next run. Some
 * call LoadAll for the bare loads, others drive the clock through the timed start-up. The theory
 * tables carry delegates that change or read a field, so one test body serves fields of different
 * types.
 */
using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Data;

public sealed class DataManagerStorageTests
{
    [Fact]
    public void Values_are_stored_in_their_exact_forms()
    {
        var store = new MemoryKeyValueStore();
        var f = new DataFixture(store);
        f.LoadAll();

        f.Data.Coin = 25;
        f.Data.Gem = -3;
        // Unit types are stored as numbers, Archer as 0 and GroundSpike as 3, so renumbering the
        // enum would change the meaning of saved decks.
        f.Data.Units = [new UnitInfoHolder(UnitTypes.Archer, 2, 5), new UnitInfoHolder(UnitTypes.GroundSpike, 1, 0)];
        f.Data.UserItems = [new UserItem("Tile", 7), new UserItem("BuyButtonShield", 2)];
        f.Data.UserName = "علی";
        f.Data.MusicValue = 0.25f;

        var raw = store.Snapshot();
        // "coin" → "Y29pbg==", "25" → "MjU="; "gem" → "Z2Vt", "-3" → "LTM="
        Assert.Equal("MjU=", raw["Y29pbg=="]);
        Assert.Equal("LTM=", raw["Z2Vt"]);
        Assert.Equal(DataFixture.B64("""[{"Type":0,"Level":2,"TileIndex":5},{"Type":3,"Level":1,"TileIndex":0}]"""), raw["dW5pdHM="]);
        // Item members are written in lower case and unit members with a capital. Both spellings
        // are part of the stored form.
        Assert.Equal("""[{"name":"Tile","level":7},{"name":"BuyButtonShield","level":2}]""", DataManager.LoadItem("items"));
        // The name and the music volume stay under plain keys in their native types, without
        // Base64.
        Assert.Equal("علی", raw["username"]);
        Assert.Equal(0.25f, raw["musicValue"]);
        // A wrapped value must not leave a second copy under its plain key.
        Assert.False(store.HasKey("coin"));

        // What was written reads back on the next run; a negative count reads as none.
        var next = new DataFixture(store);
        next.LoadAll();
        Assert.Equal((25, 0, "علی", 0.25f), (next.Data.Coin, next.Data.Gem, next.Data.UserName, next.Data.MusicValue));
        Assert.Equal(f.Data.Units, next.Data.Units);
        Assert.Equal(f.Data.UserItems, next.Data.UserItems);
    }

    /// <summary>
    /// A second has 10,000,000 ticks, so 1,234,500 ticks are .12345 s and a single tick is .0000001
    /// s; zero ticks leave the fraction out. The offset hours 3.5 come out as +03:30. The quotes
    /// belong to the stored text, which is JSON.
    /// </summary>
    [Theory]
    [InlineData(1234500L, 3.5, "\"2026-03-01T08:05:09.12345+03:30\"")]
    [InlineData(0L, -5.0, "\"2026-03-01T08:05:09-05:00\"")]
    [InlineData(1L, 0.0, "\"2026-03-01T08:05:09.0000001+00:00\"")]
    [InlineData(9_000_000L, 4.5, "\"2026-03-01T08:05:09.9+04:30\"")]
    public void Last_login_is_stored_as_iso_text_with_trimmed_fraction_and_offset(long ticks, double offsetHours, string expected)
    {
        var store = new MemoryKeyValueStore();
        var f = new DataFixture(store);
        var when = new DateTimeOffset(2026, 3, 1, 8, 5, 9, TimeSpan.FromHours(offsetHours)).AddTicks(ticks);

        f.Data.LastLogin = when;

        Assert.Equal(expected, DataManager.LoadItem("lastLogin"));
        var next = new DataFixture(store);
        next.LoadAll();
        Assert.Equal(when, next.Data.LastLogin);
        // Two DateTimeOffset values are equal when they mean the same instant, so the check above
        // would pass with a lost offset.
        Assert.Equal(when.Offset, next.Data.LastLogin.Offset);
    }

    [Fact]
    public void Fresh_install_loads_defaults_and_writes_only_the_format_mark()
    {
        var store = new MemoryKeyValueStore();
        var f = new DataFixture(store);

        // With frames of 1/8 s this stops short of the delayed load, which has run by 3.5.
        f.Driver.RunToTime(2.875);
        // Before the delayed load nothing is known yet.
        Assert.Equal(("", 0, 0, 0, 0, 0), (f.Data.UserName, f.Data.Coin, f.Data.Gem, f.Data.Stage, f.Data.Units.Count, f.Data.UserItems.Count));

        f.Driver.RunToTime(3.5);
        var d = f.Data;
        Assert.Equal(("Guest", 10, 120, 1, 1f), (d.UserName, d.Coin, d.Gem, d.Stage, d.MusicValue));
        Assert.Empty(d.Units);
        Assert.Empty(d.UserItems);
        var yesterday = f.Clock.Now.AddDays(-1);
        // The default was taken from the clock at the moment of loading, and the clock has moved
        // on a little since; a second covers that.
        Assert.InRange(d.LastLogin, yesterday.AddSeconds(-1), yesterday);
        // The one key is the wrapped newCodec. Defaults are held in memory and not saved until
        // something sets them.
        Assert.Equal(["bmV3Q29kZWM="], store.Keys);
        // The count also rules out a key that was written and then deleted, which the list of keys
        // wouldn't show.
        Assert.Equal(1, store.WriteCount);
        Assert.Equal("True", DataManager.LoadItem("newCodec"));
        Assert.False(d.NeedUpdate());
    }

    /// <summary>
    /// Each row gives a name, the change, the key, its stored form and the server calls expected by
    /// the end. SetCurrency takes 0 for coins, 1 for gems and 2 for the stage. Marked values are
    /// sent once with their latest content, so setting 5 and then 6 coins gives the single call
    /// "SetCurrency 0 6".
    /// </summary>
    public static TheoryData<string, Action<DataManager>, string, object, string[]> Setters => new()
    {
        { "coin set twice is marked once", d => { d.Coin = 5; d.Coin = 6; }, "coin", "6", ["SetCurrency 0 6"] },
        { "gem", d => d.Gem = 7, "gem", "7", ["SetCurrency 1 7"] },
        { "stage", d => d.Stage = 4, "stage", "4", ["SetCurrency 2 4"] },
        { "units setter does not mark", d => d.Units = [new UnitInfoHolder(UnitTypes.Shield, 3, 1)], "units", """[{"Type":1,"Level":3,"TileIndex":1}]""", [] },
        {
            "units changed in place, then saved and marked",
            d => { d.Units.Add(new UnitInfoHolder(UnitTypes.Sleepy, 1, 4)); d.SaveUnitsInDevice(); d.UpdateServerDeck(); d.UpdateServerDeck(); },
            "units", """[{"Type":2,"Level":1,"TileIndex":4}]""", ["""SetDeck [{"Type":2,"Level":1,"TileIndex":4}]"""]
        },
        {
            "units the field cannot hold are kept on the device and left out of the upload",
            d =>
            {
                // Each of the last three has one thing wrong: level 0, tile 500, and type number
                // 9. The saved text therefore lists four units and the uploaded deck one.
                d.Units.AddRange([new UnitInfoHolder(UnitTypes.Sleepy, 1, 4), new UnitInfoHolder(UnitTypes.Shield, 0, 2), new UnitInfoHolder(UnitTypes.Archer, 2, 500), new UnitInfoHolder((UnitTypes)9, 1, 3)]);
                d.SaveUnitsInDevice();
                d.UpdateServerDeck();
            },
            "units", """[{"Type":2,"Level":1,"TileIndex":4},{"Type":1,"Level":0,"TileIndex":2},{"Type":0,"Level":2,"TileIndex":500},{"Type":9,"Level":1,"TileIndex":3}]""",
            ["""SetDeck [{"Type":2,"Level":1,"TileIndex":4}]"""]
        },
        { "items setter does not mark", d => d.UserItems = [new UserItem("Tile", 3)], "items", """[{"name":"Tile","level":3}]""", [] },
        {
            "items appended, then saved and marked",
            d => { d.UserItems.Add(new UserItem("Tile", 9)); d.SaveItemsInDevice(); d.UpdateServerItems(); },
            "items", """[{"name":"Tile","level":9}]""", ["""SetItem [{"name":"Tile","level":9}]"""]
        },
        { "name is sent at once and not marked", d => d.UserName = "Sara", "username", "Sara", ["SetUserName Sara"] },
        { "music", d => d.MusicValue = 0.5f, "musicValue", 0.5f, [] },
    };

    // A registered device, so uploads may leave it.
    [Theory]
    [MemberData(nameof(Setters))]
    public void Setters_write_through_and_mark_only_the_server_values(string what, Action<DataManager> change, string key, object stored, string[] calls)
    {
        var store = new MemoryKeyValueStore();
        var server = new RecordingServerManager { Connected = true, NotFound = true };
        var f = new DataFixture(store, server);
        f.Driver.RunToTime(3.5);
        // Calls made during the start-up are dropped, so what remains comes from the change and
        // the flush below.
        server.Calls.Clear();

        change(f.Data);

        // These two are stored plain, so they are read from the snapshot; the others need LoadItem
        // to unwrap them.
        var actual = key is "username" or "musicValue" ? store.Snapshot()[key] : DataManager.LoadItem(key);
        Assert.Equal(stored, actual);
        // A row that expects calls must have left a mark, except for the name: it has gone out
        // already and leaves nothing waiting.
        Assert.Equal(calls.Length > 0 && key is not "username", f.Data.NeedUpdate());
        // This sends what is marked and clears the marks. The calls are compared after it, so
        // sends made at once and delayed ones end up in the same list.
        f.Data.UpdateServerOnQuit();
        Assert.False(f.Data.NeedUpdate());
        Assert.True(calls.SequenceEqual(server.CallNames()), what + ": " + string.Join(" | ", server.CallNames()));
    }

    /// <summary>
    /// The read delegate turns a field into text so that one string can be expected whatever its
    /// type. A list with one bad entry is lost as a whole. The expected 2026-12-22 is the day
    /// before the fixture clock's start, so it changes if that start does. The date 2026-01-01
    /// fails because it lacks the quotes of a JSON string.
    /// </summary>
    public static TheoryData<string, KeyValuePair<string, object>, string, Func<DataManager, string>, string> Unreadable => new()
    {
        { "coin not a number", DataFixture.Wrapped("coin", "12x"), "coin", d => Num(d.Coin), "10" },
        { "coin not Base64", new("Y29pbg==", "%%not base64%%"), "coin", d => Num(d.Coin), "10" },
        { "gem out of range", DataFixture.Wrapped("gem", "99999999999"), "gem", d => Num(d.Gem), "120" },
        { "units not JSON", DataFixture.Wrapped("units", "[{\"Type\":0,"), "units", d => PlayerJson.Serialize(d.Units), "[]" },
        { "units with a string type", DataFixture.Wrapped("units", "[{\"Type\":\"Archer\"}]"), "units", d => PlayerJson.Serialize(d.Units), "[]" },
        { "items an object, not a list", DataFixture.Wrapped("items", "{\"name\":\"Tile\"}"), "items", d => PlayerJson.Serialize(d.UserItems), "[]" },
        { "last login not a date", DataFixture.Wrapped("lastLogin", "\"tomorrow\""), "lastLogin", d => Day(d.LastLogin), "2026-12-22 +03:30" },
        { "last login not JSON", DataFixture.Wrapped("lastLogin", "2026-01-01"), "lastLogin", d => Day(d.LastLogin), "2026-12-22 +03:30" },
        { "music not a number", DataFixture.Plain("musicValue", float.NaN), "musicValue", d => d.MusicValue.ToString(CultureInfo.InvariantCulture), "1" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_stored_values_give_the_default_and_a_log_line(string what, KeyValuePair<string, object> seed, string key, Func<DataManager, string> read, string expected)
    {
        var f = new DataFixture(new MemoryKeyValueStore([DataFixture.Wrapped("newCodec", "True"), seed]));

        f.LoadAll();

        Assert.Equal(expected, read(f.Data));
        // Falling back isn't enough: a warning must carry the key in quotes, so a lost value can
        // be traced in the log.
        Assert.True(f.Warned(key), what + ": no log line");
    }

    /// <summary>
    /// Unlike the unreadable values, these keep what they can: a null entry is dropped and its
    /// neighbour stays. Member names match in any case but are written back in the store's own
    /// spelling. A time without an offset gets the fixture's local +03:30, while one ending in Z
    /// keeps +00:00.
    /// </summary>
    public static TheoryData<string, KeyValuePair<string, object>, Func<DataManager, string>, string> Tolerated => new()
    {
        { "empty wrapped value is absent", DataFixture.Wrapped("stage", ""), d => Num(d.Stage), "1" },
        { "null elements are dropped", DataFixture.Wrapped("units", """[{"Type":0,"Level":2,"TileIndex":5},null]"""), d => PlayerJson.Serialize(d.Units), """[{"Type":0,"Level":2,"TileIndex":5}]""" },
        { "names in any case, unknown members skipped", DataFixture.Wrapped("units", """[{"type":1,"LEVEL":4,"tileindex":2,"Hp":9}]"""), d => PlayerJson.Serialize(d.Units), """[{"Type":1,"Level":4,"TileIndex":2}]""" },
        { "missing and null names give empty text", DataFixture.Wrapped("items", """[{"level":3},{"NAME":null,"level":4}]"""), d => PlayerJson.Serialize(d.UserItems), """[{"name":"","level":3},{"name":"","level":4}]""" },
        { "a null list is an empty list", DataFixture.Wrapped("items", "null"), d => PlayerJson.Serialize(d.UserItems), "[]" },
        { "a time without offset is local", DataFixture.Wrapped("lastLogin", "\"2026-01-02T03:04:05\""), d => d.LastLogin.ToString("o", CultureInfo.InvariantCulture), "2026-01-02T03:04:05.0000000+03:30" },
        { "a UTC time keeps its instant", DataFixture.Wrapped("lastLogin", "\"2026-01-02T03:04:05.5Z\""), d => d.LastLogin.ToString("o", CultureInfo.InvariantCulture), "2026-01-02T03:04:05.5000000+00:00" },
    };

    [Theory]
    [MemberData(nameof(Tolerated))]
    public void Odd_but_readable_values_are_taken_without_complaint(string what, KeyValuePair<string, object> seed, Func<DataManager, string> read, string expected)
    {
        var f = new DataFixture(new MemoryKeyValueStore([DataFixture.Wrapped("newCodec", "True"), seed]));

        f.LoadAll();

        Assert.Equal(expected, read(f.Data));
        // No entry of any level is allowed, which is what separates these values from the
        // unreadable ones.
        Assert.True(f.Log.Entries.Count == 0, what + ": " + string.Join(" | ", f.Log.Entries));
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves out the time of day, which the cases don't fix, but keeps the offset, so a default
    /// date in the wrong zone is noticed.
    /// </summary>
    private static string Day(DateTimeOffset v) => v.ToString("yyyy-MM-dd zzz", CultureInfo.InvariantCulture);
}
