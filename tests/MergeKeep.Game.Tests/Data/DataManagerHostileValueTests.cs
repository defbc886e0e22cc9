/*
 * Seeds an in-memory store with broken, extreme or throwing values, runs the game on it and checks
 * which fields keep their data and which fall back. Stored and Lone turn the attribute text of a
 * case into a stored pair, and Started takes a host on that store through loading into battle,
 * handing back the last-login date in between. FailingReads wraps a store so that one field cannot
 * be read at all. The stuck-notice tests drive the loading screen without seeded values, while the
 * counter tests call Saturated or the fixture's loads directly where no scene run is needed.
 */
using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Data;

// Stored values a damaged or tampered device may hold: the start must reach the battle scene with
// the hurt field at its default, and the counters must never wrap.
public sealed class DataManagerHostileValueTests
{
    private const string Raw = "raw:";
    private const string Bytes = "bytes:";

    // The stored text of a case: "raw:" stores the string itself, unwrapped; "bytes:" wraps the
    // hex bytes as given (not necessarily UTF-8); anything else is wrapped as the store wraps it.
    private static KeyValuePair<string, object> Stored(string key, string value)
    {
        // The markers are replaced before the prefixes are looked at, so <D800> works in each
        // form: "raw:W3s<DC00>" is stored as W3s followed by the half pair.
        value = Lone(value);
        if (value.StartsWith(Raw, StringComparison.Ordinal)) return new(DataFixture.B64(key), value[Raw.Length..]);
        // Hex goes straight to bytes because encoding a string as UTF-8 can't yield the bytes of a
        // surrogate; it would put the replacement character's bytes there.
        if (value.StartsWith(Bytes, StringComparison.Ordinal))
            return new(DataFixture.B64(key), Convert.ToBase64String(Convert.FromHexString(value[Bytes.Length..])));
        // Wrapping encodes as UTF-8, so a half pair in this form reaches the store as U+FFFD. The
        // device then holds valid text with a strange character in it.
        return DataFixture.Wrapped(key, value);
    }

