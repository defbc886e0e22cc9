/*
 * Checks that values kept under plain keys by the first format are moved to wrapped entries
 * without loss, even when the process dies halfway. FirstFormatDevice builds such a store, a
 * DataFixture run to 3.5 seconds stands for one start of the game, and Lost then compares the
 * loaded fields and the store with what was there before. A second fixture on the same store plays
 * the next start. Lost also reads through the static DataManager.LoadItem, so it is called while
 * the fixture it judges is the latest one created.
 */
using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Data;

public sealed class DataManagerMigrationTests
{
    /// <summary>
    /// These texts are compared character by character with serialized output, so member order and
    /// spacing must match what PlayerJson writes.
    /// </summary>
    private const string UnitsJson = """[{"Type":1,"Level":3,"TileIndex":4},{"Type":0,"Level":1,"TileIndex":0}]""";
    private const string ItemsJson = """[{"name":"Tile","level":7},{"name":"BuyButton","level":2}]""";
    /// <summary>
    /// The odd offset and the fraction of a second show that the date keeps both and is not turned
    /// into UTC or cut to whole seconds.
    /// </summary>
    private const string LastLoginJson = "\"2026-11-30T21:15:00.25+03:30\"";
    /// <summary>
    /// The keys whose plain form must be gone after migration; username and musicValue are left out
    /// because settings stay plain.
    /// </summary>
    private static readonly string[] FirstFormatKeys = ["coin", "gem", "stage", "units", "items", "lastLogin"];

    /// <summary>A device left by the first version of the game: plain keys, native integers.</summary>
    private static MemoryKeyValueStore FirstFormatDevice() => new(
    [
        DataFixture.Plain("coin", 33),
        DataFixture.Plain("gem", 44),
        DataFixture.Plain("stage", 5),
        DataFixture.Plain("units", UnitsJson),
        DataFixture.Plain("items", ItemsJson),
        DataFixture.Plain("lastLogin", LastLoginJson),
        DataFixture.Plain("username", "Ali"),
        DataFixture.Plain("musicValue", 0.5f),
    ]);

    /// <summary>What a run on the migrated device must see; empty when all is there.</summary>
    private static string Lost(DataFixture f, MemoryKeyValueStore store)
    {
        // All loaded fields are joined into one text, so a single comparison covers them and the
        // returned message shows them together. The first problem found is returned: loaded
        // values, then a plain key left over, then the missing format mark.
        var d = f.Data;
        var seen = string.Join(" ", Num(d.Coin), Num(d.Gem), Num(d.Stage), PlayerJson.Serialize(d.Units),
            PlayerJson.Serialize(d.UserItems), PlayerJson.FormatDateTime(d.LastLogin), d.UserName,
            d.MusicValue.ToString(CultureInfo.InvariantCulture));
        var expected = string.Join(" ", "33", "44", "5", UnitsJson, ItemsJson, LastLoginJson, "Ali", "0.5");
        if (seen != expected) return "loaded " + seen;
        foreach (var key in FirstFormatKeys)
            if (store.HasKey(key)) return "plain \"" + key + "\" left";
        if (DataManager.LoadItem("newCodec") != "True") return "no format mark";
        return "";
    }

    [Fact]
    public void First_format_device_is_migrated_on_first_start_and_read_as_current_afterwards()
    {
        var store = FirstFormatDevice();
        var first = new DataFixture(store);
        // The load finishes a little after three seconds, so 3.5 is late enough to find it done.
        first.Driver.RunToTime(3.5);

        Assert.Equal("", Lost(first, store));
        Assert.Equal("33", DataManager.LoadItem("coin"));
        Assert.Equal(UnitsJson, DataManager.LoadItem("units"));
        Assert.Equal(LastLoginJson, DataManager.LoadItem("lastLogin"));
        // The settings stay plain.
        Assert.Equal("Ali", store.Snapshot()["username"]);

        // Counts the writes of the second start by difference, since the store keeps counting
        // across both fixtures.
        var writes = store.WriteCount;
        var second = new DataFixture(store);
        second.Driver.RunToTime(3.5);
        Assert.Equal("", Lost(second, store));
        Assert.Equal(1, store.WriteCount - writes); // only the format mark again
    }

