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

    public static ReadOnlySpan<byte> Header => "MKSTORE\u0001"u8;

    public static int SetRecordSize(string key, StoredValue value) =>
        RecordOverhead + 1 + 4 + 2 * key.Length + (value.Kind == StoredKind.String ? 4 + 2 * value.Text!.Length : 4);

    public static int DeleteRecordSize(string key) => RecordOverhead + 1 + 4 + 2 * key.Length;

    /// <summary>Encodes a set record into <paramref name="buffer"/> (grown as needed); returns its length.</summary>
    public static int EncodeSet(ref byte[] buffer, string key, StoredValue value)
    {
        int size = CheckedSize((long)SetRecordSize(key, value));
        byte op = value.Kind switch
        {
            StoredKind.String => OpSetString,
            StoredKind.Int => OpSetInt,
            _ => OpSetFloat,
        };
        int at = Begin(ref buffer, size, op, key);
        Span<byte> payload = buffer.AsSpan(8, size - RecordOverhead);
        switch (value.Kind)
        {
            case StoredKind.String:
                at = WriteChars(payload, at, value.Text!);
                break;
            case StoredKind.Int:
                BinaryPrimitives.WriteInt32LittleEndian(payload[at..], value.Int);
                at += 4;
                break;
            default:
                BinaryPrimitives.WriteInt32LittleEndian(payload[at..], BitConverter.SingleToInt32Bits(value.Float));
                at += 4;
                break;
        }
        return Finish(buffer, at);
    }

    public static int EncodeDelete(ref byte[] buffer, string key)
    {
        int size = CheckedSize((long)DeleteRecordSize(key));
        int at = Begin(ref buffer, size, OpDelete, key);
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
    /// Replays a file into <paramref name="values"/>. Since every change is one append that is synced
    /// before the next begins, only the last record can be damaged by a crash; a damaged record with
    /// nothing readable after it is a torn tail, to be cut off. Damage with data after it means the file
    /// was harmed some other way, and the caller must not trust any of it.
    /// </summary>
    public static ReplayResult Replay(ReadOnlySpan<byte> data, TypedValueMap values)
    {
        if (data.Length < Header.Length || !data[..Header.Length].SequenceEqual(Header))
            return ReplayResult.Corrupt("its header is not a MergeKeep store header");

        int pos = Header.Length;
        while (pos < data.Length)
        {
            ReadOnlySpan<byte> rest = data[pos..];
            if (rest.Length < 8)
                return ReplayResult.Torn(pos, "a record header cut short");

            uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            uint check = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]);
            if (check != ~length || length < MinPayload || length > MaxPayload)
            {
                // A filesystem may extend a file with zeros for a write that never landed.
                if (!rest[8..].ContainsAnyExcept((byte)0))
                    return ReplayResult.Torn(pos, "a zero-filled tail");
                return ReplayResult.Corrupt($"the record at byte {pos} has a damaged length");
            }

            long end = (long)pos + 8 + length + 4;
            if (end > data.Length)
                return ReplayResult.Torn(pos, "a record cut short");

            ReadOnlySpan<byte> payload = rest.Slice(8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(rest[(8 + (int)length)..]);
            if (crc != Crc32C(payload))
            {
                if (end == data.Length)
                    return ReplayResult.Torn(pos, "a last record that fails its checksum");
                return ReplayResult.Corrupt($"the record at byte {pos} fails its checksum");
            }

            if (!Apply(payload, values))
                return ReplayResult.Corrupt($"the record at byte {pos} is malformed");
            pos = (int)end;
        }
        return ReplayResult.Ok(pos);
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
                values.Set(key, StoredValue.OfString(text));
                return true;
            case OpSetInt when rest.Length == 4:
                values.Set(key, StoredValue.OfInt(BinaryPrimitives.ReadInt32LittleEndian(rest)));
                return true;
            case OpSetFloat when rest.Length == 4:
                values.Set(key, StoredValue.OfFloat(BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(rest))));
                return true;
            case OpDelete when rest.Length == 0:
                values.Remove(key, out _);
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

    private static int CheckedSize(long size)
    {
        if (size - RecordOverhead > MaxPayload)
            throw new ArgumentException("The key and value are too large to store.");
        return (int)size;
    }

    /// <summary>Writes the record's framing, operation and key; returns the payload offset reached.</summary>
    private static int Begin(ref byte[] buffer, int size, byte op, string key)
    {
        if (buffer.Length < size)
            buffer = new byte[Math.Max(size, buffer.Length * 2)];
        int payloadLength = size - RecordOverhead;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, (uint)payloadLength);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(4), ~(uint)payloadLength);
        Span<byte> payload = buffer.AsSpan(8, payloadLength);
        payload[0] = op;
        return WriteChars(payload, 1, key);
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
    Ok,
    Torn,
    Corrupt,
}

/// <param name="ValidLength">Bytes of the file that hold good records (header included).</param>
internal readonly record struct ReplayResult(ReplayStatus Status, int ValidLength, string Detail)
{
    public static ReplayResult Ok(int length) => new(ReplayStatus.Ok, length, "");
    public static ReplayResult Torn(int validLength, string detail) => new(ReplayStatus.Torn, validLength, detail);
    public static ReplayResult Corrupt(string detail) => new(ReplayStatus.Corrupt, 0, detail);
}
