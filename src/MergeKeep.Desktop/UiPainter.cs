/*
 * Paints the UI's images out of the flat shapes `Gfx` offers. A caller goes through `Paint`, which
 * drops empty rectangles and hands the `ImageArgs` to the painter its `UiLook` holds; `Bars`,
 * `Caret` and `Hover` take plain pixel numbers instead. Painters keep nothing between calls: the
 * picture follows from the arguments, with `Seconds` driving what moves, and the static tables are
 * filled once. Later shapes cover earlier ones, so the order of calls inside a painter is its
 * layering. Lengths multiplied by `K` are UI units; the others are fractions of the image's own
 * size.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>What a UI image painter is given: its rectangle in pixels and its state.</summary>
/// <param name="Corner">The image's corner radius as a fraction of its short side.</param>
/// <param name="K">Pixels per UI unit.</param>
/// <param name="Name">The object's name (the settings' switches show a glyph by it).</param>
/// <param name="Value">A slider's value, 0..1 of its range; -1 without a slider.</param>
internal readonly record struct ImageArgs(string Sprite, float X, float Y, float W, float H, RColor Color, float Fill, float Corner, float K,
    bool Pressed, bool Disabled, string Name, float Value, bool Focused, float Seconds)
{
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// The UI's images: panels, buttons, pills, bars, sliders, fields, cards, banners ... Which one an
/// image's sprite name is, the look catalogue says (<see cref="LookCatalogue"/>).
/// </summary>
internal static class UiPainter
{
    /// <summary>
    /// Images whose look depends only on their size, colour and state are kept as pictures; the
    /// margin they paint outside their rectangle (shadows, ribbon tails) comes with them.
    /// </summary>
    public static void Margin(UiLook look, in ImageArgs a, out float padX, out float padY)
    {
        // The room must hold whatever a painter draws outside its rectangle, so a longer shadow or
        // a wider frame there needs a larger number here. At K = 1 the plain margin is 8 pixels
        // sideways and 16 up and down, which holds the 10 units a panel's shadow drops.
        padX = 6f * a.K + 2f;
        padY = 14f * a.K + 2f;
        // A banner's tails reach 0.45 of its height past each end, so half the height covers them:
        // 45 of 50 pixels for a banner 100 high.
        if (look.Margin == UiMargin.Ribbon) padX += a.H * 0.5f;
        if (look.Margin == UiMargin.Portrait) { padX += a.W * 0.5f; padY += a.H * 0.3f; }
    }

    public static void Paint(UiLook look, in ImageArgs a)
    {
        // The painters do not test for an empty rectangle themselves; one called directly skips
        // this check.
        if (a.W <= 0 || a.H <= 0) return;
        look.Paint(a);
    }

    private static readonly RColor Shadow = new(0, 0, 0, 80);

    /// <summary>
    /// The colour most painters start from, grayed for a disabled image. A painter that reads
    /// `a.Color` directly, as `Dim` and `Switch` do, looks the same enabled or disabled.
    /// </summary>
    private static RColor Base(in ImageArgs a) => a.Disabled ? Gfx.Gray(a.Color) : a.Color;

    /// <summary>A raised box: its shadow dropped below, a lighter rim, the face inside the rim.</summary>
    /// <param name="drop">How far the shadow falls, in UI units.</param>
    /// <param name="rim">The rim's width, in UI units.</param>
    private static void Raised(in ImageArgs a, RColor c, float r, float drop, float rimLight, float rim)
    {
        // Back to front: shadow, rim, face. The face is inset by the rim on every side, so its
        // width loses the rim twice: 200 pixels with a rim of 5 at K = 1 leaves 190. Its radius
        // shrinks too, to follow the rim's curve.
        Gfx.Round(a.X, a.Y + drop * a.K, a.W, a.H, r, Gfx.Fade(Shadow, c.A / 255f));
        Gfx.Round(a.X, a.Y, a.W, a.H, r, Gfx.Shade(c, rimLight));
        Gfx.Round(a.X + rim * a.K, a.Y + rim * a.K, a.W - 2 * rim * a.K, a.H - 2 * rim * a.K, r * 0.85f, c);
    }

    public static void Dim(in ImageArgs a) => Gfx.Rect(a.X, a.Y, a.W, a.H, a.Color);

    public static void Panel(in ImageArgs a)
    {
        var c = Base(a);
        // The fixed radius is capped by a quarter of the short side, so a small panel keeps
        // straight edges: 200 by 80 at K = 1 gets 20, not 34.
        var r = MathF.Min(34f * a.K, MathF.Min(a.W, a.H) * 0.25f);
        Raised(a, c, r, 10f, 0.22f, 5f);
        Gfx.Round(a.X + 14f * a.K, a.Y + 10f * a.K, a.W - 28f * a.K, MathF.Min(a.H * 0.3f, 90f * a.K), r * 0.6f, Gfx.Fade(RColor.White, 0.06f * c.A / 255f));
    }

    public static void Button(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(a.H * 0.32f, a.W * 0.5f);
        // Face and side are both `H - depth` high and offset by `depth`, so together they fill the
        // rectangle exactly. With H = 100 and K = 1 the face spans 0 to 91 and the side 9 to 100.
        var depth = MathF.Max(3f, 9f * a.K);
        // Pressing slides the face down 70% of the depth and leaves a strip of the side showing:
        // 6.3 of 9 pixels. The gloss and the outline below add the same offset, or they would come
        // loose from the face.
        var press = a.Pressed ? depth * 0.7f : 0f;
        var face = a.Pressed ? Gfx.Shade(c, -0.08f) : c;
        Gfx.Round(a.X, a.Y + depth + 3f * a.K, a.W, a.H - depth, r, Gfx.Fade(Shadow, c.A / 255f));
        Gfx.Round(a.X, a.Y + depth, a.W, a.H - depth, r, Gfx.Shade(c, -0.38f));
        Gfx.Round(a.X, a.Y + press, a.W, a.H - depth, r, face);
        Gfx.Round(a.X + a.W * 0.06f, a.Y + press + (a.H - depth) * 0.08f, a.W * 0.88f, (a.H - depth) * 0.42f, r * 0.7f, Gfx.Fade(RColor.White, 0.22f * c.A / 255f));
        Gfx.RoundLines(a.X, a.Y + press, a.W, a.H - depth, r, MathF.Max(1.5f, 3f * a.K), Gfx.Fade(Gfx.Shade(c, -0.45f), 0.8f * c.A / 255f));
    }

    public static void Pill(in ImageArgs a)
    {
        var c = Base(a);
        var r = a.H / 2;
        Gfx.Round(a.X, a.Y + 4f * a.K, a.W, a.H, r, Gfx.Fade(Shadow, 0.6f * c.A / 255f));
        Gfx.Round(a.X, a.Y, a.W, a.H, r, c);
        Gfx.RoundLines(a.X, a.Y, a.W, a.H, r, MathF.Max(1.5f, 3f * a.K), Gfx.Fade(Gfx.Shade(c, 0.3f), 0.7f * c.A / 255f));
        Gfx.Round(a.X + r * 0.6f, a.Y + a.H * 0.1f, a.W - r * 1.2f, a.H * 0.3f, a.H * 0.15f, Gfx.Fade(RColor.White, 0.07f));
    }

    public static void BarBack(in ImageArgs a)
    {
        var c = Base(a);
        // The frame grows 4 units past the rectangle on each side, so the trough itself keeps the
        // full size that a fill of the same rectangle has to match.
        Gfx.Round(a.X - 4f * a.K, a.Y - 4f * a.K, a.W + 8f * a.K, a.H + 8f * a.K, a.H / 2 + 4f * a.K, Gfx.Shade(c, -0.5f));
        Gfx.Round(a.X, a.Y, a.W, a.H, a.H / 2, c);
        Gfx.Round(a.X, a.Y, a.W, a.H * 0.45f, a.H * 0.22f, Gfx.Fade(new RColor(0, 0, 0, 255), 0.18f));
    }

    public static void BarFill(in ImageArgs a)
    {
        var f = Math.Clamp(a.Fill, 0f, 1f);
        if (f <= 0f) return;
        // Never narrower than it is high, so the round ends keep their shape at a low fill: a bar
        // 200 by 20 at 0.05 would be 10 wide and is drawn 20 wide. An empty bar has already
        // returned above.
        var w = MathF.Max(a.H, a.W * f);
        var c = Base(a);
        Gfx.Round(a.X, a.Y, w, a.H, a.H / 2, c);
        Gfx.Round(a.X + a.H * 0.25f, a.Y + a.H * 0.12f, MathF.Max(0, w - a.H * 0.5f), a.H * 0.3f, a.H * 0.15f, Gfx.Fade(RColor.White, 0.4f));
        // A glint that runs along the bar while it fills.
        var gx = a.X + Pose.Frac(a.Seconds * 0.6f) * w;
        // The glint follows the clock and not a change in `Fill`, so it runs at any fill above
        // zero, over the filled width only.
        Gfx.Round(gx - a.H * 0.3f, a.Y + a.H * 0.1f, a.H * 0.6f, a.H * 0.8f, a.H * 0.3f, Gfx.Fade(RColor.White, 0.2f));
    }

    /// <summary>
    /// A nearly white tint, with each channel above 240, counts as no tint and gives the usual
    /// gold; any other colour is used as the coin's own. The test is strict, so 240 itself is a
    /// tint.
    /// </summary>
    public static void Coin(in ImageArgs a) =>
        PickupPainter.CoinAt(a.Center, MathF.Min(a.W, a.H) * 0.46f, 1f, a.Color.R > 240 && a.Color.G > 240 && a.Color.B > 240 ? Gfx.Rgb(0xffc940) : Base(a));

    /// <summary>
    /// White stands for the usual colour here as it does for `Coin`. The last argument is a phase
    /// that repeats every 1.6 seconds.
    /// </summary>
    public static void Gem(in ImageArgs a) =>
        PickupPainter.GemAt(a.Center, MathF.Min(a.W, a.H) * 0.48f, a.Color.R > 240 && a.Color.G > 240 && a.Color.B > 240 ? Gfx.Rgb(0x4fd8ff) : Base(a), Pose.Frac(a.Seconds / 1.6f));

    public static void Slider(in ImageArgs a)
    {
        // A negative value means the object has no slider, and the image's fill stands in. The
        // gold part and the knob both rely on the result lying in 0..1.
        var v = a.Value < 0 ? a.Fill : a.Value;
        var h = MathF.Min(a.H, 26f * a.K);
        var y = a.Y + (a.H - h) / 2;
        Gfx.Round(a.X, y, a.W, h, h / 2, Gfx.Shade(Base(a), -0.3f));
        Gfx.Round(a.X, y, MathF.Max(h, a.W * v), h, h / 2, a.Disabled ? Gfx.Rgb(0x8a8a8a) : Gfx.Rgb(0xffc940));
        var knob = new Vector2(a.X + a.W * v, a.Y + a.H / 2);
        // The knob is meant to overhang the track. With H = 40 and K = 1 the track is 26 high and
        // the radius 24.8, so the knob passes the rectangle by 4.8 pixels above and below. The
        // first term wins for low sliders, where the track takes the whole height.
        var kr = MathF.Max(h * 0.9f, a.H * 0.62f);
        Gfx.Circle(knob + new Vector2(0, 3f * a.K), kr, Shadow);
        Gfx.Circle(knob, kr, RColor.White);
        Gfx.Circle(knob, kr * 0.55f, Gfx.Rgb(0xffc940));
    }

    public static void Field(in ImageArgs a)
    {
        var r = MathF.Min(a.H * 0.3f, 24f * a.K);
        // This full-size box becomes the border: the face drawn next is inset by 4 units and
        // leaves that much of it visible. Focus changes only this colour.
        Gfx.Round(a.X, a.Y, a.W, a.H, r, a.Focused ? Gfx.Rgb(0xffc940) : Gfx.Rgb(0xb9b0c8));
        Gfx.Round(a.X + 4f * a.K, a.Y + 4f * a.K, a.W - 8f * a.K, a.H - 8f * a.K, r * 0.8f, Base(a));
        Gfx.Round(a.X + 4f * a.K, a.Y + 4f * a.K, a.W - 8f * a.K, a.H * 0.18f, r * 0.5f, Gfx.Fade(new RColor(0, 0, 0, 255), 0.07f));
    }

    public static void Card(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(26f * a.K, MathF.Min(a.W, a.H) * 0.2f);
        Raised(a, c, r, 6f, 0.28f, 4f);
        // The gradient has square corners, so it starts one radius inside the rim at each side and
        // stops half a radius above the bottom rim. For a card 200 by 300 at K = 1 the radius is
        // 26, and the shade is 140 wide and ends at 283, clear of the rounded corners.
        Gfx.GradientV(a.X + 4f * a.K + r, a.Y + a.H * 0.5f, a.W - 8f * a.K - 2 * r, a.H * 0.5f - 4f * a.K - r * 0.5f, Gfx.Fade(RColor.Black, 0f), Gfx.Fade(RColor.Black, 0.12f));
    }

    public static void Row(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(18f * a.K, a.H * 0.3f);
        Gfx.Round(a.X, a.Y, a.W, a.H, r, c);
        Gfx.Round(a.X, a.Y, a.W, a.H * 0.5f, r, Gfx.Fade(RColor.White, 0.06f));
        Gfx.RoundLines(a.X, a.Y, a.W, a.H, r, MathF.Max(1f, 2f * a.K), Gfx.Fade(Gfx.Shade(c, 0.3f), 0.6f));
    }

    public static void Banner(in ImageArgs a)
    {
        var c = Base(a);
        // A faint tint is lifted to an alpha of at least 200, so the body hides the tails and the
        // strip behind it: 40 becomes 200, while 255 stays.
        var opaque = new RColor(c.R, c.G, c.B, (byte)Math.Max((int)c.A, 200));
        var tail = a.H * 0.45f;
        var dark = Gfx.Shade(opaque, -0.35f);
        // Ribbon tails behind both ends.
        Gfx.Tri(new Vector2(a.X - tail, a.Y + a.H * 0.2f), new Vector2(a.X + tail, a.Y + a.H * 0.2f), new Vector2(a.X - tail * 0.4f, a.Y + a.H * 0.6f), dark);
        // Two triangles make each tail: this one leaves the notch in its outer end, whose inner
        // point lies 0.4 of a tail from the body. The right end mirrors the left.
        Gfx.Tri(new Vector2(a.X - tail, a.Y + a.H * 0.2f), new Vector2(a.X - tail * 0.4f, a.Y + a.H * 0.6f), new Vector2(a.X - tail, a.Y + a.H * 1.05f), dark);
        Gfx.Tri(new Vector2(a.X + a.W + tail, a.Y + a.H * 0.2f), new Vector2(a.X + a.W - tail, a.Y + a.H * 0.2f), new Vector2(a.X + a.W + tail * 0.4f, a.Y + a.H * 0.6f), dark);
        Gfx.Tri(new Vector2(a.X + a.W + tail, a.Y + a.H * 0.2f), new Vector2(a.X + a.W + tail * 0.4f, a.Y + a.H * 0.6f), new Vector2(a.X + a.W + tail, a.Y + a.H * 1.05f), dark);
        // The strip joins both tails behind the body and shows below it, down to 1.05 of the
        // height. It has to come before the shadow, which then falls on the ribbon as well.
        Gfx.Rect(a.X - tail * 0.2f, a.Y + a.H * 0.2f, a.W + tail * 0.4f, a.H * 0.85f, dark);
        Gfx.Round(a.X, a.Y + 6f * a.K, a.W, a.H, a.H * 0.22f, Shadow);
        Gfx.Round(a.X, a.Y, a.W, a.H, a.H * 0.22f, opaque);
        Gfx.Round(a.X + 10f * a.K, a.Y + 8f * a.K, a.W - 20f * a.K, a.H * 0.38f, a.H * 0.15f, Gfx.Fade(RColor.White, 0.14f));
        Gfx.RoundLines(a.X + 6f * a.K, a.Y + 6f * a.K, a.W - 12f * a.K, a.H - 12f * a.K, a.H * 0.18f, MathF.Max(1.5f, 3f * a.K), Gfx.Fade(Gfx.Rgb(0xffc940), 0.85f));
    }

    public static void Tray(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(36f * a.K, a.H * 0.3f);
        Raised(a, c, r, 8f, 0.2f, 5f);
    }

    public static void List(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(20f * a.K, MathF.Min(a.W, a.H) * 0.2f);
        Gfx.Round(a.X, a.Y, a.W, a.H, r, c);
        Gfx.RoundLines(a.X, a.Y, a.W, a.H, r, MathF.Max(1.5f, 3f * a.K), Gfx.Fade(new RColor(0, 0, 0, 255), 0.35f));
    }

    /// <summary>
    /// The backdrop's light spots. X and Y are fractions of the picture; Z, from 0.3 to 1.3, sets
    /// both size and brightness.
    /// </summary>
    private static readonly Vector3[] Bokeh = MakeBokeh();

    private static Vector3[] MakeBokeh()
    {
        // A fixed seed keeps the spots in the same places from run to run. The numbers are drawn
        // in the order X, Y, Z for each spot, so another call in between, or another order,
        // rearranges them all.
        var r = new Random(77);
        var b = new Vector3[26];
        for (var i = 0; i < b.Length; i++) b[i] = new Vector3((float)r.NextDouble(), (float)r.NextDouble(), 0.3f + (float)r.NextDouble());
        return b;
    }

    public static void Backdrop(in ImageArgs a)
    {
        var c = Base(a);
        Gfx.GradientV(a.X, a.Y, a.W, a.H, Gfx.Shade(c, 0.18f), Gfx.Shade(c, -0.1f));
        foreach (var b in Bokeh)
        {
            // Each spot sways up to 12 units either way over about 16 seconds. Its own X shifts
            // the phase, so the spots do not move as one.
            var drift = MathF.Sin(a.Seconds * 0.4f + b.X * 10f) * 12f * a.K;
            // The factor 0.75 keeps the centres in the upper three quarters, above the keep.
            var p = new Vector2(a.X + b.X * a.W + drift, a.Y + b.Y * a.H * 0.75f);
            Gfx.CircleGlow(p, b.Z * 70f * a.K, Gfx.Rgb(0xffc940, 0.1f + 0.06f * b.Z), Gfx.Rgb(0xffc940, 0f));
        }
        // A keep on a hill at the bottom: the game's emblem.
        var hill = Gfx.Shade(c, -0.35f);
        Gfx.Ellipse(new Vector2(a.X + a.W * 0.5f, a.Y + a.H * 1.05f), a.W * 0.7f, a.H * 0.22f, hill);
        var baseY = a.Y + a.H * 0.93f;
        // The keep is laid out on a grid 240 units high and grows with the height alone, so a
        // wider picture does not stretch it. At a height of 480 one unit is 2 pixels and the tower
        // is 64 by 40.
        var u = a.H / 240f;
        var keep = Gfx.Shade(c, -0.5f);
        var cx = a.X + a.W * 0.5f;
        Gfx.Rect(cx - 16 * u, baseY - 20 * u, 32 * u, 20 * u, keep);
        Gfx.Rect(cx - 26 * u, baseY - 14 * u, 10 * u, 14 * u, keep);
        Gfx.Rect(cx + 16 * u, baseY - 14 * u, 10 * u, 14 * u, keep);
        // Four battlements 5 wide at steps of 9 end at 3 * 9 + 5 = 32, exactly the tower's width.
        // Change one number and the others must follow.
        for (var i = 0; i < 4; i++) Gfx.Rect(cx - 16 * u + i * 9 * u, baseY - 23 * u, 5 * u, 3 * u, keep);
        Gfx.Tri(new Vector2(cx - 27 * u, baseY - 14 * u), new Vector2(cx - 15 * u, baseY - 14 * u), new Vector2(cx - 21 * u, baseY - 22 * u), keep);
        Gfx.Tri(new Vector2(cx + 15 * u, baseY - 14 * u), new Vector2(cx + 27 * u, baseY - 14 * u), new Vector2(cx + 21 * u, baseY - 22 * u), keep);
        Gfx.Round(cx - 3 * u, baseY - 9 * u, 6 * u, 9 * u, 3 * u, Gfx.Rgb(0xffc940, 0.8f));
        Gfx.Line(new Vector2(cx, baseY - 23 * u), new Vector2(cx, baseY - 31 * u), MathF.Max(1f, 0.6f * u), keep);
        // Only the flag's free corner gets this offset, at most one unit up or down; the two
        // corners on the pole stay still.
        var wave = MathF.Sin(a.Seconds * 3f) * u;
        Gfx.Tri(new Vector2(cx, baseY - 31 * u), new Vector2(cx + 7 * u, baseY - 29 * u + wave), new Vector2(cx, baseY - 27 * u), Gfx.Rgb(0xe8504a));
    }

    public enum SwitchGlyph { Speaker, Note }

    /// <summary>The settings' switches by object name: the music one shows a note, any other a speaker.</summary>
    private static readonly Dictionary<string, SwitchGlyph> SwitchGlyphs = new(StringComparer.Ordinal)
    {
        ["MusicSwitchButton"] = SwitchGlyph.Note,
        ["SfxSwitchButton"] = SwitchGlyph.Speaker,
    };

    /// <summary>
    /// Names are matched exactly, case included, and an unknown one gets the speaker. Renaming the
    /// music button in a screen therefore changes its picture unless the table above is changed
    /// with it.
    /// </summary>
    public static SwitchGlyph GlyphOf(string objectName) => SwitchGlyphs.GetValueOrDefault(objectName, SwitchGlyph.Speaker);

    public static void Switch(in ImageArgs a)
    {
        var c = a.Color;
        // The arguments carry no on/off flag, so the state is read from the tint: all three
        // channels below 100 mean off. (80, 80, 90) is off, (80, 100, 80) is on. The tint is used
        // for nothing else; the face has its own two colours.
        var off = c.R < 100 && c.G < 100 && c.B < 100;
        var center = a.Center;
        var r = MathF.Min(a.W, a.H) * 0.48f;
        var face = off ? Gfx.Rgb(0x3a3340) : Gfx.Rgb(0x57c84d);
        Gfx.Circle(center + new Vector2(0, 5f * a.K), r, Shadow);
        Gfx.Circle(center, r, Gfx.Shade(face, -0.35f));
        Gfx.Circle(center - new Vector2(0, 2f * a.K), r * 0.86f, face);
        var ink = off ? Gfx.Rgb(0x8a8290) : RColor.White;
        if (GlyphOf(a.Name) == SwitchGlyph.Note)
        {
            // A note: head and stem.
            Gfx.Ellipse(center + new Vector2(-r * 0.15f, r * 0.28f), r * 0.2f, r * 0.15f, ink);
            Gfx.Rect(center.X + r * 0.02f, center.Y - r * 0.45f, r * 0.09f, r * 0.75f, ink);
            Gfx.Tri(new Vector2(center.X + r * 0.1f, center.Y - r * 0.45f), new Vector2(center.X + r * 0.4f, center.Y - r * 0.25f), new Vector2(center.X + r * 0.1f, center.Y - r * 0.2f), ink);
        }
        else
        {
            // A speaker with its waves.
            Gfx.Rect(center.X - r * 0.45f, center.Y - r * 0.15f, r * 0.2f, r * 0.3f, ink);
            // The cone is a four-sided shape cut along a diagonal: this triangle and the next
            // share the edge from its lower left corner to its upper right one, so both must move
            // together.
            Gfx.Tri(new Vector2(center.X - r * 0.27f, center.Y - r * 0.15f), new Vector2(center.X + r * 0.05f, center.Y - r * 0.42f), new Vector2(center.X - r * 0.27f, center.Y + r * 0.15f), ink);
            Gfx.Tri(new Vector2(center.X - r * 0.27f, center.Y + r * 0.15f), new Vector2(center.X + r * 0.05f, center.Y - r * 0.42f), new Vector2(center.X + r * 0.05f, center.Y + r * 0.42f), ink);
            if (!off)
            {
                Gfx.Ring(center + new Vector2(r * 0.05f, 0), r * 0.22f, r * 0.3f, -50, 50, ink);
                Gfx.Ring(center + new Vector2(r * 0.05f, 0), r * 0.4f, r * 0.48f, -50, 50, ink);
            }
        }
        // Drawn last so that it crosses out either glyph; the speaker has also lost its waves by
        // then.
        if (off) Gfx.Line(center + new Vector2(-r * 0.55f, -r * 0.55f), center + new Vector2(r * 0.55f, r * 0.55f), MathF.Max(2f, r * 0.14f), Gfx.Rgb(0xe8504a));
    }

    public static void Radial(in ImageArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.5f;
        var f = Math.Clamp(a.Fill, 0f, 1f);
        Gfx.Circle(a.Center, r, Gfx.Fade(Base(a), 0.3f));
        // The sector starts at the top, -90 degrees. A fill of 0.25 ends at 0 degrees, and a full
        // one at 270 closes the circle over the faint disc.
        Gfx.Sector(a.Center, r, -90, -90 + 360 * f, Base(a));
    }

    public static void Lock(in ImageArgs a) => FieldPainter.PadlockAt(a.Center, MathF.Min(a.W, a.H));

    public static void Badge(in ImageArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.5f;
        Gfx.Circle(a.Center, r, RColor.White);
        // The smaller disc leaves the outer 18% of the white one as a ring.
        Gfx.Circle(a.Center, r * 0.82f, Base(a));
    }

    public static void Round(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(a.W, a.H) * 0.48f;
        // Pressing lowers the face by 3 units while the shadow stays 6 units down, so the gap
        // between them halves and the button seems to sink.
        var center = a.Center + new Vector2(0, a.Pressed ? 3f * a.K : 0f);
        Gfx.Circle(a.Center + new Vector2(0, 6f * a.K), r, Gfx.Fade(Shadow, c.A / 255f));
        Gfx.Circle(center, r, Gfx.Shade(c, 0.25f));
        Gfx.Circle(center, r * 0.9f, c);
        Gfx.Sector(center, r * 0.9f, 180, 360, Gfx.Fade(RColor.White, 0.08f));
    }

    public static void Plus(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(a.W, a.H) * 0.5f;
        // The box is a square of the short side, centred in the rectangle whatever its shape. This
        // lower copy shows as a 4-unit edge under the face.
        Gfx.Round(a.Center.X - r, a.Center.Y - r + 4f * a.K, r * 2, r * 2, r * 0.45f, Gfx.Shade(c, -0.4f));
        Gfx.Round(a.Center.X - r, a.Center.Y - r, r * 2, r * 2, r * 0.45f, c);
        Gfx.Round(a.Center.X - r * 0.8f, a.Center.Y - r * 0.85f, r * 1.6f, r * 0.7f, r * 0.3f, Gfx.Fade(RColor.White, 0.2f));
    }

    /// <summary>
    /// Looked up once, when the class is first initialised. An exception from this lookup would
    /// therefore stop every painter here, not just the wheel.
    /// </summary>
    private static readonly WorldLook WheelAxe = LookCatalogue.Required("axe");

    /// <summary>The shop's switch wheel: a gold wheel with spokes that the game turns between the two rows.</summary>
    public static void Wheel(in ImageArgs a)
    {
        var c = Base(a);
        var r = MathF.Min(a.W, a.H) * 0.48f;
        var center = a.Center;
        Gfx.Circle(center, r, Gfx.Shade(c, -0.35f));
        Gfx.Circle(center, r * 0.88f, c);
        Gfx.Circle(center, r * 0.7f, Gfx.Shade(c, -0.15f));
        for (var i = 0; i < 6; i++)
        {
            // The division must be in floats: `i / 6` in whole numbers is 0 for all six spokes.
            // They stand 60 degrees apart.
            var ang = i / 6f * MathF.Tau;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            Gfx.Line(center + d * r * 0.2f, center + d * r * 0.7f, MathF.Max(2f, r * 0.12f), Gfx.Shade(c, -0.4f));
            // The studs sit at 0.79 of the radius, halfway across the ring between the 0.7 and
            // 0.88 discs.
            Gfx.Circle(center + d * r * 0.79f, r * 0.07f, Gfx.Shade(c, 0.4f));
        }
        // The hub comes after the spokes to hide their inner ends, which start at 0.2 of the
        // radius, inside its 0.25.
        Gfx.Circle(center, r * 0.25f, Gfx.Shade(c, 0.3f));
        // The two rows the wheel turns between: an axe above, a shield below.
        WorldPainter.PaintIcon(WheelAxe, center + new Vector2(0, -r * 0.42f), r * 0.42f, 0, a.Seconds);
        FigureRig.ShieldIcon(center + new Vector2(0, r * 0.45f), r * 0.36f);
    }

    /// <summary>A figure of a level as a shop card's picture, on a patch of its level's colour.</summary>
    public static void Portrait(in ImageArgs a, WorldLook figure, int level)
    {
        // The height is also bound by the width, so a tall narrow card does not get a figure wider
        // than itself: 100 by 200 gives 114, not 190.
        var h = MathF.Min(a.H, a.W * 1.2f) * 0.95f;
        // The patch's colour uses level 1 at the least, while the figure below is given the level
        // unchanged.
        Gfx.Round(a.X + a.W * 0.08f, a.Y + a.H * 0.05f, a.W * 0.84f, a.H * 0.9f, a.H * 0.2f, Gfx.Fade(WorldPainter.Tier(Math.Max(1, level)), 0.28f));
        WorldPainter.PaintIcon(figure, a.Center + new Vector2(0, a.H * 0.02f), h, level, a.Seconds);
    }

    public static void CircleImage(in ImageArgs a) => Gfx.Circle(a.Center, MathF.Min(a.W, a.H) * 0.5f, Base(a));

    /// <summary>A five-pointed star in the image's colour on a dark rim, point up.</summary>
    public static void Star(in ImageArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.5f;
        StarShape(a.Center + new Vector2(0, 3f * a.K), r, Shadow);
        StarShape(a.Center, r, Gfx.Shade(Base(a), -0.35f));
        StarShape(a.Center, r * 0.82f, Base(a));
    }

    private static void StarShape(Vector2 c, float outer, RColor col)
    {
        // Each point is a kite of two triangles, tip to inner corners and inner corners to centre.
        // One point's right corner is the next one's left: -54 degrees for the first two, whose
        // tips are at -90 and -18. The five kites thus close without gaps.
        var inner = outer * 0.45f;
        // Screen y grows downward, so the first point (-90 degrees) is the top one.
        for (var i = 0; i < 5; i++)
        {
            var tip = Polar(c, outer, -90f + i * 72f);
            var left = Polar(c, inner, -90f + i * 72f - 36f);
            var right = Polar(c, inner, -90f + i * 72f + 36f);
            Gfx.Tri(tip, left, right, col);
            Gfx.Tri(c, right, left, col);
        }
    }

    private static Vector2 Polar(Vector2 c, float r, float degrees)
    {
        var t = degrees * MathF.PI / 180f;
        return c + new Vector2(MathF.Cos(t) * r, MathF.Sin(t) * r);
    }

    /// <summary>The letterbox: the parts of the window the 16:9 picture does not cover.</summary>
    public static void Bars(float sw, float sh, float vx, float vy, float vw, float vh)
    {
        var bar = Gfx.Rgb(0x120d1a);
        var edge = Gfx.Rgb(0x2b2140);
        // Offsets of half a pixel or less are treated as rounding and get no bar. A window of 1280
        // by 800 with a 720-high picture has `vy` = 40, so the bars run from 0 to 40 and from 760
        // to 801; the extra pixel covers a fraction lost at the window's edge.
        if (vy > 0.5f)
        {
            Gfx.Rect(0, 0, sw, vy, bar);
            Gfx.Rect(0, vy + vh, sw, sh - vy - vh + 1, bar);
            // Both edge lines lie on the bars, against the picture, and take nothing from it; they
            // must follow the bars or be painted over.
            Gfx.Rect(0, vy - 2, sw, 2, edge);
            Gfx.Rect(0, vy + vh, sw, 2, edge);
        }
        if (vx > 0.5f)
        {
            Gfx.Rect(0, 0, vx, sh, bar);
            Gfx.Rect(vx + vw, 0, sw - vx - vw + 1, sh, bar);
            Gfx.Rect(vx - 2, 0, 2, sh, edge);
            Gfx.Rect(vx + vw, 0, 2, sh, edge);
        }
    }

    /// <summary>The blinking caret of a focused input field.</summary>
    public static void Caret(float x, float y, float h, float seconds, RColor color)
    {
        // The caret shows for the first 0.55 of each second: it is drawn at 3.2 seconds and not at
        // 3.7.
        if (Pose.Frac(seconds) > 0.55f) return;
        Gfx.Rect(x, y, MathF.Max(2f, h * 0.06f), h, color);
    }

    /// <summary>The light laid over an element the mouse is over and could press.</summary>
    public static void Hover(float x, float y, float w, float h, float k)
    {
        // The light is translucent and must be painted after the element it covers. It takes its
        // own radius from the short side, whatever the element's corner is.
        var radius = MathF.Min(w, h) * 0.25f;
        Gfx.Round(x, y, w, h, radius, new RColor(255, 255, 255, 46));
        Gfx.RoundLines(x, y, w, h, radius, MathF.Max(2f, 3f * k), new RColor(255, 255, 255, 150));
    }
}
