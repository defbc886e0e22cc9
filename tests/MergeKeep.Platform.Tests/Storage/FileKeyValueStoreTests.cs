using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.Platform.Tests.Services;

namespace MergeKeep.Platform.Tests.Storage;

public sealed class FileKeyValueStoreTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);
    private readonly TempDirectory _dir = new();
    private readonly MemoryDebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File(FileKeyValueStore.FileName);

    private FileKeyValueStore Open(long threshold = FileKeyValueStore.DefaultCompactionThreshold) =>
        FileKeyValueStore.Open(_dir.Path, _log, threshold, new SteppedTime(Start));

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
    public void EverythingWrittenReadsBackExactlyAfterReopening()
    {
        var expected = new MemoryKeyValueStore();
        using (FileKeyValueStore store = Open())
        {
            foreach (KeyValuePair<string, object> pair in Fixture)
            {
                Write(store, pair.Key, pair.Value);
                Write(expected, pair.Key, pair.Value);
            }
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

    public static TheoryData<string> TornTails => new() { "cut in half", "header cut short", "zero-filled", "bad checksum" };

    [Theory]
    [MemberData(nameof(TornTails))]
    public void TornLastRecordIsDroppedAndTheRestKept(string damage)
    {
        using (FileKeyValueStore store = Open())
        {
            store.SetString("name", "سارا");
            store.SetInt("coin", 10);
        }
        long good = new FileInfo(StorePath).Length;
        using (FileKeyValueStore store = Open())
            store.SetString("lost", "نیمه‌کاره");
        byte[] bytes = File.ReadAllBytes(StorePath);
        int record = (int)(bytes.Length - good);

        byte[] damaged = damage switch
        {
            "cut in half" => bytes[..(int)(good + record / 2)],
            "header cut short" => bytes[..(int)(good + 3)],
            "zero-filled" => [.. bytes[..(int)(good + 5)], .. new byte[record - 5]],
            _ => [.. bytes[..^1], (byte)(bytes[^1] ^ 0x40)],
        };
        File.WriteAllBytes(StorePath, damaged);

        using (FileKeyValueStore store = Open())
        {
            Assert.Equal("سارا", store.GetString("name"));
            Assert.Equal(10, store.GetInt("coin"));
            Assert.False(store.HasKey("lost"));
            Assert.Equal(good, new FileInfo(StorePath).Length);
            store.SetInt("gem", 120);
        }
        using (FileKeyValueStore store = Open())
            Assert.Equal(3, store.Count);

        DebugLogEntry warning = Assert.Single(_log.Entries);
        Assert.Equal(DebugLogLevel.Warning, warning.Level);
        Assert.Empty(Directory.GetFiles(_dir.Path, "store.corrupt-*"));
    }

    public static TheoryData<string> Corruptions => new() { "bad header", "checksum mid-file", "length mid-file", "not a store" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void UnreadableFileIsMovedAsideAndTheStoreStartsEmpty(string damage)
    {
        using (FileKeyValueStore store = Open())
        {
            store.SetInt("coin", 10);
            store.SetInt("gem", 120);
        }
        byte[] bytes = File.ReadAllBytes(StorePath);
        const int firstRecord = 8;
        switch (damage)
        {
            case "bad header": "JUNK"u8.CopyTo(bytes); break;
            case "checksum mid-file": bytes[firstRecord + 12] ^= 0x01; break;
            case "length mid-file": bytes[firstRecord] ^= 0x10; break;
            default: bytes = "{\"coin\":10}\n"u8.ToArray(); break;
        }
        File.WriteAllBytes(StorePath, bytes);

        using (FileKeyValueStore store = Open())
        {
            Assert.Equal(0, store.Count);
            Assert.Equal(120, store.GetInt("gem", 120));
            store.SetString("username", "Guest");
        }

        string aside = _dir.File("store.corrupt-20250102T030405Z");
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        DebugLogEntry error = Assert.Single(_log.Entries);
        Assert.Equal(DebugLogLevel.Error, error.Level);
        Assert.Contains(aside, error.Message, StringComparison.Ordinal);

        using (FileKeyValueStore store = Open())
            Assert.Equal("Guest", store.GetString("username"));
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void CompactionKeepsTheFileSmallAndLosesNothing()
    {
        var expected = new MemoryKeyValueStore();
        var random = new Random(7);
        long largest = 0;
        bool shrank = false;
        using (FileKeyValueStore store = Open(threshold: 1024))
        {
            for (int i = 0; i < 3000; i++)
            {
                string key = "k" + random.Next(20).ToString(System.Globalization.CultureInfo.InvariantCulture);
                int op = random.Next(4);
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
                shrank |= length < largest;
                largest = Math.Max(largest, length);
            }
            StoreContents.AssertSame(expected.Snapshot(), store.Snapshot());
        }

        Assert.True(shrank);
        // 20 small keys live in well under 2 KiB; without compaction the file would pass 100 KiB.
        Assert.InRange(largest, 1024, 8 * 1024);
        Assert.False(File.Exists(StorePath + ".tmp"));
        using (FileKeyValueStore store = Open())
            StoreContents.AssertSame(expected.Snapshot(), store.Snapshot());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void OpeningAStoreFileFarLargerThanItsContentsCompactsIt()
    {
        using (FileKeyValueStore store = Open(threshold: long.MaxValue))
        {
            for (int i = 0; i < 2000; i++)
                store.SetInt("coin", i);
        }
        Assert.True(new FileInfo(StorePath).Length > 20_000);

        using (FileKeyValueStore store = Open(threshold: 0))
            Assert.Equal(1999, store.GetInt("coin"));
        Assert.True(new FileInfo(StorePath).Length < 100);
    }

    [Fact]
    public void SecondOpenOfTheSameDirectoryIsRefusedWhileTheFirstIsOpen()
    {
        using (FileKeyValueStore first = Open())
        {
            first.SetInt("stage", 4);
            StoreLockedException refused = Assert.Throws<StoreLockedException>(() => Open());
            Assert.Contains(_dir.Path, refused.Message, StringComparison.Ordinal);
            first.SetInt("stage", 5);
        }

        using FileKeyValueStore again = Open();
        Assert.Equal(5, again.GetInt("stage"));
    }

    [Fact]
    public void FailedWriteIsLoggedAndRepairedByRewritingTheStore()
    {
        using (FileKeyValueStore store = Open())
        {
            store.SetInt("coin", 10);
            bool failed = false;
            store.WriteRecord = (file, bytes, offset) =>
            {
                if (failed)
                {
                    RandomAccess.Write(file, bytes, offset);
                    return;
                }
                // The disk took half the record, then gave up.
                failed = true;
                RandomAccess.Write(file, bytes[..(bytes.Length / 2)], offset);
                throw new IOException("No space left on device");
            };

            store.SetString("units", "[{\"Type\":0,\"Level\":2,\"TileIndex\":5}]");
            Assert.Equal("[{\"Type\":0,\"Level\":2,\"TileIndex\":5}]", store.GetString("units"));
            store.SetInt("gem", 120);
        }

        DebugLogEntry error = Assert.Single(_log.Entries);
        Assert.Equal(DebugLogLevel.Error, error.Level);
        Assert.Contains("No space left on device", error.Message, StringComparison.Ordinal);

        using (FileKeyValueStore store = Open())
        {
            Assert.Equal(10, store.GetInt("coin"));
            Assert.Equal("[{\"Type\":0,\"Level\":2,\"TileIndex\":5}]", store.GetString("units"));
            Assert.Equal(120, store.GetInt("gem"));
        }
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void WritingTheSameValueAgainTouchesNothingButAChangeIsWritten()
    {
        using var store = Open();
        store.SetFloat("sfxVolume", 0.5f);
        store.SetString("username", "علی");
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