    [Fact]
    public void Kill_at_any_write_of_the_migration_loses_nothing()
    {
        // A trial run with a budget that cannot run out, made to learn how many writes a full
        // migration takes.
        var counting = new DyingStore(FirstFormatDevice(), int.MaxValue);
        new DataFixture(counting).Driver.RunToTime(3.5);
        var allWrites = counting.Writes;
        // Six keys with one wrapped write and one plain delete each, plus the format mark, make
        // 13. Fewer would mean that the loop below tries too few breaking points.
        Assert.True(allWrites >= FirstFormatKeys.Length * 2 + 1, "migration made only " + allWrites + " writes");

        var failures = new List<string>();
        // The upper end is included: with allowed equal to allWrites nothing is killed, which
        // checks the trial count itself.
        for (var allowed = 0; allowed <= allWrites; allowed++)
        {
            // Each round needs an untouched device. The plain store is kept in hand so that the
            // next start can use it without the dying wrapper.
            var store = FirstFormatDevice();
            var dying = new DyingStore(store, allowed);
            new DataFixture(dying).Driver.RunToTime(3.5);
            if (dying.Killed != (allowed < allWrites)) failures.Add(allowed + ": kill did not happen as planned");

            // The next start of the game, on whatever the killed one left behind.
            var next = new DataFixture(store);
            next.Driver.RunToTime(3.5);
            var lost = Lost(next, store);
            // Failures are collected instead of asserted at once, so one run lists all the
            // breaking points that lose data.
            if (lost.Length > 0) failures.Add("killed after " + allowed + " writes: " + lost);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Wrapped_values_without_the_format_mark_are_read_as_current()
    {
        var store = new MemoryKeyValueStore(
        [
            DataFixture.Wrapped("coin", "70"),
            DataFixture.Wrapped("stage", "9"),
            DataFixture.Wrapped("units", UnitsJson),
        ]);
        var f = new DataFixture(store);

        f.LoadAll();

        // Gem was not stored and takes its default of 120, while coin and stage come from the
        // wrapped entries.
        Assert.Equal((70, 120, 9), (f.Data.Coin, f.Data.Gem, f.Data.Stage));
        Assert.Equal(2, f.Data.Units.Count);
        // Reading entries that are already wrapped must not rewrite them, mark or no mark.
        Assert.Equal(0, store.WriteCount);
    }

    [Fact]
    public void Unreadable_plain_value_is_dropped_with_a_log_line()
    {
        var store = new MemoryKeyValueStore([DataFixture.Plain("coin", 12), DataFixture.Plain("units", "garbage")]);
        var f = new DataFixture(store);

        f.LoadAll();

        Assert.Empty(f.Data.Units);
        Assert.Equal(12, f.Data.Coin);
        Assert.True(f.Warned("units"));
        Assert.False(store.HasKey("units"));
        // The plain text is gone and an empty list stands in its wrapped place, so the next start
        // has nothing left to migrate for this key.
        Assert.Equal("[]", DataManager.LoadItem("units"));
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private sealed class SimulatedKill : Exception
    {
        public SimulatedKill() : base("process killed") { }
    }

    /// <summary>Storage of a process that dies at its next write once its budget is spent.</summary>
    private sealed class DyingStore(IKeyValueStore inner, int allowedWrites) : IKeyValueStore
    {
        public int Writes { get; private set; }
        public bool Killed { get; private set; }

        /// <summary>
        /// With a budget of 2 the first two writes pass, and the third sets Killed and throws. From
        /// then on each write throws, so code that catches the exception and carries on still
        /// cannot change the store, just as a dead process could not. Reads keep working.
        /// </summary>
        private void Write()
        {
            if (Killed || Writes >= allowedWrites)
            {
                Killed = true;
                throw new SimulatedKill();
            }
            Writes++;
        }

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetString(string key, string value) { Write(); inner.SetString(key, value); }
        public void SetInt(string key, int value) { Write(); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Write(); inner.SetFloat(key, value); }
        public void DeleteKey(string key) { Write(); inner.DeleteKey(key); }
    }
}
