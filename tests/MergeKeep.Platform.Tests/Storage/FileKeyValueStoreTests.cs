/*
 * Checks that a journal-backed key-value store returns what was written to it after reopening,
 * torn tails, mid-file damage, full disks, compaction and a competing open. Tests typically fill a
 * store in a temporary folder, dispose it to release the folder's lock, sometimes edit the file's
 * bytes, then reopen it and compare its snapshot with a model. xUnit builds a new instance for
 * each test case, so folder and log belong to one case, and log assertions cover all the opens
 * made in it. The damage offsets rest on the record layout spelled out in the torn-tail test.
 */
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.Platform.Tests.Services;

namespace MergeKeep.Platform.Tests.Storage;

public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Fixed so that the name of a damaged copy is predictable: 2025-01-02 03:04:05 UTC becomes the
    /// suffix 20250102T030405Z that DamagedCopy expects. Change both together.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);
    private readonly TempDirectory _dir = new();
    private readonly MemoryDebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File(FileKeyValueStore.FileName);

    /// <summary>
    /// Each open gets a new clock set to the same instant, so a reopened store sees no time pass.
    /// Tests that need compaction pass a small threshold.
    /// </summary>
    private FileKeyValueStore Open(long threshold = FileKeyValueStore.DefaultCompactionThreshold) =>
        FileKeyValueStore.Open(_dir.Path, _log, threshold, new SteppedClock(Start));

    private FileKeyValueStore Open(StoreFileSystem fs) =>
        FileKeyValueStore.Open(_dir.Path, _log, FileKeyValueStore.DefaultCompactionThreshold, new SteppedClock(Start), fs);

    private string DamagedCopy => _dir.File(FileKeyValueStore.DamagedCopyPrefix + "20250102T030405Z");

    /// <summary>What a fresh start would read from the file as it is now; the file must not be damaged.</summary>
    private IReadOnlyDictionary<string, object> OnDisk()
    {
        // Replays the raw bytes without opening a store, so it needs no folder lock and can run
        // while a test still holds its store open. Torn is accepted because a failed write may
        // leave half a record at the end.
        var values = new TypedValueMap();
        ReplayResult result = StoreJournal.Replay(File.ReadAllBytes(StorePath), values);
        Assert.True(result.Status is ReplayStatus.Ok or ReplayStatus.Torn, $"the store file reads as {result}");
        return values.Snapshot();
    }

    /// <summary>
    /// Edge values for the encoding: an empty key, text beyond the basic plane, a lone surrogate
    /// that a replacing UTF-8 encoder would lose, integer limits, negative zero and NaN. The
    /// round-trip test later overwrites "coin" and deletes "empty" and "min", so those keys must
    /// stay.
    /// </summary>
    private static readonly KeyValuePair<string, object>[] Fixture =
    [
        new("username", "علی رضایی"),
        new("", "an empty key is a key too"),
        new("قلعه 🏰", "emoji 🎮 and ZWNJ: می‌خواهم"),
        new("lone surrogate", "x\uD800y"),
        new("empty", ""),
        new("long", new string('ک', 100_000)),
        new("coin", 0),
        new("min", int.MinValue),
        new("max", int.MaxValue),
        new("negative", -12_345),
        new("musicValue", 0.75f),
        new("negativeFloat", -3.5f),
        new("negativeZero", -0f),
        new("tiny", float.Epsilon),
        new("nan", float.NaN),
    ];

    /// <summary>
    /// Picks the setter by the boxed value's runtime type. The default arm unboxes, so it takes a
    /// boxed float and nothing else; a double would throw InvalidCastException.
    /// </summary>
    private static void Write(IKeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int i: store.SetInt(key, i); break;
            default: store.SetFloat(key, (float)value); break;
        }
    }

    [Fact]
    public void Everything_written_reads_back_exactly_after_reopening()
    {
        // The in-memory store receives the same calls as the file store and so serves as the model
        // of the right contents at each reopening.
        var expected = new MemoryKeyValueStore();
        using (FileKeyValueStore store = Open())
        {
            foreach (KeyValuePair<string, object> pair in Fixture)
            {
                Write(store, pair.Key, pair.Value);
                Write(expected, pair.Key, pair.Value);
            }
            // Journals a second value and a deletion for keys already in the file, so replay has
            // to let the later record win: "coin" must read 99, not 0.
            store.SetInt("coin", 99);
            expected.SetInt("coin", 99);
            store.DeleteKey("empty");
            expected.DeleteKey("empty");
        }

        using (FileKeyValueStore store = Open())
        {
            StoreContents.AssertSame(expected.Snapshot(), store.Snapshot());
            Assert.Equal("علی رضایی", store.GetString("username"));
            Assert.Equal(-3.5f, store.GetFloat("negativeFloat"));
            Assert.False(store.HasKey("empty"));

            // Changes appended after a replay must land after the replayed records, not over them.
            store.SetString("username", "مریم");
            expected.SetString("username", "مریم");
            store.DeleteKey("min");
            expected.DeleteKey("min");
        }

        using (FileKeyValueStore store = Open())
            StoreContents.AssertSame(expected.Snapshot(), store.Snapshot());
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below, except "bad checksum", which falls
    /// to the default arm. A misspelt name would land there too and silently repeat that case.
    /// </summary>
    public static TheoryData<string> TornTails => new()
    {
        "cut in half", "header cut short", "zero-filled", "bad checksum",
        "cut in length", "cut in complement", "cut in key", "cut in value", "cut in checksum", "end mark lost", "length damaged",
    };

    [Theory]
    [MemberData(nameof(TornTails))]
    public void Torn_last_record_is_dropped_and_the_rest_kept(string damage)
    {
        using (FileKeyValueStore store = Open())
        {
            store.SetString("name", "سارا");
            store.SetInt("coin", 10);
        }
        // Length of the file with two whole records, measured after the store is closed. The next
        // session appends one record, so everything from this offset on is the record to damage.
        long good = new FileInfo(StorePath).Length;
        using (FileKeyValueStore store = Open())
            store.SetString("lost", "نیمه‌کاره");
        byte[] bytes = File.ReadAllBytes(StorePath);
        int record = (int)(bytes.Length - good);

        // The last record, stuffed: a code byte 0, then length 1-4, its complement 5-8, operation 9, key
        // length 10-13, the key 14-21, value length 22-25, the value 26-43, checksum 44-47, the end mark 48.
        Assert.Equal(49, record);
        // Offsets are relative to the start of the last record. Half of 49 is 24, which cuts
        // inside the value length at 22-25; "zero-filled" keeps 5 bytes and adds 44 zeros, so the
        // file size stays the same; the default arm flips a bit at offset 47, the last checksum
        // byte.
        byte[] damaged = damage switch
        {
            "cut in half" => bytes[..(int)(good + record / 2)],
            "header cut short" => bytes[..(int)(good + 4)],
            "zero-filled" => [.. bytes[..(int)(good + 5)], .. new byte[record - 5]],
            "cut in length" => bytes[..(int)(good + 3)],
            "cut in complement" => bytes[..(int)(good + 7)],
            "cut in key" => bytes[..(int)(good + 16)],
            "cut in value" => bytes[..(int)(good + 31)],
            "cut in checksum" => bytes[..^3],
            "end mark lost" => [.. bytes[..^1], 0x20],
            "length damaged" => Flip(bytes, (int)good + 1, 0x04),
            _ => Flip(bytes, bytes.Length - 2, 0x40),
        };
        File.WriteAllBytes(StorePath, damaged);

        using (FileKeyValueStore store = Open())
        {
            Assert.Equal("سارا", store.GetString("name"));
            Assert.Equal(10, store.GetInt("coin"));
            Assert.False(store.HasKey("lost"));
            // Opening must have trimmed the file back to its last whole record. Otherwise "gem",
            // written next, would follow the broken bytes instead of a record boundary.
            Assert.Equal(good, new FileInfo(StorePath).Length);
            store.SetInt("gem", 120);
        }
        using (FileKeyValueStore store = Open())
            Assert.Equal(3, store.Count);

        // One warning for the whole test: the trimmed file gives the last open nothing to report.
        // A torn tail counts as an interrupted write, not as damage, hence no error and no copy
        // set aside.
        DebugLogEntry warning = Assert.Single(_log.Entries);
        Assert.Equal(DebugLogLevel.Warning, warning.Level);
        Assert.Empty(Directory.GetFiles(_dir.Path, FileKeyValueStore.DamagedCopyPrefix + "*"));
    }

    /// <summary>
    /// Works on a copy, so the caller's bytes stay intact. XOR with a nonzero mask is certain to
    /// change the byte, whatever it held before.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte bits)
    {
        byte[] copy = [.. bytes];
        copy[at] ^= bits;
        return copy;
    }

    public static TheoryData<string> MiddleDamage => new()
    {
        "checksum", "length", "stuffing code", "zeroed", "length past the end", "header and a record",
    };

    [Theory]
    [MemberData(nameof(MiddleDamage))]
    public void One_bad_record_in_the_middle_keeps_every_good_record_before_and_after_it(string damage)
    {
        // Record boundaries, so the damage can be aimed at the fourth record: coin going from 10 to 25.
        var ends = new List<int>();
        // ends[0] is the length of the new, empty store, and ends[n] the length after the nth
        // step. Reading the length between steps works because a change is in the file by the time
        // its call returns.
        using (FileKeyValueStore store = Open())
        {
            void Step(Action change)
            {
                change();
                ends.Add((int)new FileInfo(StorePath).Length);
            }
            ends.Add((int)new FileInfo(StorePath).Length);
            Step(() => store.SetString("username", "سارا"));
            Step(() => store.SetInt("coin", 10));
            Step(() => store.SetInt("gem", 120));
            Step(() => store.SetInt("coin", 25));
            Step(() => store.SetInt("stage", 3));
            Step(() => store.SetString("units", "[{\"Type\":0,\"Level\":2,\"TileIndex\":5}]"));
            // The batch counts as one step and one record. It comes after the damage, so finding
            // its gem of 100 shows that reading resumed beyond the bad record.
            Step(() => store.Commit(new StoreBatch().SetInt("gem", 100).SetString("items", "[{\"name\":\"Tile\",\"level\":7}]")));
        }
        byte[] bytes = File.ReadAllBytes(StorePath);
        // The fourth record runs from the end of the third step to the end of the fourth. By the
        // layout in the torn-tail test, at + 14 is the first byte of its key.
        int at = ends[3], end = ends[4];
        switch (damage)
        {
            case "checksum": bytes[at + 14] ^= 0x01; break;
            // A record starts with its first stuffing code, then its length.
            case "length": bytes[at + 1] ^= 0x10; break;
            case "stuffing code": bytes[at] ^= 0x10; break;
            case "zeroed": Array.Clear(bytes, at, end - at); break;
            case "length past the end":
                // Framing that holds but points beyond the file, as junk sometimes does.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), 1_000_000);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 4), ~1_000_000u);
                break;
            // Spoils the first four bytes of the file header as well as the fourth record, so the
            // good records must be found without an intact header.
            default:
                "JUNK"u8.CopyTo(bytes);
                bytes[at + 14] ^= 0x01;
                break;
        }
        File.WriteAllBytes(StorePath, bytes);

        // Losing the fourth record takes coin back to 10, the value from the second step, rather
        // than removing the key. The gem value of 100 comes from the batch and replaces the
        // earlier 120.
        var expected = new Dictionary<string, object>
        {
            ["username"] = "سارا",
            ["coin"] = 10,
            ["gem"] = 100,
            ["stage"] = 3,
            ["units"] = "[{\"Type\":0,\"Level\":2,\"TileIndex\":5}]",
            ["items"] = "[{\"name\":\"Tile\",\"level\":7}]",
        };
        using (FileKeyValueStore store = Open())
        {
            StoreContents.AssertSame(expected, store.Snapshot());
            // Taking a notice also clears it, so a second call returns None and the player is told
            // once.
            Assert.Equal(StoreNotice.PartlyRecovered, store.TakeNotice());
            Assert.Equal(StoreNotice.None, store.TakeNotice());
            Assert.False(store.WritesFailing);
        }

        // The copy must hold the damaged bytes exactly as they were before the store was
        // rewritten, since it is what remains of the unreadable part.
        Assert.Equal(bytes, File.ReadAllBytes(DamagedCopy));
        Assert.All(_log.Entries, e => Assert.Equal(DebugLogLevel.Error, e.Level));
        Assert.Contains(_log.Entries, e => e.Message.Contains(DamagedCopy, StringComparison.Ordinal));
        int logged = _log.Entries.Count;

        // The store was rewritten from what was kept: the next start is clean and says nothing.
        using (FileKeyValueStore store = Open())
        {
            StoreContents.AssertSame(expected, store.Snapshot());
            Assert.Equal(StoreNotice.None, store.TakeNotice());
        }
        Assert.Equal(logged, _log.Entries.Count);
        Assert.Single(Directory.GetFiles(_dir.Path, FileKeyValueStore.DamagedCopyPrefix + "*"));
    }

    public static TheoryData<string> Unreadable => new() { "not a store", "random bytes", "header only damaged record" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_with_nothing_readable_starts_on_defaults_and_is_kept_aside(string damage)
    {
        // The last case puts eight junk bytes where the header belongs, followed by 40 random
        // ones, so neither a header nor a record can be recognised.
        byte[] bytes = damage switch
        {
            "not a store" => "{\"coin\":10}\n"u8.ToArray(),
            "random bytes" => RandomBytes(4096),
            _ => [.. "JUNKJUNK"u8, .. RandomBytes(40)],
        };
        File.WriteAllBytes(StorePath, bytes);

        using (FileKeyValueStore store = Open())
        {
            Assert.Equal(0, store.Count);
            Assert.Equal(StoreNotice.NothingRecovered, store.TakeNotice());
            store.SetString("username", "Guest");
        }

        Assert.Equal(bytes, File.ReadAllBytes(DamagedCopy));
        using (FileKeyValueStore store = Open())
        {
            Assert.Equal("Guest", store.GetString("username"));
            Assert.Equal(StoreNotice.None, store.TakeNotice());
        }
        Assert.All(_log.Entries, e => Assert.Equal(DebugLogLevel.Error, e.Level));
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(3).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_damaged_store_is_not_replaced_before_its_copy_is_safe()
    {
        using (FileKeyValueStore store = Open())
        {
            store.SetInt("coin", 10);
            store.SetInt("gem", 120);
            store.SetInt("stage", 4);
        }
        byte[] bytes = File.ReadAllBytes(StorePath);
        // The header takes 8 bytes, so this hits offset 14 of the first record, inside the key of
        // "coin". That record is lost while "gem" and "stage" stay readable.
        bytes[8 + 14] ^= 0x01;
        File.WriteAllBytes(StorePath, bytes);

        var fs = new FlakyFileSystem { Full = true };
        using (FileKeyValueStore store = Open(fs))
        {
            // Recovered values are served from memory even though neither the copy nor the
            // rewritten store could be saved. The change to "stage" that follows is also held in
            // memory and must not be appended to the damaged file.
            Assert.Equal(120, store.GetInt("gem"));
            Assert.True(store.WritesFailing);
            store.SetInt("stage", 5);
            // No room for the copy, so the damaged file stays exactly as it was.
            Assert.Equal(bytes, File.ReadAllBytes(StorePath));
            Assert.Empty(Directory.GetFiles(_dir.Path, FileKeyValueStore.DamagedCopyPrefix + "*"));

            fs.Full = false;
            // With room again, the retry saves the copy and then the recovered contents, including
            // the pending stage of 5. The notice afterwards is about the recovery, although writes
            // had been failing too.
            Assert.True(store.RetryPendingWrites());
            Assert.Equal(StoreNotice.PartlyRecovered, store.TakeNotice());
        }
        Assert.Equal(bytes, File.ReadAllBytes(DamagedCopy));
        StoreContents.AssertSame(new Dictionary<string, object> { ["gem"] = 120, ["stage"] = 5 }, OnDisk());
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_left_alone_and_named_in_the_error()
    {
        using (FileKeyValueStore store = Open())
            store.SetInt("coin", 10);
        byte[] bytes = File.ReadAllBytes(StorePath);

        // The simulated read failure is an IOException. Open must turn it into an exception that
        // carries the store's path and the system's message, and must not treat the file as
        // damaged and replace it.
        var fs = new FlakyFileSystem { ReadError = true };
        StorageUnusableException e = Assert.Throws<StorageUnusableException>(() => Open(fs));

        Assert.Equal(StorePath, e.Path);
        Assert.Contains(StorePath, e.Message, StringComparison.Ordinal);
        Assert.Contains("Input/output error", e.Message, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
        // Just the store and its lock file may remain, with no damaged copy or temporary file. The
        // names are sorted ordinally, so the expected list has to be in that order too.
        Assert.Equal(
            [FileKeyValueStore.FileName, FileKeyValueStore.LockFileName],
            Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The failed open let go of the folder.
        using FileKeyValueStore again = Open();
        Assert.Equal(10, again.GetInt("coin"));
    }

    [Fact]
    public void Compaction_keeps_the_file_small_and_loses_nothing()
    {
        var expected = new MemoryKeyValueStore();
        var random = new Random(7);
        long largest = 0;
        bool shrank = false;
        using (FileKeyValueStore store = Open(threshold: 1024))
        {
            // Random changes over 20 keys, with a fixed seed, applied to both the store and the
            // model. Operation 0 writes a string, 1 an int, 2 a float and 3 deletes, possibly a
            // key that is absent.
            for (int i = 0; i < 3000; i++)
            {
                string key = "k" + random.Next(20).ToString(System.Globalization.CultureInfo.InvariantCulture);
                int op = random.Next(4);
                // The string arm leaves the arms without a common type, so each value is boxed as
                // its own type. With int and float arms alone, C# would convert the int to float
                // and integers would go untested.
                object value = op switch
                {
                    0 => "سکه " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    1 => i,
                    _ => -0.5f * i,
                };
                if (op == 3)
                {
                    store.DeleteKey(key);
                    expected.DeleteKey(key);
                }
                else
                {
                    Write(store, key, value);
                    Write(expected, key, value);
                }
                long length = new FileInfo(StorePath).Length;
                // Appending can only lengthen the file and an ignored change leaves it alone, so a
                // length below the earlier maximum means that a compaction replaced it.
                shrank |= length < largest;
                largest = Math.Max(largest, length);
            }
            StoreContents.AssertSame(expected.Snapshot(), store.Snapshot());
        }

        Assert.True(shrank);
        // 20 small keys live in well under 2 KiB; without compaction the file would pass 100 KiB.
        Assert.InRange(largest, 1024, 8 * 1024);
        // A finished compaction renames its temporary file into place, so none may be left behind.
        Assert.False(File.Exists(StorePath + ".tmp"));
        using (FileKeyValueStore store = Open())
            StoreContents.AssertSame(expected.Snapshot(), store.Snapshot());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Opening_a_store_file_far_larger_than_its_contents_compacts_it()
    {
        // The huge threshold holds compaction off, so 2000 values for one key pile up as separate
        // records, more than 10 bytes each.
        using (FileKeyValueStore store = Open(threshold: long.MaxValue))
        {
            for (int i = 0; i < 2000; i++)
                store.SetInt("coin", i);
        }
        Assert.True(new FileInfo(StorePath).Length > 20_000);

        // With a threshold of 0 the oversized file is due for compaction at once. Under 100 bytes
        // leaves room for the header and the one live record, with 1999 intact.
        using (FileKeyValueStore store = Open(threshold: 0))
            Assert.Equal(1999, store.GetInt("coin"));
        Assert.True(new FileInfo(StorePath).Length < 100);
    }

    [Fact]
    public void Second_open_of_the_same_directory_is_refused_while_the_first_is_open()
    {
        using (FileKeyValueStore first = Open())
        {
            first.SetInt("stage", 4);
            // The refused open must leave the first store usable, which the write of 5 after it
            // checks. Disposing the first store frees the folder for the last open.
            StoreLockedException refused = Assert.Throws<StoreLockedException>(() => Open());
            Assert.Contains(_dir.Path, refused.Message, StringComparison.Ordinal);
            first.SetInt("stage", 5);
        }

        using FileKeyValueStore again = Open();
        Assert.Equal(5, again.GetInt("stage"));
    }

    [Fact]
    public void A_full_disk_keeps_changes_in_memory_tells_once_and_writes_them_when_it_recovers()
    {
        const string units = "[{\"Type\":0,\"Level\":2,\"TileIndex\":5}]";
        var fs = new FlakyFileSystem();
        using (FileKeyValueStore store = Open(fs))
        {
            store.SetInt("coin", 10);
            store.SetString("username", "سارا");
            // The last contents known to be on disk, used below to show that failed writes did not
            // harm them. This relies on the snapshot not following later changes.
            IReadOnlyDictionary<string, object> stored = store.Snapshot();

            fs.Full = true;
            store.SetString("units", units);
            store.Commit(new StoreBatch().SetInt("coin", 25).SetInt("gem", 3));
            Assert.True(store.WritesFailing);
            Assert.Equal(units, store.GetString("units"));
            Assert.Equal(25, store.GetInt("coin"));
            // One notice covers a whole spell of failures: after it is taken, a further failed
            // change and a failed retry produce None.
            Assert.Equal(StoreNotice.WritesFailing, store.TakeNotice());
            store.SetInt("stage", 2);
            Assert.False(store.RetryPendingWrites());
            Assert.Equal(StoreNotice.None, store.TakeNotice());
            // Four attempts have failed by now: the string, the batch, "stage" and the retry. Each
            // puts down half its bytes before throwing, which is what could have corrupted the
            // file.
            Assert.True(fs.FailedWrites >= 4);
            // Half-written records at most leave a torn end: what was stored before is intact.
            StoreContents.AssertSame(stored, OnDisk());
            Assert.Equal(DebugLogLevel.Error, Assert.Single(_log.Entries).Level);
            Assert.Contains("No space left on device", _log.Entries[0].Message, StringComparison.Ordinal);

            fs.Full = false;
            Assert.True(store.RetryPendingWrites());
            Assert.False(store.WritesFailing);
            StoreContents.AssertSame(store.Snapshot(), OnDisk());

            // A new spell of failures is told again; the next change after it ends writes everything.
            fs.Full = true;
            store.SetInt("stage", 3);
            Assert.Equal(StoreNotice.WritesFailing, store.TakeNotice());
            fs.Full = false;
            store.SetInt("gem", 4);
            Assert.False(store.WritesFailing);
            StoreContents.AssertSame(store.Snapshot(), OnDisk());

            // Quitting while the disk is full loses only what never reached it, and does not throw.
            fs.Full = true;
            store.SetInt("stage", 4);
        }

        fs.Full = false;
        using (FileKeyValueStore store = Open(fs))
        {
            // Stage is 3, not 4, because the 4 was set while the disk was full and never written
            // whole. The torn end it may have left is dropped without a notice.
            var expected = new Dictionary<string, object>
            {
                ["coin"] = 25,
                ["username"] = "سارا",
                ["units"] = units,
                ["gem"] = 4,
                ["stage"] = 3,
            };
            StoreContents.AssertSame(expected, store.Snapshot());
            Assert.Equal(StoreNotice.None, store.TakeNotice());
        }
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
        // Every rename that carried new data was followed by a sync of the folder that holds it.
        Assert.NotEmpty(fs.Events);
        // The event after each rename must be a sync. ElementAtOrDefault gives null past the end,
        // so a rename that comes last fails the check instead of throwing an index error.
        for (int i = 0; i < fs.Events.Count; i++)
        {
            if (fs.Events[i].StartsWith("move ", StringComparison.Ordinal))
                Assert.Equal("sync", fs.Events.ElementAtOrDefault(i + 1));
        }
    }

    [Fact]
    public void The_folder_sync_reaches_the_system()
    {
        // True is expected on Linux alone. A missing folder must give false on any system rather
        // than throw.
        Assert.Equal(OperatingSystem.IsLinux(), DirectorySync.Sync(_dir.Path));
        Assert.False(DirectorySync.Sync(_dir.File("missing")));
    }

    [Fact]
    public void A_batch_is_stored_whole_or_not_at_all()
    {
        using (FileKeyValueStore store = Open())
        {
            store.SetInt("gem", 50);
            store.SetString("items", "[]");
            store.SetInt("old", 1);
        }
        // Where the batch's record will begin, taken once the first session is closed. Truncating
        // at or after this offset leaves the three earlier records whole.
        long before = new FileInfo(StorePath).Length;
        using (FileKeyValueStore store = Open())
        {
            // Entries apply in order, so the second "gem" wins and changes the key's type from int
            // to float: 20 is replaced by 0.5.
            store.Commit(new StoreBatch()
                .SetInt("gem", 20)
                .SetString("items", "[{\"name\":\"Tile\",\"level\":7}]")
                .DeleteKey("old")
                .SetFloat("gem", 0.5f));
            Assert.Equal(0.5f, store.GetFloat("gem"));
        }
        byte[] bytes = File.ReadAllBytes(StorePath);
        var all = new Dictionary<string, object> { ["gem"] = 0.5f, ["items"] = "[{\"name\":\"Tile\",\"level\":7}]" };
        var none = new Dictionary<string, object> { ["gem"] = 50, ["items"] = "[]", ["old"] = 1 };
        using (FileKeyValueStore store = Open())
            StoreContents.AssertSame(all, store.Snapshot());

        // A kill at any byte of the batch's one record leaves none of it.
        for (long cut = before; cut < bytes.Length; cut++)
        {
            File.WriteAllBytes(StorePath, bytes[..(int)cut]);
            using FileKeyValueStore store = Open();
            // The store is disposed at the end of each pass, which releases the lock for the next
            // one. Opening may trim the file, so each pass writes it afresh from the saved bytes.
            StoreContents.AssertSame(none, store.Snapshot());
        }
    }

    [Fact]
    public void Writing_the_same_value_again_touches_nothing_but_a_change_is_written()
    {
        using var store = Open();
        store.SetFloat("sfxVolume", 0.5f);
        store.SetString("username", "علی");
        // An unchanged length is the sign that repeated values append no record. It is measured
        // after both keys are stored, so any growth comes from the later calls.
        var length = new FileInfo(store.FilePath).Length;
        store.SetFloat("sfxVolume", 0.5f);
        store.SetString("username", "علی");
        Assert.Equal(length, new FileInfo(store.FilePath).Length);
        store.SetFloat("sfxVolume", -0f);
        store.SetFloat("sfxVolume", 0f);
        Assert.True(new FileInfo(store.FilePath).Length > length);
        Assert.Equal(0f, store.GetFloat("sfxVolume"));
    }
}
