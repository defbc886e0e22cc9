using System.Diagnostics;
using System.Numerics;
using System.Text;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// Text in the window: a font with the Arabic presentation forms, Persian shaped per line for the
/// elements that shape by themselves (and drawn exactly as given for those the game shaped), word
/// wrap inside the element's rectangle, and a cache so a label is laid out once, not every frame.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const int BaseSize = 64;
    public const string FallbackFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int CacheLimit = 4096;

    private readonly Font _primary;
    private readonly Font _fallback;
    private readonly bool _hasFallback;
    private readonly Dictionary<LayoutKey, Layout> _layouts = new();

    public TextRenderer(string? requestedFont, Action<string> log)
    {
        var (primary, fallback) = FindFonts(requestedFont);
        FontFile = primary;
        var codepoints = Codepoints();
        _primary = Load(primary, codepoints);
        if (fallback != null && fallback != primary && File.Exists(fallback))
        {
            _fallback = Load(fallback, codepoints);
            _hasFallback = true;
        }
        log($"font {primary}{(_hasFallback ? " with " + fallback : "")}");
    }

    public string FontFile { get; }

    private readonly record struct LayoutKey(string Text, bool Shape, int MaxWidth);

    /// <summary>A text laid out in visual order, one codepoint array a line, widths at the base size.</summary>
    private sealed class Layout(int[][] lines, float[] widths)
    {
        public readonly int[][] Lines = lines;
        public readonly float[] Widths = widths;
    }

    /// <summary>
    /// Draws a text inside a rectangle (pixels, top-left origin): aligned horizontally, centred
    /// vertically, wrapped at word boundaries when it is wider than the rectangle.
    /// </summary>
    public void Draw(string text, bool shapesItself, float x, float y, float w, float h, float sizePx, TextAlign align, RColor color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || sizePx < 2f || color.A == 0) return;
        // Letters reach a little past their advance; keep a margin so none touches the box's edge.
        if (w > 0)
        {
            var margin = MathF.Min(w * 0.05f, sizePx * 0.3f);
            x += margin;
            w -= margin * 2;
        }
        var scale = sizePx / BaseSize;
        var maxWidth = w > 0 ? (int)(w / scale) : int.MaxValue;
        var layout = GetLayout(text, shapesItself, maxWidth);
        var lineH = sizePx * 1.18f;
        var total = lineH * layout.Lines.Length;
        // Text too tall for its box shrinks rather than spilling over its neighbours.
        if (h > 0 && total > h * 1.05f && layout.Lines.Length > 1)
        {
            var k = MathF.Max(0.55f, h / total);
            sizePx *= k;
            scale *= k;
            lineH *= k;
            total *= k;
        }
        var top = y + (h - total) * 0.5f + (lineH - sizePx) * 0.5f;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var lw = layout.Widths[i] * scale;
            // A single line wider than its box (one long word) is squeezed to fit.
            var squeeze = w > 0 && lw > w ? w / lw : 1f;
            var size = sizePx * squeeze;
            var lx = align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - lw * squeeze,
                _ => x + (w - lw * squeeze) * 0.5f,
            };
            var ly = top + i * lineH + (sizePx - size) * 0.5f;
            if (shadow) DrawLine(layout.Lines[i], lx, ly + MathF.Max(1f, size * 0.07f), size, new RColor((byte)20, (byte)12, (byte)30, (byte)(color.A * 0.55f)));
            DrawLine(layout.Lines[i], lx, ly, size, color);
        }
    }

    /// <summary>Width in pixels of the widest line of a text at a size (no wrapping).</summary>
    public float Measure(string text, bool shapesItself, float sizePx)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var layout = GetLayout(text, shapesItself, int.MaxValue);
        var m = 0f;
        foreach (var wdt in layout.Widths) m = MathF.Max(m, wdt);
        return m * sizePx / BaseSize;
    }

    private unsafe void DrawLine(int[] line, float x, float y, float sizePx, RColor color)
    {
        var scale = sizePx / BaseSize;
        foreach (var cp in line)
        {
            if (IsInvisible(cp)) continue;
            var font = Pick(cp, out var index);
            if (cp != ' ')
            {
                Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), sizePx, Gfx.T(color));
                Gfx.Glyphs++;
            }
            x += Advance(font, index) * scale;
        }
    }

    private Layout GetLayout(string text, bool shape, int maxWidth)
    {
        var key = new LayoutKey(text, shape, maxWidth);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (_layouts.Count >= CacheLimit) _layouts.Clear();
        layout = BuildLayout(text, shape, maxWidth);
        _layouts[key] = layout;
        return layout;
    }

    private Layout BuildLayout(string text, bool shape, int maxWidth)
    {
        var lines = new List<int[]>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (shape) WrapLogical(paragraph, maxWidth, lines);
            else WrapVisual(paragraph, maxWidth, lines);
        }
        var widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++) widths[i] = Width(lines[i]);
        return new Layout(lines.ToArray(), widths);
    }

    /// <summary>Logical text: wrap by words in reading order, then shape each line on its own.</summary>
    private void WrapLogical(string paragraph, int maxWidth, List<int[]> lines)
    {
        var whole = ToCodepoints(PersianShaper.Shape(paragraph));
        if (Width(whole) <= maxWidth || !paragraph.Contains(' ', StringComparison.Ordinal)) { lines.Add(whole); return; }
        var words = paragraph.Split(' ');
        var current = new StringBuilder();
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Width(ToCodepoints(PersianShaper.Shape(candidate))) > maxWidth)
            {
                lines.Add(ToCodepoints(PersianShaper.Shape(current.ToString())));
                current.Clear().Append(word);
            }
            else
            {
                current.Clear().Append(candidate);
            }
        }
        if (current.Length > 0) lines.Add(ToCodepoints(PersianShaper.Shape(current.ToString())));
    }

    /// <summary>
    /// Text already in visual order: a right-to-left line begins at its right end, so its words are
    /// taken from the right; a left-to-right line wraps as usual.
    /// </summary>
    private void WrapVisual(string paragraph, int maxWidth, List<int[]> lines)
    {
        var whole = ToCodepoints(paragraph);
        if (Width(whole) <= maxWidth || !paragraph.Contains(' ', StringComparison.Ordinal)) { lines.Add(whole); return; }
        var words = paragraph.Split(' ');
        var rtl = PersianShaper.ContainsRtl(paragraph) || HasPresentationForms(paragraph);
        var order = new List<string>(words);
        if (rtl) order.Reverse();
        var current = new List<string>();
        foreach (var word in order)
        {
            current.Add(word);
            if (current.Count > 1 && Width(ToCodepoints(Join(current, rtl))) > maxWidth)
            {
                current.RemoveAt(current.Count - 1);
                lines.Add(ToCodepoints(Join(current, rtl)));
                current.Clear();
                current.Add(word);
            }
        }
        if (current.Count > 0) lines.Add(ToCodepoints(Join(current, rtl)));
    }

    private static string Join(List<string> words, bool rtl)
    {
        if (!rtl) return string.Join(' ', words);
        var copy = new List<string>(words);
        copy.Reverse();
        return string.Join(' ', copy);
    }

    private static bool HasPresentationForms(string s)
    {
        foreach (var c in s)
            if (c is >= '\uFB50' and <= '\uFEFC') return true;
        return false;
    }

    private float Width(int[] line)
    {
        var w = 0f;
        foreach (var cp in line)
        {
            if (IsInvisible(cp)) continue;
            var font = Pick(cp, out var index);
            w += Advance(font, index);
        }
        return w;
    }

    private unsafe Font Pick(int cp, out int index)
    {
        index = Raylib.GetGlyphIndex(_primary, cp);
        if (_primary.Glyphs[index].Value == cp || !_hasFallback) return _primary;
        var fi = Raylib.GetGlyphIndex(_fallback, cp);
        if (_fallback.Glyphs[fi].Value != cp) return _primary;
        index = fi;
        return _fallback;
    }

    private static unsafe float Advance(Font font, int index)
    {
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }

    private static bool IsInvisible(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFEFF or '\r';

    private static int[] ToCodepoints(string s)
    {
        var list = new List<int>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                list.Add(char.ConvertToUtf32(s[i], s[i + 1]));
                i++;
            }
            else
            {
                list.Add(s[i]);
            }
        }
        return list.ToArray();
    }

    private static Font Load(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        // The window blends premultiplied colour throughout; the glyph atlas is converted to match.
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageAlphaPremultiply(ref image);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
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

    /// <summary>
    /// The font to draw with: the one asked for; else fontconfig's Noto Sans Arabic (with DejaVu
    /// behind it for the Latin letters Noto lacks); else DejaVu Sans. The bold face where there is one.
    /// </summary>
    public static (string Primary, string? Fallback) FindFonts(string? requested)
    {
        var dejavu = FcMatch("DejaVu Sans:bold", "DejaVu Sans") ?? (File.Exists(FallbackFont) ? FallbackFont : null);
        if (!string.IsNullOrEmpty(requested))
        {
            if (File.Exists(requested)) return (requested, dejavu);
            Console.Error.WriteLine($"font {requested} not found; using the default");
        }
        var noto = FcMatch("Noto Sans Arabic:bold", "Noto Sans Arabic");
        if (noto != null) return (noto, dejavu);
        return (dejavu ?? FallbackFont, null);
    }

    private static string? FcMatch(string pattern, string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{family}|%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            var bar = output.LastIndexOf('|');
            if (bar < 0) return null;
            var families = output[..bar];
            var file = output[(bar + 1)..].Trim();
            // fc-match always answers something; only a face of the family asked for counts.
            return families.Contains(family, StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadFont(_primary);
        if (_hasFallback) Raylib.UnloadFont(_fallback);
    }
}
