using System.Numerics;
using MergeKeep.Platform.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// Text in the window: Vazirmatn (regular for text, bold for titles and buttons), Persian shaped per
/// line for the elements that shape by themselves (and drawn exactly as given for those the game
/// shaped), fitted into the element's box by <see cref="TextFitter"/>, and a cache so a label is laid
/// out once, not every frame. Advances come from the font file's own metrics, the ones raylib
/// scales its glyphs by, so what the tests measure is what the window draws.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const int BaseSize = 64;
    private const int CacheLimit = 4096;
    /// <summary>
    /// Where the baseline sits in a line's em box, from its top: Persian letters rise about three
    /// quarters of an em and dip below, digits only rise, so this centres both to the eye.
    /// </summary>
    public const float BaselineInEm = 0.76f;

    private readonly Face _regular;
    private readonly Face _bold;
    private readonly Face? _symbols;
    private readonly List<Face> _owned = new();
    private readonly Dictionary<LayoutKey, FittedText> _layouts = new();

    /// <summary>A loaded face: raylib's glyph atlas and the file's metrics, when it came from a file.</summary>
    private sealed class Face
    {
        public Font Font;
        public TrueTypeFile? Metrics;
        /// <summary>The font file, or null for raylib's built-in font.</summary>
        public string? Path;
        /// <summary>Advance per font unit at the base size (the size is the em).</summary>
        public float Scale;
        /// <summary>raylib scales a face so its ascent-to-descent spans the pixel size; this turns an em size into that.</summary>
        public float DrawScale = 1f;
        /// <summary>How far (in ems) raylib's glyphs move so the baseline falls at <see cref="BaselineInEm"/>.</summary>
        public float Shift;
        public TextFitter Fitter = null!;
        public Face? Symbols;
        public int[]? Index;

        public bool Covers(int cp) => Metrics?.Covers(cp) ?? cp < 128;
    }

    public TextRenderer(string? requestedFont, Action<string> log)
    {
        void Warn(string m)
        {
            Console.Error.WriteLine(m);
            log(m);
        }
        var choice = FontLocator.Find(requestedFont, Warn, log);
        var regular = choice.Regular != null ? TryLoad(choice.Regular, log) : null;
        if (regular == null && requestedFont != null && choice.Regular?.Path == Path.GetFullPath(requestedFont))
        {
            // The file passed the check but the loader could not use it: the default it is.
            Warn($"font {requestedFont} could not be loaded; using the default font instead");
            choice = FontLocator.Find(null, _ => { }, log);
            regular = choice.Regular != null ? TryLoad(choice.Regular, log) : null;
        }
        if (regular == null) choice = new FontChoice(null, null, choice.Symbols) { Fallback = choice.Fallback };
        _regular = regular ?? BuiltIn();
        _bold = choice.Bold != null && choice.Bold != choice.Regular ? TryLoad(choice.Bold, log) ?? _regular : _regular;
        // The symbols face only ever draws what the text faces lack: its atlas holds just those.
        if (choice.Symbols != null)
        {
            var lacking = Codepoints().Where(cp => !_regular.Covers(cp) || !_bold.Covers(cp)).ToHashSet();
            if (lacking.Any(choice.Symbols.Metrics.Covers)) _symbols = TryLoad(choice.Symbols, log, lacking.Contains);
        }
        FontFile = choice.Regular?.Path ?? "(built-in)";
        BoldFontFile = choice.Bold?.Path ?? FontFile;
        foreach (var f in new[] { _regular, _bold })
        {
            if (_symbols != null && f != _symbols) f.Symbols = _symbols;
            f.Fitter = new TextFitter(cp => Advance(f, cp), BaseSize);
        }
        // The fallback has said where its font came from in its one line.
        if (!choice.Fallback) log($"font {FontFile}, bold {BoldFontFile}");
    }

    /// <summary>A text element's fitting rules in pixels, at the canvas's scale k.</summary>
    public static TextFit FitOf(UIText t, float k)
    {
        var size = t.FontSize * k;
        var min = t.MinFontSize > 0 ? t.MinFontSize * k : size * TextFit.DefaultMinFraction;
        var max = t.MaxFontSize > 0 ? t.MaxFontSize * k : size;
        return new TextFit(size, MathF.Min(min, size), max, t.Wrap);
    }

    /// <summary>
    /// The bold face for titles and buttons: a text that asks for it, a button's caption, and the
    /// element a screen names "Title".
    /// </summary>
    public static bool IsBold(UIText t) =>
        t.Bold || t.GameObject.Name == "Title" || t.GameObject.Parent?.GetComponent<UIButton>() != null || t.GameObject.GetComponent<UIButton>() != null;

    public string FontFile { get; }
    public string BoldFontFile { get; }

    private readonly record struct LayoutKey(string Text, bool Shape, bool Bold, int W, int H, float Size, float Min, float Max, bool Wrap);

    /// <summary>
    /// Draws a text inside a box (pixels, top-left origin): aligned horizontally, centred
    /// vertically, fitted by the box's rules (smaller, wrapped, cut), never past its edges.
    /// </summary>
    public void Draw(string text, bool shapesItself, float x, float y, float w, float h, TextFit fit, TextAlign align, RColor color, bool shadow, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || fit.Size < 2f || color.A == 0) return;
        var face = bold ? _bold : _regular;
        var layout = Fit(text, shapesItself, w, h, fit, bold);
        var size = layout.Size;
        if (size < 1f) return;
        var lx0 = x + layout.Margin;
        var iw = w > 0 ? w - layout.Margin * 2 : 0f;
        var top = y + (h - layout.Height) * 0.5f + (layout.LineHeight - size) * 0.5f;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var lw = layout.Widths[i];
            var lx = align switch
            {
                TextAlign.Left => lx0,
                TextAlign.Right => lx0 + iw - lw,
                _ => lx0 + (iw - lw) * 0.5f,
            };
            var ly = top + i * layout.LineHeight;
            if (shadow) DrawLine(face, layout.Lines[i], lx, ly + MathF.Max(1f, size * 0.07f), size, new RColor((byte)20, (byte)12, (byte)30, (byte)(color.A * 0.55f)));
            DrawLine(face, layout.Lines[i], lx, ly, size, color);
        }
    }

    /// <summary>The older form: a size, shrinking a little and wrapping as a plain label does.</summary>
    public void Draw(string text, bool shapesItself, float x, float y, float w, float h, float sizePx, TextAlign align, RColor color, bool shadow) =>
        Draw(text, shapesItself, x, y, w, h, TextFit.Plain(sizePx), align, color, shadow);

    /// <summary>The layout a text gets in a box (what <see cref="Draw(string, bool, float, float, float, float, TextFit, TextAlign, RColor, bool, bool)"/> draws).</summary>
    public FittedText Fit(string text, bool shapesItself, float w, float h, TextFit fit, bool bold = false)
    {
        var key = new LayoutKey(text, shapesItself, bold, (int)MathF.Round(w), (int)MathF.Round(h), fit.Size, fit.MinSize, fit.MaxSize, fit.Wrap);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (_layouts.Count >= CacheLimit) _layouts.Clear();
        layout = (bold ? _bold : _regular).Fitter.Fit(text, shapesItself, key.W, key.H, fit);
        _layouts[key] = layout;
        return layout;
    }

    /// <summary>Width in pixels of the widest line of a text at a size (no wrapping).</summary>
    public float Measure(string text, bool shapesItself, float sizePx, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var fitter = (bold ? _bold : _regular).Fitter;
        var m = 0f;
        foreach (var line in fitter.Layout(text, shapesItself, float.PositiveInfinity)) m = MathF.Max(m, fitter.Width(line));
        return m * sizePx / BaseSize;
    }

    private static void DrawLine(Face face, int[] line, float x, float y, float sizePx, RColor color)
    {
        var scale = sizePx / BaseSize;
        foreach (var cp in line)
        {
            if (TextFitter.IsInvisible(cp)) continue;
            var f = Pick(face, cp);
            if (cp != ' ')
            {
                Gfx.Bind(f.Font.Texture.Id);
                DrawGlyph(f, cp, new Vector2(x, y + f.Shift * sizePx), sizePx * f.DrawScale, Gfx.T(color));
                Gfx.Glyphs++;
                Gfx.Recorder?.Glyph(f.Path, f.Font.BaseSize, cp, x, y + f.Shift * sizePx, sizePx * f.DrawScale);
            }
            x += Advance(face, cp) * scale;
        }
    }

    /// <summary>
    /// One glyph, placed exactly as raylib's DrawTextCodepoint places it, but found by index:
    /// raylib looks a code point up by walking the face's glyphs, over a thousand of them here.
    /// </summary>
    private static unsafe void DrawGlyph(Face f, int cp, Vector2 at, float size, RColor tint)
    {
        var font = f.Font;
        var index = f.Index != null && (uint)cp < (uint)f.Index.Length && f.Index[cp] > 0 ? f.Index[cp] - 1 : Raylib.GetGlyphIndex(font, cp);
        var scale = size / font.BaseSize;
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        var pad = (float)font.GlyphPadding;
        var dst = new Rectangle(at.X + glyph.OffsetX * scale - pad * scale, at.Y + glyph.OffsetY * scale - pad * scale,
            (rec.Width + 2.0f * font.GlyphPadding) * scale, (rec.Height + 2.0f * font.GlyphPadding) * scale);
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2.0f * font.GlyphPadding, rec.Height + 2.0f * font.GlyphPadding);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>Glyph index + 1 by code point (0: not in the atlas), for the code points below the table's end.</summary>
    private static unsafe int[] IndexOf(Font font)
    {
        var max = 0;
        for (var i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        var index = new int[Math.Min(max, 0x10FFFF) + 1];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < index.Length && index[cp] == 0) index[cp] = i + 1;
        }
        return index;
    }

    private static Face Pick(Face face, int cp) => face.Covers(cp) || face.Symbols == null || !face.Symbols.Covers(cp) ? face : face.Symbols;

    /// <summary>Advance of a code point at the base size, from the face that draws it.</summary>
    private static unsafe float Advance(Face face, int cp)
    {
        var f = Pick(face, cp);
        if (f.Metrics != null) return f.Metrics.Advance(cp) * f.Scale;
        var index = Raylib.GetGlyphIndex(f.Font, cp);
        var g = f.Font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : f.Font.Recs[index].Width) * BaseSize / (float)f.Font.BaseSize;
    }

    /// <summary>Loads a checked font file into raylib; null (with a log line) when the loader cannot use it.</summary>
    private Face? TryLoad(FontFace file, Action<string> log, Func<int, bool>? needed = null)
    {
        var wanted = Codepoints().Where(cp => file.Metrics.Covers(cp) && (needed == null || needed(cp))).ToArray();
        if (wanted.Length == 0)
        {
            log($"font {file.Path} has none of the letters the game draws");
            return null;
        }
        var font = Raylib.LoadFontEx(file.Path, (int)MathF.Round(BaseSize * Math.Max(1, file.Metrics.Ascender - file.Metrics.Descender) / (float)file.Metrics.UnitsPerEm), wanted, wanted.Length);
        // On failure raylib hands back its built-in font; that one is not ours to convert or unload.
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log($"font {file.Path} could not be loaded");
            return null;
        }
        Premultiply(ref font);
        FreeGlyphImages(ref font);
        // A text's size is its em, as type is sized everywhere; a face with tall ascent and deep
        // descent (Vazirmatn leaves room for marks) is not drawn smaller for it.
        var m = file.Metrics;
        var span = (float)Math.Max(1, m.Ascender - m.Descender);
        var face = new Face
        {
            Font = font,
            Metrics = file.Metrics,
            Path = file.Path,
            Scale = BaseSize / (float)m.UnitsPerEm,
            DrawScale = span / m.UnitsPerEm,
            Shift = BaselineInEm - m.Ascender / (float)m.UnitsPerEm,
            Index = IndexOf(font),
        };
        _owned.Add(face);
        return face;
    }

    private static Face BuiltIn() => new() { Font = Raylib.GetFontDefault(), Scale = 1f };

    private static unsafe void Premultiply(ref Font font)
    {
        // The window blends premultiplied colour throughout; the glyph atlas is converted to match.
        var image = Raylib.LoadImageFromTexture(font.Texture);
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
        Raylib.UnloadTexture(font.Texture);
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// raylib keeps a copy of every glyph as an image beside the atlas; drawing reads only the atlas,
    /// so the copies (megabytes a face) go at once.
    /// </summary>
    private static unsafe void FreeGlyphImages(ref Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static ushort[]? _premultiplyTable;

    /// <summary>
    /// For each grey-and-alpha texel (as its two bytes read little-endian), what raylib's
    /// premultiply turns it into: made by running that very function once over all 65,536 of them.
    /// </summary>
    private static unsafe ushort[] PremultiplyTable()
    {
        if (_premultiplyTable != null) return _premultiplyTable;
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
        _premultiplyTable = table;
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

    public void Dispose()
    {
        foreach (var f in _owned) Raylib.UnloadFont(f.Font);
        _owned.Clear();
    }
}
