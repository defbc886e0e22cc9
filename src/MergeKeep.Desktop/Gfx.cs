using System.Numerics;
using Raylib_cs;
using GColor = MergeKeep.Platform.Runtime.Color;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// The drawing primitives the painters share, over raylib's shapes. Each call counts one shape, so
/// the benchmark can hold the game's frame against a bare loop that draws as many.
/// </summary>
internal static class Gfx
{
    public static int Shapes;
    public static int Glyphs;

    /// <summary>
    /// Texture switches and other state changes (blend, scissor, render target) in the frame: each
    /// one ends a draw call, so together they are what the frame costs to issue.
    /// </summary>
    public static int TextureSwitches;
    public static int StateChanges;

    /// <summary>Of the shapes, the textured quads from the atlas.</summary>
    public static int Quads;

    /// <summary>Bytes of texture the atlas pages hold now.</summary>
    public static long AtlasBytes;

    /// <summary>The texture plain shapes are drawn with (the white block on the first atlas page).</summary>
    public static uint ShapesTexture;

    /// <summary>Set by the benchmark for one frame: every textured quad, plain shape and glyph drawn is written down.</summary>
    public static IFrameRecorder? Recorder;

    private static uint _bound;

    /// <summary>The texture the next quads come from; counts a switch when it changes.</summary>
    public static void Bind(uint texture)
    {
        if (texture == _bound) return;
        _bound = texture;
        TextureSwitches++;
    }

    public static void ResetCounts()
    {
        Shapes = Glyphs = TextureSwitches = StateChanges = Quads = 0;
        _bound = 0;
    }

    private static void CountShape()
    {
        Shapes++;
        Bind(ShapesTexture);
    }

    private static RColor _tint = RColor.White;
    private static bool _tinted;

    /// <summary>
    /// A colour every shape is multiplied by until reset: an object's tint (a hit flash, a fade)
    /// reaches all the parts of its art without each painter knowing about it.
    /// </summary>
    public static RColor Tint
    {
        get => _tint;
        set
        {
            _tint = value;
            _tinted = value.R != 255 || value.G != 255 || value.B != 255 || value.A != 255;
        }
    }

    /// <summary>
    /// While set, every colour goes out premultiplied by its alpha: the world is drawn with
    /// premultiplied blending so the cached pictures (stored premultiplied) and plain shapes mix
    /// in one batch with clean soft edges.
    /// </summary>
    public static bool Premultiplied;

