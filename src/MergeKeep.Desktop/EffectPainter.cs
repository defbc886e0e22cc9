/*
 * Draws a single frame of a particle or glow effect on each call, straight through Gfx, keeping
 * nothing between calls. The painters share one parameter list: c is the middle, size scales the
 * distances, and t is progress from 0 to 1; some ignore seed, color or seconds. A particle's
 * random traits come from H, asked with its index and a different salt per trait, so one seed
 * gives the same paths on every frame. Bursts fade to nothing as t reaches 1, while the pulsing
 * glows run a full sine cycle, so t can wrap to 0 without a jump.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// Particle effects drawn from their look name and how far through their run they are: every
/// particle's path is a function of the effect's own seed and its normalised time, so an effect
/// costs nothing between frames and looks the same in every capture. Which painter an effect's look
/// name is, the look catalogue says (<see cref="LookCatalogue"/>).
/// </summary>
internal static class EffectPainter
{
    /// <summary>A repeatable pseudo-random fraction for particle i of an effect.</summary>
    private static float H(int seed, int i, int salt)
    {
        // The products are meant to overflow, so the wrap is spelled out and holds even if the
        // build turns overflow checks on.
        unchecked
        {
            // Multiplying an int by a uint gives a long, so the sum is a long, and the cast keeps
            // its low 32 bits.
            var x = (uint)(seed * 374761393 + i * 668265263 + salt * 2246822519u);
            x = (x ^ (x >> 13)) * 1274126177u;
            x ^= x >> 16;
            // 24 bits fit a float exactly, so the result runs from 0 up to, but not including, 1.
            return (x & 0xffffff) / (float)0x1000000;
        }
    }

    /// <summary>
    /// Fast at first and at rest by the end: t = 0.5 already gives 0.75. It expects t within 0 to
    /// 1, since past 1 the value falls again.
    /// </summary>
    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    public static void Sparks(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        var n = 12;
        for (var i = 0; i < n; i++)
        {
            // Each spark owns a twelfth of the circle and strays over at most 0.8 of it (24 of 30
            // degrees), so the burst has no large holes and no two sparks share a direction.
            var ang = (i + H(seed, i, 1) * 0.8f) / n * MathF.Tau;
            var speed = 0.35f + H(seed, i, 2) * 0.35f;
            var d = EaseOut(t) * size * speed;
            var p = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * d - new Vector2(0, t * size * 0.15f);
            var s = size * 0.06f * (1f - t) * (0.6f + H(seed, i, 3));
            var col = Gfx.Fade(i % 3 == 0 ? RColor.White : color, 1f - t * t);
            // The spin follows seconds, not t, so two draws at the same t but different seconds
            // differ in the turn of the sparks.
            Gfx.Poly(p, 4, s * 1.6f, 45 + seconds * 90, col);
            Gfx.Poly(p, 4, s * 0.8f, seconds * 90, Gfx.Fade(RColor.White, 1f - t));
        }
    }

    public static void Smoke(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        for (var i = 0; i < 9; i++)
        {
            // Up to 0.35 of size to either side. The factor 0.5 + t below widens that from half at
            // the start to one and a half times at the end, so the column spreads as it rises.
            var ox = (H(seed, i, 1) - 0.5f) * size * 0.7f;
            var rise = EaseOut(t) * size * (0.3f + H(seed, i, 2) * 0.4f);
            var r = size * (0.12f + 0.22f * t) * (0.7f + H(seed, i, 3) * 0.6f);
            Gfx.Circle(c + new Vector2(ox * (0.5f + t), -rise), r, Gfx.Fade(Gfx.Shade(color, 0.25f * (i % 3)), 0.6f * (1f - t)));
        }
    }

    public static void Blood(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        for (var i = 0; i < 10; i++)
        {
            // Screen y grows downward, so negative angles point up: 0.1 to 0.9 of a half turn is a
            // fan from 18 to 162 degrees above the horizontal.
            var ang = -MathF.PI * (0.1f + 0.8f * H(seed, i, 1));
            var speed = size * (0.6f + H(seed, i, 2) * 0.8f);
            var x = MathF.Cos(ang) * speed * t;
            // Launch speed plus a fall that grows with t squared. A drop shot straight up at speed
            // 1.0 * size peaks near t = 0.31, is level again at t = 0.625 and ends 0.6 * size
            // below its start.
            var y = MathF.Sin(ang) * speed * t + 1.6f * size * t * t;
            var r = size * 0.07f * (1f - t * 0.6f) * (0.6f + H(seed, i, 3));
            Gfx.Circle(c + new Vector2(x, y), r, Gfx.Fade(color, 1f - t));
        }
        Gfx.Circle(c, size * 0.22f * (1f - t), Gfx.Fade(Gfx.Shade(color, 0.2f), 0.7f * (1f - t)));
    }

    /// <summary>
    /// Starts at 0.5, reaches 1 at t = 0.25 and 0 at t = 0.75, and is back at 0.5 at t = 1, which
    /// lets a loop close smoothly.
    /// </summary>
    private static float OutlinePulseOf(float t) => 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);

    /// <summary>The rounded frame the tile outline draws around its centre at time t (pixels).</summary>
    public static Rectangle OutlineBox(Vector2 c, float size, float t)
    {
        // With size 100 the frame breathes between 96 by 85 and about 98.9 by 87.6.
        var pulse = OutlinePulseOf(t);
        var w = size * 0.96f * (1f + 0.03f * pulse);
        var h = size * 0.85f * (1f + 0.03f * pulse);
        return new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
    }

    public static void Outline(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        var pulse = OutlinePulseOf(t);
        // Taking the frame from OutlineBox keeps the drawn line and the box handed to other
        // callers the same; change the measures there, not here.
        var r = OutlineBox(c, size, t);
        Gfx.RoundLines(r.X, r.Y, r.Width, r.Height, r.Height * 0.2f, MathF.Max(2f, size * 0.05f), Gfx.Fade(color, 0.75f + 0.25f * pulse));
    }

    /// <summary>The frame the outline's growing pulse draws at time t (pixels).</summary>
    public static Rectangle OutlinePulseBox(Vector2 c, float size, float t)
    {
        // Grows from 0.9 by 0.8 of size to 1.05 by 0.93. It does not come back, so OutlinePulse
        // fades to nothing at t = 1 to hide the jump when t restarts.
        var w = size * (0.9f + 0.15f * t);
        var h = size * (0.8f + 0.13f * t);
        return new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
    }

    public static void OutlinePulse(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        var r = OutlinePulseBox(c, size, t);
        Gfx.RoundLines(r.X, r.Y, r.Width, r.Height, r.Height * 0.2f, MathF.Max(2f, size * 0.04f), Gfx.Fade(color, 1f - t));
        Gfx.Round(r.X, r.Y, r.Width, r.Height, r.Height * 0.2f, Gfx.Fade(color, 0.12f * (1f - t)));
    }

    public static void DustRing(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        // The ring lies on the ground, 0.35 of size below c, and spreads from 0.25 to 0.75 of
        // size; heights are about 0.3 of widths to look flat.
        var e = EaseOut(t);
        var rx = size * (0.25f + 0.5f * e);
        Gfx.Ellipse(c + new Vector2(0, size * 0.35f), rx, rx * 0.3f, Gfx.Fade(color, 0.5f * (1f - t)));
        Gfx.Ellipse(c + new Vector2(0, size * 0.35f), rx * 0.8f, rx * 0.22f, Gfx.Fade(color, 0f));
        for (var i = 0; i < 8; i++)
        {
            // Eight puffs, 45 degrees apart, ride the rim of that ellipse and lift by up to 0.15
            // of size.
            var ang = i / 8f * MathF.Tau;
            var p = c + new Vector2(MathF.Cos(ang) * rx, size * 0.35f + MathF.Sin(ang) * rx * 0.3f - e * size * 0.15f);
            Gfx.Circle(p, size * 0.08f * (1f - t) * (0.7f + H(seed, i, 1) * 0.6f), Gfx.Fade(color, 0.8f * (1f - t)));
        }
    }

    /// <summary>
    /// Confetti picks from these by index and leaves its color argument aside. The index wraps at
    /// the array's length, so entries can be added or removed as long as one stays.
    /// </summary>
    private static readonly RColor[] ConfettiColors =
    {
        Gfx.Rgb(0xff4f6a), Gfx.Rgb(0xffc83d), Gfx.Rgb(0x3fd27a), Gfx.Rgb(0x3aa0ff), Gfx.Rgb(0xb05cff), Gfx.Rgb(0x4fd8ff),
    };

    public static void Confetti(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        for (var i = 0; i < 22; i++)
        {
            var ang = -MathF.PI * (0.05f + 0.9f * H(seed, i, 1));
            var speed = size * (0.5f + H(seed, i, 2) * 0.7f);
            var p = c + new Vector2(MathF.Cos(ang) * speed * EaseOut(t), MathF.Sin(ang) * speed * EaseOut(t) + size * 0.9f * t * t);
            var s = size * 0.05f;
            var spin = (H(seed, i, 3) - 0.5f) * 900f * t;
            // The changing y scale makes a piece seem to tumble; it stays between 0.35 and 1, so a
            // piece never thins to nothing. Adding i puts the pieces out of step.
            Gfx.Push(p, spin, 1f, 0.35f + 0.65f * MathF.Abs(MathF.Cos(t * 12f + i)));
            Gfx.Rect(-s, -s * 0.5f, s * 2, s, Gfx.Fade(ConfettiColors[i % ConfettiColors.Length], 1f - t * t));
            Gfx.Pop();
        }
    }

    public static void Shards(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        for (var i = 0; i < 9; i++)
        {
            var ang = -MathF.PI * (0.1f + 0.8f * H(seed, i, 1));
            var speed = size * (0.4f + H(seed, i, 2) * 0.6f);
            var p = c + new Vector2(MathF.Cos(ang) * speed * t, MathF.Sin(ang) * speed * t + size * 1.2f * t * t);
            var s = size * (0.06f + 0.06f * H(seed, i, 3));
            // Even shards turn one way and odd ones the other, one and a half turns over the run.
            // The triangle is given around the origin because Push has moved it to p.
            Gfx.Push(p, t * 540f * (i % 2 == 0 ? 1 : -1));
            Gfx.Tri(new Vector2(-s, s), new Vector2(s, s * 0.6f), new Vector2(0, -s * 1.2f), Gfx.Fade(Gfx.Shade(color, (i % 3 - 1) * 0.2f), 1f - t));
            Gfx.Pop();
        }
    }

    public static void TileGlow(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        // The same wave as OutlinePulseOf, so fill, rim and plus brighten together.
        var pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);
        var w = size * 0.95f;
        var h = size * 0.82f;
        Gfx.Round(c.X - w / 2, c.Y - h / 2, w, h, h * 0.2f, Gfx.Fade(color, 0.25f + 0.25f * pulse));
        Gfx.RoundLines(c.X - w / 2, c.Y - h / 2, w, h, h * 0.2f, MathF.Max(2f, size * 0.04f), Gfx.Fade(RColor.White, 0.5f + 0.4f * pulse));
        // A plus: here a bought unit would land.
        var k = size * 0.12f;
        Gfx.Round(c.X - k, c.Y - k * 0.28f, k * 2, k * 0.56f, k * 0.2f, Gfx.Fade(RColor.White, 0.6f + 0.3f * pulse));
        Gfx.Round(c.X - k * 0.28f, c.Y - k, k * 0.56f, k * 2, k * 0.2f, Gfx.Fade(RColor.White, 0.6f + 0.3f * pulse));
    }

    public static void PitGlow(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        var pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);
        Gfx.Ellipse(c, size * (0.45f + 0.06f * pulse), size * (0.34f + 0.05f * pulse), Gfx.Fade(color, 0.35f + 0.2f * pulse));
        Gfx.Ellipse(c, size * 0.3f, size * 0.22f, Gfx.Fade(Gfx.Shade(color, 0.4f), 0.3f + 0.2f * pulse));
    }

    public static void PitSwirl(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        // The y scale of 0.72 flattens the round arcs into the pit's oval; they are drawn around
        // zero since c is now the origin.
        Gfx.Push(c, 0, 1f, 0.72f);
        for (var i = 0; i < 3; i++)
        {
            // Three arcs of 70 degrees with gaps of 50, making one full turn while t runs from 0
            // to 1.
            var a0 = t * 360f + i * 120f;
            Gfx.Ring(Vector2.Zero, size * 0.22f, size * 0.3f, a0, a0 + 70f, Gfx.Fade(color, 0.8f));
        }
        Gfx.Pop();
    }

    public static void UnitGlow(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        var pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);
        var r = size * (0.42f + 0.05f * pulse);
        // A flat pool of light at the feet, then a round halo around c, both from the same pulse.
        Gfx.Ellipse(c + new Vector2(0, size * 0.25f), r, r * 0.32f, Gfx.Fade(color, 0.5f + 0.3f * pulse));
        Gfx.CircleGlow(c, r, Gfx.Fade(color, 0.45f + 0.25f * pulse), Gfx.Fade(color, 0f));
    }

    public static void GlowSparkle(Vector2 c, float size, float t, RColor color, int seed, float seconds)
    {
        for (var i = 0; i < 6; i++)
        {
            // Each sparkle runs the same climb a sixth of a cycle after another. One that wraps
            // vanishes at the top with zero size and alpha and starts again at the bottom, so the
            // stream has no visible restart.
            var u = Pose.Frac(t + i / 6f);
            var x = (H(seed, i, 1) - 0.5f) * size * 0.8f;
            var p = c + new Vector2(x, size * 0.3f - u * size * 0.7f);
            Gfx.Poly(p, 4, size * 0.05f * (1f - u), 45, Gfx.Fade(color, 1f - u));
        }
    }
}
