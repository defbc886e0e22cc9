/*
 * Paints the ground pieces of the battle, each from a SpriteArgs giving centre, width, height and
 * tint. Shapes are layered back to front, so the order of the Gfx calls decides what covers what.
 * The returned BadgeStyle tells the caller which level token goes with the piece: Box answers
 * Unit, the others None. Open and locked tiles share Slab, and the padlock is one routine whether
 * it stands alone or on a locked tile. The scattered decorations are worked out once and reused by
 * every draw of the field.
 */
using System.Numerics;
using Raylib_cs;
using static MergeKeep.Desktop.WorldPainter;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// The ground the battle stands on: the field with its lanes, the tiles (open and locked), the pit,
/// the end line, a padlock, and the plain crate an object shows before it is given a look.
/// </summary>
internal static class FieldPainter
{
    /// <summary>
    /// Filled once when the class is first used and only read after that; X and Y are the place, Z
    /// the kind and W the size.
    /// </summary>
    private static readonly Vector4[] Decorations = MakeDecorations();

    private static Vector4[] MakeDecorations()
    {
        // x, y in -0.5..0.5 of the field, kind, size; the same field every run.
        var r = new Random(4242);
        // The numbers are drawn in a fixed order, x, y, kind, size. Adding, removing or swapping a
        // call to r shifts all that follow and rearranges the whole field.
        var d = new Vector4[70];
        for (var i = 0; i < d.Length; i++)
            d[i] = new Vector4((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, r.Next(4), 0.6f + (float)r.NextDouble() * 0.8f);
        return d;
    }

    public static BadgeStyle Battlefield(in SpriteArgs a)
    {
        var x = a.Center.X - a.W / 2;
        var y = a.Center.Y - a.H / 2;
        var baseColor = a.Tinted ? a.Color : Gfx.Rgb(0x6fbf4a);
        Gfx.GradientV(x, y, a.W, a.H, Gfx.Shade(baseColor, 0.12f), Gfx.Shade(baseColor, -0.18f));
        // Mown stripes.
        var stripe = a.W / 12f;
        // Stepping by two paints six of the twelve strips and leaves the gradient showing between
        // them.
        for (var i = 0; i < 12; i += 2) Gfx.Rect(x + i * stripe, y, stripe, a.H, new RColor((byte)255, (byte)255, (byte)255, (byte)12));
        // The lanes the enemies come along, worn into the grass on the right.
        var u = a.Ppu;
        // Lane heights in units of a.Ppu pixels, positive above the centre, hence the minus below.
        // With a.Ppu at 100, row 2.4 is centred 240 pixels above the middle and its band is 68
        // pixels high.
        float[] rows = { 2.4f, 1.1f, -0.2f, -1.5f, -2.8f };
        var laneColor = new RColor((byte)150, (byte)118, (byte)70, (byte)70);
        foreach (var ry in rows)
        {
            var ly = a.Center.Y - ry * u;
            // Starts 0.2 units left of the middle and ends 0.2 units past the right edge, which
            // pushes most of the rounded end outside the field.
            Gfx.Round(a.Center.X - 0.2f * u, ly - 0.34f * u, a.W / 2 + 0.4f * u, 0.68f * u, 0.3f * u, laneColor);
        }
        foreach (var d in Decorations)
        {
            // Places stretch with the field's width and height, but sizes follow a.Ppu, so a wider
            // field spreads the decorations without making them bigger.
            var p = new Vector2(a.Center.X + d.X * a.W, a.Center.Y + d.Y * a.H);
            var s = d.W * u * 0.12f;
            // Z holds a whole number from 0 to 3, so the default branch is kind 3. A fifth kind
            // needs both a case here and a larger limit in MakeDecorations.
            switch ((int)d.Z)
            {
                case 0:
                    var g = Gfx.Shade(baseColor, -0.3f);
                    Gfx.Line(p, p + new Vector2(-s * 0.6f, -s * 1.4f), MathF.Max(1.5f, s * 0.25f), g);
                    Gfx.Line(p, p + new Vector2(0, -s * 1.8f), MathF.Max(1.5f, s * 0.25f), g);
                    Gfx.Line(p, p + new Vector2(s * 0.6f, -s * 1.4f), MathF.Max(1.5f, s * 0.25f), g);
                    break;
                case 1:
                    Gfx.Circle(p, s * 0.45f, Gfx.Rgb(0xfff6e0, 0.9f));
                    Gfx.Circle(p, s * 0.2f, Gfx.Rgb(0xffc83d));
                    break;
                case 2:
                    Gfx.Ellipse(p, s * 0.8f, s * 0.5f, Gfx.Rgb(0x9aa39a, 0.8f));
                    break;
                default:
                    Gfx.Circle(p, s * 0.35f, Gfx.Rgb(0xff7aa8, 0.85f));
                    break;
            }
        }
        return BadgeStyle.None;
    }

    public static BadgeStyle Tile(in SpriteArgs a)
    {
        // The tint is combined with the sand colour here, whereas Battlefield, EndLine and Box let
        // it replace their own colour.
        var c = a.Tinted ? Gfx.Mul(Gfx.Rgb(0xd8b27a), a.Color) : Gfx.Rgb(0xd8b27a);
        Slab(a, c, Gfx.Rgb(0x8c6a3c));
        return BadgeStyle.None;
    }

    /// <summary>
    /// Shared by open and locked tiles, which differ only in the two colours passed in.
    /// </summary>
    private static void Slab(in SpriteArgs a, RColor face, RColor edge)
    {
        var w = a.W * 0.96f;
        var h = a.H * 0.9f;
        var x = a.Center.X - w / 2;
        var y = a.Center.Y - h / 2;
        var r = MathF.Min(w, h) * 0.18f;
        Gfx.Round(x, y + h * 0.08f, w, h, r, Shadow);
        Gfx.Round(x, y, w, h, r, edge);
        // The face is 8% shorter than the edge layer beneath it, and the strip left at the bottom
        // reads as the slab's thickness.
        Gfx.Round(x, y, w, h * 0.92f, r, face);
        Gfx.Round(x + w * 0.07f, y + h * 0.07f, w * 0.86f, h * 0.72f, r * 0.8f, Gfx.Shade(face, 0.12f));
        // Two worn cracks so the grid does not look printed.
        var k = a.Seed & 3;
        var p = new Vector2(x + w * (0.25f + 0.12f * k), y + h * 0.3f);
        Gfx.Line(p, p + new Vector2(w * 0.1f, h * 0.14f), MathF.Max(1f, w * 0.015f), Gfx.Fade(edge, 0.5f));
        Gfx.Line(p + new Vector2(w * 0.1f, h * 0.14f), p + new Vector2(w * 0.05f, h * 0.3f), MathF.Max(1f, w * 0.015f), Gfx.Fade(edge, 0.5f));
    }

    public static BadgeStyle LockedTile(in SpriteArgs a)
    {
        // Fixed greys: a locked tile ignores the tint.
        Slab(a, Gfx.Rgb(0x726a73), Gfx.Rgb(0x3e3842));
        // Chains across the slab and a padlock: bought with gems, not used yet.
        var w = a.W * 0.8f;
        var h = a.H * 0.66f;
        // The face sits a little above the tile's centre because of the edge strip, so the chains
        // and lock are raised to match.
        var c = a.Center - new Vector2(0, a.H * 0.04f);
        var chain = Gfx.Rgb(0x4a4450, 0.8f);
        Gfx.Line(c + new Vector2(-w / 2, -h / 2), c + new Vector2(w / 2, h / 2), MathF.Max(2f, a.W * 0.05f), chain);
        Gfx.Line(c + new Vector2(-w / 2, h / 2), c + new Vector2(w / 2, -h / 2), MathF.Max(2f, a.W * 0.05f), chain);
        // Drawn last so that the lock covers the crossing of the chains.
        PadlockAt(c, a.H * 0.5f);
        return BadgeStyle.None;
    }

    public static BadgeStyle Padlock(in SpriteArgs a)
    {
        PadlockAt(a.Center, MathF.Min(a.W, a.H));
        return BadgeStyle.None;
    }

    public static void PadlockAt(Vector2 c, float size)
    {
        var bw = size * 0.62f;
        var bh = size * 0.48f;
        var gold = Gfx.Rgb(0xffc83d);
        // The upper half of a ring, drawn before the body so that the body hides its two cut ends.
        Gfx.Ring(c + new Vector2(0, -bh * 0.2f), size * 0.16f, size * 0.25f, 180, 360, Gfx.Rgb(0xd8dde6));
        // The darker copy lies 0.04 of size lower and shows as a lip under the gold one.
        Gfx.Round(c.X - bw / 2, c.Y - bh * 0.25f + size * 0.04f, bw, bh, bw * 0.18f, Gfx.Rgb(0x8a6410));
        Gfx.Round(c.X - bw / 2, c.Y - bh * 0.25f, bw, bh, bw * 0.18f, gold);
        Gfx.Round(c.X - bw * 0.38f, c.Y - bh * 0.18f, bw * 0.76f, bh * 0.25f, bw * 0.1f, Gfx.Shade(gold, 0.35f));
        Gfx.Circle(c + new Vector2(0, bh * 0.2f), size * 0.065f, Ink);
        Gfx.Rect(c.X - size * 0.025f, c.Y + bh * 0.2f, size * 0.05f, bh * 0.22f, Ink);
    }

    public static BadgeStyle Pit(in SpriteArgs a)
    {
        var rx = a.W * 0.48f;
        var ry = a.H * 0.42f;
        var c = a.Center;
        Gfx.Ellipse(c + new Vector2(0, ry * 0.18f), rx * 1.04f, ry * 1.04f, Shadow);
        Gfx.Ellipse(c, rx, ry, Gfx.Rgb(0x6b5a4a));
        for (var i = 0; i < 9; i++)
        {
            var ang = i / 9f * MathF.Tau;
            // Nine stones, 40 degrees apart, set just inside the rim.
            var p = c + new Vector2(MathF.Cos(ang) * rx * 0.9f, MathF.Sin(ang) * ry * 0.88f);
            Gfx.Ellipse(p, rx * 0.17f, ry * 0.2f, Gfx.Shade(Gfx.Rgb(0x9a8a78), (i % 3) * 0.08f));
        }
        // Each darker oval is smaller, and the inner two slide further down while staying inside
        // the one before, which gives the hole its depth.
        Gfx.Ellipse(c, rx * 0.74f, ry * 0.7f, Gfx.Rgb(0x2a1c16));
        Gfx.Ellipse(c + new Vector2(0, ry * 0.12f), rx * 0.56f, ry * 0.46f, Gfx.Rgb(0x120a08));
        Gfx.Ellipse(c + new Vector2(0, ry * 0.2f), rx * 0.3f, ry * 0.22f, Gfx.Rgb(0x000000));
        return BadgeStyle.None;
    }

    public static BadgeStyle EndLine(in SpriteArgs a)
    {
        var red = a.Tinted ? a.Color : Gfx.Rgb(0xe8504a);
        // At least 4 pixels wide, which keeps the line visible when zoomed out and the dash length
        // above zero, so the loop below moves on.
        var w = MathF.Max(4f, a.W);
        var x = a.Center.X - w / 2;
        var top = a.Center.Y - a.H / 2;
        var pulse = 0.55f + 0.25f * MathF.Sin(a.Pose.Seconds * 3f);
        // Three line widths wide and centred on the line; its strength swings between 0.3 and 0.8
        // of 0.18 about every two seconds.
        Gfx.Rect(x - w, top, w * 3, a.H, Gfx.Fade(red, 0.18f * pulse));
        var dash = w * 2.2f;
        for (var yy = top; yy < top + a.H; yy += dash * 2)
        {
            // Red and white dashes take turns, cut off at the bottom. With w = 10 and a height of
            // 100 a dash is 22: the third round starts at 88, its red dash is cut to 12 and its
            // white one to 0.
            Gfx.Rect(x, yy, w, MathF.Min(dash, top + a.H - yy), Gfx.Fade(red, 0.9f));
            Gfx.Rect(x, yy + dash, w, MathF.Min(dash, MathF.Max(0, top + a.H - yy - dash)), Gfx.Rgb(0xffffff, 0.8f));
        }
        return BadgeStyle.None;
    }

    public static BadgeStyle Box(in SpriteArgs a)
    {
        var c = a.Tinted ? a.Color : Gfx.Rgb(0xb0a0d0);
        // The box is drawn around the origin so that the rotation turns it about its own centre,
        // its shadow included.
        Gfx.Push(a.Center, a.Rotation);
        Gfx.Round(-a.W / 2, -a.H / 2 + a.H * 0.06f, a.W, a.H, MathF.Min(a.W, a.H) * 0.2f, Shadow);
        Gfx.Round(-a.W / 2, -a.H / 2, a.W, a.H, MathF.Min(a.W, a.H) * 0.2f, c);
        Gfx.Round(-a.W * 0.4f, -a.H * 0.42f, a.W * 0.8f, a.H * 0.3f, MathF.Min(a.W, a.H) * 0.12f, Gfx.Fade(RColor.White, 0.25f));
        Gfx.Pop();
        // Unlike the ground pieces, a box stands in for an object, so it asks for a unit's level
        // token.
        return BadgeStyle.Unit;
    }
}