    public static RColor T(RColor c)
    {
        if (_tinted) c = Mul(c, _tint);
        if (!Premultiplied || c.A == 255) return c;
        return new RColor((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
    }

    /// <summary>Starts drawing with premultiplied colours (the world pass).</summary>
    public static void BeginPremultiplied()
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        StateChanges++;
        Premultiplied = true;
    }

    public static void EndPremultiplied()
    {
        if (!Premultiplied) return;
        Premultiplied = false;
        StateChanges++;
        Raylib.EndBlendMode();
    }

    public static RColor C(GColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static RColor Rgb(int hex, float alpha = 1f) =>
        new((byte)((hex >> 16) & 0xff), (byte)((hex >> 8) & 0xff), (byte)(hex & 0xff), (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));

    public static RColor Fade(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    public static RColor Mul(RColor a, RColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>Lighter (t &gt; 0, towards white) or darker (t &lt; 0, towards black).</summary>
    public static RColor Shade(RColor c, float t)
    {
        if (t >= 0)
            return new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);
        var k = 1f + t;
        return new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }

    public static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static RColor Gray(RColor c)
    {
        var l = (byte)(c.R * 0.3f + c.G * 0.59f + c.B * 0.11f);
        return new(l, l, l, c.A);
    }

    public static void Rect(float x, float y, float w, float h, RColor c)
    {
        if (c.A == 0 || w <= 0 || h <= 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Rect, x, y, w, h, 0, 0, 0, T(c), default);
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), T(c));
    }

    /// <summary>A rounded rectangle; <paramref name="radius"/> in pixels, clamped to half the short side.</summary>
    public static void Round(float x, float y, float w, float h, float radius, RColor c)
    {
        if (c.A == 0 || w <= 0 || h <= 0) return;
        CountShape();
        var col = T(c);
        if (Recorder != null && Painting == 0) Record(ShapeKind.Round, x, y, w, h, radius, 0, 0, col, default);
        DrawRound(x, y, w, h, radius, col);
    }

    internal static void DrawRound(float x, float y, float w, float h, float radius, RColor col)
    {
        var shortSide = MathF.Min(w, h);
        var r = Math.Clamp(radius, 0f, shortSide / 2f);
        if (r < 0.5f) Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), col);
        else Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), r * 2f / shortSide, Segments(r), col);
    }

    public static void RoundLines(float x, float y, float w, float h, float radius, float thick, RColor c)
    {
        if (c.A == 0 || w <= 0 || h <= 0) return;
        CountShape();
        var col = T(c);
        if (Recorder != null && Painting == 0) Record(ShapeKind.RoundLines, x, y, w, h, radius, thick, 0, col, default);
        DrawRoundLines(x, y, w, h, radius, thick, col);
    }

    internal static void DrawRoundLines(float x, float y, float w, float h, float radius, float thick, RColor col)
    {
        var shortSide = MathF.Min(w, h);
        var r = Math.Clamp(radius, 0f, shortSide / 2f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h), shortSide <= 0 ? 0 : r * 2f / shortSide, Segments(r), thick, col);
    }

    public static void GradientV(float x, float y, float w, float h, RColor top, RColor bottom)
    {
        if (w <= 0 || h <= 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.GradientV, x, y, w, h, 0, 0, 0, T(top), T(bottom));
        Raylib.DrawRectangleGradientEx(new Rectangle(x, y, w, h), T(top), T(bottom), T(bottom), T(top));
    }

    public static void Circle(Vector2 c, float r, RColor col)
    {
        if (col.A == 0 || r <= 0) return;
        if (DiscQuad(c, r, r, col)) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Sector, c.X, c.Y, r, 0, 360, 0, 0, T(col), default);
        Raylib.DrawCircleSector(c, r, 0, 360, Segments(r), T(col));
    }

    public static void CircleGlow(Vector2 c, float r, RColor inner, RColor outer)
    {
        if (r <= 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.CircleGlow, c.X, c.Y, r, 0, 0, 0, 0, T(inner), T(outer));
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r, T(inner), T(outer));
    }

    public static void Ring(Vector2 c, float inner, float outer, float startDeg, float endDeg, RColor col)
    {
        if (col.A == 0 || outer <= 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Ring, c.X, c.Y, inner, outer, startDeg, endDeg, 0, T(col), default);
        Raylib.DrawRing(c, MathF.Max(0, inner), outer, startDeg, endDeg, Segments(outer), T(col));
    }

    public static void Sector(Vector2 c, float r, float startDeg, float endDeg, RColor col)
    {
        if (col.A == 0 || r <= 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Sector, c.X, c.Y, r, startDeg, endDeg, 0, 0, T(col), default);
        Raylib.DrawCircleSector(c, r, startDeg, endDeg, Segments(r), T(col));
    }

    public static void Ellipse(Vector2 c, float rx, float ry, RColor col)
    {
        if (col.A == 0 || rx <= 0 || ry <= 0) return;
        if (DiscQuad(c, rx, ry, col)) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Ellipse, c.X, c.Y, rx, ry, 0, 0, 0, T(col), default);
        // Drawn through a scaled circle so it follows the current transform like every other shape.
        DrawEllipse(c, rx, ry, T(col));
    }

    internal static void DrawEllipse(Vector2 c, float rx, float ry, RColor col)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X, c.Y, 0);
        Rlgl.Scalef(1f, ry / rx, 1f);
        Raylib.DrawCircleSector(Vector2.Zero, rx, 0, 360, Segments(rx), col);
        Rlgl.PopMatrix();
    }

    // ---- discs: a round spot on screen (a particle, a shadow) is one quad from a disc on the page ----

    /// <summary>The diameters, in texels, of the discs every atlas page keeps beside its white block.</summary>
    public static readonly int[] DiscSizes = [6, 8, 12, 16, 24, 32, 48, 64];

    /// <summary>Where each disc's texels start across the page; they all start one texel below its top.</summary>
    public static readonly int[] DiscX = DiscPlaces();

    public const int DiscTop = 1;

    /// <summary>The width of the page's strip that holds the white block and the discs.</summary>
    public static int DiscStripWidth => DiscX[^1] + DiscSizes[^1] + 2;

    private static int[] DiscPlaces()
    {
        var x = new int[DiscSizes.Length];
        // After the 8-texel white block, two empty texels around each disc so filtering reads zeros.
        var at = 10;
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = at;
            at += DiscSizes[i] + 2;
        }
        return x;
    }

    /// <summary>
    /// A disc's texels: white, premultiplied by how much of each texel the circle covers (its
    /// distance inside the edge, a texel wide ramp: cheap enough for a page's first frame).
    /// </summary>
    public static byte[] DiscTexels(int d)
    {
        var texels = new byte[d * d * 4];
        var r = d / 2f;
        for (var y = 0; y < d; y++)
            for (var x = 0; x < d; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                texels.AsSpan((y * d + x) * 4, 4).Fill((byte)(cover * 255f + 0.5f));
            }
        return texels;
    }

    /// <summary>The page whose discs round spots are drawn from now (its texture id 0: none, drawn as shapes).</summary>
    public static Texture2D DiscTexture;

    public static int DiscPage;

    /// <summary>
    /// Draws a filled ellipse as one quad from the smallest disc of the shapes' page that is at least
    /// its size, when the world is being drawn from such a page; false to draw it as a shape.
    /// </summary>
    private static bool DiscQuad(Vector2 c, float rx, float ry, RColor col)
    {
        if (DiscTexture.Id == 0 || Painting != 0 || !Premultiplied) return false;
        var d = 2f * MathF.Max(rx, ry);
        var k = 0;
        while (k < DiscSizes.Length && DiscSizes[k] < d) k++;
        if (k == DiscSizes.Length) return false;
        var size = DiscSizes[k];
        var src = new Rectangle(DiscX[k], DiscTexture.Height - DiscTop - size, size, size);
        Shapes++;
        Quads++;
        Bind(DiscTexture.Id);
        Raylib.DrawTexturePro(DiscTexture, src, new Rectangle(c.X, c.Y, 2 * rx, 2 * ry), new Vector2(rx, ry), 0f, T(col));
        if (Recorder != null) Recorder.Quad(c.X, c.Y, 2 * rx, 2 * ry, 0f, size, size, src.X, src.Y, DiscPage, DiscTexture.Width, DiscTexture.Height);
        return true;
    }

    public static void Line(Vector2 a, Vector2 b, float thick, RColor c)
    {
        if (c.A == 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Line, a.X, a.Y, b.X, b.Y, thick, 0, 0, T(c), default);
        Raylib.DrawLineEx(a, b, thick, T(c));
    }

    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        if (col.A == 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Tri, a.X, a.Y, b.X, b.Y, c.X, c.Y, 0, T(col), default);
        Raylib.DrawTriangle(a, b, c, T(col));
    }

    public static void Poly(Vector2 c, int sides, float r, float rotation, RColor col)
    {
        if (col.A == 0 || r <= 0) return;
        CountShape();
        if (Recorder != null && Painting == 0) Record(ShapeKind.Poly, c.X, c.Y, sides, r, rotation, 0, 0, T(col), default);
        Raylib.DrawPoly(c, sides, r, rotation, T(col));
    }

    /// <summary>A thick line with round caps: limbs, bows, blades.</summary>
    public static void Capsule(Vector2 a, Vector2 b, float thick, RColor c)
    {
        if (c.A == 0) return;
        Line(a, b, thick, c);
        Circle(a, thick / 2f, c);
        Circle(b, thick / 2f, c);
    }

    // ---- transforms: every painter draws in a local frame around the object's centre ----

    public static void Push(Vector2 at, float degrees = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        Rlgl.PushMatrix();
        Mark();
        Translate(at.X, at.Y);
        if (degrees != 0f) Rotate(degrees);
        if (scaleX != 1f || scaleY != 1f) Scale(scaleX, scaleY);
    }

    /// <summary>A UI element's own transform: turned and scaled about its pivot.</summary>
    public static void PushAbout(Vector2 pivot, float degrees, float scaleX, float scaleY)
    {
        Rlgl.PushMatrix();
        Mark();
        Translate(pivot.X, pivot.Y);
        if (degrees != 0f) Rotate(degrees);
        Scale(scaleX, scaleY);
        Translate(-pivot.X, -pivot.Y);
    }

    /// <summary>No transform is in force: what is drawn lands where its numbers say, in screen pixels.</summary>
    public static bool Untransformed => _opCount == 0;

    public static void Pop()
    {
        Rlgl.PopMatrix();
        if (_markCount > 0) _opCount = _marks[--_markCount];
    }

    // ---- what the benchmark's bare loop needs to draw the same plain shapes (it draws them with the helpers above) ----

    public enum ShapeKind : byte { Rect, Round, RoundLines, GradientV, CircleGlow, Ring, Sector, Ellipse, Line, Tri, Poly }

    /// <summary>One step of a transform: 0 moves by (A, B), 1 turns by A degrees, 2 scales by (A, B).</summary>
    public readonly record struct TransformOp(byte Kind, float A, float B);

    /// <summary>A plain shape as drawn: its kind, its numbers, its colours (tinted, premultiplied) and the transforms it was drawn under.</summary>
    public sealed record ShapeRec(ShapeKind Kind, float[] V, RColor C1, RColor C2, TransformOp[] Transform);

    /// <summary>Set while a picture is painted into the atlas: that is not the frame's own drawing, so nothing of it is recorded.</summary>
    public static int Painting;

    // The transforms in force, mirrored from raylib's matrix stack so a recorded shape can be drawn again under the same ones.
    private static TransformOp[] _ops = new TransformOp[32];
    private static int _opCount;
    private static int[] _marks = new int[16];
    private static int _markCount;

    private static void Mark()
    {
        if (_markCount == _marks.Length) Array.Resize(ref _marks, _marks.Length * 2);
        _marks[_markCount++] = _opCount;
    }

    private static void Op(byte kind, float a, float b)
    {
        if (_opCount == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
        _ops[_opCount++] = new TransformOp(kind, a, b);
    }

    private static void Translate(float x, float y)
    {
        Rlgl.Translatef(x, y, 0);
        Op(0, x, y);
    }

    private static void Rotate(float degrees)
    {
        Rlgl.Rotatef(degrees, 0, 0, 1);
        Op(1, degrees, 0);
    }

    private static void Scale(float x, float y)
    {
        Rlgl.Scalef(x, y, 1f);
        Op(2, x, y);
    }

    private static void Record(ShapeKind kind, float a, float b, float c, float d, float e, float f, float g, RColor c1, RColor c2) =>
        Recorder!.Shape(new ShapeRec(kind, [a, b, c, d, e, f, g], c1, c2, _ops.AsSpan(0, _opCount).ToArray()));

    internal static int Segments(float r) => Math.Clamp((int)(r * 0.6f) + 8, 10, 48);
}

/// <summary>
/// Where one frame's drawing is written down (the window benchmark's record): each textured quad
/// with the texels it reads, each plain shape as drawn, each glyph with its font.
/// </summary>
internal interface IFrameRecorder
{
    void Quad(float x, float y, float w, float h, float rotation, float sourceW, float sourceH,
        float sourceX = 0, float sourceY = 0, int page = 0, int textureW = 0, int textureH = 0);

    void Shape(Gfx.ShapeRec shape);

    void Glyph(string? path, int baseSize, int codepoint, float x, float y, float size);
}
