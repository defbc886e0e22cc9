using System.Numerics;
using Raylib_cs;

namespace MergeKeep.Desktop.Bench;

/// <summary>
/// The least work that shows a recorded frame: every visible thing (each picture, glyph and plain
/// shape, each particle) as one textured quad at its size on screen, reading one texel per pixel from
/// a texture at the screen's resolution; whatever lies wholly off screen is not drawn. The bare loop
/// draws these as the physical limit the game's frame is held against.
/// </summary>
internal static class LeastWork
{
    /// <summary>One quad: its centre, size and turn on screen, and the corner of the texels it reads.</summary>
    public readonly record struct Quad(float X, float Y, float W, float H, float Rotation, float SourceX, float SourceY);

    /// <summary>An affine transform: x' = A x + C y + Tx, y' = B x + D y + Ty (rlgl's matrices in 2D).</summary>
    internal readonly record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
    {
        public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

        public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

        /// <summary>This transform followed, inside it, by <paramref name="o"/> (as rlgl multiplies a pushed op in).</summary>
        public Affine Then(Affine o) => new(A * o.A + C * o.B, B * o.A + D * o.B, A * o.C + C * o.D, B * o.C + D * o.D,
            A * o.Tx + C * o.Ty + Tx, B * o.Tx + D * o.Ty + Ty);

        public static Affine Of(Gfx.TransformOp[] ops)
        {
            var m = Identity;
            foreach (var op in ops)
            {
                if (op.Kind == 0) m = m.Then(new Affine(1, 0, 0, 1, op.A, op.B));
                else if (op.Kind == 1)
                {
                    var (s, c) = MathF.SinCos(op.A * MathF.PI / 180f);
                    m = m.Then(new Affine(c, s, -s, c, 0, 0));
                }
                else m = m.Then(new Affine(op.A, 0, 0, op.B, 0, 0));
            }
            return m;
        }
    }

    /// <summary>A shape's own box, before its transforms: centre, size and turn.</summary>
    internal static (Vector2 Centre, float W, float H, float Rotation) BoxOf(Gfx.ShapeRec s)
    {
        var v = s.V;
        switch (s.Kind)
        {
            case Gfx.ShapeKind.Rect or Gfx.ShapeKind.Round or Gfx.ShapeKind.GradientV:
                return (new Vector2(v[0] + v[2] / 2, v[1] + v[3] / 2), v[2], v[3], 0);
            case Gfx.ShapeKind.RoundLines:
                // raylib draws the outline outside the rectangle.
                return (new Vector2(v[0] + v[2] / 2, v[1] + v[3] / 2), v[2] + 2 * v[5], v[3] + 2 * v[5], 0);
            case Gfx.ShapeKind.CircleGlow or Gfx.ShapeKind.Sector:
                return (new Vector2(v[0], v[1]), 2 * v[2], 2 * v[2], 0);
            case Gfx.ShapeKind.Ring:
                return (new Vector2(v[0], v[1]), 2 * v[3], 2 * v[3], 0);
            case Gfx.ShapeKind.Ellipse:
                return (new Vector2(v[0], v[1]), 2 * v[2], 2 * v[3], 0);
            case Gfx.ShapeKind.Poly:
                return (new Vector2(v[0], v[1]), 2 * v[3], 2 * v[3], v[4]);
            case Gfx.ShapeKind.Line:
                var d = new Vector2(v[2] - v[0], v[3] - v[1]);
                return ((new Vector2(v[0], v[1]) + new Vector2(v[2], v[3])) / 2, d.Length(), v[4], MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
            default:
                var lo = Vector2.Min(Vector2.Min(new(v[0], v[1]), new(v[2], v[3])), new(v[4], v[5]));
                var hi = Vector2.Max(Vector2.Max(new(v[0], v[1]), new(v[2], v[3])), new(v[4], v[5]));
                return ((lo + hi) / 2, hi.X - lo.X, hi.Y - lo.Y, 0);
        }
    }

    /// <summary>A box turned by its own rotation and then carried by <paramref name="m"/>: the quad on screen.</summary>
    internal static (Vector2 Centre, float W, float H, float Rotation) Place(Affine m, Vector2 centre, float w, float h, float rotation)
    {
        var (s, c) = MathF.SinCos(rotation * MathF.PI / 180f);
        var ax = new Vector2(m.A * c + m.C * s, m.B * c + m.D * s);
        var ay = new Vector2(-m.A * s + m.C * c, -m.B * s + m.D * c);
        return (m.Apply(centre), w * ax.Length(), h * ay.Length(), MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI);
    }

    /// <summary>Whether a turned quad reaches into the screen at all.</summary>
    internal static bool OnScreen(float x, float y, float w, float h, float rotation, int screenW, int screenH)
    {
        var (s, c) = MathF.SinCos(rotation * MathF.PI / 180f);
        var ex = (MathF.Abs(w * c) + MathF.Abs(h * s)) / 2;
        var ey = (MathF.Abs(w * s) + MathF.Abs(h * c)) / 2;
        return w > 0 && h > 0 && x + ex > 0 && x - ex < screenW && y + ey > 0 && y - ey < screenH;
    }

    /// <summary>
    /// The frame's visible things as quads, in the record's order (pictures, plain shapes, glyphs).
    /// Each reads the texels under its own place on screen from a page the screen's size, so the
    /// whole frame reads about one texel per pixel it covers.
    /// </summary>
    public static Quad[] Of(FrameRecord record, Font[] fonts, int screenW, int screenH)
    {
        var list = new List<Quad>(record.Quads.Count + record.Shapes.Count + record.Glyphs.Count);
        void Add(float x, float y, float w, float h, float rotation)
        {
            if (!OnScreen(x, y, w, h, rotation, screenW, screenH)) return;
            // Nothing needs more texels than the screen has.
            w = MathF.Min(w, screenW);
            h = MathF.Min(h, screenH);
            list.Add(new Quad(x, y, w, h, rotation, Math.Clamp(x - w / 2, 0, screenW - w), Math.Clamp(y - h / 2, 0, screenH - h)));
        }
        foreach (var q in record.Quads) Add(q.X, q.Y, q.W, q.H, q.Rotation);
        foreach (var s in record.Shapes)
        {
            var (centre, w, h, rotation) = BoxOf(s);
            var (at, sw, sh, turn) = Place(Affine.Of(s.Transform), centre, w, h, rotation);
            Add(at.X, at.Y, sw, sh, turn);
        }
        foreach (var g in record.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            var (x, y, w, h) = GlyphBox(fonts[g.Font], g.Codepoint, g.X, g.Y, g.Size);
            Add(x + w / 2, y + h / 2, w, h, 0);
        }
        return list.ToArray();
    }

    /// <summary>Where raylib puts a glyph's quad (its corner and size) when drawing it at that place and size.</summary>
    private static unsafe (float X, float Y, float W, float H) GlyphBox(Font font, int codepoint, float x, float y, float size)
    {
        var i = Raylib.GetGlyphIndex(font, codepoint);
        var k = size / font.BaseSize;
        var glyph = font.Glyphs[i];
        var rec = font.Recs[i];
        var pad = font.GlyphPadding;
        return (x + (glyph.OffsetX - pad) * k, y + (glyph.OffsetY - pad) * k, (rec.Width + 2 * pad) * k, (rec.Height + 2 * pad) * k);
    }
}