    // Attribute arguments cannot carry half a surrogate pair (they are stored as UTF-8), so the cases
    // write one as <D800> and it is put in here.
    private static string Lone(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, "<([0-9A-F]{4})>", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    private static GameHost Started(IKeyValueStore store) => Started(store, out _);

    // The last-login date as the data store loaded it: the day's missions move it to now as soon as
    // the battle scene starts.
    private static GameHost Started(IKeyValueStore store, out DateTimeOffset loadedLastLogin)
    {
        // The order matters: the date has to be read after the load is done and before ToBattle,
        // since later it is the current time whatever was stored. RunUntil ends at the first
        // moment the load is done, which leaves that gap.
        var host = GameHost.ForTests(store);
        host.RunUntil(() => DataManager.Instance?.DataLoadDone == true, "the data store's start-up", 20);
        loadedLastLogin = host.Data.LastLogin;
        host.ToBattle(20);
        return host;
    }

    /// <summary>
    /// For the two lists, kept is the number of entries that must survive; the lastLogin cases
    /// don't use it. An item's name is free text, so an item with a damaged name still counts (1),
    /// while a unit with text for its type, or a value that isn't Base64, costs the whole list (0).
    /// </summary>
    [Theory]
    // A lone surrogate written as a JSON escape, as bytes (UTF-8 of a surrogate, which UTF-8 forbids),
    // and as the stored string itself.
    [InlineData("lastLogin", "\"\\uD800\"", 0)]
    [InlineData("lastLogin", "\"2026-01-01T00:00:00\\uDC00+00:00\"", 0)]
    [InlineData("lastLogin", "bytes:22EDA08022", 0)]
    [InlineData("lastLogin", "raw:<D800>", 0)]
    [InlineData("units", """[{"Type":"<D800>","Level":1,"TileIndex":2}]""", 0)]
    [InlineData("units", "[{\"Type\":0,\"Level\":1,\"TileIndex\":2,\"\\uDBFF\":1}]", 0)]
    [InlineData("units", "raw:W3s<DC00>", 0)]
    [InlineData("items", """[{"name":"<D800>","level":1}]""", 1)]
    [InlineData("items", "bytes:5B7B226E616D65223A22EDB080222C226C6576656C223A317D5D", 1)]
    [InlineData("items", "raw:<DFFF>", 0)]
    public void A_lone_surrogate_in_a_stored_text_costs_at_most_that_field(string key, string value, int kept)
    {
        var store = new MemoryKeyValueStore([DataFixture.Wrapped("newCodec", "True"), DataFixture.Wrapped("coin", "77"), Stored(key, value)]);

        var host = Started(store, out var lastLogin);

        var data = host.Data;
        // The coin is the control: it is intact in the store, so 77 shows that the damage stayed
        // within its own field.
        Assert.Equal(77, data.Coin);
        switch (key)
        {
            case "lastLogin":
                // The default last login is one day before the load. The tenth of an hour either
                // way leaves room for the time the start itself takes.
                Assert.InRange((host.Clock.Now - lastLogin).TotalHours, 23.9, 24.1);
                break;
            case "units":
                Assert.Equal(kept, data.Units.Count);
                // The units in the battle are built from the loaded list, so both counts have to
                // agree.
                Assert.Equal(kept, host.Manager.Players.Count);
                break;
            case "items":
                Assert.Equal(kept, data.UserItems.Count);
                break;
        }
    }

    /// <summary>
    /// A null for wrapped means that the value can't be saved and the default date is expected.
    /// Otherwise it is the text after migration: the half pair in the item's name becomes U+FFFD,
    /// the unknown Note member is gone, and a list that can't be parsed is written as an empty one.
    /// </summary>
    [Theory]
    // The first format kept these as native strings, which can hold half a surrogate pair; the
    // migration used to die on them and leave the loading screen stuck for good.
    [InlineData("items", "[{\"name\":\"Tile<D800>\",\"level\":4}]", "[{\"name\":\"Tile<FFFD>\",\"level\":4}]")]
    [InlineData("units", "[{\"Type\":0,\"Level\":1,\"TileIndex\":2,\"Note\":\"<DC00>\"}]", "[{\"Type\":0,\"Level\":1,\"TileIndex\":2}]")]
    [InlineData("units", "[{\"Type\":<D800>}]", "[]")]
    [InlineData("lastLogin", "\"2026-01-01T10:00:00<D800>+00:00\"", null)]
    public void A_lone_surrogate_in_a_first_format_value_is_migrated_without_stopping_the_start(string key, string plain, string? wrapped)
    {
        // The missing newCodec mark is what makes this a first-format store, with plain keys and a
        // native number for the coin.
        var store = new MemoryKeyValueStore([DataFixture.Plain("coin", 33), DataFixture.Plain(key, Lone(plain))]);

        var host = Started(store, out var lastLogin);

        Assert.Equal(33, host.Data.Coin);
        // Migration moves values rather than copying them, so the plain keys must be gone, the
        // damaged one included.
        Assert.False(store.HasKey(key));
        Assert.False(store.HasKey("coin"));
        Assert.Equal("True", DataManager.LoadItem("newCodec"));
        if (wrapped != null) Assert.Equal(Lone(wrapped), DataManager.LoadItem(key));
        else Assert.InRange((host.Clock.Now - lastLogin).TotalHours, 23.9, 24.1);
        if (key == "units") Assert.Equal(host.Data.Units.Count, host.Manager.Players.Count);
    }

    /// <summary>
    /// A key added here also needs an entry in the seen, stored and defaults tables below, because
    /// the loop there compares just the keys of stored.
    /// </summary>
    public static TheoryData<string> FieldKeys => ["coin", "gem", "stage", "units", "items", "lastLogin", "username", "musicValue"];

    [Theory]
    [MemberData(nameof(FieldKeys))]
    public void A_load_that_throws_gives_that_field_its_default_and_the_start_goes_on(string broken)
    {
        // Each seeded value differs from its field's default, for example 50 coins against 10, so
        // a wrong fallback can't pass unnoticed. The name and the music volume are seeded plain
        // because the store keeps those two unwrapped.
        var device = new MemoryKeyValueStore(
        [
            DataFixture.Wrapped("newCodec", "True"),
            DataFixture.Wrapped("coin", "50"),
            DataFixture.Wrapped("gem", "60"),
            DataFixture.Wrapped("stage", "4"),
            DataFixture.Wrapped("units", """[{"Type":0,"Level":2,"TileIndex":2}]"""),
            DataFixture.Wrapped("items", """[{"name":"Tile","level":1}]"""),
            DataFixture.Wrapped("lastLogin", "\"2026-01-01T10:00:00+00:00\""),
            DataFixture.Plain("username", "Ali"),
            DataFixture.Plain("musicValue", 0.5f),
        ]);

        var host = Started(new FailingReads(device, broken), out var lastLogin);

        var d = host.Data;
        // The fields are turned into text so that one loop can compare them. The last login
        // becomes a word, since its default moves with the clock: a date in January 2026 is the
        // stored one.
        var seen = new Dictionary<string, string>
        {
            ["coin"] = Num(d.Coin),
            ["gem"] = Num(d.Gem),
            ["stage"] = Num(d.Stage),
            ["units"] = Num(d.Units.Count),
            ["items"] = Num(d.UserItems.Count),
            ["lastLogin"] = lastLogin.Year == 2026 && lastLogin.Month == 1 ? "stored" : "yesterday",
            ["username"] = d.UserName,
            ["musicValue"] = d.MusicValue.ToString(CultureInfo.InvariantCulture),
        };
        var stored = new Dictionary<string, string>
        {
            ["coin"] = "50",
            ["gem"] = "60",
            ["stage"] = "4",
            ["units"] = "1",
            ["items"] = "1",
            ["lastLogin"] = "stored",
            ["username"] = "Ali",
            ["musicValue"] = "0.5",
        };
        var defaults = new Dictionary<string, string>
        {
            ["coin"] = "10",
            ["gem"] = "120",
            ["stage"] = "1",
            ["units"] = "0",
            ["items"] = "0",
            ["lastLogin"] = "yesterday",
            ["username"] = "Guest",
            ["musicValue"] = "1",
        };
        // With "coin" broken this expects coin=10 but still gem=60, stage=4 and so on. The key is
        // put into both strings so that a failure names the field.
        foreach (var key in stored.Keys)
            Assert.Equal(key + "=" + (key == broken ? defaults[key] : stored[key]), key + "=" + seen[key]);
        // A read that throws is logged as an error, unlike a value that is read but makes no
        // sense, which gives a warning.
        Assert.Contains(host.Log.Entries, e => e.Level == DebugLogLevel.Error && e.Message.Contains("loading \"" + broken + "\" failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loading_screen_stuck_for_thirty_seconds_tells_the_player_so()
    {
        var host = GameHost.ForTests();
        // Game time standing still holds the start-up at its first wait, as a start that never
        // finishes would; the check counts real time.
        host.Runtime.TimeScale = 0f;
        var caption = host.Named(LoadingStuckNotice.CaptionName).GetComponent<UIText>()!;
        var loadingWords = caption.Text;

        // The two runs end half a second before and half a second after the limit, so the notice
        // has to appear within that second.
        host.RunSeconds(DataManager.StuckLoadingSeconds - 0.5);
        Assert.Equal(loadingWords, caption.Text);
        Assert.False(host.Data.LoadingStuckShown);

        host.RunSeconds(1);
        Assert.True(host.Data.LoadingStuckShown);
        Assert.NotEqual(loadingWords, caption.Text);
        Assert.Contains(host.Log.Entries, e => e.Level == DebugLogLevel.Error && e.Message.Contains("has not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_that_reaches_the_battle_never_shows_the_stuck_notice()
    {
        var host = GameHost.ForTests().ToBattle();

        // The whole limit passes again after the battle has opened, so a count still running from
        // the loading screen would show up here.
        host.RunSeconds(DataManager.StuckLoadingSeconds + 5);

        Assert.False(host.Data.LoadingStuckShown);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("has not opened", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sum is held between 0 and int.MaxValue: 10 and -3 give 7, 0 and -1 give 0. The amount is
    /// a long, and 1 plus long.MaxValue would overflow even a long addition, so the limit can't
    /// simply be applied to a plain sum.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1L, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 5L, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(1, long.MaxValue, int.MaxValue)]
    [InlineData(1, long.MinValue, 0)]
    [InlineData(0, -1L, 0)]
    [InlineData(10, -3L, 7)]
    [InlineData(10, 20000L, 20010)]
    public void Counter_adds_hold_at_the_ends_of_the_count(int value, long amount, int expected) =>
        Assert.Equal(expected, DataManager.Saturated(value, amount));

    [Fact]
    public void A_won_stage_on_the_largest_gem_count_keeps_it_and_the_largest_stage_stays_largest()
    {
        var max = Num(int.MaxValue);
        var store = new MemoryKeyValueStore([DataFixture.Wrapped("newCodec", "True"), DataFixture.Wrapped("gem", max), DataFixture.Wrapped("coin", max)]);
        var host = Started(store);
        var m = host.Manager;
        m.AddUnit(UnitTypes.Archer, 6, m.Tiles[2], true);
        host.RunSeconds(1);

        m.StartStage();
        host.RunUntil(() => m.gameState == GameStatus.InEditMode, "the stage to end", 60);
        host.RunSeconds(3);

        // Going from the default stage 1 to 2 shows that the stage was won, so the gem count below
        // was tested against a real win.
        Assert.Equal(2, host.Data.Stage);
        Assert.Equal(int.MaxValue, host.Data.Gem);
        Assert.Equal(max, DataManager.LoadItem("gem"));
        Assert.Equal(int.MaxValue, host.Data.Coin);

        // One more than int.MaxValue would wrap to a negative stage, so completing the last one
        // must leave the number as it is.
        host.Data.Stage = int.MaxValue;
        m.StageComplete();
        Assert.Equal(int.MaxValue, host.Data.Stage);
    }

    /// <summary>
    /// A number that fits an int is raised to the lowest allowed, 0 for coins and gems and 1 for
    /// the stage. 99999999999 doesn't fit, so it counts as unreadable and gives the default of 10
    /// coins, not the largest count.
    /// </summary>
    [Theory]
    [InlineData("coin", "-5", 0)]
    [InlineData("gem", "-2147483648", 0)]
    [InlineData("gem", "2147483647", int.MaxValue)]
    [InlineData("stage", "-3", 1)]
    [InlineData("stage", "0", 1)]
    [InlineData("coin", "99999999999", 10)]
    public void Stored_counts_below_the_lowest_read_as_the_lowest(string key, string text, int expected)
    {
        var f = new DataFixture(new MemoryKeyValueStore([DataFixture.Wrapped("newCodec", "True"), DataFixture.Wrapped(key, text)]));

        f.LoadAll();

        var read = key switch { "coin" => f.Data.Coin, "gem" => f.Data.Gem, _ => f.Data.Stage };
        Assert.Equal(expected, read);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Storage whose every read of one logical key (plain or wrapped) throws.</summary>
    private sealed class FailingReads(IKeyValueStore inner, string key) : IKeyValueStore
    {
        private readonly string _wrapped = DataFixture.B64(key);

        /// <summary>
        /// HasKey goes through this check as well, so even asking whether the value exists fails.
        /// Writes and deletes pass to the inner store, which lets the rest of the start save as
        /// usual.
        /// </summary>
        private void Check(string k)
        {
            if (k == key || k == _wrapped) throw new IOException("read of " + key + " failed");
        }

        public string GetString(string k, string defaultValue = "") { Check(k); return inner.GetString(k, defaultValue); }
        public int GetInt(string k, int defaultValue = 0) { Check(k); return inner.GetInt(k, defaultValue); }
        public float GetFloat(string k, float defaultValue = 0f) { Check(k); return inner.GetFloat(k, defaultValue); }
        public bool HasKey(string k) { Check(k); return inner.HasKey(k); }
        public void SetString(string k, string value) => inner.SetString(k, value);
        public void SetInt(string k, int value) => inner.SetInt(k, value);
        public void SetFloat(string k, float value) => inner.SetFloat(k, value);
        public void DeleteKey(string k) => inner.DeleteKey(k);
    }
}
