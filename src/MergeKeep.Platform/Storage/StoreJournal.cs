using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace MergeKeep.Platform.Storage;

/// <summary>
/// The on-disk form of the key-value store: an 8-byte header, then records appended one per change.
/// A compacted file is the same thing with one set record per live key, so one reader serves both.
///
/// Record: u32 payload length, u32 its complement, payload, u32 CRC-32C of the payload (little-endian).
/// Payload: u8 operation, i32 key length in UTF-16 units, the key as UTF-16LE, then for a string its
/// length and UTF-16LE units, for an int its 4 bytes, for a float its 4 raw bits, for a delete nothing.
/// A batch payload is u8 operation, i32 change count, then per change an i32 length and a payload of
/// the single-change form; its one checksum makes it land whole or not at all.
/// UTF-16 rather than UTF-8 so that every .NET string, even one with a lone surrogate, reads back as written.
/// </summary>
internal static class StoreJournal
{
    public const int RecordOverhead = 12;
    public const int MaxPayload = 256 * 1024 * 1024;
    private const int MinPayload = 5;

    private const byte OpSetString = 1;
    private const byte OpSetInt = 2;
    private const byte OpSetFloat = 3;
    private const byte OpDelete = 4;
    private const byte OpBatch = 5;

    public static ReadOnlySpan<byte> Header => "MKSTORE\u0001"u8;

    public static long SetRecordSize(string key, StoredValue value) => RecordOverhead + SetPayloadSize(key, value);

    public static long DeleteRecordSize(string key) => RecordOverhead + DeletePayloadSize(key);

    private static long SetPayloadSize(string key, StoredValue value) =>
        1 + 4 + 2L * key.Length + (value.Kind == StoredKind.String ? 4 + 2L * value.Text!.Length : 4);

    private static long DeletePayloadSize(string key) => 1 + 4 + 2L * key.Length;

    private static long ChangePayloadSize(StoreChange change) =>
        change.Delete ? DeletePayloadSize(change.Key) : SetPayloadSize(change.Key, change.Value);

    /// <summary>Encodes a set record into <paramref name="buffer"/> (grown as needed); returns its length.</summary>
    public static int EncodeSet(ref byte[] buffer, string key, StoredValue value) =>
        EncodeSingle(ref buffer, new StoreChange(key, value, false));

    public static int EncodeDelete(ref byte[] buffer, string key) =>
        EncodeSingle(ref buffer, new StoreChange(key, default, true));

    /// <summary>Encodes a batch as one record; returns its length.</summary>
    public static int EncodeBatch(ref byte[] buffer, IReadOnlyList<StoreChange> changes)
    {
        long payload = 1 + 4;
        foreach (StoreChange change in changes)
            payload += 4 + ChangePayloadSize(change);
        int size = CheckedSize(payload);
        Span<byte> body = Begin(ref buffer, size);
        body[0] = OpBatch;
        BinaryPrimitives.WriteInt32LittleEndian(body[1..], changes.Count);
        int at = 5;
        foreach (StoreChange change in changes)
        {
            int length = (int)ChangePayloadSize(change);
            BinaryPrimitives.WriteInt32LittleEndian(body[at..], length);
            at += 4;
            WriteChange(body.Slice(at, length), change);
            at += length;
        }
        return Finish(buffer, at);
    }

    /// <summary>A whole compacted file: the header and one set record per key.</summary>
    public static byte[] EncodeImage(TypedValueMap values)
    {
        long total = Header.Length;
        foreach (KeyValuePair<string, StoredValue> pair in values)
            total += SetRecordSize(pair.Key, pair.Value);
        var image = new byte[total];
        Header.CopyTo(image);
        int at = Header.Length;
        byte[] scratch = new byte[256];
        foreach (KeyValuePair<string, StoredValue> pair in values)
        {
            int n = EncodeSet(ref scratch, pair.Key, pair.Value);
            scratch.AsSpan(0, n).CopyTo(image.AsSpan(at));
            at += n;
        }
        return image;
    }

