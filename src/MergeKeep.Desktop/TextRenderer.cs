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
/// scales its glyphs by, so what the tests measure is what the window draws. The glyph atlases are
/// built by <see cref="GlyphAtlas"/> off the main thread (<see cref="FontLoading"/>); the faces made
/// of them, and their textures, are in TextRenderer.Faces.cs.
/// </summary>
internal sealed partial class TextRenderer : IDisposable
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
    private readonly Action<string> _log;

    /// <summary>Takes the atlases <see cref="FontLoading.Begin"/> made (it must be <see cref="FontLoading.Done"/>) to the GPU.</summary>
    public TextRenderer(FontLoading loading, Action<string> log)
    {
        foreach (var line in loading.TakeLines()) log(line);
        var choice = loading.Choice ?? new FontChoice(null, null, null);
        var regular = Upload(loading.Regular, log);
        if (regular == null) choice = new FontChoice(null, null, choice.Symbols) { Fallback = choice.Fallback };
        _regular = regular ?? BuiltIn();
        _bold = choice.Bold != null && choice.Bold != choice.Regular ? Upload(loading.Bold, log) ?? _regular : _regular;
        // The symbols face draws only what the text faces lack, and the loading screen needs none
        // of it: its texture is made when it first draws, or after the first frame.
        _symbols = loading.Symbols != null ? Prepared(loading.Symbols) : null;
        _log = log;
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
            if (shadow) DrawLine(face, layout.Lines[i], lx, ly + MathF.Max(1f, size * 0.07f), size, new RColor((byte)20, (byte)12, (byte)30, (byte)(color.A * 0.55f)), _log);
            DrawLine(face, layout.Lines[i], lx, ly, size, color, _log);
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

    private void DrawLine(Face face, int[] line, float x, float y, float sizePx, RColor color, Action<string> log)
    {
        var scale = sizePx / BaseSize;
        foreach (var cp in line)
        {
            if (TextFitter.IsInvisible(cp)) continue;
            var f = Pick(face, cp);
            if (cp != ' ')
            {
                if (!f.Holds(cp) && f.Metrics != null && f.Metrics.Covers(cp)) f = ExtraFor(f, cp);
                // A face the GPU refused draws nothing; its advance still keeps the line's spacing.
                if ((f.Pending != null && !Realize(f, log)) || f.Font.Texture.Id == 0)
                {
                    x += Advance(face, cp) * scale;
                    continue;
                }
                Gfx.Bind(f.Font.Texture.Id);
                DrawGlyph(f, cp, new Vector2(x, y + f.Shift * sizePx), sizePx * f.DrawScale, Gfx.T(color));
                Gfx.Glyphs++;
                if (Gfx.Painting == 0) Gfx.Recorder?.Glyph(f.Path, f.Font.BaseSize, cp, x, y + f.Shift * sizePx, sizePx * f.DrawScale);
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
        if (f.Strips != null)
        {
            f.Strips.Ensure(rec.Y - pad, rec.Y + rec.Height + pad);
            if (f.Strips.Complete) f.Strips = null;
        }
        var dst = new Rectangle(at.X + glyph.OffsetX * scale - pad * scale, at.Y + glyph.OffsetY * scale - pad * scale,
            (rec.Width + 2.0f * font.GlyphPadding) * scale, (rec.Height + 2.0f * font.GlyphPadding) * scale);
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2.0f * font.GlyphPadding, rec.Height + 2.0f * font.GlyphPadding);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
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
}
