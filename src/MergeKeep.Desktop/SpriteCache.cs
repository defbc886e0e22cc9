using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// Painted art kept as pictures: the first time a figure is seen in a pose frame at a size (or a
/// panel, a button, a token), its painter draws it once, supersampled, into an atlas page; after
/// that it is one textured quad, mirrored, turned and tinted as the object says. A hundred figures
/// cost a hundred quads instead of thousands of shapes, and the supersampling smooths their edges.
/// Everything is kept premultiplied, as the whole window draws (see <see cref="Gfx.Premultiplied"/>).
/// Pages are reused least-recently-used first when the atlas is full.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    private const int PageSize = 2048;
    private const int MaxPages = 10;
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
        public float Width;
        public float Height;
        public BadgeStyle Badge;
    }

    private sealed class Page
    {
        public RenderTexture2D Target;
        public int Generation;
        public int X;
        public int Y;
        public int ShelfHeight;
        public long LastUsed;
    }

    private readonly TextRenderer _text;
    private readonly Dictionary<Key, Entry> _entries = new(1024);
    private readonly List<Page> _pages = new();
    private long _frame;

    public SpriteCache(TextRenderer text) => _text = text;

    /// <summary>Pictures painted since start, and atlas pages in use.</summary>
    public long TotalPainted { get; private set; }
    public int PageCount => _pages.Count;

    public void BeginFrame() => _frame++;

    /// <summary>Draws a world sprite from the cache, painting it first if needed; false if it cannot be cached.</summary>
    /// <param name="look">The look to paint; null for the level token (<see cref="BadgeSprite"/>).</param>
    /// <param name="tint">Multiplied with the current <see cref="Gfx.Tint"/> (a fade, a hit flash).</param>
    public bool TryDraw(WorldLook? look, in SpriteArgs a, float cellW, float cellH, int variant, int frame, RColor tint, out BadgeStyle badge)
    {
        badge = BadgeStyle.None;
        var w = (int)MathF.Round(a.W);
        var h = (int)MathF.Round(a.H);
        if (w < 2 || h < 2) return false;
        // Big art (the field) is smooth enough without supersampling and would not fit a page with it.
        var ss = w * cellW * h * cellH > 600_000 ? 1f : Supersample;
        var pw = (int)MathF.Ceiling(w * cellW * ss) + 2;
        var ph = (int)MathF.Ceiling(h * cellH * ss) + 2;
        if (pw > PageSize || ph > PageSize) return false;
        // A token is kept once on each page whose figures wear it, so a figure and its token go to
        // the screen from one texture, in one draw call.
        var prefer = look == null ? _lastPage : -1;
        var key = new Key(0, a.Name, variant, a.Pose.Kind, look == null ? prefer : frame, w, h, a.Tinted ? Pack(a.Color) : 0u);
        if (!_entries.TryGetValue(key, out var e) || _pages[e.Page].Generation != e.Generation)
        {
            if (_entries.Count >= EntryLimit) Reset();
            var (page, x, y) = Allocate(pw, ph, prefer);
            var local = new SpriteArgs(a.Name, Vector2.Zero, w, h, 0f, false, a.Color, a.Tinted, a.Pose, 7, a.Ppu, a.Level, a.Fades);
            var style = (BadgeStyle)(variant - a.Level * 2);
            var painted = BadgeStyle.None;
            // Painted in place rather than through a callback: a lambda here would capture the
            // arguments and cost an allocation on every draw, cache hits included.
            BeginPaint(page, x, y, pw, ph, ss);
            if (look == null) FigureRig.Badge(_text, Vector2.Zero, w, a.Level, style, 1f);
            else painted = look.Paint(local);
            EndPaint();
            e = Store(key, page, x, y, pw, ph, ss, painted);
        }
        DrawEntry(ref e, a.Center, a.Flip, a.Rotation, tint);
        badge = e.Badge;
        return true;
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
        if (pw > PageSize || ph > PageSize) return false;
        var state = (a.Pressed ? 1 : 0) | (a.Disabled ? 2 : 0) | (a.Focused ? 4 : 0) | ((int)(a.K * 512f) << 3);
        // The variant stands for what else tells two pictures of one image apart (the switch's glyph).
        var variant = look.Variant?.Invoke(a.Name) ?? 0;
        var key = new Key(1, a.Sprite, state, PoseKind.Idle, variant, w, h, Pack(a.Color));
        if (!_entries.TryGetValue(key, out var e) || _pages[e.Page].Generation != e.Generation)
        {
            if (_entries.Count >= EntryLimit) Reset();
            var (page, x, y) = Allocate(pw, ph);
            var local = new ImageArgs(a.Sprite, -w / 2f, -h / 2f, w, h, a.Color, a.Fill, a.Corner, a.K, a.Pressed, a.Disabled, a.Name, a.Value, a.Focused, 0f);
            BeginPaint(page, x, y, pw, ph, ss);
            look.Paint(local);
            EndPaint();
            e = Store(key, page, x, y, pw, ph, ss, BadgeStyle.None);
        }
        DrawEntry(ref e, a.Center, false, 0f, RColor.White);
        return true;
    }

    private static uint Pack(RColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    private Entry Store(Key key, int page, int x, int y, int pw, int ph, float ss, BadgeStyle badge)
    {
        // The page is stored bottom-up: a cell's rows are read from the far end. Half a texel in
        // from the edge, so filtering never reaches into the neighbouring cell.
        var e = new Entry
        {
            Page = page,
            Generation = _pages[page].Generation,
            Source = new Rectangle(x + 0.5f, PageSize - y - ph + 0.5f, pw - 1f, -(ph - 1f)),
            Width = pw / ss,
            Height = ph / ss,
            Badge = badge,
        };
        _entries[key] = e;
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
        if (flip) src = new Rectangle(src.X, src.Y, -src.Width, src.Height);
        var dest = new Rectangle(center.X, center.Y, e.Width, e.Height);
        Gfx.Bind(page.Target.Texture.Id);
        Raylib.DrawTexturePro(page.Target.Texture, src, dest, new Vector2(e.Width / 2, e.Height / 2), rotation, Gfx.T(tint));
        Gfx.Shapes++;
        Gfx.Quads++;
        Gfx.Recorder?.Quad(center.X, center.Y, e.Width, e.Height, rotation, MathF.Abs(src.Width), MathF.Abs(src.Height));
    }

    private RColor _savedTint;

    /// <summary>Sets aside the screen's clip and element transforms before a paint into a page (<see cref="Resume"/> puts them back).</summary>
    public Action? Suspend { get; init; }

    public Action? Resume { get; init; }

    /// <summary>Starts painting into a cell of a page, centred, at the supersampling scale, untinted; <see cref="EndPaint"/> ends it.</summary>
    private void BeginPaint(int pageIndex, int x, int y, int pw, int ph, float ss)
    {
        var page = _pages[pageIndex];
        TotalPainted++;
        Rlgl.DrawRenderBatchActive();
        Suspend?.Invoke();
        // Never sample the page being painted: shapes take raylib's white texel meanwhile.
        UseShapesOf(-1);
        Raylib.BeginTextureMode(page.Target);
        Gfx.StateChanges += 2;
        _savedTint = Gfx.Tint;
        Gfx.Tint = RColor.White;
        Gfx.Push(new Vector2(x + pw / 2f, y + ph / 2f), 0f, ss, ss);
    }

    private void EndPaint()
    {
        Gfx.Pop();
        Gfx.Tint = _savedTint;
        Raylib.EndTextureMode();
        Resume?.Invoke();
    }

    private void Reset()
    {
        _entries.Clear();
        foreach (var p in _pages)
        {
            p.Generation++;
            p.X = p.Y = p.ShelfHeight = 0;
            Clear(p);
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
        if (prefer >= 0 && prefer < _pages.Count && Fit(_pages[prefer], w, h, out var px, out var py)) return (prefer, px, py);
        for (var i = 0; i < _pages.Count; i++)
            if (Fit(_pages[i], w, h, out var x, out var y)) return (i, x, y);
        if (_pages.Count < MaxPages)
        {
            var page = new Page { Target = LoadColourTarget(PageSize, PageSize) };
            Gfx.AtlasBytes += (long)PageSize * PageSize * 4;
            Raylib.SetTextureFilter(page.Target.Texture, TextureFilter.Bilinear);
            _pages.Add(page);
            Clear(page);
            Fit(page, w, h, out var x, out var y);
            return (_pages.Count - 1, x, y);
        }
        // Full: start the page used longest ago afresh; its pictures are painted again when next seen.
        var oldest = 0;
        for (var i = 1; i < _pages.Count; i++)
            if (_pages[i].LastUsed < _pages[oldest].LastUsed) oldest = i;
        var p = _pages[oldest];
        p.Generation++;
        p.X = p.Y = p.ShelfHeight = 0;
        Clear(p);
        Fit(p, w, h, out var fx, out var fy);
        return (oldest, fx, fy);
    }

    /// <summary>
    /// A render target with a colour texture only. raylib's own comes with a depth buffer as large
    /// as the page, which 2D painting never reads: on a software-rendered display that is 16 MiB of
    /// memory a page for nothing.
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int w, int h)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) return Raylib.LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(id);
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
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
        return Raylib.LoadRenderTexture(w, h);
    }

    private static bool Fit(Page p, int w, int h, out int x, out int y)
    {
        if (p.X + w > PageSize)
        {
            p.X = 0;
            p.Y += p.ShelfHeight;
            p.ShelfHeight = 0;
        }
        x = p.X;
        y = p.Y;
        if (p.Y + h > PageSize) return false;
        p.X += w;
        p.ShelfHeight = Math.Max(p.ShelfHeight, h);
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
        p.X = WhiteBlock;
        p.ShelfHeight = WhiteBlock;
        Raylib.EndTextureMode();
        Resume?.Invoke();
    }

    private static readonly Rectangle WhiteTexels = new(2, PageSize - WhiteBlock + 2, WhiteBlock - 4, WhiteBlock - 4);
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
            return;
        }
        var texture = _pages[pageIndex].Target.Texture;
        Raylib.SetShapesTexture(texture, WhiteTexels);
        Gfx.ShapesTexture = texture.Id;
    }

    public void Dispose()
    {
        UseShapesOf(-1);
        foreach (var p in _pages) Raylib.UnloadRenderTexture(p.Target);
        Gfx.AtlasBytes = 0;
        _pages.Clear();
        _entries.Clear();
    }
}
