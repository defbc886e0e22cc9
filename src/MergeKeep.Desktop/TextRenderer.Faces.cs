using Raylib_cs;

namespace MergeKeep.Desktop;

// The faces themselves: their textures made from the prepared atlases, the extra glyphs met later, and their end.
internal sealed partial class TextRenderer
{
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
        var p = GlyphAtlas.Rasterize(f.File, _log, extras.ToArray());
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
        var font = new Font { BaseSize = p.Size, GlyphCount = p.Count, GlyphPadding = GlyphAtlas.GlyphPadding, Glyphs = p.Glyphs, Recs = p.Recs };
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
