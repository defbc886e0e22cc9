/*
 * Plays numbered cases one after another and turns the tally into an exit code. Run calls RunCase
 * for each case number; RunCase draws a list of hostile keys and values, loads it into a memory or
 * file store, takes a headless game through start, purchase, battle and quit, then searches the
 * log for errors. One Figures object collects the outcome of the whole run, and Run prints it at
 * the end. The values come from one seeded source per case, so the order and number of random
 * draws is part of what a case number means: changing either makes old case numbers replay
 * different values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Tools;

/// <summary>
/// Hostile stored values against a whole start: each case puts random and hostile values (random
/// bytes, huge and negative numbers, NaN, deep JSON, lone surrogates, megabyte strings, records no
/// unit could be) in the store under the game's keys, then starts the game headless, buys a unit,
/// fights a battle and quits. It counts crashes (an exception out of the game, or one the game's loop
/// caught and logged), hangs (a start that does not reach edit mode within the step limit) and,
/// among those, starts that stayed on the loading screen. Every case has its own seed, so one can be
/// run again alone with --only.
/// </summary>
internal static class Fuzz
{
    /// <summary>Simulated seconds a start may take to reach edit mode (it needs a little over 3).</summary>
    public const double StartLimitSeconds = 30;

    /// <summary>Simulated seconds a battle may run before the case quits in the middle of it.</summary>
    public const double BattleLimitSeconds = 60;

    /// <summary>Real seconds one case may take before it counts as hung, even if it got through.</summary>
    public const double SlowCaseSeconds = 20;

    // A case in ten runs on the real file store: written through it, closed, opened again.
    private const int FileStoreEvery = 10;

    // The keys the data store keeps Base64-wrapped, and the plain ones: the settings, the keys of
    // missions, power-ups, sound and the rating prompt, and the first storage format's plain copies.
    private static readonly string[] WrappedKeys = ["coin", "gem", "stage", "units", "items", "lastLogin", "newCodec"];
    /// <summary>
    /// The names from coin to lastLogin stand in both lists, so one case can hold a wrapped and a
    /// plain copy of the same value.
    /// </summary>
    private static readonly string[] PlainKeys =
    [
        "username", "musicValue", "missions", "SPU", "sfx", "sfxVolume", "VoteCounterRemainingTime", "voted",
        "coin", "gem", "stage", "units", "items", "lastLogin",
    ];

    /// <summary>
    /// Pairs just inside and just outside the int range (2147483647 and 2147483648), a number too
    /// large for a double (1e309), and spellings on which parsers differ: signs, hex, surrounding
    /// spaces and a digit outside ASCII.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "2147483647", "-2147483648", "2147483648", "-2147483649", "99999999999999999999", "-1", "0", "-0", "+5",
        "1e309", "1.5", "0x10", " 7", "7 ", "٣", "NaN", "Infinity", "-Infinity", "", "null",
    ];

    /// <summary>
    /// In .NET float.Epsilon is the smallest positive float, not a rounding tolerance, so it stands
    /// here as a value that is almost but not quite zero.
    /// </summary>
    private static readonly float[] Floats =
    [
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, float.Epsilon,
        -1f, 0f, 2f, 1e30f, -0f,
    ];

    private static readonly int[] Ints = [int.MaxValue, int.MinValue, -1, 0, 1, 2, 5, 1000, 65535];

    /// <summary>
    /// Mostly well-formed JSON of the wrong kind for the key, along with empty, blank and bare True
    /// texts that are not JSON at all.
    /// </summary>
    private static readonly string[] Shapes = ["", " ", "null", "[]", "{}", "true", "\"\"", "[null]", "[[]]", "[{}]", "\"True\"", "True"];

    /// <summary>
    /// One instance lives through the whole run, and RunCase only adds to it, so the totals need no
    /// merging.
    /// </summary>
    private sealed class Figures
    {
        public int Cases;
        public int Crashes;
        /// <summary>
        /// A subset of Crashes: both go up together when the exception shows only in the log.
        /// </summary>
        public int Caught;
        public int Hangs;
        /// <summary>
        /// A subset of Hangs, raised only when the active scene is still "Loading" at the step
        /// limit.
        /// </summary>
        public int OnLoadingScreen;
        public int BattlesCut;
        public int Bought;
        public int Won;
        public double Slowest;
        /// <summary>
        /// Holds one entry per finding, not per case: a case that crashed and also ran slowly adds
        /// two.
        /// </summary>
        public readonly List<string> Reports = [];
        public readonly Dictionary<string, int> Errors = [];
    }

    /// <summary>
    /// Returns 0 only when there were no crashes and no hangs; battles cut off do not change the
    /// result. With only set, cases is ignored and that single case runs.
    /// </summary>
    public static int Run(int cases, int seed, int? only, bool errors, TextWriter output, TextWriter error)
    {
        var figures = new Figures();
        // The random part of the name keeps two runs at the same time out of each other's files.
        var temp = Path.Combine(Path.GetTempPath(), "mergekeep-fuzz-" + Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        try
        {
            var first = only ?? 0;
            var last = only ?? cases - 1;
            for (var k = first; k <= last; k++)
            {
                RunCase(k, seed, figures, temp);
                // Progress goes to the error writer, so the normal output holds nothing but
                // results.
                if (only == null && (k + 1) % 1000 == 0)
                    error.WriteLine($"  {k + 1} cases, {ToolServices.F(watch.Elapsed.TotalSeconds, "0")} s");
            }
        }
        finally
        {
            // Guarded because a leftover directory must not hide the results, or replace an
            // exception already on its way out.
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); }
            catch (IOException) { }
        }

        if (errors)
            foreach (var (line, count) in figures.Errors.OrderByDescending(static e => e.Value))
                output.WriteLine($"{count,6}  {line}");
        foreach (var r in figures.Reports.Take(20)) output.WriteLine(r);
        if (figures.Reports.Count > 20) output.WriteLine($"... and {figures.Reports.Count - 20} more");
        output.WriteLine($"fuzz, seed {seed.ToString(CultureInfo.InvariantCulture)}: {figures.Cases} cases, {figures.Crashes} crashes"
            + $" ({figures.Caught} of them caught and logged by the frame loop), {figures.Hangs} hangs,"
            + $" {figures.OnLoadingScreen} starts that ended on the loading screen");
        output.WriteLine($"  a unit bought in {figures.Bought}, battles won {figures.Won}, battles cut off after"
            + $" {ToolServices.F(BattleLimitSeconds, "0")} s {figures.BattlesCut}; slowest case {ToolServices.F(figures.Slowest, "0.00")} s,"
            + $" all {ToolServices.F(watch.Elapsed.TotalSeconds, "0.0")} s");
        return figures.Crashes + figures.Hangs == 0 ? 0 : 1;
    }

    private static void RunCase(int k, int seed, Figures figures, string temp)
    {
        figures.Cases++;
        // Depends on nothing but the run's seed and the case number, which is what lets a case be
        // replayed alone: seed 1, case 9 gives 1,000,012. Large seeds wrap round instead of
        // throwing; seed 3000, case 0 gives -1,294,958,296.
        var caseSeed = unchecked(seed * 1_000_003 + k);
        var random = new SeededRandom(caseSeed);
        var values = HostileValues(random);
        // Taken from the case number rather than drawn, so cases 9, 19, 29 and so on use files, in
        // a replay too.
        var onFile = k % FileStoreEvery == FileStoreEvery - 1;
        var dir = Path.Combine(temp, k.ToString(CultureInfo.InvariantCulture));
        var log = new MemoryDebugLog();
        FileKeyValueStore? file = null;
        var watch = Stopwatch.StartNew();
        // Names the step in progress for the crash report, so it has to be set before each step
        // begins.
        var what = "start";
        try
        {
            IKeyValueStore store;
            if (onFile)
            {
                // The using closes this store before the next one is opened on the same directory,
                // so the game starts from what was written out and read back.
                using (var writing = FileKeyValueStore.Open(dir, log))
                    foreach (var (key, value) in values) Put(writing, key, value);
                file = FileKeyValueStore.Open(dir, log);
                store = file;
            }
            else
            {
                store = new MemoryKeyValueStore(values.Select(static v => new KeyValuePair<string, object>(v.Key, v.Value)));
            }

            // The game gets the case's seed as well, and its log is replaced by the one in memory,
            // which the checks below read.
            var host = GameHost.ForTests(store, caseSeed, services => services.Log = log);
            if (!host.TryRunUntil(() => host.InEditMode, StartLimitSeconds))
            {
                // A hang ends the case here: the tally of logged errors and the search for caught
                // exceptions are skipped, and the report carries the last log lines instead.
                figures.Hangs++;
                var loading = host.Runtime.ActiveSceneName == "Loading";
                if (loading) figures.OnLoadingScreen++;
                Report(figures, k, seed, values, (loading ? "stayed on the loading screen" : "never reached edit mode in " + host.Runtime.ActiveSceneName) + LastErrors(log));
                host.Quit();
                return;
            }
            host.Step();

            what = "buy";
            var data = host.Data;
            var coins = data.Coin;
            // Hostile values may leave no card to tap; the case then goes on to the battle without
            // a purchase.
            var card = BuyButtonsManager.Instance?.Buttons.FirstOrDefault();
            if (card != null) host.Tap(card);
            host.RunFrames(5);
            // Units may already have come from the stored values, so a unit on the field proves
            // nothing alone; the coins must have dropped as well.
            if (host.Manager.Players.Count > 0 && data.Coin < coins) figures.Bought++;

            what = "battle";
            var stage = data.Stage;
            host.Tap("StartButton");
            host.RunFrames(2);
            // If the tap did not start a battle, the case goes straight to quitting and counts
            // neither a win nor a cut.
            if (host.Manager.gameState == GameStatus.InBattleMode)
            {
                // Reaching the time limit is only noted, not a failure. Back in edit mode, a
                // changed stage number is what tells a win.
                if (!host.TryRunUntil(() => host.Manager.gameState == GameStatus.InEditMode, BattleLimitSeconds)) figures.BattlesCut++;
                else if (data.Stage != stage) figures.Won++;
            }

            what = "quit";
            host.Quit();
            // Read after Quit, so errors logged while quitting count too.
            foreach (var e in log.Entries)
            {
                if (e.Level != DebugLogLevel.Error) continue;
                // Folding line breaks and cutting at 90 characters makes messages that differ only
                // further on share one row of the table.
                var line = Short(e.Message.ReplaceLineEndings(" "), 90);
                figures.Errors[line] = figures.Errors.GetValueOrDefault(line) + 1;
            }
            var caught = CaughtByTheLoop(log);
            if (caught != null)
            {
                figures.Crashes++;
                figures.Caught++;
                Report(figures, k, seed, values, "the frame loop caught: " + caught);
            }
        }
        catch (Exception e)
        {
            figures.Crashes++;
            Report(figures, k, seed, values, "crashed at the " + what + ": " + e.GetType().Name + ": " + Short(e.Message) + " " + Short(e.StackTrace ?? "", 400));
        }
        finally
        {
            // The store has to let go of its files before its directory is deleted below.
            file?.Dispose();
            var seconds = watch.Elapsed.TotalSeconds;
            figures.Slowest = Math.Max(figures.Slowest, seconds);
            // Checked however the case ended, since simulated time says nothing about real time: a
            // few frames that each take seconds pass the step limits and are caught only here.
            if (seconds > SlowCaseSeconds)
            {
                figures.Hangs++;
                Report(figures, k, seed, values, $"took {ToolServices.F(seconds, "0.0")} s of real time");
            }
            if (onFile)
            {
                // A directory that was never created raises DirectoryNotFoundException, which is
                // an IOException and so is passed over as well.
                try { Directory.Delete(dir, true); }
                catch (IOException) { }
            }
        }
    }

    // ---- the hostile values ----

    private static List<(string Key, object Value)> HostileValues(IRandomSource r)
    {
        // Kept as a list, not a dictionary, because the same key may be drawn more than once; the
        // entries stay in the order drawn.
        var list = new List<(string, object)>();
        // Half the devices say they are on the wrapped format; the other half may go through the
        // migration from plain keys.
        if (r.Value < 0.5f) list.Add((Wrap("newCodec"), Wrap("True")));
        // The upper bound is exclusive, as in the array lookups below, so one to five values are
        // drawn.
        var n = r.Range(1, 6);
        for (var i = 0; i < n; i++)
        {
            if (r.Value < 0.55f)
            {
                var key = WrappedKeys[r.Range(0, WrappedKeys.Length)];
                var text = HostileText(r, key);
                var form = r.Value;
                // Seven in ten are wrapped properly. The remaining tenths are valid Base64 of
                // bytes that need not be UTF-8, text left unwrapped, and a number where a string
                // belongs.
                object value = form < 0.7f ? Wrap(text)
                    : form < 0.8f ? Convert.ToBase64String(RandomBytes(r, r.Range(0, 64)))
                    : form < 0.9f ? text
                    : r.Value < 0.5f ? Ints[r.Range(0, Ints.Length)] : Floats[r.Range(0, Floats.Length)];
                list.Add((Wrap(key), value));
            }
            else
            {
                var key = PlainKeys[r.Range(0, PlainKeys.Length)];
                var form = r.Value;
                object value = form < 0.5f ? HostileText(r, key)
                    : form < 0.75f ? Ints[r.Range(0, Ints.Length)]
                    : Floats[r.Range(0, Floats.Length)];
                list.Add((key, value));
            }
        }
        return list;
    }

    /// <summary>
    /// Nine kinds, equally likely. Only the chosen arm runs, so the number of draws used up differs
    /// from kind to kind.
    /// </summary>
    private static string HostileText(IRandomSource r, string key) => r.Range(0, 9) switch
    {
        0 => RandomChars(r, r.Range(0, 80)),
        1 => Numbers[r.Range(0, Numbers.Length)],
        2 => Deep(r),
        3 => WithLoneSurrogate(r, Plausible(r, key)),
        4 => Huge(r),
        5 => Plausible(r, key),
        6 => Shapes[r.Range(0, Shapes.Length)],
        7 => Many(r, key),
        _ => r.Range(-1_000_000, 1_000_000).ToString(CultureInfo.InvariantCulture),
    };

    private static string RandomChars(IRandomSource r, int length)
    {
        var sb = new StringBuilder(length);
        // Covers every UTF-16 unit, control characters and unpaired surrogates included.
        for (var i = 0; i < length; i++) sb.Append((char)r.Range(0, 0x10000));
        return sb.ToString();
    }

    private static byte[] RandomBytes(IRandomSource r, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)r.Range(0, 256);
        return bytes;
    }

    /// <summary>
    /// The first two shapes are closed properly, the last two break off. With a depth of 2 they
    /// would be [[]], then {"Type":{"Type":0}}, then two unclosed name arrays inside an outer one,
    /// then [[. The third opens two levels per repeat, so 64 gives 129 open brackets.
    /// </summary>
    private static string Deep(IRandomSource r)
    {
        var depth = new[] { 64, 65, 1000, 10_000, 100_000 }[r.Range(0, 5)];
        return r.Range(0, 4) switch
        {
            0 => new string('[', depth) + new string(']', depth),
            1 => string.Concat(Enumerable.Repeat("{\"Type\":", depth)) + "0" + new string('}', depth),
            2 => "[" + string.Concat(Enumerable.Repeat("{\"name\":[", depth)),
            _ => new string('[', depth),
        };
    }

    private static string Huge(IRandomSource r)
    {
        // From 1,048,576 to 2,097,151 characters. The letter in the second shape takes two bytes
        // in UTF-8, so wrapping the shortest one yields about 2.8 million Base64 characters.
        var length = r.Range(1 << 20, 2 << 20);
        return r.Range(0, 3) switch
        {
            0 => new string((char)r.Range(32, 127), length),
            1 => "[{\"name\":\"" + new string('ب', length) + "\",\"level\":1}]",
            _ => "\"" + new string('9', length) + "\"",
        };
    }

    private static string WithLoneSurrogate(IRandomSource r, string text)
    {
        var lone = r.Value < 0.5f ? ((char)r.Range(0xD800, 0xDC00)).ToString() : ((char)r.Range(0xDC00, 0xE000)).ToString();
        if (r.Value < 0.5f) lone = "\\u" + ((int)lone[0]).ToString("X4", CultureInfo.InvariantCulture);
        var at = text.Length == 0 ? 0 : r.Range(0, text.Length + 1);
        return text.Insert(at, lone);
    }

    /// <summary>
    /// Half the draws are extremes, half lie from -20 to 39, so records mix believable and
    /// impossible fields.
    /// </summary>
    private static int ExtremeInt(IRandomSource r) => r.Value < 0.5f ? Ints[r.Range(0, Ints.Length)] : r.Range(-20, 40);

    private static string Unit(IRandomSource r) =>
        $"{{\"Type\":{ExtremeInt(r)},\"Level\":{ExtremeInt(r)},\"TileIndex\":{ExtremeInt(r)}}}";

    private static string Item(IRandomSource r)
    {
        var names = new[] { "Tile", "BuyButton", "BuyButtonShield", "", "Tile\uD800", "x" };
        // One name in ten is a JSON null, written without quotes.
        var name = r.Value < 0.1f ? "null" : "\"" + names[r.Range(0, names.Length)] + "\"";
        return $"{{\"name\":{name},\"level\":{ExtremeInt(r)}}}";
    }

    private static string Date(IRandomSource r)
    {
        // The first entry lies 14 hours before year 1 in UTC and the third passes the end of year
        // 9999 the same way. 30 February, hour 25 and an offset of 99 hours are no dates at all;
        // the rest are well-formed.
        var dates = new[]
        {
            "0001-01-01T00:00:00+14:00", "0001-01-01T00:00:00", "9999-12-31T23:59:59.9999999-14:00", "9999-12-31T23:59:59",
            "2026-02-30T00:00:00+00:00", "2026-01-01T25:00:00+00:00", "2026-01-01T00:00:00+99:00", "2030-06-01T12:00:00+03:30",
            "2026-01-01T00:00:00Z", "1969-12-31T23:59:59.5-05:00",
        };
        return "\"" + dates[r.Range(0, dates.Length)] + "\"";
    }

    // Text shaped like what the key holds, with extreme contents.
    private static string Plausible(IRandomSource r, string key) => key switch
    {
        "units" => "[" + string.Join(",", Enumerable.Range(0, r.Range(0, 12)).Select(_ => Unit(r))) + "]",
        "items" => "[" + string.Join(",", Enumerable.Range(0, r.Range(0, 12)).Select(_ => Item(r))) + "]",
        "lastLogin" => Date(r),
        "missions" => "[" + string.Join(",", Enumerable.Range(0, r.Range(0, 10)).Select(_ =>
            $"{{\"type\":{ExtremeInt(r)},\"count\":{ExtremeInt(r)},\"goal\":{ExtremeInt(r)},\"done\":{(r.Value < 0.5f ? "true" : "1")}}}")) + "]",
        "newCodec" => r.Value < 0.5f ? "True" : "False",
        _ => ExtremeInt(r).ToString(CultureInfo.InvariantCulture),
    };

    // Far more records than a player could gather.
    private static string Many(IRandomSource r, string key)
    {
        // Every key but items gets unit records, so a key meant for a single number may receive
        // thousands of them.
        var count = r.Range(1000, 20_000);
        var sb = new StringBuilder("[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(key == "items" ? Item(r) : Unit(r));
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Used for keys as well as values: coin becomes Y29pbg==.
    /// </summary>
    private static string Wrap(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static void Put(IKeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
        }
    }

    // ---- what came out ----

    // An exception the frame loop kept from ending the game is still a crash of the part it hit.
    // The data store's own guarded loads log theirs on purpose and are not counted.
    private static string? CaughtByTheLoop(MemoryDebugLog log)
    {
        // Stops at the first match, so a case adds at most one crash here. The test goes by
        // message text, so rewording what the game logs changes what is counted.
        foreach (var e in log.Entries)
        {
            if (e.Level != DebugLogLevel.Error) continue;
            if (e.Message.StartsWith("start-up: loading", StringComparison.Ordinal)) continue;
            if (e.Message.Contains("Exception", StringComparison.Ordinal)) return Short(e.Message, 600);
        }
        return null;
    }

    private static string LastErrors(MemoryDebugLog log)
    {
        // Relies on the levels being ordered by severity, with Warning below Error.
        var errors = log.Entries.Where(static e => e.Level >= DebugLogLevel.Warning).TakeLast(3).Select(static e => Short(e.Message)).ToList();
        return errors.Count == 0 ? "" : "; last log: " + string.Join(" | ", errors);
    }

    private static void Report(Figures figures, int k, int seed, List<(string Key, object Value)> values, string what)
    {
        var stored = string.Join(", ", values.Select(static v => Describe(v.Key, v.Value)));
        // Carries the seed and case number in the form the command line takes, ready to replay.
        figures.Reports.Add($"case {k.ToString(CultureInfo.InvariantCulture)} (--seed {seed.ToString(CultureInfo.InvariantCulture)} --only {k.ToString(CultureInfo.InvariantCulture)}): {what}\n    stored: {stored}");
    }

    private static string Describe(string key, object value)
    {
        var name = key;
        try
        {
            // Plain keys come through here too. One of three letters, such as sfx, is not valid
            // Base64 and throws; coin does decode, but to bytes that match no known name. Either
            // way the key is shown as it stands.
            var decoded = Encoding.UTF8.GetString(Convert.FromBase64String(key));
            if (WrappedKeys.Contains(decoded)) name = decoded + " (wrapped)";
        }
        catch (FormatException)
        {
        }
        var text = value switch
        {
            string s => "\"" + Short(s, 60) + "\" (" + s.Length.ToString(CultureInfo.InvariantCulture) + " chars)",
            float f => f.ToString(CultureInfo.InvariantCulture) + "f",
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
        return name + " = " + text;
    }

    /// <summary>
    /// The dots come on top of max, so a cut text is three characters longer than the limit.
    /// </summary>
    private static string Short(string s, int max = 200) => s.Length <= max ? s : s[..max] + "...";
}
