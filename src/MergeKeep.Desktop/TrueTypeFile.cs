using System.Buffers.Binary;

namespace MergeKeep.Desktop;

/// <summary>
/// Just enough of a TrueType/OpenType file to decide, before raylib's loader sees it, whether it is
/// a usable font (the native loader trusts every offset and can crash on a cut or foreign file),
/// and to read which code points it covers and how wide each one is, so text can be laid out and
/// checked without a window.
/// </summary>
public sealed class TrueTypeFile
{
    /// <summary>Larger files are not fonts the game would ship; reading one whole would only cost memory.</summary>
    public const long MaxBytes = 64L << 20;

    private readonly Dictionary<int, int> _glyphOf;
    private readonly ushort[] _advances;

    private TrueTypeFile(Dictionary<int, int> glyphOf, ushort[] advances, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        _glyphOf = glyphOf;
        _advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public IReadOnlyCollection<int> CodePoints => _glyphOf.Keys;

    public bool Covers(int codePoint) => _glyphOf.TryGetValue(codePoint, out var g) && g != 0;

    /// <summary>Advance width of a code point in font units (the missing glyph's for one not covered).</summary>
    public int Advance(int codePoint)
    {
        var g = _glyphOf.TryGetValue(codePoint, out var x) ? x : 0;
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    /// <summary>Reads a font file, or says in a few words why it is not one.</summary>
    public static TrueTypeFile? TryLoad(string path, out string problem)
    {
        try
        {
            if (Directory.Exists(path)) { problem = "is a directory"; return null; }
            if (!File.Exists(path)) { problem = "does not exist"; return null; }
            // Read in bounded steps, not by the reported length: a device (the null device, a pipe)
            // reports none, and one that never ends must not be read whole.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var head = new byte[12];
            var got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (got < head.Length) { problem = got == 0 ? "is empty" : "is too short to be a font"; return null; }
            if (TryParse(head, out problem) == null && !problem.StartsWith("is cut short", StringComparison.Ordinal)) return null;
            using var all = new MemoryStream();
            all.Write(head);
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                all.Write(buffer, 0, n);
                if (all.Length > MaxBytes) { problem = "is too large to be a font"; return null; }
            }
            var bytes = all.ToArray();
            return TryParse(bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
    }

    public static TrueTypeFile? TryParse(ReadOnlySpan<byte> data, out string problem)
    {
        problem = "";
        if (data.Length < 12) { problem = data.Length == 0 ? "is empty" : "is too short to be a font"; return null; }
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */)
        {
            problem = tag == 0x74746366 ? "is a font collection, not a single font" : "is not a TrueType or OpenType font";
            return null;
        }
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (numTables == 0 || 12 + numTables * 16 > data.Length) { problem = "is cut short (its table directory)"; return null; }
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            var name = System.Text.Encoding.ASCII.GetString(rec[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset) { problem = $"is cut short (table {name.Trim()})"; return null; }
            tables[name] = ((int)offset, (int)length);
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(need)) { problem = $"has no {need} table"; return null; }
        if (!tables.ContainsKey("glyf") && !tables.ContainsKey("CFF ")) { problem = "has no glyph outlines"; return null; }
        // The loader reads outlines through loca; a TrueType face without it cannot be drawn.
        if (tables.ContainsKey("glyf") && !tables.ContainsKey("loca")) { problem = "has no loca table"; return null; }

        var head = Table(data, tables["head"]);
        var hhea = Table(data, tables["hhea"]);
        var maxp = Table(data, tables["maxp"]);
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6) { problem = "has damaged header tables"; return null; }
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (unitsPerEm is < 16 or > 16384) { problem = "has a damaged head table"; return null; }
        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int numMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (numGlyphs == 0 || numMetrics == 0 || numMetrics > numGlyphs) { problem = "has no glyphs"; return null; }
        var hmtx = Table(data, tables["hmtx"]);
        if (hmtx.Length < numMetrics * 4) { problem = "has a damaged hmtx table"; return null; }
        var advances = new ushort[numGlyphs];
        for (var g = 0; g < numGlyphs; g++)
            advances[g] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(Math.Min(g, numMetrics - 1) * 4)..]);

        var glyphOf = ReadCmap(Table(data, tables["cmap"]), numGlyphs);
        if (glyphOf == null || glyphOf.Count == 0) { problem = "has no usable character map"; return null; }
        return new TrueTypeFile(glyphOf, advances, unitsPerEm,
            BinaryPrimitives.ReadInt16BigEndian(hhea[4..]), BinaryPrimitives.ReadInt16BigEndian(hhea[6..]), BinaryPrimitives.ReadInt16BigEndian(hhea[8..]));
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, (int Offset, int Length) t) => data.Slice(t.Offset, t.Length);

    /// <summary>The Unicode map: format 12 (full range) when the font has one, else format 4 (the BMP).</summary>
    private static Dictionary<int, int>? ReadCmap(ReadOnlySpan<byte> cmap, int numGlyphs)
    {
        if (cmap.Length < 4) return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + count * 8 > cmap.Length) return null;
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 4 > (uint)cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            if (format == 12 || (format == 4 && bestFormat != 12)) { best = (int)offset; bestFormat = format; }
        }
        if (best < 0) return null;
        var sub = cmap[best..];
        var map = new Dictionary<int, int>();
        if (bestFormat == 4)
        {
            if (sub.Length < 14) return null;
            int length = Math.Min(BinaryPrimitives.ReadUInt16BigEndian(sub[2..]), sub.Length);
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
            var seg = segX2 / 2;
            if (16 + segX2 * 4 > length) return null;
            var ends = sub[14..];
            var starts = sub[(16 + segX2)..];
            var deltas = sub[(16 + segX2 * 2)..];
            var rangeOffsets = sub[(16 + segX2 * 3)..];
            // Segments may overlap in a damaged map; together they never cover more than the BMP.
            var covered = 0;
            for (var s = 0; s < seg; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(s * 2)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(s * 2)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(s * 2)..]);
                if (start > end || start == 0xFFFF) continue;
                covered += end - start + 1;
                if (covered > 0x10000) return null;
                for (var c = start; c <= end; c++)
                {
                    int g;
                    if (ro == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        var at = 16 + segX2 * 3 + s * 2 + ro + (c - start) * 2;
                        if (at + 2 > length) return null;
                        g = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0 && g < numGlyphs) map[c] = g;
                }
            }
        }
        else
        {
            if (sub.Length < 16) return null;
            var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            if (groups > (uint)(sub.Length - 16) / 12) return null;
            // Unicode has 0x110000 code points; a map claiming more is damaged, and is not walked.
            long total = 0;
            for (var i = 0; i < (int)groups; i++)
            {
                var grp = sub.Slice(16 + i * 12, 12);
                var start = BinaryPrimitives.ReadUInt32BigEndian(grp);
                var end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                if (start > end || end > 0x10FFFF) continue;
                total += end - start + 1;
                if (total > 0x110000) return null;
                for (var c = start; c <= end; c++)
                {
                    var g = glyph + (c - start);
                    if (g != 0 && g < (uint)numGlyphs) map[(int)c] = (int)g;
                }
            }
        }
        return map;
    }
}
