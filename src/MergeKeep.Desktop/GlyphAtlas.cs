using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// A face's glyph atlas built on the CPU, off the main thread: raylib's rasteriser and packer with
/// the parameters its font loader uses, then cut to its rows, reduced to coverage (or premultiplied)
/// and given its smaller levels, ready for the GPU.
/// </summary>
internal static class GlyphAtlas
{
    public const int GlyphPadding = 4;

    /// <summary>
    /// A checked font file's glyphs rasterised and packed into a premultiplied atlas image, all on
    /// the CPU; null (with a log line) when the loader cannot use it. This is what raylib's font
    /// loader does before it uploads, with the same size, padding and packing.
    /// </summary>
    public static PreparedFace? Rasterize(FontFace file, Action<string> log, Func<int, bool>? needed = null)
    {
        var wanted = Codepoints().Where(cp => file.Metrics.Covers(cp) && (needed == null || needed(cp))).ToArray();
        if (wanted.Length == 0)
        {
            log($"font {file.Path} has none of the letters the game draws");
            return null;
        }
        return Rasterize(file, log, wanted);
    }

    public static unsafe PreparedFace? Rasterize(FontFace file, Action<string> log, int[] wanted)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"font {file.Path} could not be loaded: {e.Message}");
            return null;
        }
        var size = (int)MathF.Round(TextRenderer.BaseSize * Math.Max(1, file.Metrics.Ascender - file.Metrics.Descender) / (float)file.Metrics.UnitsPerEm);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = wanted)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, wanted.Length, FontType.Default);
        if (glyphs == null)
        {
            log($"font {file.Path} could not be loaded");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, wanted.Length, size, GlyphPadding, 0);
        // Drawing reads only the atlas: the per-glyph copies (megabytes a face) go at once.
        for (var i = 0; i < wanted.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var prepared = new PreparedFace(file, size, wanted.Length, glyphs, recs, atlas);
        if (atlas.Data == null || recs == null)
        {
            prepared.Free();
            log($"font {file.Path} could not be loaded");
            return null;
        }
        CropToGlyphs(ref prepared.Atlas, recs, wanted.Length);
        // Every glyph is white: premultiplied, a texel is its coverage four times over, so one
        // byte holds it where the GPU can repeat it into all four channels.
        if (!AtlasStrips.CanRepeatCoverage || !ToCoverage(ref prepared.Atlas)) Premultiply(ref prepared.Atlas);
        Mipmaps(ref prepared.Atlas);
        StartupTrace.Mark($"font {System.IO.Path.GetFileName(file.Path)} rasterised, {wanted.Length} glyphs, atlas {prepared.Atlas.Width}x{prepared.Atlas.Height}");
        return prepared;
    }

    private static unsafe void Premultiply(ref Image image)
    {
        // The window blends premultiplied colour throughout; the glyph atlas is converted to match.
        if (image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            // raylib's own conversion goes through float colours for every texel (about 80 ms a
            // face at start); a table of what it makes of each grey and alpha gives the same bytes.
            var table = PremultiplyTable();
            var data = new Span<ushort>(image.Data, image.Width * image.Height);
            for (var i = 0; i < data.Length; i++) data[i] = table[data[i]];
        }
        else
        {
            Raylib.ImageAlphaPremultiply(ref image);
        }
    }

    /// <summary>
    /// raylib makes its atlases square, and a face's glyphs fill some 60% of the rows: the rows
    /// below the last glyph (past its padding, to a whole strip of <see cref="AtlasStrips.StripRows"/>)
    /// are cut off. The GPU then holds and zero-fills a third less for each face before the first
    /// picture. Glyphs keep their places; nothing drawn reads the rows cut. The rows kept are the
    /// image's first ones, so the cut is its height alone: no copy is made (a copy was 4.7 MiB of
    /// fresh memory a face while the window opens); the memory past them goes with the image.
    /// </summary>
    private static unsafe void CropToGlyphs(ref Image atlas, Rectangle* recs, int count)
    {
        var bottom = 0f;
        for (var i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        var rows = ((int)MathF.Ceiling(bottom) + GlyphPadding + AtlasStrips.StripRows - 1) / AtlasStrips.StripRows * AtlasStrips.StripRows;
        if (rows >= atlas.Height || atlas.Mipmaps != 1) return;
        atlas.Height = rows;
    }

    /// <summary>
    /// raylib's atlas of white glyphs (grey 255, alpha the glyph's coverage) as coverage alone, one
    /// byte a texel: a quarter of what the GPU holds for it otherwise, which on a software-rendered
    /// display is memory it must fault in before the first picture. False, untouched, for another
    /// kind of atlas.
    /// </summary>
    private static unsafe bool ToCoverage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1 || image.Data == null) return false;
        var count = image.Width * image.Height;
        var texels = new ReadOnlySpan<ushort>(image.Data, count);
        // Grey is 255 in every texel of raylib's glyph atlases; anything else is not one.
        foreach (var t in texels)
            if ((t & 0xff) != 0xff) return false;
        // In place: the i-th byte written is never one still to be read.
        var coverage = new Span<byte>(image.Data, count);
        for (var i = 0; i < count; i++) coverage[i] = (byte)(texels[i] >> 8);
        image.Format = PixelFormat.UncompressedGrayscale;
        return true;
    }

    /// <summary>
    /// The atlas's smaller levels, each texel the mean of the four beneath it: what the
    /// GPU's own mipmap generation makes of a power-of-two atlas, but made here, off the main
    /// thread. On a software-rendered display the GPU's pass over a big atlas was most of the
    /// time fonts held up the first picture. Each level is half the one above, rounded down as GL
    /// sizes them (an odd last row or column is left out of the level below); an atlas of another
    /// format is left to the GPU.
    /// </summary>
    private static unsafe void Mipmaps(ref Image image)
    {
        int w = image.Width, h = image.Height;
        var bpp = image.Format switch { PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedGrayscale => 1, _ => 0 };
        if (bpp == 0 || image.Mipmaps != 1 || w <= 1 || h <= 1) return;
        long total = 0;
        var levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * bpp;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(image.Data, data, total, (long)w * h * bpp);
        var src = data;
        for (int lw = w, lh = h; lw > 1 || lh > 1;)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            var dst = src + (long)lw * lh * bpp;
            for (var y = 0; y < nh; y++)
            {
                var r0 = src + (long)Math.Min(2 * y, lh - 1) * lw * bpp;
                var r1 = src + (long)Math.Min(2 * y + 1, lh - 1) * lw * bpp;
                var o = dst + (long)y * nw * bpp;
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, lw - 1) * bpp;
                    var x1 = Math.Min(2 * x + 1, lw - 1) * bpp;
                    for (var c = 0; c < bpp; c++)
                        o[bpp * x + c] = Mean(r0[x0 + c], r0[x1 + c], r1[x0 + c], r1[x1 + c]);
                }
            }
            src = dst;
            lw = nw;
            lh = nh;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    // Two rounded halvings, across then down: the GPU's filter here blends in two steps, and this
    // gives its very texels (a plain rounded mean of four is a level or two off in a few).
    private static byte Mean(int a, int b, int c, int d) => (byte)((((a + b + 1) >> 1) + ((c + d + 1) >> 1) + 1) >> 1);

    private static ushort[]? _premultiplyTable;
    private static readonly Lock TableLock = new();

    /// <summary>
    /// For each grey-and-alpha texel (as its two bytes read little-endian), what raylib's
    /// premultiply turns it into: made by running that very function once over all 65,536 of them.
    /// </summary>
    private static unsafe ushort[] PremultiplyTable()
    {
        lock (TableLock) return _premultiplyTable ??= MakePremultiplyTable();
    }

    private static unsafe ushort[] MakePremultiplyTable()
    {
        var image = Raylib.GenImageColor(256, 256, new RColor(0, 0, 0, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var texels = new Span<byte>(image.Data, 256 * 256 * 2);
        for (var i = 0; i < 65536; i++)
        {
            texels[2 * i] = (byte)(i & 0xff);
            texels[2 * i + 1] = (byte)(i >> 8);
        }
        Raylib.ImageAlphaPremultiply(ref image);
        var table = new ushort[65536];
        if (image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var result = new Span<byte>(image.Data, 256 * 256 * 2);
            for (var i = 0; i < 65536; i++) table[i] = (ushort)(result[2 * i] | result[2 * i + 1] << 8);
        }
        Raylib.UnloadImage(image);
        return table;
    }

    /// <summary>Latin, Latin-1, Arabic with its presentation forms, and the marks the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(1400);
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++) list.Add(c);
        }
        Range(32, 126);
        Range(0xA0, 0xFF);
        Range(0x600, 0x6FF);
        Range(0xFB50, 0xFDFF);
        Range(0xFE70, 0xFEFF);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2714, 0x2716, 0x25B6, 0x25C0, 0x066B, 0x066C });
        return list.ToArray();
    }
}


/// <summary>A face's glyphs and premultiplied atlas image, made on the CPU and not yet uploaded.</summary>
internal sealed unsafe class PreparedFace(FontFace file, int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
{
    public FontFace File { get; } = file;
    public int Size { get; } = size;
    public int Count { get; } = count;
    public GlyphInfo* Glyphs { get; } = glyphs;
    public Rectangle* Recs { get; } = recs;
    public Image Atlas = atlas;

    /// <summary>Gives back what the native side holds when the face is not used after all.</summary>
    public void Free()
    {
        Raylib.UnloadImage(Atlas);
        Atlas = default;
        Raylib.UnloadFontData(Glyphs, Count);
        if (Recs != null) Raylib.MemFree(Recs);
    }
}
