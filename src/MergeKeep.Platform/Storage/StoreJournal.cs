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
///
/// Files of the current version ("MKSTORE" 2) keep each record byte-stuffed (COBS) and end it with a
/// zero byte, which occurs nowhere else: the zero before a record is a mark that only a record's own
/// start carries, so after damage the reader carries on at the next record's start and never inside
/// a value, however much a value looks like a record. Files of the first version ("MKSTORE" 1) hold
/// the records as they are, back to back; they are read as they always were and rewritten in the
/// current version when opened.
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

    /// <summary>Ends every record of the current version; stuffing keeps it out of the records themselves.</summary>
    private const byte RecordEnd = 0;

    public static ReadOnlySpan<byte> Header => "MKSTORE\u0002"u8;

    /// <summary>The header of the first version, whose records carry no mark.</summary>
    public static ReadOnlySpan<byte> FirstHeader => "MKSTORE\u0001"u8;

    /// <summary>The most a set record of the key and value takes in the file.</summary>
    public static long SetRecordSize(string key, StoredValue value) => FramedSize(RecordOverhead + SetPayloadSize(key, value));

    /// <summary>The most <paramref name="raw"/> bytes take stuffed and ended: a code byte per 254 and the end mark.</summary>
    private static long FramedSize(long raw) => raw + raw / 254 + 2;

    private static long SetPayloadSize(string key, StoredValue value) =>
        1 + 4 + 2L * key.Length + (value.Kind == StoredKind.String ? 4 + 2L * value.Text!.Length : 4);

    private static long DeletePayloadSize(string key) => 1 + 4 + 2L * key.Length;

    private static long ChangePayloadSize(StoreChange change) =>
        change.Delete ? DeletePayloadSize(change.Key) : SetPayloadSize(change.Key, change.Value);

    /// <summary>
    /// Encodes records as the current version writes them, each ready to append. The span an encode
    /// returns is valid until the next encode. One per store; not for use from two threads.
    /// </summary>
    internal sealed class Encoder
    {
        private byte[] _raw = new byte[256];
        private byte[] _framed = new byte[256];

        public ReadOnlySpan<byte> Set(string key, StoredValue value) => Framed(EncodeSingle(ref _raw, new StoreChange(key, value, false)));

        public ReadOnlySpan<byte> Delete(string key) => Framed(EncodeSingle(ref _raw, new StoreChange(key, default, true)));

        /// <summary>A batch as one record.</summary>
        public ReadOnlySpan<byte> Batch(IReadOnlyList<StoreChange> changes) => Framed(EncodeBatch(ref _raw, changes));

        private ReadOnlySpan<byte> Framed(int rawLength)
        {
            long most = FramedSize(rawLength);
            if (_framed.Length < most)
                _framed = new byte[Math.Max(most, 2L * _framed.Length)];
            int n = Stuff(_raw.AsSpan(0, rawLength), _framed);
            _framed[n] = RecordEnd;
            return _framed.AsSpan(0, n + 1);
        }
    }

    /// <summary>
    /// Consistent-overhead byte stuffing: the bytes with every zero taken out, each run of up to 254
    /// others led by a code byte one more than its length (255: a full run with no zero after it).
    /// Returns the stuffed length, at most n + n/254 + 1.
    /// </summary>
    private static int Stuff(ReadOnlySpan<byte> raw, Span<byte> output)
    {
        int codeAt = 0;
        int at = 1;
        byte code = 1;
        foreach (byte b in raw)
        {
            if (b != 0)
            {
                output[at++] = b;
                code++;
                if (code != 0xFF)
                    continue;
            }
            output[codeAt] = code;
            codeAt = at++;
            code = 1;
        }
        output[codeAt] = code;
        return at;
    }

    /// <summary>Undoes <see cref="Stuff"/>; false when the bytes are no stuffed record (a code byte points past the end).</summary>
    private static bool Unstuff(ReadOnlySpan<byte> stuffed, Span<byte> raw, out int length)
    {
        length = 0;
        int at = 0;
        while (at < stuffed.Length)
        {
            int code = stuffed[at++];
            int run = code - 1;
            if (code == 0 || run > stuffed.Length - at)
                return false;
            stuffed.Slice(at, run).CopyTo(raw[length..]);
            at += run;
            length += run;
            if (code != 0xFF && at < stuffed.Length)
                raw[length++] = 0;
        }
        return true;
    }

    private static int EncodeBatch(ref byte[] buffer, IReadOnlyList<StoreChange> changes)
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
        long most = Header.Length;
        foreach (KeyValuePair<string, StoredValue> pair in values)
            most += SetRecordSize(pair.Key, pair.Value);
        var image = new byte[most];
        Header.CopyTo(image);
        int at = Header.Length;
        var encoder = new Encoder();
        foreach (KeyValuePair<string, StoredValue> pair in values)
        {
            ReadOnlySpan<byte> record = encoder.Set(pair.Key, pair.Value);
            record.CopyTo(image.AsSpan(at));
            at += record.Length;
        }
        Array.Resize(ref image, at);
        return image;
    }

    /// <summary>
    /// Replays a file into <paramref name="values"/>. Every change is one append synced before the next
    /// begins, so a crash can only harm the last record: damage with nothing readable after it is a torn
    /// tail, to be cut off. Damage with good records after it means the file was harmed some other way
    /// (a bad sector, a flipped bit); the reader then carries on at the next record whose framing and
    /// checksum hold, so one bad record costs only itself. A file whose header is damaged is read as
    /// the current version if any of its records reads so, else as the first.
    /// </summary>
    public static ReplayResult Replay(ReadOnlySpan<byte> data, TypedValueMap values)
    {
        if (data.StartsWith(Header))
            return ReplayMarked(data, values, new Damage());
        if (data.StartsWith(FirstHeader))
            return ReplayFirst(data, Header.Length, values, new Damage());
        // Damaged or no header: records of the current version begin after its eight bytes.
        var damage = new Damage { Regions = 1, Bytes = Math.Min(Header.Length, data.Length), First = "a damaged header" };
        if (data.Length > Header.Length)
        {
            ReplayResult marked = ReplayMarked(data, values, damage);
            if (marked.GoodRecords > 0)
                return marked;
        }
        // The first version: records may still follow a damaged header; a file that is not a store at all has none.
        int next = FindRecord(data, 0);
        if (next < 0)
            return new ReplayResult(ReplayStatus.Unreadable, 0, 0, 0, 0, "its header is not a MergeKeep store header", FirstVersion: true);
        return ReplayFirst(data, next, values, new Damage { Regions = 1, Bytes = next, First = "a damaged header" });
    }

    /// <summary>What a replay has skipped so far.</summary>
    private struct Damage
    {
        public int Regions;
        public long Bytes;
        public string First;
    }

    /// <summary>The current version: records stuffed, each ended by the mark; damage is passed over to the next mark.</summary>
    private static ReplayResult ReplayMarked(ReadOnlySpan<byte> data, TypedValueMap values, Damage damage)
    {
        int pos = Header.Length;
        int good = 0;
        byte[] raw = [];
        while (pos < data.Length)
        {
            string? problem = ReadMarkedAt(data, pos, values, ref raw, out int after);
            if (problem is null)
            {
                good++;
                pos = after;
                continue;
            }

            int next = after;
            while (next < data.Length && !IsMarkedRecordAt(data, next, ref raw, out int skip))
                next = skip;
            if (next >= data.Length)
                return Ended(pos, data.Length, good, damage, problem, false);
            Skipped(ref damage, problem, pos, next);
            pos = next;
        }
        return Finished(pos, good, damage, false);
    }

    /// <summary>
    /// Reads and applies the record that starts at <paramref name="pos"/>; null when it was good, else
    /// what is wrong. <paramref name="after"/> is where the next record starts (past the mark), or the
    /// end of the file when no mark follows.
    /// </summary>
    private static string? ReadMarkedAt(ReadOnlySpan<byte> data, int pos, TypedValueMap values, ref byte[] raw, out int after)
    {
        string? problem = UnstuffAt(data, pos, ref raw, out int length, out after);
        if (problem is not null)
            return problem;
        ReadOnlySpan<byte> record = raw.AsSpan(0, length);
        problem = Framing(record, out ReadOnlySpan<byte> payload, out int recordLength);
        if (problem is not null)
            return problem;
        if (recordLength != record.Length)
            return "a damaged length";
        if (!Apply(payload, values))
            return "a malformed record";
        return null;
    }

    /// <summary>True when a whole record whose framing and checksum hold starts at <paramref name="pos"/>.</summary>
    private static bool IsMarkedRecordAt(ReadOnlySpan<byte> data, int pos, ref byte[] raw, out int after)
    {
        if (UnstuffAt(data, pos, ref raw, out int length, out after) is not null)
            return false;
        ReadOnlySpan<byte> record = raw.AsSpan(0, length);
        return Framing(record, out _, out int recordLength) is null && recordLength == record.Length;
    }

    /// <summary>The bytes from <paramref name="pos"/> to the next mark, unstuffed into <paramref name="raw"/>.</summary>
    private static string? UnstuffAt(ReadOnlySpan<byte> data, int pos, ref byte[] raw, out int length, out int after)
    {
        length = 0;
        ReadOnlySpan<byte> rest = data[pos..];
        int end = rest.IndexOf(RecordEnd);
        if (end < 0)
        {
            after = data.Length;
            return "a record cut short";
        }
        after = pos + end + 1;
        if (end == 0)
            return !rest.ContainsAnyExcept(RecordEnd) ? "a zero-filled tail" : "an empty record";
        if (raw.Length < end)
            raw = new byte[Math.Max(end, 2 * raw.Length)];
        if (!Unstuff(rest[..end], raw, out length))
            return "a damaged record";
        return null;
    }

    /// <summary>The first version: records back to back, so after damage every later offset is a candidate.</summary>
    private static ReplayResult ReplayFirst(ReadOnlySpan<byte> data, int pos, TypedValueMap values, Damage damage)
    {
        int good = 0;
        while (pos < data.Length)
        {
            string? problem = ReadRecordAt(data, pos, values, out int end);
            if (problem is null)
            {
                good++;
                pos = end;
                continue;
            }

            // Where the damaged record says it ends is the likeliest place for the next one; a damaged
            // length says nothing, so then every later offset is tried.
            int next = end > pos && IsRecordAt(data, end) ? end : FindRecord(data, pos + 1);
            if (next < 0)
                return Ended(pos, data.Length, good, damage, problem, true);
            Skipped(ref damage, problem, pos, next);
            pos = next;
        }
        return Finished(pos, good, damage, true);
    }

    private static void Skipped(ref Damage damage, string problem, int from, int to)
    {
        if (damage.Regions == 0)
            damage.First = $"{problem} at byte {from}";
        damage.Regions++;
        damage.Bytes += to - from;
    }

    /// <summary>Damage at <paramref name="pos"/> with nothing readable after it: a torn tail, unless damage came before.</summary>
    private static ReplayResult Ended(int pos, int length, int good, Damage damage, string problem, bool firstVersion)
    {
        ReplayStatus status = damage.Regions == 0 ? ReplayStatus.Torn : ReplayStatus.Damaged;
        string detail = damage.Regions == 0 ? problem : damage.First;
        return new ReplayResult(status, pos, good, damage.Regions, damage.Bytes + (length - pos), detail, firstVersion);
    }

    private static ReplayResult Finished(int pos, int good, Damage damage, bool firstVersion) =>
        new(damage.Regions == 0 ? ReplayStatus.Ok : ReplayStatus.Damaged, pos, good, damage.Regions, damage.Bytes, damage.First ?? "", firstVersion);

    /// <summary>
    /// Checks the framing and checksum of the record at the start of <paramref name="rest"/>; null when
    /// they hold, else what is wrong. <paramref name="recordLength"/> is the record's whole length once
    /// its length field can be trusted, else 0.
    /// </summary>
    private static string? Framing(ReadOnlySpan<byte> rest, out ReadOnlySpan<byte> payload, out int recordLength)
    {
        payload = default;
        recordLength = 0;
        if (rest.Length < 8)
            return "a record header cut short";
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]);
        if (check != ~length || length < MinPayload || length > MaxPayload)
            return !rest[8..].ContainsAnyExcept((byte)0) ? "a zero-filled tail" : "a damaged length";
        if (8L + length + 4 > rest.Length)
            return "a record cut short";
        recordLength = 8 + (int)length + 4;
        payload = rest.Slice(8, (int)length);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(rest[(8 + (int)length)..]);
        if (crc != Crc32C(payload))
            return "a record that fails its checksum";
        return null;
    }

    /// <summary>
    /// Reads and applies the first-version record at <paramref name="pos"/>; null when it was good, else what is wrong.
    /// <paramref name="end"/> is where the record says it ends (its start if its length cannot be trusted).
    /// </summary>
    private static string? ReadRecordAt(ReadOnlySpan<byte> data, int pos, TypedValueMap values, out int end)
    {
        string? problem = Framing(data[pos..], out ReadOnlySpan<byte> payload, out int recordLength);
        end = pos + recordLength;
        if (problem is not null)
            return problem;
        if (!Apply(payload, values))
            return "a malformed record";
        return null;
    }

    /// <summary>True when a whole first-version record whose framing and checksum hold starts at <paramref name="pos"/>.</summary>
    private static bool IsRecordAt(ReadOnlySpan<byte> data, int pos) =>
        data.Length - pos >= RecordOverhead + MinPayload && Framing(data[pos..], out _, out _) is null;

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
/// <param name="FirstVersion">The records were read in the first version's framing; the file is to be rewritten in the current one.</param>
internal readonly record struct ReplayResult(
    ReplayStatus Status, int ValidLength, int GoodRecords, int DamagedRegions, long DamagedBytes, string Detail, bool FirstVersion = false);