    /// <summary>
    /// Replays a file into <paramref name="values"/>. Every change is one append synced before the next
    /// begins, so a crash can only harm the last record: damage with nothing readable after it is a torn
    /// tail, to be cut off. Damage with good records after it means the file was harmed some other way
    /// (a bad sector, a flipped bit); the reader then looks for the next place where a record's framing
    /// and checksum hold and carries on from there, so one bad record costs only itself.
    /// </summary>
    public static ReplayResult Replay(ReadOnlySpan<byte> data, TypedValueMap values)
    {
        bool headerOk = data.Length >= Header.Length && data[..Header.Length].SequenceEqual(Header);
        int pos = Header.Length;
        int good = 0;
        int damagedRegions = 0;
        long damagedBytes = 0;
        string firstDamage = "";
        if (!headerOk)
        {
            // Records may still follow a damaged header; a file that is not a store at all has none.
            int next = FindRecord(data, 0);
            if (next < 0)
                return new ReplayResult(ReplayStatus.Unreadable, 0, 0, 0, 0, "its header is not a MergeKeep store header");
            damagedRegions = 1;
            damagedBytes = next;
            firstDamage = "a damaged header";
            pos = next;
        }

        while (pos < data.Length)
        {
            string? damage = ReadRecordAt(data, pos, values, out int end);
            if (damage is null)
            {
                good++;
                pos = end;
                continue;
            }

            // Where the damaged record says it ends is the likeliest place for the next one; a damaged
            // length says nothing, so then every later offset is tried.
            int next = end > pos && IsRecordAt(data, end) ? end : FindRecord(data, pos + 1);
            if (next < 0)
            {
                ReplayStatus status = damagedRegions == 0 ? ReplayStatus.Torn : ReplayStatus.Damaged;
                string detail = damagedRegions == 0 ? damage : firstDamage;
                return new ReplayResult(status, pos, good, damagedRegions, damagedBytes + (data.Length - pos), detail);
            }
            if (damagedRegions == 0)
                firstDamage = $"{damage} at byte {pos}";
            damagedRegions++;
            damagedBytes += next - pos;
            pos = next;
        }
        return new ReplayResult(damagedRegions == 0 ? ReplayStatus.Ok : ReplayStatus.Damaged, pos, good, damagedRegions, damagedBytes, firstDamage);
    }

