using System.Buffers.Binary;
using System.Runtime.InteropServices;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Tests.Storage;

/// <summary>Where the reader finds records after damage, and the files the first store format left.</summary>
public sealed class StoreFramingTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryDebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File(FileKeyValueStore.FileName);

    private FileKeyValueStore Open() =>
        FileKeyValueStore.Open(_dir.Path, _log, FileKeyValueStore.DefaultCompactionThreshold, new SteppedClock(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero)));

    public static TheoryData<string, int> Inner => new()
    {
        { "first format", 0 }, { "first format", 1 }, { "first format", 2 }, { "first format", 3 },
        { "current format", 0 }, { "current format", 1 }, { "current format", 2 }, { "current format", 3 },
    };

    [Theory]
    [MemberData(nameof(Inner))]
    public void A_record_inside_a_string_value_is_never_applied_whatever_byte_before_it_is_damaged(string format, int offset)
    {
        // A name holding, at any byte offset, a well-formed record that would set the gems to 999999.
        byte[] record = format == "first format" ? FirstFormatRecord("gem", 999_999) : [.. new StoreJournal.Encoder().Set("gem", StoredValue.OfInt(999_999))];
        byte[] bytes = [.. "AAAA"u8[..offset], .. record, .. "BBBBB"u8[..((offset + record.Length) % 2 == 0 ? 4 : 5)]];
        string crafted = new(MemoryMarshal.Cast<byte, char>(bytes));
        int at, end;
        using (FileKeyValueStore store = Open())
        {
            store.SetInt("gem", 120);
            at = (int)new FileInfo(StorePath).Length;
            store.SetString("username", crafted);
            end = (int)new FileInfo(StorePath).Length;
            store.SetInt("stage", 3);
        }
        using (FileKeyValueStore store = Open())
            Assert.Equal(crafted, store.GetString("username"));
        byte[] file = File.ReadAllBytes(StorePath);

        // The record's length, right after its first stuffing code (which is larger than 1 when the
        // length's low byte is not zero), damaged as a flipped bit would.
        Assert.True(file[at] > 1);
        byte[] damaged = [.. file];
        damaged[at + 1] ^= 0x10;
        File.WriteAllBytes(StorePath, damaged);
        using (FileKeyValueStore store = Open())
        {
            StoreContents.AssertSame(new Dictionary<string, object> { ["gem"] = 120, ["stage"] = 3 }, store.Snapshot());
            Assert.Equal(StoreNotice.PartlyRecovered, store.TakeNotice());
        }

        // Any other byte of the outer record, flipped or zeroed: the gems are never the crafted ones,
        // and the record after it is lost only with the end mark between them.
        for (int i = at; i < end; i++)
        {
            foreach (Func<byte, byte> harm in (Func<byte, byte>[])[static b => (byte)(b ^ 0x10), static _ => 0])
            {
                byte[] copy = [.. file];
                copy[i] = harm(copy[i]);
                var values = new TypedValueMap();
                StoreJournal.Replay(copy, values);
                Assert.Equal(120, values.GetInt("gem", 0));
                if (i != end - 1)
                    Assert.Equal(3, values.GetInt("stage", 0));
            }
        }
    }

    [Fact]
    public void Values_of_every_length_around_the_stuffing_runs_read_back_exactly()
    {
        // In UTF-16 'ک' (U+06A9) has no zero byte and 'A' one in every char: runs of every length,
        // ending at every place in a record, its checksum included.
        var values = new TypedValueMap();
        for (int n = 0; n < 700; n++)
        {
            values.Set("k" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), StoredValue.OfString(new string('ک', n)));
            values.Set("a" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), StoredValue.OfString(new string('A', n)));
        }
        var read = new TypedValueMap();
        ReplayResult result = StoreJournal.Replay(StoreJournal.EncodeImage(values), read);
        Assert.Equal(ReplayStatus.Ok, result.Status);
        StoreContents.AssertSame(values.Snapshot(), read.Snapshot());
    }

    // Written by the store of the first format: "username" سارا, "coin" 10, "musicValue" 0.75,
    // "old" 1, "coin" 25, "old" deleted, then a batch of "gem" 100 and "items" "[]".
    private const string FirstFormatFile =
        "TUtTVE9SRQEhAAAA3v///wEIAAAAdQBzAGUAcgBuAGEAbQBlAAQAAAAzBicGMQYnBpArPP0RAAAA7v///wIEAAAAYwBvAGkAbgAKAAAAtkXEbx0AAADi////AwoAAABtAHUA"
        + "cwBpAGMAVgBhAGwAdQBlAAAAQD9g7XrvDwAAAPD///8CAwAAAG8AbABkAAEAAAChIlXuEQAAAO7///8CBAAAAGMAbwBpAG4AGQAAALJ9guQLAAAA9P///wQDAAAAbwBs"
        + "AGQAd4qU9jMAAADM////BQIAAAAPAAAAAgMAAABnAGUAbQBkAAAAFwAAAAEFAAAAaQB0AGUAbQBzAAIAAABbAF0A0hvM7A==";

    [Theory]
    [InlineData("intact")]
    [InlineData("a record's checksum damaged")]
    [InlineData("a record's length damaged")]
    [InlineData("the last record torn")]
    public void A_store_of_the_first_format_reads_as_before_and_is_rewritten_in_the_current_one(string damage)
    {
        byte[] old = Convert.FromBase64String(FirstFormatFile);
        // The fifth record ("coin" 25) starts at byte 150: length 0-3, its complement 4-7, checksum 25-28.
        // The batch is the last record, bytes 202-264.
        switch (damage)
        {
            case "a record's checksum damaged": old[150 + 26] ^= 0x01; break;
            case "a record's length damaged": old[150] ^= 0x10; break;
            case "the last record torn": old = old[..230]; break;
        }
        File.WriteAllBytes(StorePath, old);
        var expected = new Dictionary<string, object> { ["username"] = "سارا", ["coin"] = 25, ["musicValue"] = 0.75f, ["gem"] = 100, ["items"] = "[]" };
        bool damaged = damage.EndsWith("damaged", StringComparison.Ordinal);
        if (damaged) expected["coin"] = 10;
        if (damage == "the last record torn")
        {
            expected.Remove("gem");
            expected.Remove("items");
        }

        using (FileKeyValueStore store = Open())
        {
            StoreContents.AssertSame(expected, store.Snapshot());
            Assert.Equal(damaged ? StoreNotice.PartlyRecovered : StoreNotice.None, store.TakeNotice());
        }
        byte[] now = File.ReadAllBytes(StorePath);
        Assert.Equal(StoreJournal.Header, now.AsSpan(0, 8));
        Assert.Equal(damage == "the last record torn" ? 1 : 0, _log.Entries.Count(e => e.Level == DebugLogLevel.Warning));
        using (FileKeyValueStore store = Open())
        {
            StoreContents.AssertSame(expected, store.Snapshot());
            Assert.Equal(StoreNotice.None, store.TakeNotice());
            store.SetInt("coin", 30);
        }
        using (FileKeyValueStore store = Open())
            Assert.Equal(30, store.GetInt("coin"));
        string[] copies = Directory.GetFiles(_dir.Path, FileKeyValueStore.DamagedCopyPrefix + "*");
        if (damaged) Assert.Equal(old, File.ReadAllBytes(Assert.Single(copies)));
        else Assert.Empty(copies);
    }

    /// <summary>A set-int record as the first format wrote it: length, complement, payload, CRC-32C.</summary>
    private static byte[] FirstFormatRecord(string key, int value)
    {
        byte[] payload = new byte[1 + 4 + 2 * key.Length + 4];
        payload[0] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), key.Length);
        MemoryMarshal.AsBytes(key.AsSpan()).CopyTo(payload.AsSpan(5));
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(5 + 2 * key.Length), value);
        byte[] record = new byte[payload.Length + 12];
        BinaryPrimitives.WriteUInt32LittleEndian(record, (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(4), ~(uint)payload.Length);
        payload.CopyTo(record, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(8 + payload.Length), StoreJournal.Crc32C(payload));
        return record;
    }
}
