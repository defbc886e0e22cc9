using System.Numerics;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>The tutorial's pictures: the pointing hand, the lord who guides the player, his speech bubble.</summary>
internal static class TutorialPainter
{
    private static readonly RColor Skin = Gfx.Rgb(0xf6c9a0);
    private static readonly RColor SkinShade = Gfx.Rgb(0xd99c6e);
    private static readonly RColor Ink = Gfx.Rgb(0x2a1d14);
    private static readonly RColor Sleeve = Gfx.Rgb(0x3d8bfd);
    private static readonly RColor Gold = Gfx.Rgb(0xffc940);
    private static readonly RColor Robe = Gfx.Rgb(0x9b2d4f);
    private static readonly RColor Beard = Gfx.Rgb(0xf1ede4);

    /// <summary>The hand on the HUD: its fingertip is at 30% across the top, where the hint's pivot is.</summary>
    public static void Hand(in ImageArgs a) => HandIn(a.X, a.Y, a.W, a.H);

    /// <summary>The hand on the field, drawn in the same shape within its sprite box.</summary>
    public static BadgeStyle HandOnField(in SpriteArgs a)
    {
        HandIn(a.Center.X - a.W / 2, a.Center.Y - a.H / 2, a.W, a.H);
        return BadgeStyle.None;
    }

    private static void HandIn(float x, float y, float w, float h)
    {
        var line = MathF.Max(2f, w * 0.05f);
        var finger = w * 0.2f;
        var tip = new Vector2(x + w * 0.3f, y + finger * 0.5f);
        var knuckle = new Vector2(tip.X, y + h * 0.5f);
        // The outline first, a little wider, then the skin over it.
        Gfx.Capsule(tip, knuckle, finger + line * 2, Ink);
        Gfx.Round(x + w * 0.12f - line, y + h * 0.42f - line, w * 0.76f + line * 2, h * 0.4f + line * 2, w * 0.16f, Ink);
        Gfx.Capsule(new Vector2(x + w * 0.14f, y + h * 0.6f), new Vector2(x + w * 0.02f, y + h * 0.48f), finger * 0.8f + line * 2, Ink);
        Gfx.Capsule(tip, knuckle, finger, Skin);
        Gfx.Round(x + w * 0.12f, y + h * 0.42f, w * 0.76f, h * 0.4f, w * 0.14f, Skin);
        Gfx.Capsule(new Vector2(x + w * 0.14f, y + h * 0.6f), new Vector2(x + w * 0.02f, y + h * 0.48f), finger * 0.8f, Skin);
        // Folded fingers, then the cuff of the sleeve.
        for (var i = 0; i < 3; i++)
        {
            var fx = x + w * (0.45f + i * 0.15f);
            Gfx.Line(new Vector2(fx, y + h * 0.46f), new Vector2(fx, y + h * 0.6f), line * 0.7f, SkinShade);
        }
        Gfx.Circle(new Vector2(tip.X, tip.Y - finger * 0.1f), finger * 0.22f, Gfx.Fade(RColor.White, 0.6f));
        Gfx.Round(x + w * 0.16f, y + h * 0.8f, w * 0.68f, h * 0.18f, w * 0.05f, Sleeve);
        Gfx.Rect(x + w * 0.16f, y + h * 0.8f, w * 0.68f, line, Gfx.Shade(Sleeve, -0.4f));
    }

    /// <summary>The lord: a round old king in a red robe, crowned, with a white beard, turned toward his words.</summary>
    public static void Lord(in ImageArgs a)
    {
        var cx = a.X + a.W / 2;
        var w = a.W;
        var h = a.H;
        var head = new Vector2(cx, a.Y + h * 0.32f);
        var r = w * 0.24f;
        // Robe and its ermine trim.
        Gfx.Round(cx - w * 0.44f, a.Y + h * 0.5f, w * 0.88f, h * 0.5f, w * 0.3f, Gfx.Shade(Robe, -0.35f));
        Gfx.Round(cx - w * 0.4f, a.Y + h * 0.52f, w * 0.8f, h * 0.48f, w * 0.28f, Robe);
        Gfx.Rect(cx - w * 0.05f, a.Y + h * 0.56f, w * 0.1f, h * 0.44f, Beard);
        Gfx.Round(cx - w * 0.42f, a.Y + h * 0.5f, w * 0.84f, h * 0.07f, h * 0.03f, Beard);
        // Head, beard and face.
        Gfx.Circle(head, r + 2f * a.K, Ink);
        Gfx.Circle(head, r, Skin);
        Gfx.Ellipse(new Vector2(cx, head.Y + r * 0.75f), r * 0.85f, r * 0.7f, Beard);
        Gfx.Circle(new Vector2(cx - r * 0.35f, head.Y - r * 0.1f), r * 0.12f, Ink);
        Gfx.Circle(new Vector2(cx + r * 0.35f, head.Y - r * 0.1f), r * 0.12f, Ink);
        Gfx.Ellipse(new Vector2(cx, head.Y + r * 0.2f), r * 0.16f, r * 0.12f, SkinShade);
        // The crown: a band and three points.
        var band = head.Y - r * 0.95f;
        Gfx.Rect(cx - r * 0.8f, band, r * 1.6f, r * 0.35f, Gold);
        for (var i = -1; i <= 1; i++)
            Gfx.Poly(new Vector2(cx + i * r * 0.55f, band - r * 0.12f), 3, r * 0.32f, -90f, Gold);
        Gfx.Circle(new Vector2(cx, band + r * 0.17f), r * 0.1f, Gfx.Rgb(0xe8504a));
        // A raised hand, pointing the way.
        Gfx.Capsule(new Vector2(cx - w * 0.3f, a.Y + h * 0.62f), new Vector2(cx - w * 0.46f, a.Y + h * 0.45f), w * 0.1f, Robe);
        Gfx.Circle(new Vector2(cx - w * 0.46f, a.Y + h * 0.43f), w * 0.06f, Skin);
    }

    /// <summary>The lord's speech bubble: white, outlined, with its tail down toward him below it.</summary>
    public static void Bubble(in ImageArgs a)
    {
        var line = MathF.Max(2f, 3f * a.K);
        var radius = MathF.Min(a.W, a.H) * 0.3f;
        Gfx.Round(a.X, a.Y + 5f * a.K, a.W, a.H, radius, Gfx.Fade(Ink, 0.35f));
        Gfx.Round(a.X - line, a.Y - line, a.W + line * 2, a.H + line * 2, radius, Ink);
        Gfx.Round(a.X, a.Y, a.W, a.H, radius, RColor.White);
        var tail = new Vector2(a.X + a.W * 0.62f, a.Y + a.H + line);
        Gfx.Poly(tail, 3, a.H * 0.13f + line, 90f, Ink);
        Gfx.Poly(new Vector2(tail.X, tail.Y - line * 1.5f), 3, a.H * 0.13f, 90f, RColor.White);
    }
}