    /// <summary>
    /// Reads and applies the record at <paramref name="pos"/>; null when it was good, else what is wrong.
    /// <paramref name="end"/> is where the record says it ends (its start if its length cannot be trusted).
    /// </summary>
    private static string? ReadRecordAt(ReadOnlySpan<byte> data, int pos, TypedValueMap values, out int end)
    {
        end = pos;
        ReadOnlySpan<byte> rest = data[pos..];
        if (rest.Length < 8)
            return "a record header cut short";
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]);
        if (check != ~length || length < MinPayload || length > MaxPayload)
            return !rest[8..].ContainsAnyExcept((byte)0) ? "a zero-filled tail" : "a damaged length";
        long recordEnd = (long)pos + 8 + length + 4;
        if (recordEnd > data.Length)
            return "a record cut short";
        end = (int)recordEnd;
        ReadOnlySpan<byte> payload = rest.Slice(8, (int)length);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(rest[(8 + (int)length)..]);
        if (crc != Crc32C(payload))
            return "a record that fails its checksum";
        if (!Apply(payload, values))
            return "a malformed record";
        return null;
    }

    /// <summary>True when a whole record whose framing and checksum hold starts at <paramref name="pos"/>.</summary>
    private static bool IsRecordAt(ReadOnlySpan<byte> data, int pos)
    {
        if (data.Length - pos < RecordOverhead + MinPayload)
            return false;
        ReadOnlySpan<byte> rest = data[pos..];
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        if (BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]) != ~length || length < MinPayload || length > MaxPayload)
            return false;
        if ((long)pos + 8 + length + 4 > data.Length)
            return false;
        return BinaryPrimitives.ReadUInt32LittleEndian(rest[(8 + (int)length)..]) == Crc32C(rest.Slice(8, (int)length));
    }

    private static int FindRecord(ReadOnlySpan<byte> data, int from)
    {
        for (int at = from; at <= data.Length - (RecordOverhead + MinPayload); at++)
        {
            if (IsRecordAt(data, at))
                return at;
        }
        return -1;
    }

    public static uint Crc32C(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        while (data.Length >= 8)
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
            data = data[8..];
        }
        foreach (byte b in data)
            crc = BitOperations.Crc32C(crc, b);
        return ~crc;
    }

    private static bool Apply(ReadOnlySpan<byte> payload, TypedValueMap values)
    {
        if (payload[0] != OpBatch)
        {
            if (!TryParseChange(payload, out StoreChange single))
                return false;
            single.ApplyTo(values);
            return true;
        }

        // Every change is checked before any is applied, so a batch is kept whole or not at all.
        if (payload.Length < 5)
            return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(payload[1..]);
        if (count < 0 || count > (payload.Length - 5) / (4 + MinPayload))
            return false;
        var changes = new StoreChange[count];
        int at = 5;
        for (int i = 0; i < count; i++)
        {
            if (payload.Length - at < 4)
                return false;
            int length = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
            at += 4;
            if (length < MinPayload || length > payload.Length - at)
                return false;
            if (!TryParseChange(payload.Slice(at, length), out changes[i]))
                return false;
            at += length;
        }
        if (at != payload.Length)
            return false;
        foreach (StoreChange change in changes)
            change.ApplyTo(values);
        return true;
    }

    private static bool TryParseChange(ReadOnlySpan<byte> payload, out StoreChange change)
    {
        change = default;
        byte op = payload[0];
        int at = 1;
        if (!TryReadChars(payload, ref at, out string? key))
            return false;
        ReadOnlySpan<byte> rest = payload[at..];
        switch (op)
        {
            case OpSetString:
                if (!TryReadChars(payload, ref at, out string? text) || at != payload.Length)
                    return false;
                change = new StoreChange(key, StoredValue.OfString(text), false);
                return true;
            case OpSetInt when rest.Length == 4:
                change = new StoreChange(key, StoredValue.OfInt(BinaryPrimitives.ReadInt32LittleEndian(rest)), false);
                return true;
            case OpSetFloat when rest.Length == 4:
                change = new StoreChange(key, StoredValue.OfFloat(BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(rest))), false);
                return true;
            case OpDelete when rest.Length == 0:
                change = new StoreChange(key, default, true);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadChars(ReadOnlySpan<byte> payload, ref int at, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        if (payload.Length - at < 4)
            return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
        at += 4;
        if (count < 0 || count > (payload.Length - at) / 2)
            return false;
        ReadOnlySpan<byte> bytes = payload.Slice(at, count * 2);
        if (BitConverter.IsLittleEndian)
        {
            text = new string(MemoryMarshal.Cast<byte, char>(bytes));
        }
        else
        {
            var chars = new char[count];
            for (int i = 0; i < count; i++)
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * 2)..]);
            text = new string(chars);
        }
        at += count * 2;
        return true;
    }

    private static int CheckedSize(long payload)
    {
        if (payload > MaxPayload)
            throw new ArgumentException("The keys and values are too large to store.");
        return (int)payload + RecordOverhead;
    }

    private static int EncodeSingle(ref byte[] buffer, StoreChange change)
    {
        int size = CheckedSize(ChangePayloadSize(change));
        Span<byte> body = Begin(ref buffer, size);
        WriteChange(body, change);
        return Finish(buffer, size - RecordOverhead);
    }

    /// <summary>Writes the framing of a record of <paramref name="size"/> bytes; returns its payload.</summary>
    private static Span<byte> Begin(ref byte[] buffer, int size)
    {
        if (buffer.Length < size)
            buffer = new byte[Math.Max(size, buffer.Length * 2)];
        int payloadLength = size - RecordOverhead;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, (uint)payloadLength);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(4), ~(uint)payloadLength);
        return buffer.AsSpan(8, payloadLength);
    }

    /// <summary>Writes one change in the single-change payload form; <paramref name="payload"/> is exactly its size.</summary>
    private static void WriteChange(Span<byte> payload, StoreChange change)
    {
        StoredValue value = change.Value;
        payload[0] = change.Delete ? OpDelete : value.Kind switch
        {
            StoredKind.String => OpSetString,
            StoredKind.Int => OpSetInt,
            _ => OpSetFloat,
        };
        int at = WriteChars(payload, 1, change.Key);
        if (change.Delete)
            return;
        switch (value.Kind)
        {
            case StoredKind.String:
                WriteChars(payload, at, value.Text!);
                break;
            case StoredKind.Int:
                BinaryPrimitives.WriteInt32LittleEndian(payload[at..], value.Int);
                break;
            default:
                BinaryPrimitives.WriteInt32LittleEndian(payload[at..], BitConverter.SingleToInt32Bits(value.Float));
                break;
        }
    }

    private static int Finish(byte[] buffer, int payloadLength)
    {
        uint crc = Crc32C(buffer.AsSpan(8, payloadLength));
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(8 + payloadLength), crc);
        return payloadLength + RecordOverhead;
    }

    private static int WriteChars(Span<byte> payload, int at, string text)
    {
        BinaryPrimitives.WriteInt32LittleEndian(payload[at..], text.Length);
        at += 4;
        ReadOnlySpan<byte> raw = MemoryMarshal.AsBytes(text.AsSpan());
        if (BitConverter.IsLittleEndian)
        {
            raw.CopyTo(payload[at..]);
        }
        else
        {
            for (int i = 0; i < text.Length; i++)
                BinaryPrimitives.WriteUInt16LittleEndian(payload[(at + 2 * i)..], text[i]);
        }
        return at + raw.Length;
    }
}

internal enum ReplayStatus
{
    /// <summary>Every record was good.</summary>
    Ok,

    /// <summary>Good up to <see cref="ReplayResult.ValidLength"/>, then the remains of an interrupted write.</summary>
    Torn,

    /// <summary>Damage with good records after it: the good ones were read, the damaged ones skipped.</summary>
    Damaged,

    /// <summary>Not a store file at all: nothing could be read.</summary>
    Unreadable,
}

/// <param name="ValidLength">Bytes of the file up to the end of the last good record (header included).</param>
/// <param name="GoodRecords">Records read and applied.</param>
/// <param name="DamagedRegions">Stretches of the file skipped because nothing in them could be read.</param>
/// <param name="DamagedBytes">Bytes in those stretches (and in a torn tail).</param>
internal readonly record struct ReplayResult(
    ReplayStatus Status, int ValidLength, int GoodRecords, int DamagedRegions, long DamagedBytes, string Detail);
