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
    private readonly Action<string> _log;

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
        /// <summary>The parts of the atlas not yet on the GPU; null once it all is.</summary>
        public AtlasStrips? Strips;
        /// <summary>The atlas still on the CPU, before the face's texture is made.</summary>
        public PreparedFace? Pending;
        /// <summary>The font file, for glyphs rasterised later.</summary>
        public FontFace? File;
        /// <summary>
        /// The file's glyphs outside the atlas (a typed name, another player's), rasterised when
        /// first drawn into a small atlas of their own, remade as more arrive.
        /// </summary>
        public Face? Extra;
        public List<int>? ExtraCodepoints;

        /// <summary>Whether the atlas has this code point's own glyph.</summary>
        public bool Holds(int cp) => Index != null && (uint)cp < (uint)Index.Length && Index[cp] > 0;

        public bool Covers(int cp) => Metrics?.Covers(cp) ?? cp < 128;
    }

    /// <summary>
    /// The faces' glyph atlases made off the main thread: finding the files (fontconfig is another
    /// process) and rasterising over a thousand code points a face is most of what stood between the
    /// program's start and its first picture, and none of it needs the window. Regular and bold are
    /// rasterised side by side while the window opens; the window only uploads the finished atlases
    /// (<see cref="TextRenderer(FontLoading, Action{string})"/>). The glyphs are raylib's own
    /// rasteriser and packer with the parameters its font loader uses, so every texel is the same.
    /// </summary>
    public static void BeginLoading(string? requestedFont, FontLoading loading)
    {
        // raylib reports through stdout at its default level; the window sets the same level later.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _ = Task.Run(async () =>
        {
            try
            {
                await Prepare(requestedFont, loading).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // whatever went wrong, the window must not wait for ever: it draws with the built-in font
            catch (Exception e)
#pragma warning restore CA1031
            {
                loading.Log($"fonts could not be prepared: {e.Message}");
                loading.Regular = loading.Bold = loading.Symbols = null;
            }
            finally
            {
                loading.Done = true;
            }
        });
    }

    private static async Task Prepare(string? requestedFont, FontLoading loading)
    {
        // Fontconfig's symbols face is looked up beside the rasterising of the text faces.
        var symbolsFace = Task.Run(() => FontLocator.FindSymbols());
        var choice = FontLocator.Find(requestedFont, loading.Warn, loading.Log, withSymbols: false);
        // Without any font of its own the game draws raylib's built-in one alone, as it always did.
        var found = choice.Regular != null;
        StartupTrace.Mark("fonts found");
        var regularTask = choice.Regular is { } r ? Task.Run(() => Rasterize(r, loading.Log)) : Task.FromResult<PreparedFace?>(null);
        var boldTask = choice.Bold is { } b && b != choice.Regular ? Task.Run(() => Rasterize(b, loading.Log)) : null;
        var regular = await regularTask.ConfigureAwait(false);
        if (regular == null && requestedFont != null && choice.Regular?.Path == Path.GetFullPath(requestedFont))
        {
            // The file passed the check but the loader could not use it: the default it is.
            loading.Warn($"font {requestedFont} could not be loaded; using the default font instead");
            if (boldTask != null) (await boldTask.ConfigureAwait(false))?.Free();
            choice = FontLocator.Find(null, _ => { }, loading.Log);
            regular = choice.Regular != null ? Rasterize(choice.Regular, loading.Log) : null;
            boldTask = choice.Bold is { } b2 && b2 != choice.Regular ? Task.Run(() => Rasterize(b2, loading.Log)) : null;
        }
        if (regular == null)
        {
            if (boldTask != null) (await boldTask.ConfigureAwait(false))?.Free();
            boldTask = null;
            choice = new FontChoice(null, null, choice.Symbols) { Fallback = choice.Fallback };
        }
        var bold = boldTask != null ? await boldTask.ConfigureAwait(false) : null;
        if (found) choice = choice with { Symbols = await symbolsFace.ConfigureAwait(false) };
        // The symbols face only ever draws what the text faces lack: its atlas holds just those.
        PreparedFace? symbols = null;
        if (choice.Symbols != null)
        {
            bool RegularCovers(int cp) => regular?.File.Metrics.Covers(cp) ?? cp < 128;
            bool BoldCovers(int cp) => bold?.File.Metrics.Covers(cp) ?? RegularCovers(cp);
            var lacking = Codepoints().Where(cp => !RegularCovers(cp) || !BoldCovers(cp)).ToHashSet();
            if (lacking.Any(choice.Symbols.Metrics.Covers)) symbols = Rasterize(choice.Symbols, loading.Log, lacking.Contains);
        }
        loading.Choice = choice;
        loading.Regular = regular;
        loading.Bold = bold;
        loading.Symbols = symbols;
        StartupTrace.Mark("fonts prepared");
    }

    /// <summary>Takes the atlases <see cref="BeginLoading"/> made (it must be <see cref="FontLoading.Done"/>) to the GPU.</summary>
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

    /// <summary>Distinct code points a face takes in beside its atlas; past them, raylib's stand-in glyph.</summary>
    private const int ExtraLimit = 1024;

    /// <summary>
    /// The face that draws a code point the file has but the atlas lacks: its extras, remade with
    /// this one added when it is new. The face itself (raylib's stand-in glyph) when that fails.
    /// </summary>
    private Face ExtraFor(Face f, int cp)
    {
        if (f.Extra != null && f.Extra.Holds(cp)) return f.Extra;
        var extras = f.ExtraCodepoints ??= new List<int>();
        if (f.File == null || extras.Count >= ExtraLimit || extras.Contains(cp)) return f.Extra ?? f;
        extras.Add(cp);
        var p = Rasterize(f.File, _log, extras.ToArray());
        if (p == null) return f.Extra ?? f;
        var made = Prepared(p);
        if (!Realize(made, _log)) return f.Extra ?? f;
        // A few glyphs: sent whole at once.
        made.Strips?.Finish();
        made.Strips = null;
        if (f.Extra != null)
        {
            // What is batched may still read the old extras: it is drawn before they go.
            Rlgl.DrawRenderBatchActive();
            f.Extra.Strips?.Dispose();
            Raylib.UnloadFont(f.Extra.Font);
            _owned.Remove(f.Extra);
        }
        f.Extra = made;
        return made.Holds(cp) ? made : f;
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

    private const int GlyphPadding = 4;

    /// <summary>
    /// A checked font file's glyphs rasterised and packed into a premultiplied atlas image, all on
    /// the CPU; null (with a log line) when the loader cannot use it. This is what raylib's font
    /// loader does before it uploads, with the same size, padding and packing.
    /// </summary>
    private static PreparedFace? Rasterize(FontFace file, Action<string> log, Func<int, bool>? needed = null)
    {
        var wanted = Codepoints().Where(cp => file.Metrics.Covers(cp) && (needed == null || needed(cp))).ToArray();
        if (wanted.Length == 0)
        {
            log($"font {file.Path} has none of the letters the game draws");
            return null;
        }
        return Rasterize(file, log, wanted);
    }

    private static unsafe PreparedFace? Rasterize(FontFace file, Action<string> log, int[] wanted)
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
        var size = (int)MathF.Round(BaseSize * Math.Max(1, file.Metrics.Ascender - file.Metrics.Descender) / (float)file.Metrics.UnitsPerEm);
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

    /// <summary>Uploads a prepared atlas (main thread, with the window open); null when there is none.</summary>
    private Face? Upload(PreparedFace? p, Action<string> log)
    {
        if (p == null) return null;
        var face = Prepared(p);
        return Realize(face, log) ? face : null;
    }

    /// <summary>A face whose atlas waits on the CPU until <see cref="Realize"/> makes its texture.</summary>
    private unsafe Face Prepared(PreparedFace p)
    {
        var font = new Font { BaseSize = p.Size, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Glyphs = p.Glyphs, Recs = p.Recs };
        // A text's size is its em, as type is sized everywhere; a face with tall ascent and deep
        // descent (Vazirmatn leaves room for marks) is not drawn smaller for it.
        var m = p.File.Metrics;
        var span = (float)Math.Max(1, m.Ascender - m.Descender);
        var face = new Face
        {
            Font = font,
            Metrics = m,
            Path = p.File.Path,
            Scale = BaseSize / (float)m.UnitsPerEm,
            DrawScale = span / m.UnitsPerEm,
            Shift = BaselineInEm - m.Ascender / (float)m.UnitsPerEm,
            Index = IndexOf(font),
            Pending = p,
            File = p.File,
        };
        _owned.Add(face);
        return face;
    }

    /// <summary>
    /// Makes a prepared face's texture. An atlas with its own levels goes up strip by strip as its
    /// glyphs are drawn (<see cref="AtlasStrips"/>); another goes up whole. False, with a log line
    /// and the face given up, when the GPU takes none.
    /// </summary>
    private static unsafe bool Realize(Face face, Action<string> log)
    {
        var p = face.Pending;
        if (p == null) return face.Font.Texture.Id != 0;
        face.Pending = null;
        var strips = AtlasStrips.Create(ref p.Atlas, out var texture);
        if (strips == null)
        {
            texture = Raylib.LoadTextureFromImage(p.Atlas);
            Raylib.UnloadImage(p.Atlas);
            p.Atlas = default;
        }
        if (texture.Id == 0)
        {
            strips?.Dispose();
            // The glyph tables go with the face; nothing of it is drawn.
            Raylib.UnloadFontData(face.Font.Glyphs, face.Font.GlyphCount);
            if (face.Font.Recs != null) Raylib.MemFree(face.Font.Recs);
            face.Font = default;
            face.Index = null;
            log($"font {p.File.Path} could not be loaded");
            return false;
        }
        if (texture.Format == PixelFormat.UncompressedGrayscale) AtlasStrips.RepeatCoverage(texture.Id);
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        face.Font.Texture = texture;
        face.Strips = strips;
        StartupTrace.Mark("font on the GPU: " + System.IO.Path.GetFileName(p.File.Path));
        return true;
    }

    private static Face BuiltIn() => new() { Font = Raylib.GetFontDefault(), Scale = 1f };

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

    /// <summary>
    /// Sends the rest of every atlas to the GPU (the window calls this once its first picture is
    /// up, so no later frame stops for it) and lets the CPU copies go.
    /// </summary>
    public void FinishUploads()
    {
        foreach (var f in _owned)
        {
            if (f.Pending != null) Realize(f, _log);
            f.Strips?.Finish();
            f.Strips = null;
        }
    }

    public void Dispose()
    {
        foreach (var f in _owned)
        {
            f.Strips?.Dispose();
            f.Strips = null;
            // A face never drawn still holds its CPU atlas and glyph tables.
            f.Pending?.Free();
            if (f.Pending == null && f.Font.Texture.Id != 0) Raylib.UnloadFont(f.Font);
            f.Pending = null;
        }
        _owned.Clear();
    }
}

/// <summary>
/// The fonts being prepared off the main thread (<see cref="TextRenderer.BeginLoading"/>): the
/// window looks at <see cref="Done"/> between its own start-up steps and never waits on a task.
/// </summary>
internal sealed class FontLoading
{
    private readonly Lock _lock = new();
    private readonly List<string> _lines = new();
    private volatile bool _done;

    public bool Done
    {
        get => _done;
        set => _done = value;
    }

    internal FontChoice? Choice;
    internal PreparedFace? Regular;
    internal PreparedFace? Bold;
    internal PreparedFace? Symbols;

    /// <summary>Messages for the player go out at once; the log gets them with the rest once it takes them.</summary>
    public void Warn(string message)
    {
        Console.Error.WriteLine(message);
        Log(message);
    }

    public void Log(string message)
    {
        lock (_lock) _lines.Add(message);
    }

    public List<string> TakeLines()
    {
        lock (_lock)
        {
            var copy = new List<string>(_lines);
            _lines.Clear();
            return copy;
        }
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
