/*
 * Draws the field's pickups from flat shapes layered back to front, so the order of the calls
 * decides what covers what. LookCatalogue registers the painters that take SpriteArgs; Coin and
 * Gem turn those into a centre, radius, colour and phase for CoinAt and GemAt, which need no
 * sprite. No state is kept between calls. Coins and gems are kept as a cycle of pictures, so
 * motion in them has to come from Pose.T; the rabbit is painted every frame and can follow
 * Pose.Seconds.
 */
using System.Numerics;
using Raylib_cs;
using static MergeKeep.Desktop.WorldPainter;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>The things on the field that are not fighters: coins, coin stacks, gems and the rabbit.</summary>
internal static class PickupPainter
{
    public static BadgeStyle Coin(in SpriteArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.5f;
        // A slow turn, so coins on the field catch the eye.
        var turn = 0.75f + 0.25f * MathF.Abs(MathF.Cos(a.Pose.T * MathF.Tau));
        // Turn stays within 0.75 to 1: phase 0 gives the full width, 0.25 the narrowest, 0.5 the
        // full width again, so the cycle closes without a jump.
        CoinAt(a.Center, r, turn, a.Tinted ? a.Color : Gfx.Rgb(0xffc940));
        return BadgeStyle.None;
    }

    public static void CoinAt(Vector2 c, float r, float turn, RColor gold)
    {
        // Only the width shrinks with the turn. The star keeps its size, and its 0.34r still fits
        // the narrowest face, 0.78 * 0.75 = 0.585r across the half.
        var rx = r * turn;
        Gfx.Ellipse(c + new Vector2(0, r * 0.12f), rx, r, Gfx.Shade(gold, -0.45f));
        Gfx.Ellipse(c, rx, r, Gfx.Shade(gold, -0.15f));
        Gfx.Ellipse(c, rx * 0.78f, r * 0.78f, gold);
        Gfx.Ellipse(c - new Vector2(rx * 0.12f, r * 0.12f), rx * 0.5f, r * 0.5f, Gfx.Shade(gold, 0.25f));
        // A star stamped on its face.
        Gfx.Poly(c, 5, r * 0.34f, -90, Gfx.Shade(gold, -0.25f));
        // The same pentagon turned by 36 degrees, half of its 72-degree step, so the two together
        // show ten points.
        Gfx.Poly(c, 5, r * 0.34f, -54, Gfx.Shade(gold, -0.25f));
        Gfx.Circle(c + new Vector2(-rx * 0.4f, -r * 0.45f), r * 0.12f, Gfx.Fade(RColor.White, 0.8f));
    }

    public static BadgeStyle CoinStack(in SpriteArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.42f;
        var gold = a.Tinted ? a.Color : Gfx.Rgb(0xffc940);
        for (var i = 0; i < 3; i++)
        {
            // Bottom coin first, each next one further right and higher: offsets in r are (-0.35,
            // 0.45), (0, 0.13) and (0.35, -0.19).
            var c = a.Center + new Vector2((i - 1) * r * 0.35f, r * 0.45f - i * r * 0.32f);
            Gfx.Ellipse(c + new Vector2(0, r * 0.16f), r, r * 0.45f, Gfx.Shade(gold, -0.45f));
            Gfx.Ellipse(c, r, r * 0.45f, Gfx.Shade(gold, -0.1f));
            Gfx.Ellipse(c, r * 0.75f, r * 0.3f, gold);
        }
        Gfx.Circle(a.Center + new Vector2(-r * 0.3f, -r * 0.25f), r * 0.12f, Gfx.Fade(RColor.White, 0.8f));
        return BadgeStyle.None;
    }

    public static BadgeStyle Gem(in SpriteArgs a)
    {
        GemAt(a.Center, MathF.Min(a.W, a.H) * 0.5f, a.Tinted ? a.Color : Gfx.Rgb(0x4fd8ff), a.Pose.T);
        return BadgeStyle.None;
    }

