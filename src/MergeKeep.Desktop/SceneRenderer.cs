using System.Numerics;
using System.Runtime.CompilerServices;
using MergeKeep.Platform.Runtime;
using Raylib_cs;
using GColor = MergeKeep.Platform.Runtime.Color;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// Draws whatever the scene holds, knowing nothing of the game: the world objects with a look or a
/// particle effect, sorted by draw order first, then far ones first (larger depth); then every
/// canvas over the world through the camera's viewport; then the letterbox bars. The art for each
/// name comes from the look catalogue, checked when a scene is first drawn. It runs in the render
/// slot of the frame and allocates nothing per frame once the scene has been seen.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly TextRenderer _text;
    private readonly List<Drawable> _drawables = new(1024);
    // World objects lifted over the game's canvases (rewards flying to their counters), and the UI
    // elements lifted over the rest of their canvas, drawn after it.
    private readonly List<Drawable> _onTop = new(32);
    private readonly List<(SceneObject Node, UIRectangle Rect, GColor Tint)> _raised = new(8);
    private bool _drawingRaised;
    private readonly List<(Canvas Canvas, GColor Tint, int Seq)> _canvases = new(4);
    private static readonly Comparison<Drawable> Order = new DrawableOrder().Compare;
    private static readonly Comparison<(Canvas Canvas, GColor Tint, int Seq)> CanvasSort = new CanvasOrder().Compare;
    private readonly Stack<Rectangle> _clips = new();
    private SceneRuntime _rt = null!;
    private int _seq;

    private readonly SpriteCache _cache;

    public SceneRenderer(TextRenderer text)
    {
        _text = text;
        _cache = new SpriteCache(text) { Suspend = SuspendState, Resume = ResumeState };
    }

    // The transforms of the UI elements being drawn (pivot, rotation, scale), outermost first.
    private readonly List<(Vector2 Pivot, float Rotation, float ScaleX, float ScaleY)> _transforms = new(4);

    private static void ApplyTransform((Vector2 Pivot, float Rotation, float ScaleX, float ScaleY) t) =>
        Gfx.PushAbout(t.Pivot, -t.Rotation, t.ScaleX, t.ScaleY);

    // A picture painted into the atlas must see neither the screen's clip nor the transform of the
    // element being drawn: raylib keeps both while a texture is drawn into, so a picture first met
    // inside a scroll view came out cut, and one first met under a growing pop-up came out scaled,
    // and either stayed that way in the atlas. Both are set aside for the paint and put back after.
    private void SuspendState()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        for (var i = 0; i < _transforms.Count; i++) Gfx.Pop();
    }

    private void ResumeState()
    {
        for (var i = 0; i < _transforms.Count; i++) ApplyTransform(_transforms[i]);
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    public void Dispose() => _cache.Dispose();

    public long PicturesPainted => _cache.TotalPainted;

    /// <summary>Lets every atlas page go (see <see cref="SpriteCache.ReleaseAll"/>).</summary>
    public void ForgetPictures() => _cache.ReleaseAll();
    public int AtlasPages => _cache.PageCount;



    /// <summary>Shapes drawn in the last frame (the benchmark's bare loop draws as many).</summary>
    public int LastShapes { get; private set; }
    public int LastGlyphs { get; private set; }
    /// <summary>Texture switches and draw calls (switches and state changes) in the last frame.</summary>
    public int LastTextureSwitches { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Runs after the picture is complete, before it is shown (captures read the screen here).</summary>
    public Action? BeforePresent { get; set; }

    private readonly struct Drawable(SceneObject obj, Component comp, GColor tint, float z, int order, float y, int seq)
    {
        public readonly SceneObject Obj = obj;
        public readonly Component Comp = comp;
        public readonly GColor Tint = tint;
        public readonly float Z = z;
        public readonly int Order = order;
        public readonly float Y = y;
        public readonly int Seq = seq;
    }

    private sealed class DrawableOrder : IComparer<Drawable>
    {
        public int Compare(Drawable a, Drawable b)
        {
            // As sprites sort on the phone: the draw order first, then far before near; then higher on
            // the field first, so a figure lower on the screen stands in front; then scene order.
            var c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z);
            if (c != 0) return c;
            c = b.Y.CompareTo(a.Y);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    private sealed class CanvasOrder : IComparer<(Canvas Canvas, GColor Tint, int Seq)>
    {
        public int Compare((Canvas Canvas, GColor Tint, int Seq) a, (Canvas Canvas, GColor Tint, int Seq) b)
        {
            var c = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    public void Render(SceneRuntime rt)
    {
        _rt = rt;
        // A scene's names are checked on its second frame: the first is the one a start waits for.
        if (rt.ActiveSceneName != _checkedScene)
        {
            if (rt.ActiveSceneName == _seenScene) CheckScene(rt);
            else _seenScene = rt.ActiveSceneName;
        }
        // What to draw is gathered while the last frame is still on its way to the screen.
        Collect(rt);
        _hovered = rt.Input.PressableUnderPointer();
        Show();
        _watch.Restart();
        // A picture or two painted ahead while the GPU is idle (see SpriteCache.PaintAhead).
        _cache.PaintAhead(AheadPerFrame);
        Gfx.ResetCounts();
        Raylib.BeginDrawing();
        Gfx.BeginPremultiplied();
        // The bars are painted last over whatever lies outside the viewport, so one clear serves both.
        Raylib.ClearBackground(Gfx.Rgb(0x2b2140));
        var cam = rt.Camera;
        var vx = cam.ScreenSize.X * cam.Viewport.X;
        var vy = cam.ScreenSize.Y * (1f - cam.Viewport.Y - cam.Viewport.Height);
        var vw = cam.ViewportPixelWidth;
        var vh = cam.ViewportPixelHeight;

        _cache.Trim = _firstDrawn;
        _cache.BeginFrame();
        DrawWorld(rt, _drawables);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_canvases).Sort(CanvasSort);
        var liftedDrawn = _onTop.Count == 0;
        foreach (var (canvas, tint, _) in _canvases)
        {
            if (!liftedDrawn && canvas.SortOrder >= DrawOnTop.OverlayOrder)
            {
                DrawWorld(rt, _onTop);
                liftedDrawn = true;
            }
            DrawCanvas(canvas, tint);
        }
        if (!liftedDrawn) DrawWorld(rt, _onTop);
        Gfx.Tint = RColor.White;
        UiPainter.Bars(cam.ScreenSize.X, cam.ScreenSize.Y, vx, vy, vw, vh);
        LastShapes = Gfx.Shapes;
        LastGlyphs = Gfx.Glyphs;
        LastTextureSwitches = Gfx.TextureSwitches;
        LastDrawCalls = Gfx.TextureSwitches + Gfx.StateChanges + 1;
        Gfx.EndPremultiplied();
        BeforePresent?.Invoke();
        // The frame goes to the GPU now and is shown at the start of the next one: the GPU draws it
        // while the game works out the next frame, instead of the two taking turns.
        Rlgl.DrawRenderBatchActive();
        PixelReader.Flush();
        DrawMs = _watch.Elapsed.TotalMilliseconds;
        _unshown = true;
        // The first picture is shown at once: the player waits for it.
        if (!_firstDrawn) Show();
        _firstDrawn = true;
    }

    // A frame drawn and sent to the GPU, not yet shown.
    private bool _unshown;
    private const int AheadPerFrame = 2;
    private long _pacedAt;

    /// <summary>Frames a second at most (0: as many as the machine draws); the window sets it from the monitor.</summary>
    public int TargetFps { get; set; }

    /// <summary>
    /// Shows the frame drawn last, if it is not shown yet: the buffers are swapped (waiting for the
    /// GPU to finish it), then, with a frame rate set, the rest of the frame's time is waited out.
    /// </summary>
    public void Show()
    {
        if (!_unshown) return;
        _unshown = false;
        _watch.Restart();
        Raylib.SwapScreenBuffer();
        PresentMs = _watch.Elapsed.TotalMilliseconds;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (TargetFps > 0)
        {
            var left = 1.0 / TargetFps - System.Diagnostics.Stopwatch.GetElapsedTime(_pacedAt, now).TotalSeconds;
            if (left > 0)
            {
                Raylib.WaitTime(left);
                now = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        _pacedAt = now;
    }

    private bool _firstDrawn;

    private readonly System.Diagnostics.Stopwatch _watch = new();

    /// <summary>
    /// Time spent issuing the shapes and sending them to the GPU, and waiting for the frame before
    /// to be shown, last frame (the benchmark prints them).
    /// </summary>
    public double DrawMs { get; private set; }
    public double PresentMs { get; private set; }

    // ---- the names of the art ----

    private string? _checkedScene;
    private string? _seenScene;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>
    /// The first time a scene is drawn, every name of art it uses is looked up in the catalogue; any
    /// the catalogue lacks is a fault of the content, reported on the log and the console at once
    /// rather than left to show up as a magenta box somewhere in a panel nobody opened.
    /// </summary>
    private void CheckScene(SceneRuntime rt)
    {
        _checkedScene = rt.ActiveSceneName;
        var problems = LookCatalogue.Check(rt);
        foreach (var p in problems) Report($"scene {rt.ActiveSceneName}: {p}");
    }

    private void Report(string problem)
    {
        if (!_reported.Add(problem)) return;
        _rt.Services.Log.Error(problem);
        Console.Error.WriteLine("MergeKeep: " + problem);
    }

    // A name set at run time that the check could not see is drawn as a magenta box, and said once.
    private WorldLook WorldLookOf(string sprite) =>
        Known(LookCatalogue.WorldLookOf(sprite), LookCatalogue.MissingWorld, "world painter for the sprite", sprite);

    private UiLook UiLookOf(string sprite) =>
        Known(LookCatalogue.UiLookOf(sprite), LookCatalogue.MissingUi, "UI painter for the image", sprite);

    private EffectPaint EffectOf(string look) =>
        Known(LookCatalogue.EffectOf(look), LookCatalogue.MissingEffect, "effect painter for the look", look);

    private T Known<T>(T? found, T missing, string what, string name) where T : class
    {
        if (found != null) return found;
        Report($"no {what} \"{name}\"");
        return missing;
    }

    // ---- the world ----

    private void Collect(SceneRuntime rt)
    {
        _drawables.Clear();
        _onTop.Clear();
        _canvases.Clear();
        _seq = 0;
        var roots = rt.PersistentRoots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], GColor.White, false);
        roots = rt.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], GColor.White, false);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_drawables).Sort(Order);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_onTop).Sort(Order);
    }

    private void Visit(SceneObject o, GColor parentTint, bool lifted)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        var tint = o.Tint == GColor.White ? parentTint : parentTint.Multiply(o.Tint);
        var comps = o.Components;
        for (var i = 0; !lifted && i < comps.Count; i++)
            if (comps[i] is DrawOnTop { IsRemoved: false, Enabled: true }) lifted = true;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved || !c.Enabled) continue;
            switch (c)
            {
                case Canvas canvas:
                    _canvases.Add((canvas, tint, _seq++));
                    return;
                case Look look when look.Visible:
                    Add(o, look, tint, lifted);
                    break;
                case ParticleEffect fx when fx.IsPlaying:
                    Add(o, fx, tint, lifted);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], tint, lifted);
    }

    private void Add(SceneObject o, Component c, GColor tint, bool lifted)
    {
        var p = o.Position;
        (lifted ? _onTop : _drawables).Add(new Drawable(o, c, tint, p.Z, o.EffectiveDrawOrder, p.Y, _seq++));
    }

    private void DrawWorld(SceneRuntime rt, List<Drawable> drawables)
    {
        if (drawables.Count == 0) return;
        var cam = rt.Camera;
        var ppu = cam.ViewportPixelHeight / MathF.Max(0.0001f, cam.WorldHeight);
        var seconds = (float)rt.Time;
        foreach (var d in drawables)
        {
            var o = d.Obj;
            var p = o.Position;
            var center = cam.WorldToScreen(new Vector2(p.X, p.Y));
            var scale = o.LossyScale;
            var tint = Gfx.C(d.Tint);
            Gfx.Tint = tint;
            var seed = RuntimeHelpers.GetHashCode(o);
            if (d.Comp is Look look)
            {
                var w = look.Size.X * MathF.Abs(scale.X) * ppu;
                var h = look.Size.Y * MathF.Abs(scale.Y) * ppu;
                if (w < 0.5f || h < 0.5f) continue;
                var color = Gfx.C(look.Color);
                var tinted = look.Color.R < 0.99f || look.Color.G < 0.99f || look.Color.B < 0.99f;
                var animator = o.AnimatorInParent;
                // Without an animator an object still breathes or turns, each a little out of step.
                var pose = animator != null ? Pose.Of(animator, seconds) : new Pose(PoseKind.Idle, Pose.Frac(seconds / 1.6f + (seed & 7) / 8f), seconds);
                var flip = look.FlipX ^ (scale.X < 0);
                var args = new SpriteArgs(look.Sprite, center, w, h, -o.Rotation, flip, color, tinted, pose, seed, ppu, look.Badge);
                var art = WorldLookOf(look.Sprite);
                BadgeStyle badge;
                if (art.Keep != Keep.Never)
                {
                    var figure = art.Keep == Keep.Figure;
                    var cellW = art.CellW;
                    var cellH = art.CellH;
                    var kind = figure ? pose.Kind : PoseKind.Idle;
                    var frames = figure ? FigureRig.FramesOf(kind) : Math.Max(1, art.Frames);
                    var frame = figure || art.Frames > 0 ? Math.Min(frames - 1, (int)(pose.T * frames)) : 0;
                    var level = art.LookLevel(look.Badge);
                    if (figure && kind is PoseKind.Idle or PoseKind.Walk or PoseKind.Sad or PoseKind.Choose or PoseKind.Glow)
                    {
                        // At rest nothing reaches far: a tighter picture is less to fill every frame.
                        cellW = art.CalmW;
                        cellH = 1.5f;
                    }
                    var still = new SpriteArgs(look.Sprite, center, w, h, -o.Rotation, flip, color, tinted,
                        new Pose(kind, frame / (float)frames, 0f), 7, ppu, level, Fades: false);
                    var fade = kind == PoseKind.Death ? FigureRig.DeathAlpha(pose.T) : 1f;
                    if (!_cache.TryDraw(art, still, cellW, cellH, level, frame, frames, new RColor(255, 255, 255, (int)(255 * fade)), out badge))
                        badge = art.Paint(args);
                }
                else
                {
                    badge = art.Paint(args);
                }
                var alpha = tint.A / 255f * color.A / 255f;
                if (pose.Kind == PoseKind.Death) alpha *= MathF.Max(0f, 1f - pose.T * 3f);
                if (look.Badge > 0)
                {
                    var lift = pose.Kind == PoseKind.Jump ? MathF.Sin(pose.T * MathF.PI) * h * 0.35f : 0f;
                    var style = badge == BadgeStyle.None ? BadgeStyle.Unit : badge;
                    var bc = FigureRig.BadgeCenter(center - new Vector2(0, lift), w, h, style);
                    var bs = FigureRig.BadgeSize(h, style);
                    var token = new SpriteArgs(SpriteCache.BadgeSprite, bc, bs, bs, 0f, false, RColor.White, false, default, 0, ppu, look.Badge);
                    var badgeFade = new RColor(255, 255, 255, Math.Clamp((int)(255 * alpha / MathF.Max(0.01f, tint.A / 255f)), 0, 255));
                    if (!_cache.TryDraw(null, token, 1f, 1f, look.Badge * 2 + (int)style, 0, 1, badgeFade, out _))
                        FigureRig.Badge(_text, bc, bs, look.Badge, style, alpha);
                }
                if (look.Label.Length > 0)
                    _text.Draw(look.Label, true, center.X - w, center.Y + h * 0.5f, w * 2, h * 0.35f, MathF.Max(10f, h * 0.26f), TextAlign.Center, RColor.White, true);
            }
            else if (d.Comp is ParticleEffect fx)
            {
                var size = fx.Size * MathF.Abs(scale.X) * ppu;
                EffectOf(fx.Look)(center, size, Math.Clamp(fx.NormalizedTime, 0f, 1f), Gfx.C(fx.Color), seed, seconds);
            }
        }
        Gfx.Tint = RColor.White;
    }

    // ---- the UI ----

    private float _vx, _vy, _kx, _ky, _refH, _viewRight, _viewBottom;
    private bool _pointerHeld;
    private Vector2 _pointerCanvas;
    private SceneObject? _hovered;

    /// <summary>What a press of the mouse would press, as of the last frame drawn (the window shows the hand pointer over it).</summary>
    public SceneObject? Hovered => _hovered;

    private void DrawCanvas(Canvas canvas, GColor tint)
    {
        var cam = _rt.Camera;
        var res = canvas.ReferenceResolution;
        _vx = cam.ScreenSize.X * cam.Viewport.X;
        _vy = cam.ScreenSize.Y * (1f - cam.Viewport.Y - cam.Viewport.Height);
        _kx = cam.ViewportPixelWidth / res.X;
        _ky = cam.ViewportPixelHeight / res.Y;
        _refH = res.Y;
        _viewRight = _vx + cam.ViewportPixelWidth;
        _viewBottom = _vy + cam.ViewportPixelHeight;
        _pointerHeld = _rt.Input.PointerHeld;
        _pointerCanvas = canvas.WorldToCanvas(_rt.Input.PointerWorld);
        var root = canvas.GameObject;
        var rootRect = new UIRectangle(0, 0, res.X, res.Y);
        var own = root.GetComponent<UIRect>();
        var rect = own != null ? UIRect.Layout(own, rootRect, Vector2.Zero) : rootRect;
        _raised.Clear();
        DrawNode(root, rect, tint, true);
        // The lifted elements, over everything else of their canvas.
        _drawingRaised = true;
        for (var i = 0; i < _raised.Count; i++)
        {
            var (node, nodeRect, nodeTint) = _raised[i];
            DrawNode(node, nodeRect, nodeTint, false);
        }
        _drawingRaised = false;
        _raised.Clear();
    }

    private static bool Lifted(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is DrawOnTop { IsRemoved: false, Enabled: true }) return true;
        return false;
    }

    /// <summary>A rectangle laid out in its parent's rectangle, as the UI's hit tests lay it out.</summary>
    private float Sx(float x) => _vx + x * _kx;
    private float Sy(float y) => _vy + (_refH - y) * _ky;

    private void DrawNode(SceneObject o, UIRectangle rect, GColor parentTint, bool isRoot)
    {
        if (!_drawingRaised && !isRoot && Lifted(o))
        {
            _raised.Add((o, rect, parentTint));
            return;
        }
        var tint = o.Tint == GColor.White ? parentTint : parentTint.Multiply(o.Tint);
        if (tint.A <= 0.004f) return;
        var x = Sx(rect.X);
        var y = Sy(rect.Y + rect.Height);
        var w = rect.Width * _kx;
        var h = rect.Height * _ky;
        var k = MathF.Min(_kx, _ky);

        var transformed = !isRoot && (o.LocalRotation != 0f || o.LocalScale.X != 1f || o.LocalScale.Y != 1f);
        if (transformed)
        {
            var r = o.GetComponent<UIRect>();
            var pivot = r != null
                ? new Vector2(x + r.Pivot.X * w, y + (1f - r.Pivot.Y) * h)
                : new Vector2(x + w / 2, y + h / 2);
            var t = (pivot, o.LocalRotation, o.LocalScale.X, o.LocalScale.Y);
            _transforms.Add(t);
            ApplyTransform(t);
        }

        Gfx.Tint = Gfx.C(tint);
        // A slid-away HUD group still has its children to visit, but nothing of its own to paint.
        var margin = 24f * k;
        var onScreen = transformed
            || (x < _viewRight + margin && x + w > _vx - margin && y < _viewBottom + margin && y + h > _vy - margin);
        UIInputField? field = null;
        UIScrollView? scroll = null;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved || !c.Enabled) continue;
            if (c is UIInputField f) field = f;
            else if (c is UIScrollView s) scroll = s;
        }
        for (var i = 0; onScreen && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved || !c.Enabled) continue;
            switch (c)
            {
                case UIImage img:
                    DrawImage(o, img, rect, x, y, w, h, k, field);
                    break;
                case UIText text when !IsFieldText(o):
                    DrawText(text, x, y, w, h);
                    break;
            }
        }
        if (field != null && onScreen) DrawField(o, field, x, y, w, h);
        // Under the mouse, a thing that can be pressed lightens a little.
        if (onScreen && ReferenceEquals(o, _hovered)) UiPainter.Hover(x, y, w, h, k);

        var pushedClip = false;
        var contentOffset = Vector2.Zero;
        if (scroll != null)
        {
            PushClip(new Rectangle(x, y, w, h));
            pushedClip = true;
            contentOffset = scroll.ContentOffset(rect);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsRemoved) continue;
            var cr = child.GetComponent<UIRect>();
            var offset = scroll != null && ReferenceEquals(child, scroll.Content) ? contentOffset : Vector2.Zero;
            var childRect = cr != null ? UIRect.Layout(cr, rect, offset) : rect;
            DrawNode(child, childRect, tint, false);
            Gfx.Tint = Gfx.C(tint);
        }
        if (pushedClip) PopClip();
        if (transformed)
        {
            Gfx.Pop();
            _transforms.RemoveAt(_transforms.Count - 1);
        }
    }

    private void DrawImage(SceneObject o, UIImage img, UIRectangle rect, float x, float y, float w, float h, float k, UIInputField? field)
    {
        var button = o.GetComponent<UIButton>();
        var slider = o.GetComponent<UISlider>();
        var pressed = button != null && button.Interactable && _pointerHeld && rect.Contains(_pointerCanvas);
        var disabled = button != null && !button.Interactable;
        var value = slider == null ? -1f
            : slider.MaxValue > slider.MinValue ? (slider.Value - slider.MinValue) / (slider.MaxValue - slider.MinValue) : 0f;
        var args = new ImageArgs(img.Sprite, x, y, w, h, Gfx.C(img.Color), img.FillAmount, img.CornerRadius, k,
            pressed, disabled, o.Name, value, field?.IsFocused ?? false, (float)_rt.UnscaledTime);
        var look = UiLookOf(img.Sprite);
        UiPainter.Margin(look, args, out var padX, out var padY);
        if (!look.Cached || !_cache.TryDrawImage(look, args, padX, padY))
            UiPainter.Paint(look, args);
    }

    private void DrawText(string text, bool shapesItself, float fontSize, GColor color, TextAlign align, float x, float y, float w, float h)
    {
        if (text.Length == 0) return;
        var c = Gfx.C(color);
        var luminance = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) / 255f;
        _text.Draw(text, shapesItself, x, y, w, h, fontSize * _ky, align, c, luminance > 0.5f);
    }

    /// <summary>A text element in its box, by its own fitting rules; button captions in the bold face.</summary>
    private void DrawText(UIText t, float x, float y, float w, float h)
    {
        if (t.Text.Length == 0) return;
        var c = Gfx.C(t.Color);
        var luminance = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) / 255f;
        var fit = TextRenderer.FitOf(t, _ky);
        _text.Draw(t.Text, t.ShapesItself, x, y, w, h, fit, t.Align, c, luminance > 0.5f, TextRenderer.IsBold(t));
    }

    /// <summary>The input field's text stands in its first text child, so that child is drawn by the field.</summary>
    private static bool IsFieldText(SceneObject o) => o.Parent?.GetComponent<UIInputField>() != null && o.GetComponent<UIText>() != null;

    private void DrawField(SceneObject o, UIInputField field, float x, float y, float w, float h)
    {
        UIText? style = null;
        for (var i = 0; i < o.ChildCount; i++)
        {
            style = o.GetChild(i).GetComponent<UIText>();
            if (style != null) break;
        }
        var size = (style?.FontSize ?? 40f) * _ky;
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.Text;
        var color = style?.Color ?? GColor.Black;
        if (empty) color = color.WithAlpha(color.A * 0.45f);
        var pad = 18f * _kx;
        var rtl = !empty && Platform.Text.PersianShaper.ContainsRtl(field.Text);
        var align = style?.Align ?? TextAlign.Center;
        DrawText(shown, field.ShapesItself, style?.FontSize ?? 40f, color, align, x + pad, y, w - pad * 2, h);
        if (!field.IsFocused) return;
        var textW = empty ? 0f : _text.Measure(field.Text, field.ShapesItself, size);
        // The caret sits where the next letter goes: left of a right-to-left text, right of the rest.
        var left = align switch
        {
            TextAlign.Left => x + pad,
            TextAlign.Right => x + w - pad - textW,
            _ => x + (w - textW) / 2,
        };
        var cx = rtl ? left - 4f : left + textW + 3f;
        UiPainter.Caret(cx, y + (h - size * 1.1f) / 2, size * 1.1f, (float)_rt.UnscaledTime, Gfx.C(style?.Color ?? GColor.Black));
    }


    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            var x0 = MathF.Max(p.X, r.X);
            var y0 = MathF.Max(p.Y, r.Y);
            var x1 = MathF.Min(p.X + p.Width, r.X + r.Width);
            var y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Gfx.StateChanges++;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void PopClip()
    {
        _clips.Pop();
        Gfx.StateChanges++;
        Raylib.EndScissorMode();
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }
}
