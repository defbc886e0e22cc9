using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// Painted art kept as pictures: the first time a figure is seen in a pose frame at a size (or a
/// panel, a button, a token), its painter draws it once, supersampled, and it is filtered down into
/// an atlas page at the size it is drawn, one texel to a pixel; after that it is one textured quad,
/// mirrored, turned and tinted as the object says. A hundred figures cost a hundred quads instead of
/// thousands of shapes, and the supersampling smooths their edges.
/// Everything is kept premultiplied, as the whole window draws (see <see cref="Gfx.Premultiplied"/>).
/// Only the texels that show are kept; pages grow as they fill, are let go when long unused, and
/// the page used longest ago starts afresh when the atlas is full.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    /// <summary>
    /// The atlas as it was before pictures were trimmed and pages grown: whole cells on full pages
    /// (set MERGEKEEP_ATLAS_WHOLE=1; the window tests compare the two). Whole cells go to their page
    /// at their drawn size as trimmed ones do.
    /// </summary>
    public static bool KeepWhole { get; } = Environment.GetEnvironmentVariable("MERGEKEEP_ATLAS_WHOLE") == "1";

    // A page is up to 4096 x 3072 texels where the GPU allows (48 MiB): one page holds a heavy
    // battle's figures, badges and panels together, so the whole frame goes to the screen from one
    // texture; two pages cost sixty texture switches a frame at 100 enemies, with figures of one
    // kind on both. It grows as it fills (once to a scene's worth, see SceneRows): pictures kept at
    // their drawn size take only a part of a full page. The plain atlas (KeepWhole), and a GPU that
    // takes no more, keep square 2048 pages.
    // Read when the cache is made, with the window's context current (asked on another thread, or
    // before the window, the GPU answers nothing and the pages would come out small).
    private readonly int PageWidth;
    private readonly int PageHeight;
    // At most 160 MiB of pages (three at the largest); past that the page used longest ago starts afresh.
    private readonly int MaxPages;
    private const float Supersample = 1.5f;
    private const int EntryLimit = 20000;
    private const int WhiteBlock = 8;

    /// <summary>The level token painted on figures, cached like the figures themselves.</summary>
    public const string BadgeSprite = "#badge";

    private readonly record struct Key(byte Layer, string Sprite, int Variant, PoseKind Kind, int Frame, int W, int H, uint Color);

    private struct Entry
    {
        public int Page;
        public int Generation;
        public Rectangle Source;
        // The quad drawn: its size, and where its corner lies within the picture's whole cell (as
        // painted, and mirrored), all in screen units. A trimmed picture keeps only the texels that
        // show; the cell's empty margin is neither kept nor drawn.
        public float Width;
        public float Height;
        public float CellWidth;
        public float CellHeight;
        public float Left;
        public float LeftMirrored;
        public float Top;
        public BadgeStyle Badge;
        // Kept one texel to a screen pixel: drawn unturned, its corner goes on a whole pixel so the
        // texels reach the screen unfiltered.
        public bool OnePerPixel;
    }

    private sealed class Page
    {
        public RenderTexture2D Target;
        /// <summary>Rows the page has now: it starts short and grows as it fills.</summary>
        public int Height;
        public int Generation;
        public Skyline Space = null!;
        public long LastUsed;
    }

    private readonly TextRenderer _text;
    private readonly Dictionary<Key, Entry> _entries = new(1024);
    private readonly List<Page> _pages = new();
    private long _frame;

    public SpriteCache(TextRenderer text)
    {
        _text = text;
        PageWidth = KeepWhole ? 2048 : Math.Clamp(PixelReader.MaxTextureSize, 2048, 4096);
        PageHeight = PageWidth >= 4096 ? 3072 : PageWidth;
        MaxPages = Math.Max(2, (int)(160L * 1024 * 1024 / ((long)PageWidth * PageHeight * 4)));
        StartHeight = KeepWhole ? PageHeight : 128;
    }

    /// <summary>Pictures painted since start, and atlas pages in use.</summary>
    public long TotalPainted { get; private set; }
    public int PageCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pages)
                if (p.Height > 0) n++;
            return n;
        }
    }

    /// <summary>Frames a page may go without one of its pictures on screen before it is let go.</summary>
    private const int UnusedFrames = 1800;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        // A page none of whose pictures has been on screen for half a minute is let go (the shop
        // closed, a wave's enemies gone): its pictures are painted again if they come back.
        for (var i = 0; i < _pages.Count; i++)
            if (_pages[i].Height > 0 && _frame - _pages[i].LastUsed > UnusedFrames) Release(i);
    }

    /// <summary>Lets every page go at once, as each is let go when long unused (the capture scripts check the pictures come back the same).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _pages.Count; i++)
            if (_pages[i].Height > 0) Release(i);
    }

    private void Release(int index)
    {
        var p = _pages[index];
        Rlgl.DrawRenderBatchActive();
        if (_shapesPage == index) UseShapesOf(-1);
        if (_lastPage == index) _lastPage = -1;
        Raylib.UnloadRenderTexture(p.Target);
        Gfx.AtlasBytes -= (long)PageWidth * p.Height * 4;
        p.Target = default;
        p.Height = 0;
        p.Generation++;
    }

    /// <summary>Draws a world sprite from the cache, painting it first if needed; false if it cannot be cached.</summary>
    /// <param name="look">The look to paint; null for the level token (<see cref="BadgeSprite"/>).</param>
    /// <param name="tint">Multiplied with the current <see cref="Gfx.Tint"/> (a fade, a hit flash).</param>
    /// <param name="frames">How many pictures the pose's cycle has (frame is one of them): the first one painted has the others painted ahead.</param>
    public bool TryDraw(WorldLook? look, in SpriteArgs a, float cellW, float cellH, int variant, int frame, int frames, RColor tint, out BadgeStyle badge)
    {
        badge = BadgeStyle.None;
        if (!Find(look, a, cellW, cellH, variant, frame, out var e, out var painted)) return false;
        if (painted && look != null && frames > 1) QueueCycle(look, a, cellW, cellH, variant, frame, frames);
        DrawEntry(ref e, a.Center, a.Flip, a.Rotation, tint);
        badge = e.Badge;
        return true;
    }

    /// <summary>The cached picture of a world sprite, painted now if it is not there (painted says so); false if it cannot be cached.</summary>
    private bool Find(WorldLook? look, in SpriteArgs a, float cellW, float cellH, int variant, int frame, out Entry e, out bool painted)
    {
        e = default;
        painted = false;
        var w = (int)MathF.Round(a.W);
        var h = (int)MathF.Round(a.H);
        if (w < 2 || h < 2) return false;
        // Big art (the field) is smooth enough without supersampling and would not fit a page with it.
        var ss = w * cellW * h * cellH > 600_000 ? 1f : Supersample;
        var pw = (int)MathF.Ceiling(w * cellW * ss) + 2;
        var ph = (int)MathF.Ceiling(h * cellH * ss) + 2;
        if (pw + 2 * Gutter > PageWidth || ph + 2 * Gutter > PageHeight) return false;
        // A token is kept once on each page whose figures wear it, so a figure and its token go to
        // the screen from one texture, in one draw call.
        var prefer = look == null ? _lastPage : PageOf(a.Name);
        var key = new Key(0, a.Name, variant, a.Pose.Kind, look == null ? prefer : frame, w, h, a.Tinted ? Pack(a.Color) : 0u);
        if (_entries.TryGetValue(key, out e) && _pages[e.Page].Generation == e.Generation) return true;
        if (_entries.Count >= EntryLimit) Reset();
        var local = new SpriteArgs(a.Name, Vector2.Zero, w, h, 0f, false, a.Color, a.Tinted, a.Pose, 7, a.Ppu, a.Level, a.Fades);
        var style = (BadgeStyle)(variant - a.Level * 2);
        var badge = BadgeStyle.None;
        // Painted in place rather than through a callback: a lambda here would capture the
        // arguments and cost an allocation on every draw, cache hits included.
        var cell = BeginCell(pw, ph, ss, prefer);
        if (look == null) FigureRig.Badge(_text, Vector2.Zero, w, a.Level, style, 1f);
        else badge = look.Paint(local);
        e = EndCell(key, cell, badge);
        painted = true;
        return true;
    }

    // ---- painting ahead ----

    // The rest of a cycle whose first picture was just painted: a figure that starts to swing would
    // otherwise have a new picture painted in each of the next frames of its swing, and each such
    // frame waits for the GPU to read the picture back. Painted a few at a time between frames,
    // while the GPU has nothing else to do, they are usually there before the cycle reaches them.
    private readonly record struct Ahead(WorldLook Look, SpriteArgs Args, float CellW, float CellH, int Variant, int Frame);
    private readonly Queue<Ahead> _ahead = new(64);

    private void QueueCycle(WorldLook look, in SpriteArgs a, float cellW, float cellH, int variant, int frame, int frames)
    {
        for (var i = 1; i < frames; i++)
        {
            var f = (frame + i) % frames;
            var args = a with { Pose = new Pose(a.Pose.Kind, f / (float)frames, 0f) };
            _ahead.Enqueue(new Ahead(look, args, cellW, cellH, variant, f));
        }
    }

    /// <summary>
    /// Paints up to <paramref name="most"/> of the pictures queued ahead that are still missing; called
    /// between frames (after the last one is shown, before the next is begun).
    /// </summary>
    public void PaintAhead(int most)
    {
        if (_ahead.Count == 0) return;
        Gfx.BeginPremultiplied();
        while (most > 0 && _ahead.TryDequeue(out var p))
        {
            if (Find(p.Look, p.Args, p.CellW, p.CellH, p.Variant, p.Frame, out _, out var painted) && painted) most--;
        }
        Gfx.EndPremultiplied();
    }

    /// <summary>Draws a UI image from the cache (its rectangle in pixels); false if it cannot be cached.</summary>
    public bool TryDrawImage(UiLook look, in ImageArgs a, float padX, float padY)
    {
        var w = (int)MathF.Round(a.W);
        var h = (int)MathF.Round(a.H);
        if (w < 2 || h < 2) return false;
        var cw = w + 2 * padX;
        var ch = h + 2 * padY;
        var ss = cw * ch > 600_000 ? 1f : Supersample;
        var pw = (int)MathF.Ceiling(cw * ss) + 2;
        var ph = (int)MathF.Ceiling(ch * ss) + 2;
        if (pw + 2 * Gutter > PageWidth || ph + 2 * Gutter > PageHeight) return false;
        var state = (a.Pressed ? 1 : 0) | (a.Disabled ? 2 : 0) | (a.Focused ? 4 : 0) | ((int)(a.K * 512f) << 3);
        // The variant stands for what else tells two pictures of one image apart (the switch's glyph).
        var variant = look.Variant?.Invoke(a.Name) ?? 0;
        var key = new Key(1, a.Sprite, state, PoseKind.Idle, variant, w, h, Pack(a.Color));
        if (!_entries.TryGetValue(key, out var e) || _pages[e.Page].Generation != e.Generation)
        {
            if (_entries.Count >= EntryLimit) Reset();
            var local = new ImageArgs(a.Sprite, -w / 2f, -h / 2f, w, h, a.Color, a.Fill, a.Corner, a.K, a.Pressed, a.Disabled, a.Name, a.Value, a.Focused, 0f);
            var cell = BeginCell(pw, ph, ss, PageOf(a.Sprite));
            look.Paint(local);
            e = EndCell(key, cell, BadgeStyle.None);
        }
        DrawEntry(ref e, a.Center, false, 0f, RColor.White);
        return true;
    }

    /// <summary>
    /// Whether pictures are trimmed to the texels that show (through the scratch target and a read
    /// back) or kept whole on their page, as big art always is. The renderer keeps the start's first
    /// frame whole: on a software GL the scratch target's first binding, clearing and read back cost
    /// that frame's one picture ~5 ms, and that frame is the one the player waits for. A whole
    /// picture draws the same; it only takes more of its page.
    /// </summary>
    public bool Trim { get; set; } = true;

    private static uint Pack(RColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    /// <summary>A picture being painted: into the scratch target to be trimmed, or straight into its page.</summary>
    private readonly record struct Cell(int Page, int X, int Y, int Pw, int Ph, float Ss, bool Scratch, int Prefer);

    /// <summary>
    /// Starts painting a picture of pw x ph texels. Supersampled art is painted into the scratch
    /// target first, so that <see cref="EndCell"/> can keep only the texels that show: a figure's
    /// cell leaves room for every pose and is mostly empty. Big art goes straight to its page.
    /// </summary>
    private Cell BeginCell(int pw, int ph, float ss, int prefer)
    {
        if (ss > 1f && Trim && (KeepWhole || PixelReader.Available) && EnsureScratch(pw + ScratchMargin, ph + ScratchMargin))
        {
            BeginPaint(_scratch, 0, 0, pw, ph, ss);
            // Only the cell and a margin the copy to the page may read are cleared: the scratch can
            // be much larger than the picture.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, _scratchHeight - ph - ScratchMargin, pw + ScratchMargin, ph + ScratchMargin);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            return new Cell(-1, 0, 0, pw, ph, ss, true, prefer);
        }
        var (page, x, y) = Allocate(pw, ph, prefer);
        BeginPaint(_pages[page].Target, x, y, pw, ph, ss);
        return new Cell(page, x, y, pw, ph, ss, false, prefer);
    }

    private Entry EndCell(Key key, Cell c, BadgeStyle badge)
    {
        if (!c.Scratch)
        {
            EndPaint();
            return Store(key, c.Page, c.X, c.Y, c.Pw, c.Ph, c.Ss, badge, 0, 0, c.Pw, c.Ph);
        }
        Rlgl.DrawRenderBatchActive();
        var (l, t, r, b) = KeepWhole ? (0, 0, c.Pw, c.Ph) : VisibleBox(c.Pw, c.Ph);
        EndPaint();
        // The visible part goes to the page at the size it is drawn, one texel to a pixel: the
        // supersampled texels are filtered down once here, each page texel what the screen would
        // have sampled at that pixel's centre, so a frame reads one texel per pixel instead of more
        // than two, and the quad, put on whole pixels, shows the page's texels as they are. The
        // copy's edge reads the scratch's cleared margin, the same zeros the whole cell had there.
        // The kept part starts on a whole pixel of the cell's own grid, so every trim of a cell
        // samples it at the same places as the whole cell would.
        var (kx, ky) = (CellScale(c.Pw, c.Ss), CellScale(c.Ph, c.Ss));
        var left = MathF.Floor(l * kx) / kx;
        var top = MathF.Floor(t * ky) / ky;
        var tw = (int)MathF.Ceiling((r - left) * kx) + 1;
        var th = (int)MathF.Ceiling((b - top) * ky) + 1;
        var (page, x, y) = Allocate(tw, th, c.Prefer);
        Rlgl.DrawRenderBatchActive();
        Suspend?.Invoke();
        UseShapesOf(-1);
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_pages[page].Target);
        Gfx.StateChanges += 2;
        CopyTexels(_scratch.Texture, new Rectangle(left, _scratchHeight - top - th / ky, tw / kx, -th / ky), new Rectangle(x, y, tw, th));
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Point);
        Resume?.Invoke();
        var cellW = c.Pw / c.Ss;
        var e = new Entry
        {
            Page = page,
            Generation = _pages[page].Generation,
            Source = new Rectangle(x, y + th, tw, -th),
            Width = tw,
            Height = th,
            CellWidth = cellW,
            CellHeight = c.Ph / c.Ss,
            Left = (left - 0.5f) * kx,
            LeftMirrored = cellW - (left - 0.5f) * kx - tw,
            Top = (top - 0.5f) * ky,
            Badge = badge,
            OnePerPixel = true,
        };
        return Keep(key, e);
    }

    /// <summary>
    /// Screen units per painted texel of a cell: its texels' centres, from half a texel in at one
    /// edge to half a texel in at the other, span the cell's size on screen, so filtering never
    /// reaches past its edge.
    /// </summary>
    private static float CellScale(int texels, float ss) => texels / ss / (texels - 1f);

    /// <summary>
    /// The box of the scratch cell's texels that are not fully transparent, one empty texel wider on
    /// every side so filtering at its edge reads the same zeros the whole cell had there.
    /// </summary>
    private (int L, int T, int R, int B) VisibleBox(int pw, int ph)
    {
        var need = pw * ph;
        if (_readBack.Length < need) _readBack = new uint[Math.Max(need, _readBack.Length * 2)];
        var texels = _readBack.AsSpan(0, need);
        PixelReader.Read(0, _scratchHeight - ph, pw, ph, texels);
        int l = pw, r = -1, top = ph, bottom = -1;
        for (var row = 0; row < ph; row++)
        {
            var line = texels.Slice(row * pw, pw);
            var first = line.IndexOfAnyExcept(0u);
            if (first < 0) continue;
            var last = line.LastIndexOfAnyExcept(0u);
            if (first < l) l = first;
            if (last > r) r = last;
            // Rows come bottom-up; the cell is painted top-down.
            var y = ph - 1 - row;
            if (y < top) top = y;
            if (y > bottom) bottom = y;
        }
        if (r < 0) return (pw / 2, ph / 2, pw / 2 + 1, ph / 2 + 1);
        return (Math.Max(0, l - 1), Math.Max(0, top - 1), Math.Min(pw, r + 2), Math.Min(ph, bottom + 2));
    }

    // The page each name's pictures were last put on: a figure's poses kept together on one page go
    // to the screen without switching textures between them.
    private readonly Dictionary<string, int> _namePages = new();

    private int PageOf(string name) => _namePages.TryGetValue(name, out var p) ? p : -1;

    /// <summary>Cleared texels past a scratch cell's right and bottom edges, read by the copy to the page.</summary>
    private const int ScratchMargin = 4;

    private uint[] _readBack = new uint[256 * 256];
    private RenderTexture2D _scratch;
    private int _scratchWidth;
    private int _scratchHeight;

    /// <summary>A scratch target at least pw x ph, grown in steps of 256 texels; false if it cannot be made.</summary>
    private bool EnsureScratch(int pw, int ph)
    {
        if (pw <= _scratchWidth && ph <= _scratchHeight) return true;
        var w = Math.Min(PageWidth, Math.Max(_scratchWidth, (pw + 255) / 256 * 256));
        var h = Math.Min(PageHeight, Math.Max(_scratchHeight, (ph + 255) / 256 * 256));
        if (_scratchWidth > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadRenderTexture(_scratch);
            Gfx.AtlasBytes -= (long)_scratchWidth * _scratchHeight * 4;
        }
        _scratch = LoadColourTarget(w, h);
        if (_scratch.Id == 0)
        {
            _scratchWidth = _scratchHeight = 0;
            return false;
        }
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Point);
        _scratchWidth = w;
        _scratchHeight = h;
        Gfx.AtlasBytes += (long)w * h * 4;
        return true;
    }

    /// <summary>
    /// Keeps a picture's place. The cell of pw x ph texels was painted at the supersampling scale
    /// and only its part [l, r) x [t, b) is in the page at (x, y). The quad drawn maps texels to the
    /// screen exactly as the whole cell would (read half a texel in from the cell's edge, so
    /// filtering never reaches a neighbour), cut to that part.
    /// </summary>
    private Entry Store(Key key, int page, int x, int y, int pw, int ph, float ss, BadgeStyle badge, int l, int t, int r, int b)
    {
        var kx = CellScale(pw, ss);
        var ky = CellScale(ph, ss);
        float left = Math.Max(l, 0.5f), right = Math.Min(r, pw - 0.5f);
        float top = Math.Max(t, 0.5f), bottom = Math.Min(b, ph - 0.5f);
        // The page is stored bottom-up: a cell's rows are read from the far end.
        var e = new Entry
        {
            Page = page,
            Generation = _pages[page].Generation,
            // Y counts from the page's top here; the page's height turns it into a row when drawn.
            Source = new Rectangle(x + (left - l), y + (bottom - t), right - left, -(bottom - top)),
            Width = (right - left) * kx,
            Height = (bottom - top) * ky,
            CellWidth = pw / ss,
            CellHeight = ph / ss,
            Left = (left - 0.5f) * kx,
            LeftMirrored = (pw - 0.5f - right) * kx,
            Top = (top - 0.5f) * ky,
            Badge = badge,
        };
        return Keep(key, e);
    }

    private Entry Keep(Key key, Entry e)
    {
        _entries[key] = e;
        if (key.Sprite != BadgeSprite) _namePages[key.Sprite] = e.Page;
        return e;
    }

    private void DrawEntry(ref Entry e, Vector2 center, bool flip, float rotation, RColor tint)
    {
        var page = _pages[e.Page];
        page.LastUsed = _frame;
        _lastPage = e.Page;
        UseShapesOf(e.Page);
        var src = e.Source;
        // A negative width mirrors the same texels.
        src = new Rectangle(src.X, page.Height - src.Y, flip ? -src.Width : src.Width, src.Height);
        var dest = new Rectangle(center.X, center.Y, e.Width, e.Height);
        // The quad turns about the cell's centre, wherever within the cell its texels lie.
        var origin = new Vector2(e.CellWidth / 2 - (flip ? e.LeftMirrored : e.Left), e.CellHeight / 2 - e.Top);
        if (e.OnePerPixel && rotation == 0f && Gfx.Untransformed)
        {
            dest.X = MathF.Round(dest.X - origin.X) + origin.X;
            dest.Y = MathF.Round(dest.Y - origin.Y) + origin.Y;
        }
        if (OffScreen(dest, origin, rotation)) return;
        Gfx.Bind(page.Target.Texture.Id);
        Raylib.DrawTexturePro(page.Target.Texture, src, dest, origin, rotation, Gfx.T(tint));
        Gfx.Shapes++;
        Gfx.Quads++;
        if (Gfx.Recorder != null && Gfx.Painting == 0)
        {
            var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
            var ox = e.Width / 2 - origin.X;
            var oy = e.Height / 2 - origin.Y;
            Gfx.Recorder.Quad(dest.X + ox * cos - oy * sin, dest.Y + ox * sin + oy * cos, e.Width, e.Height, rotation, MathF.Abs(src.Width), MathF.Abs(src.Height),
                src.X, src.Y, e.Page, page.Target.Texture.Width, page.Target.Texture.Height);
        }
    }

    /// <summary>
    /// Whether a quad lies wholly outside the window (a panel slid away, a figure past the edge), so
    /// drawing it would cost the GPU its vertices for nothing. Only judged where no transform is in
    /// force; a turned quad is taken as the circle it turns in.
    /// </summary>
    private static bool OffScreen(Rectangle dest, Vector2 origin, float rotation)
    {
        if (!Gfx.Untransformed) return false;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (rotation == 0f)
        {
            var x = dest.X - origin.X;
            var y = dest.Y - origin.Y;
            return x >= w || y >= h || x + dest.Width <= 0 || y + dest.Height <= 0;
        }
        var reach = origin.Length() + new Vector2(dest.Width, dest.Height).Length();
        return dest.X - reach >= w || dest.Y - reach >= h || dest.X + reach <= 0 || dest.Y + reach <= 0;
    }

    private RColor _savedTint;

    /// <summary>Sets aside the screen's clip and element transforms before a paint into a page (<see cref="Resume"/> puts them back).</summary>
    public Action? Suspend { get; init; }

    public Action? Resume { get; init; }

    /// <summary>Starts painting into a cell of a target, centred, at the supersampling scale, untinted; <see cref="EndPaint"/> ends it.</summary>
    private void BeginPaint(RenderTexture2D target, int x, int y, int pw, int ph, float ss)
    {
        TotalPainted++;
        Gfx.Painting++;
        Rlgl.DrawRenderBatchActive();
        Suspend?.Invoke();
        // Never sample the page being painted: shapes take raylib's white texel meanwhile.
        UseShapesOf(-1);
        Raylib.BeginTextureMode(target);
        Gfx.StateChanges += 2;
        _savedTint = Gfx.Tint;
        Gfx.Tint = RColor.White;
        Gfx.Push(new Vector2(x + pw / 2f, y + ph / 2f), 0f, ss, ss);
    }

    private void EndPaint()
    {
        Gfx.Painting--;
        Gfx.Pop();
        Gfx.Tint = _savedTint;
        Raylib.EndTextureMode();
        Resume?.Invoke();
    }

    private void Reset()
    {
        _entries.Clear();
        _namePages.Clear();
        foreach (var p in _pages)
        {
            p.Generation++;
            if (p.Height > 0) Clear(p);
        }
    }

    /// <summary>A cell with an empty gutter of <see cref="Gutter"/> texels on every side.</summary>
    private (int Page, int X, int Y) Allocate(int cw, int ch, int prefer = -1)
    {
        var (page, x, y) = AllocateRaw(cw + 2 * Gutter, ch + 2 * Gutter, prefer);
        return (page, x + Gutter, y + Gutter);
    }

    private const int Gutter = 2;

    private (int Page, int X, int Y) AllocateRaw(int w, int h, int prefer)
    {
        if (prefer >= 0 && prefer < _pages.Count && FitOrGrow(prefer, w, h, out var px, out var py)) return (prefer, px, py);
        for (var i = 0; i < _pages.Count; i++)
            if (Fit(_pages[i], w, h, out var x, out var y)) return (i, x, y);
        for (var i = 0; i < _pages.Count; i++)
            if (FitOrGrow(i, w, h, out var x, out var y)) return (i, x, y);
        var free = _pages.FindIndex(static p => p.Height == 0);
        if (free >= 0 || _pages.Count < MaxPages)
        {
            var height = StartHeight;
            while (height < PageHeight && height < h + WhiteBlock) height *= 2;
            var page = free >= 0 ? _pages[free] : new Page { Space = new Skyline(PageWidth) };
            // A short page (the window's first) is made with its white block and discs in it, one
            // upload: on a software GL, clearing a fresh target, drawing its block and putting the
            // discs in one by one cost the first frame ~3 ms.
            var fresh = height == StartHeight;
            page.Target = fresh ? LoadColourTarget(PageWidth, height, FreshTexels(height)) : LoadColourTarget(PageWidth, height);
            page.Height = height;
            page.LastUsed = _frame;
            Gfx.AtlasBytes += (long)PageWidth * height * 4;
            Raylib.SetTextureFilter(page.Target.Texture, TextureFilter.Bilinear);
            if (free < 0) _pages.Add(page);
            var index = free >= 0 ? free : _pages.Count - 1;
            if (fresh) Lay(page);
            else Clear(page);
            Fit(page, w, h, out var x, out var y);
            return (index, x, y);
        }
        // Full: start the page used longest ago afresh; its pictures are painted again when next seen.
        var oldest = 0;
        for (var i = 1; i < _pages.Count; i++)
            if (_pages[i].LastUsed < _pages[oldest].LastUsed) oldest = i;
        var p = _pages[oldest];
        p.Generation++;
        Clear(p);
        if (!FitOrGrow(oldest, w, h, out var fx, out var fy)) throw new InvalidOperationException("a picture larger than a page was let through");
        return (oldest, fx, fy);
    }

    /// <summary>Rows a new page starts with; it grows to a full page when a picture does not fit.</summary>
    private readonly int StartHeight;

    /// <summary>
    /// Texels a scene's pictures take, in screens' worth of pixels: a battle's field, every
    /// figure's poses and frames with their badges, the panels and the discs, each kept at the size
    /// it is drawn, take about six screens (at 100 enemies as at 800: the crowd repeats the same
    /// pictures), and a little room is left over for the rest.
    /// </summary>
    private const float ScreensPerScene = 7f;

    /// <summary>The rows a page takes for one scene's pictures at the window's size now, in steps of 64.</summary>
    private int SceneRows()
    {
        var pixels = (long)Math.Max(1, Raylib.GetScreenWidth()) * Math.Max(1, Raylib.GetScreenHeight());
        var rows = (int)Math.Ceiling(ScreensPerScene * pixels / PageWidth);
        return Math.Min(PageHeight, (rows + 63) / 64 * 64);
    }

    private bool FitOrGrow(int index, int w, int h, out int x, out int y)
    {
        var p = _pages[index];
        x = y = 0;
        if (p.Height == 0) return false;
        if (!p.Space.Find(w, h, out x, out y) || y + h > PageHeight) return false;
        if (y + h > p.Height) Grow(index, y + h);
        p.Space.Take(x, y, w, h);
        return true;
    }

    /// <summary>
    /// Gives a page its full height: a taller target takes the old one's texels, one for one, at the
    /// top (pictures keep their places), and the old one is let go. A page starts short so the first
    /// picture of the window is not kept waiting for a large texture; out of those rows it takes a
    /// scene's worth at once (<see cref="SceneRows"/>), and only a page that outgrows that grows
    /// again, by half, until the rows asked for fit (up to the full height). Pictures kept at their size on screen
    /// seldom fill more than a part of a full page.
    /// </summary>
    private void Grow(int index, int rows)
    {
        var p = _pages[index];
        // Out of its first rows, a page goes straight to what a scene's pictures take, so it grows
        // once, from next to nothing, instead of doubling while full: each growth holds the old
        // target and the new one at once, and the last doubling of a battle's page (16 MiB old,
        // 32 MiB new) was the game's peak memory.
        var height = p.Height <= StartHeight ? Math.Max(p.Height, SceneRows()) : p.Height;
        // A page that outgrows that (a larger window, a fuller army) takes half as much again:
        // doubling a page of a scene's size would hold both textures for the largest step.
        while (height < rows) height = height <= StartHeight ? height * 2 : (height + height / 2 + 63) / 64 * 64;
        height = Math.Min(height, PageHeight);
        var target = LoadColourTarget(PageWidth, height);
        Rlgl.DrawRenderBatchActive();
        Suspend?.Invoke();
        UseShapesOf(-1);
        var old = p.Target;
        Raylib.SetTextureFilter(old.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(target);
        Gfx.StateChanges += 2;
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        CopyTexels(old.Texture, new Rectangle(0, 0, PageWidth, -p.Height), new Rectangle(0, 0, PageWidth, p.Height));
        Raylib.EndTextureMode();
        Resume?.Invoke();
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.UnloadRenderTexture(old);
        Gfx.AtlasBytes += (long)PageWidth * (height - p.Height) * 4;
        p.Target = target;
        p.Height = height;
    }

    /// <summary>
    /// Copies texels onto cleared texels exactly: premultiplied blending over nothing leaves the
    /// source as it is, which plain alpha blending would not.
    /// </summary>
    private static void CopyTexels(Texture2D from, Rectangle source, Rectangle dest)
    {
        var blend = !Gfx.Premultiplied;
        if (blend) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(from, source, dest, Vector2.Zero, 0f, RColor.White);
        if (blend) Raylib.EndBlendMode();
    }

    /// <summary>
    /// A render target with a colour texture only. raylib's own comes with a depth buffer as large
    /// as the page, which 2D painting never reads: on a software-rendered display that is 16 MiB of
    /// memory a page for nothing.
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int w, int h, byte[]? texels = null)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) return Filled(Raylib.LoadRenderTexture(w, h), texels);
        Rlgl.EnableFramebuffer(id);
        uint textureId;
        fixed (byte* data = texels) textureId = Rlgl.LoadTexture(data, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D
        {
            Id = textureId,
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(id, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        if (complete) return new RenderTexture2D { Id = id, Texture = texture };
        Rlgl.UnloadFramebuffer(id);
        Rlgl.UnloadTexture(texture.Id);
        return Filled(Raylib.LoadRenderTexture(w, h), texels);
    }

    /// <summary>raylib's own target, given the texels asked for (it makes its texture empty).</summary>
    private static RenderTexture2D Filled(RenderTexture2D target, byte[]? texels)
    {
        if (texels != null && target.Texture.Id != 0) Raylib.UpdateTexture(target.Texture, texels);
        return target;
    }

    private static bool Fit(Page p, int w, int h, out int x, out int y)
    {
        if (p.Height == 0 || !p.Space.Find(w, h, out x, out y) || y + h > p.Height)
        {
            x = y = 0;
            return false;
        }
        p.Space.Take(x, y, w, h);
        return true;
    }

    private void Clear(Page p)
    {
        Rlgl.DrawRenderBatchActive();
        Suspend?.Invoke();
        UseShapesOf(-1);
        Raylib.BeginTextureMode(p.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Every page carries a white block that plain shapes are drawn with while that page's
        // pictures are on screen, so a figure, its health bar and its effects go in one draw call.
        Raylib.DrawRectangle(0, 0, WhiteBlock, WhiteBlock, RColor.White);
        Raylib.EndTextureMode();
        // Beside it the discs that round spots on screen (particles, shadows) are drawn from, one quad each.
        for (var i = 0; i < Gfx.DiscSizes.Length; i++)
        {
            var d = Gfx.DiscSizes[i];
            // A disc is the same upside down, so its rows go in as they are.
            Raylib.UpdateTextureRec(p.Target.Texture, new Rectangle(Gfx.DiscX[i], p.Height - Gfx.DiscTop - d, d, d), Discs[i]);
        }
        Lay(p);
        Resume?.Invoke();
    }

    /// <summary>A cleared page's places: all free but the white block and the discs beside it.</summary>
    private static void Lay(Page p)
    {
        p.Space.Clear();
        p.Space.Take(0, 0, Gfx.DiscStripWidth, Gfx.DiscTop + Gfx.DiscSizes[^1] + 2);
    }

    /// <summary>
    /// What <see cref="Clear"/> leaves in a page of this many rows, as texels to make it with: clear
    /// but for the white block at its top corner and the discs beside it (the page is stored bottom-up,
    /// so the top is the last rows).
    /// </summary>
    private byte[] FreshTexels(int height)
    {
        var texels = new byte[PageWidth * height * 4];
        var row = PageWidth * 4;
        for (var y = height - WhiteBlock; y < height; y++) texels.AsSpan(y * row, WhiteBlock * 4).Fill(255);
        for (var i = 0; i < Gfx.DiscSizes.Length; i++)
        {
            var d = Gfx.DiscSizes[i];
            var top = height - Gfx.DiscTop - d;
            for (var y = 0; y < d; y++) Discs[i].AsSpan(y * d * 4, d * 4).CopyTo(texels.AsSpan((top + y) * row + Gfx.DiscX[i] * 4));
        }
        return texels;
    }

    private static readonly byte[][] Discs = Array.ConvertAll(Gfx.DiscSizes, Gfx.DiscTexels);

    private int _shapesPage = -1;
    private int _lastPage = -1;

    /// <summary>Plain shapes sample the white block of this page (-1: raylib's own white texel).</summary>
    private void UseShapesOf(int pageIndex)
    {
        if (_shapesPage == pageIndex) return;
        _shapesPage = pageIndex;
        if (pageIndex < 0)
        {
            var id = Rlgl.GetTextureIdDefault();
            Raylib.SetShapesTexture(new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Gfx.ShapesTexture = id;
            Gfx.DiscTexture = default;
            return;
        }
        var page = _pages[pageIndex];
        var texture = page.Target.Texture;
        Raylib.SetShapesTexture(texture, new Rectangle(2, page.Height - WhiteBlock + 2, WhiteBlock - 4, WhiteBlock - 4));
        Gfx.ShapesTexture = texture.Id;
        Gfx.DiscTexture = texture;
        Gfx.DiscPage = pageIndex;
    }

    public void Dispose()
    {
        UseShapesOf(-1);
        foreach (var p in _pages)
            if (p.Height > 0) Raylib.UnloadRenderTexture(p.Target);
        if (_scratchWidth > 0) Raylib.UnloadRenderTexture(_scratch);
        _scratchWidth = _scratchHeight = 0;
        Gfx.AtlasBytes = 0;
        _pages.Clear();
        _entries.Clear();
    }
}