    /// <param name="phase">0..1 through the sparkle's cycle.</param>
    public static void GemAt(Vector2 c, float r, RColor col, float phase)
    {
        var top = c.Y - r * 0.55f;
        var mid = c.Y - r * 0.1f;
        var bottom = c.Y + r * 0.85f;
        var half = r * 0.9f;
        var dark = Gfx.Shade(col, -0.35f);
        var light = Gfx.Shade(col, 0.35f);
        Gfx.Tri(new Vector2(c.X - half, mid), new Vector2(c.X, bottom), new Vector2(c.X + half, mid), dark);
        Gfx.Tri(new Vector2(c.X - half * 0.4f, mid), new Vector2(c.X, bottom), new Vector2(c.X + half * 0.4f, mid), col);
        // Two triangles make the crown, wider at mid than at top; like the others they run
        // counter-clockwise on screen, the order raylib's triangles need.
        Gfx.Tri(new Vector2(c.X - half * 0.6f, top), new Vector2(c.X - half, mid), new Vector2(c.X + half, mid), col);
        Gfx.Tri(new Vector2(c.X - half * 0.6f, top), new Vector2(c.X + half, mid), new Vector2(c.X + half * 0.6f, top), col);
        Gfx.Tri(new Vector2(c.X - half * 0.3f, top), new Vector2(c.X - half * 0.4f, mid), new Vector2(c.X + half * 0.4f, mid), light);
        Gfx.Tri(new Vector2(c.X - half * 0.3f, top), new Vector2(c.X + half * 0.4f, mid), new Vector2(c.X + half * 0.3f, top), light);
        // Two whole waves per cycle, so the last picture leads back into the first; the glint's
        // radius swings between 0.06r and 0.16r.
        var tw = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau * 2f);
        Gfx.Circle(new Vector2(c.X - half * 0.35f, top + r * 0.15f), r * 0.1f * (0.6f + tw), Gfx.Fade(RColor.White, 0.9f));
    }

    public static BadgeStyle Rabbit(in SpriteArgs a)
    {
        var c = a.Center;
        var w = a.W;
        var h = a.H;
        var hop = MathF.Abs(MathF.Sin(a.Pose.Seconds * 5f)) * h * 0.08f;
        Gfx.Ellipse(c + new Vector2(0, h * 0.42f), w * 0.3f, h * 0.06f, Shadow);
        // Moved only after the shadow is drawn, so the shadow stays on the ground while the body
        // hops.
        c -= new Vector2(0, hop);
        var fur = Gfx.Rgb(0xf4f1ee);
        Gfx.Ellipse(c + new Vector2(0, h * 0.18f), w * 0.3f, h * 0.24f, fur);
        Gfx.Ellipse(c + new Vector2(-w * 0.1f, -h * 0.42f), w * 0.07f, h * 0.2f, fur);
        Gfx.Ellipse(c + new Vector2(w * 0.1f, -h * 0.42f), w * 0.07f, h * 0.2f, fur);
        Gfx.Ellipse(c + new Vector2(-w * 0.1f, -h * 0.42f), w * 0.035f, h * 0.14f, Gfx.Rgb(0xffb3c6));
        Gfx.Ellipse(c + new Vector2(w * 0.1f, -h * 0.42f), w * 0.035f, h * 0.14f, Gfx.Rgb(0xffb3c6));
        // Painted after the ears to cover their lower ends.
        Gfx.Circle(c + new Vector2(0, -h * 0.12f), w * 0.22f, fur);
        Gfx.Circle(c + new Vector2(-w * 0.08f, -h * 0.14f), w * 0.03f, Ink);
        Gfx.Circle(c + new Vector2(w * 0.08f, -h * 0.14f), w * 0.03f, Ink);
        Gfx.Circle(c + new Vector2(0, -h * 0.06f), w * 0.03f, Gfx.Rgb(0xff7aa8));
        return BadgeStyle.None;
    }
}
