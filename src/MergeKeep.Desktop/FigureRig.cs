/*
 * Draws each figure from simple shapes in a space whose origin is between the feet, with x toward
 * the front and negative y up. The methods for the four figures only choose a Style and pass it to
 * Figure, which turns the pose kind and its time into a few offsets and angles. It then pushes one
 * transform, paints from back to front with HeadGear and FrontArm inside it, and pops it. Figure
 * paints no level token itself: it returns the badge style, and BadgeCenter, BadgeSize and Badge
 * place and paint the token separately. The axe and arrow sprites bypass the rig and return
 * BadgeStyle.None.
 */
using System.Numerics;
using Raylib_cs;
using static MergeKeep.Desktop.WorldPainter;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// The figures: units and enemies drawn from one rig (legs, body, head, head gear, the front arm
/// with its weapon) in the pose their animator is in; the thrown weapons; the level token on them.
/// </summary>
internal static class FigureRig
{
    /// <summary>How visible a dying figure still is, through its death pose.</summary>
    public static float DeathAlpha(float t) => 1f - MathF.Max(0f, t - 0.45f) / 0.55f;

    /// <summary>The frames a cycle of a pose is kept in: the moving poses need more to look smooth.</summary>
    public static int FramesOf(PoseKind kind) => kind is PoseKind.Attack or PoseKind.Walk or PoseKind.Death or PoseKind.Win ? 12 : 8;

    /// <summary>The smallest unit level that looks the same as this one (the badge carries the number).</summary>
    public static int UnitLookLevel(int level) => (Math.Max(1, level) - 1) % 10 + 1;

    /// <summary>Enemies change their trim every two levels (see the trim colours below).</summary>
    public static int EnemyLookLevel(int level) => level <= 2 ? 1 : level <= 4 ? 3 : level <= 6 ? 5 : level <= 8 ? 7 : 9;

    /// <summary>A shield alone, for the lower half of the shop's switch wheel.</summary>
    public static void ShieldIcon(Vector2 center, float height)
    {
        // All measures follow from height: at 40 the plate is 36 wide with a rim of 3.6. The rim
        // never gets thinner than 1.5, so it survives at small sizes.
        var w = height * 0.9f;
        Gfx.Round(center.X - w / 2, center.Y - height / 2, w, height, w * 0.35f, Gfx.Rgb(0x2f5fb8));
        Gfx.RoundLines(center.X - w / 2, center.Y - height / 2, w, height, w * 0.35f, MathF.Max(1.5f, w * 0.1f), Steel);
        Gfx.Rect(center.X - w * 0.07f, center.Y - height * 0.32f, w * 0.14f, height * 0.64f, Steel);
    }

    private enum Gear { Hood, Helmet, HornHelm, Cowl }
    private enum Weapon { Axe, Shield, Sword, Whip }

    /// <summary>
    /// Everything that differs between the four figures. FacesLeft is the side the figure looks to
    /// before the sprite's own Flip is applied.
    /// </summary>
    private readonly record struct Style(RColor Body, RColor Trim, Gear Gear, Weapon Weapon, bool FacesLeft, BadgeStyle Badge);

    /// <summary>
    /// A tint replaces the body colour only; the trim still follows the level.
    /// </summary>
    public static BadgeStyle Archer(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0x3f9a4a), Tier(a.Level), Gear.Hood, Weapon.Axe, false, BadgeStyle.Unit));

    public static BadgeStyle ShieldUnit(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0x3d6fd0), Tier(a.Level), Gear.Helmet, Weapon.Shield, false, BadgeStyle.Unit));

    public static BadgeStyle Swordsman(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0xc4403a), EnemyTrim(a.Level), Gear.HornHelm, Weapon.Sword, true, BadgeStyle.Enemy));

    public static BadgeStyle Whippingman(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0x7b3fb0), EnemyTrim(a.Level), Gear.Cowl, Weapon.Whip, true, BadgeStyle.Enemy));

    /// <summary>
    /// The bands must match those of EnemyLookLevel: levels 5 and 6 share a colour here and both
    /// map to 5 there. If only one is changed, levels declared alike would look different.
    /// </summary>
    private static RColor EnemyTrim(int level) => level switch
    {
        <= 2 => Gfx.Rgb(0x5a4a40),
        <= 4 => Gfx.Rgb(0x9aa6b4),
        <= 6 => Gfx.Rgb(0xffc83d),
        <= 8 => Gfx.Rgb(0xff5a3c),
        _ => Gfx.Rgb(0x1a1a1a),
    };

    /// <summary>
    /// Returns the badge style so that the caller can tell whether a token belongs on this figure,
    /// or None once it has faded out.
    /// </summary>
    private static BadgeStyle Figure(in SpriteArgs a, Style st)
    {
        var pose = a.Pose;
        var w = a.W;
        var h = a.H;
        // The rig is drawn facing right and mirrored by a negative x scale. An enemy faces left by
        // default, so with Flip set the two cancel out and it faces right.
        var facing = st.FacesLeft ^ a.Flip ? -1f : 1f;
        // Neutral values; each pose changes only those it needs. Lift is positive upward while bob
        // is added to y and so is positive downward; grow scales both axes, squash only the
        // height.
        float bob = 0, lift = 0, lean = 0, fall = 0, alpha = 1, squash = 1, swing = 0, stride = 0, sway = 0, grow = 1;
        var breathe = MathF.Sin(pose.T * MathF.Tau);
        switch (pose.Kind)
        {
            case PoseKind.Walk:
                stride = MathF.Sin(pose.T * MathF.Tau);
                // Negative is up. The body is highest at T 0 and 0.5, where stride is zero, and
                // back down at 0.25 and 0.75, which gives two bobs in a cycle.
                bob = -MathF.Abs(MathF.Cos(pose.T * MathF.Tau)) * h * 0.04f;
                lean = 4f;
                break;
            case PoseKind.Attack:
                swing = pose.T;
                lean = pose.T is > 0.5f and < 0.8f ? 9f : -3f;
                break;
            case PoseKind.Jump:
                // Half a sine wave, so the jump starts and ends on the ground and peaks at 0.35 of
                // the height at T 0.5.
                lift = MathF.Sin(pose.T * MathF.PI) * h * 0.35f;
                // Crouched for the take-off and the landing, slightly stretched in between.
                squash = pose.T < 0.12f ? 0.86f : pose.T > 0.9f ? 0.9f : 1.04f;
                break;
            case PoseKind.Death:
                // The fall reaches its full 85 degrees at T of about 0.56 and the figure then lies
                // still.
                fall = MathF.Min(1f, pose.T * 1.8f) * 85f;
                // The fade starts at T 0.45, before the fall ends: at 0.725 the figure is half
                // visible, at 1 it is gone.
                alpha = a.Fades ? DeathAlpha(pose.T) : 1f;
                break;
            case PoseKind.Win:
                // The absolute value turns one sine cycle into two hops.
                lift = MathF.Abs(MathF.Sin(pose.T * MathF.Tau)) * h * 0.22f;
                // A negative swing is a signal, not a progress: the back arm below and the axe arm
                // in FrontArm test for it and go up.
                swing = -1f;
                break;
            case PoseKind.Sad:
                lean = 12f;
                bob = h * 0.02f;
                break;
            case PoseKind.Hanging:
                sway = MathF.Sin(pose.T * MathF.Tau) * 10f;
                grow = 1.08f;
                lift = h * 0.06f;
                break;
            case PoseKind.Choose:
                grow = 1f + 0.06f * MathF.Sin(pose.T * MathF.Tau);
                break;
            default:
                bob = breathe * h * 0.012f;
                squash = 1f + breathe * 0.015f;
                break;
        }
        // Leaves before the push, so no transform is left open, and returns None so that no token
        // floats over an invisible figure.
        if (alpha <= 0.01f) return BadgeStyle.None;
        var feet = a.Center + new Vector2(0, h * 0.47f);
        // The shadow stays on the ground while the figure jumps or is carried.
        var shadowK = 1f - MathF.Min(0.6f, lift / h);
        // Painted before the push, so leaning and falling do not tilt it. At the top of a jump
        // (lift 0.35 of the height) it has 65% of its size, and it never shrinks below 40%.
        Gfx.Ellipse(feet, w * 0.34f * shadowK, h * 0.065f * shadowK, Gfx.Fade(Shadow, alpha));

        // The pivot is at the feet, so the figure tips over them rather than around its middle.
        // Fall and lean are multiplied by facing to mirror with the figure; sway and the sprite's
        // rotation are not.
        Gfx.Push(feet + new Vector2(0, -lift + bob), (fall + lean) * facing + sway + a.Rotation, grow * facing, grow * squash);
        var body = Gfx.Fade(st.Body, alpha);
        var dark = Gfx.Fade(Gfx.Shade(st.Body, -0.35f), alpha);
        var trim = Gfx.Fade(st.Trim, alpha);
        var skin = Gfx.Fade(Skin, alpha);
        var ink = Gfx.Fade(Ink, alpha);
        var limb = MathF.Max(2f, w * 0.12f);

        // Legs.
        Gfx.Capsule(new Vector2(-w * 0.09f, -h * 0.26f), new Vector2(-w * 0.11f + stride * w * 0.1f, -h * 0.03f), limb, dark);
        // Stride is added to one foot and subtracted from the other: the feet are 0.02 of the
        // width apart at stride 1 and 0.42 at stride -1.
        Gfx.Capsule(new Vector2(w * 0.09f, -h * 0.26f), new Vector2(w * 0.11f - stride * w * 0.1f, -h * 0.03f), limb, dark);
        // Back arm (behind the body).
        var shoulderBack = new Vector2(-w * 0.15f, -h * 0.55f);
        var backHand = shoulderBack + Dir(st.Weapon == Weapon.Shield ? 100f : 110f - swing * 20f) * h * 0.2f;
        // Replaces the angle above for every weapon, the shield included.
        if (swing < 0) backHand = shoulderBack + Dir(-60f) * h * 0.22f;
        Gfx.Capsule(shoulderBack, backHand, limb * 0.9f, Gfx.Fade(Gfx.Shade(Skin, -0.15f), alpha));
        // Body and belt.
        Gfx.Round(-w * 0.22f, -h * 0.64f, w * 0.44f, h * 0.42f, w * 0.14f, body);
        Gfx.Round(-w * 0.22f, -h * 0.64f, w * 0.2f, h * 0.42f, w * 0.12f, Gfx.Fade(RColor.White, 0.12f * alpha));
        Gfx.Rect(-w * 0.22f, -h * 0.36f, w * 0.44f, h * 0.06f, trim);
        Gfx.Rect(-w * 0.05f, -h * 0.37f, w * 0.1f, h * 0.08f, Gfx.Fade(Gfx.Shade(st.Trim, 0.4f), alpha));
        // Head.
        var head = new Vector2(w * 0.03f, -h * 0.78f);
        var hr = w * 0.24f;
        Gfx.Circle(head, hr, skin);
        Gfx.Circle(head + new Vector2(-hr * 0.35f, hr * 0.2f), hr * 0.5f, Gfx.Fade(SkinShade, 0.35f * alpha));
        // A sad figure has its eyes set lower, so it seems to look down.
        var sad = pose.Kind == PoseKind.Sad;
        Gfx.Circle(head + new Vector2(hr * 0.28f, sad ? hr * 0.1f : -hr * 0.02f), hr * 0.13f, ink);
        Gfx.Circle(head + new Vector2(hr * 0.72f, sad ? hr * 0.1f : -hr * 0.02f), hr * 0.11f, ink);
        Gfx.Circle(head + new Vector2(hr * 0.3f, -hr * 0.08f), hr * 0.045f, Gfx.Fade(RColor.White, alpha));
        // Angles grow clockwise from the right, so 0 to 180 is the lower half of a disc: an open,
        // smiling mouth.
        if (pose.Kind == PoseKind.Win) Gfx.Sector(head + new Vector2(hr * 0.5f, hr * 0.35f), hr * 0.22f, 0, 180, ink);
        HeadGear(st, head, hr, body, trim, alpha);
        // Front arm and weapon.
        var shoulder = new Vector2(w * 0.16f, -h * 0.55f);
        // Comes last so that the weapon covers the body and head, and before the pop because its
        // coordinates are in the figure's space.
        FrontArm(st.Weapon, shoulder, w, h, swing, pose.Kind, limb, skin, trim, alpha);
        Gfx.Pop();
        return st.Badge;
    }

    /// <summary>
    /// Sizes are fractions of the head radius, so the gear scales with the head. Body and trim
    /// arrive already faded; colours picked in here must be faded with alpha.
    /// </summary>
    private static void HeadGear(Style st, Vector2 head, float hr, RColor body, RColor trim, float alpha)
    {
        switch (st.Gear)
        {
            case Gear.Hood:
                // The sweep from 150 to 390 degrees leaves a gap of 120 degrees centred straight
                // down, below the chin.
                Gfx.Ring(head, hr * 0.92f, hr * 1.2f, 150, 390, body);
                Gfx.Tri(head + new Vector2(-hr * 0.9f, -hr * 0.5f), head + new Vector2(-hr * 1.6f, hr * 0.3f), head + new Vector2(-hr * 0.7f, hr * 0.5f), body);
                Gfx.Ring(head, hr * 1.1f, hr * 1.22f, 200, 340, trim);
                break;
            case Gear.Helmet:
                var steel = Gfx.Fade(Steel, alpha);
                Gfx.Sector(head + new Vector2(0, -hr * 0.05f), hr * 1.12f, 180, 360, steel);
                Gfx.Rect(head.X - hr * 1.12f, head.Y - hr * 0.15f, hr * 2.24f, hr * 0.28f, Gfx.Fade(Gfx.Shade(Steel, -0.2f), alpha));
                Gfx.Rect(head.X - hr * 0.08f, head.Y - hr * 1.15f, hr * 0.16f, hr * 0.6f, trim);
                break;
            case Gear.HornHelm:
                var iron = Gfx.Fade(Gfx.Rgb(0x4b4650), alpha);
                Gfx.Sector(head + new Vector2(0, -hr * 0.1f), hr * 1.1f, 180, 360, iron);
                Gfx.Tri(head + new Vector2(-hr * 0.9f, -hr * 0.5f), head + new Vector2(-hr * 1.5f, -hr * 1.5f), head + new Vector2(-hr * 0.5f, -hr * 0.9f), Gfx.Fade(Gfx.Rgb(0xf0e6d0), alpha));
                Gfx.Tri(head + new Vector2(hr * 0.9f, -hr * 0.5f), head + new Vector2(hr * 1.5f, -hr * 1.5f), head + new Vector2(hr * 0.5f, -hr * 0.9f), Gfx.Fade(Gfx.Rgb(0xf0e6d0), alpha));
                Gfx.Rect(head.X - hr * 1.1f, head.Y - hr * 0.2f, hr * 2.2f, hr * 0.22f, trim);
                break;
            case Gear.Cowl:
                Gfx.Ring(head, hr * 0.85f, hr * 1.25f, 140, 400, body);
                Gfx.Circle(head + new Vector2(0, -hr * 1.1f), hr * 0.25f, trim);
                break;
        }
    }

    /// <summary>
    /// Swing is the attack's progress from 0 to 1, -1 in the win pose and 0 otherwise, so the
    /// attack branches check the kind and not swing alone.
    /// </summary>
    private static void FrontArm(Weapon weapon, Vector2 shoulder, float w, float h, float swing, PoseKind kind, float limb, RColor skin, RColor trim, float alpha)
    {
        var arm = h * 0.22f;
        switch (weapon)
        {
            case Weapon.Axe:
                {
                    // Wind up holding a fresh axe, throw, then the hand is empty until the next one.
                    var holding = kind != PoseKind.Attack || swing is > 0.3f and < 0.62f;
                    // In an attack the arm waits at 60 degrees, sweeps up and back to -130 between
                    // 0.3 and 0.62 (at 0.46 it is at -35), then goes from -20 down to 60, where
                    // the next cycle starts. The jump from -130 to -20 falls at the moment the axe
                    // leaves the hand.
                    var angle = kind == PoseKind.Attack
                        ? swing < 0.3f ? 60f : swing < 0.62f ? 60f - (swing - 0.3f) / 0.32f * 190f : -20f + (swing - 0.62f) / 0.38f * 80f
                        : swing < 0 ? -70f : 65f;
                    var hand = shoulder + Dir(angle) * arm;
                    Gfx.Capsule(shoulder, hand, limb * 0.9f, skin);
                    // AxeAt draws the handle upright at angle 0. Taking off 90 lays it back along
                    // the arm: an arm at 65 degrees gives an axe turned by -25.
                    if (holding) AxeAt(hand, angle - 90f, h * 0.34f, alpha);
                    break;
                }
            case Weapon.Shield:
                {
                    // The shield arm ignores swing and kind, so it is held alike in every pose.
                    var hand = shoulder + new Vector2(w * 0.12f, h * 0.08f);
                    Gfx.Capsule(shoulder, hand, limb * 0.9f, skin);
                    var sw = w * 0.52f;
                    var sh = h * 0.56f;
                    var sx = hand.X - sw * 0.25f;
                    // Measured from the feet, not the hand: the plate spans 0.7 down to 0.14 of
                    // the figure's height.
                    var sy = -h * 0.7f;
                    Gfx.Round(sx, sy + sh * 0.05f, sw, sh, sw * 0.35f, Gfx.Fade(Shadow, alpha));
                    Gfx.Round(sx, sy, sw, sh, sw * 0.35f, trim);
                    Gfx.Round(sx + sw * 0.1f, sy + sh * 0.08f, sw * 0.8f, sh * 0.84f, sw * 0.3f, Gfx.Fade(Gfx.Rgb(0x2f5fb8), alpha));
                    var c = new Vector2(sx + sw / 2, sy + sh * 0.48f);
                    Gfx.Rect(c.X - sw * 0.07f, sy + sh * 0.18f, sw * 0.14f, sh * 0.62f, trim);
                    Gfx.Rect(sx + sw * 0.2f, c.Y - sh * 0.06f, sw * 0.6f, sh * 0.12f, trim);
                    Gfx.Circle(c, sw * 0.1f, Gfx.Fade(Gfx.Shade(trim, 0.4f), alpha));
                    break;
                }
            case Weapon.Sword:
                {
                    // A slow wind-up from -110 to -80 degrees, a fast cut to 90 in a fifth of the
                    // cycle, then a return to -50. The phases meet at 0.45 and 0.65 without a
                    // jump; at 0.55 the arm is at 5.
                    var angle = kind == PoseKind.Attack
                        ? swing < 0.45f ? -110f + swing / 0.45f * 30f : swing < 0.65f ? -80f + (swing - 0.45f) / 0.2f * 170f : 90f - (swing - 0.65f) / 0.35f * 140f
                        : 40f;
                    var hand = shoulder + Dir(angle) * arm * 0.9f;
                    Gfx.Capsule(shoulder, hand, limb * 0.9f, skin);
                    // The blade stays 70 degrees counter-clockwise of the arm, so at rest (arm at
                    // 40) it points forward and up at -30.
                    var bladeDir = Dir(angle - 70f);
                    var tip = hand + bladeDir * h * 0.5f;
                    Gfx.Line(hand - bladeDir * h * 0.06f, hand + bladeDir * h * 0.04f, limb * 0.8f, Gfx.Fade(Wood, alpha));
                    // The blade direction turned by a right angle, which keeps the guard square to
                    // the blade at any angle.
                    var guard = new Vector2(-bladeDir.Y, bladeDir.X) * h * 0.08f;
                    Gfx.Line(hand + bladeDir * h * 0.05f - guard, hand + bladeDir * h * 0.05f + guard, limb * 0.6f, Gfx.Fade(Gfx.Rgb(0xffc83d), alpha));
                    Gfx.Line(hand + bladeDir * h * 0.05f, tip, limb * 0.75f, Gfx.Fade(Steel, alpha));
                    Gfx.Line(hand + bladeDir * h * 0.07f, tip, limb * 0.25f, Gfx.Fade(RColor.White, 0.7f * alpha));
                    break;
                }
            case Weapon.Whip:
                {
                    // Rises to 1 at swing of about 0.36 and is back to 0 from about 0.71 on; the
                    // cap stops the sine from going negative afterwards.
                    var crack = kind == PoseKind.Attack ? MathF.Sin(MathF.Min(1f, swing * 1.4f) * MathF.PI) : 0f;
                    var angle = kind == PoseKind.Attack ? -60f + swing * 150f : 50f;
                    var hand = shoulder + Dir(angle) * arm * 0.9f;
                    Gfx.Capsule(shoulder, hand, limb * 0.9f, skin);
                    var prev = hand;
                    var reach = h * (0.25f + crack * 0.55f);
                    var leather = Gfx.Fade(Gfx.Rgb(0x5a3418), alpha);
                    for (var i = 1; i <= 7; i++)
                    {
                        var u = i / 7f;
                        // As crack goes to 1 the lash lengthens from 0.25 to 0.8 of the height,
                        // its droop vanishes and its waves shrink to 40%, so it snaps out nearly
                        // straight.
                        var p = hand + new Vector2(u * reach, MathF.Sin(u * 5f + swing * 9f) * h * 0.06f * (1 - crack * 0.6f) + (1 - crack) * u * h * 0.3f);
                        Gfx.Line(prev, p, MathF.Max(1.5f, limb * (0.55f - u * 0.3f)), leather);
                        prev = p;
                    }
                    // After the loop prev is the tip of the lash; the flash shows there between
                    // swings of about 0.21 and 0.5.
                    if (crack > 0.8f) Gfx.Circle(prev, limb * 0.5f, Gfx.Fade(RColor.White, alpha));
                    break;
                }
        }
    }

    /// <summary>A unit vector at an angle in degrees, 0 pointing right, growing clockwise on screen.</summary>
    private static Vector2 Dir(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>
    /// The origin is the grip. It pushes its own transform, so it works both nested inside a
    /// figure's and alone for a thrown axe.
    /// </summary>
    private static void AxeAt(Vector2 hand, float angle, float size, float alpha)
    {
        Gfx.Push(hand, angle);
        Gfx.Capsule(new Vector2(0, size * 0.15f), new Vector2(0, -size * 0.6f), MathF.Max(2f, size * 0.12f), Gfx.Fade(Wood, alpha));
        Gfx.Sector(new Vector2(size * 0.02f, -size * 0.5f), size * 0.34f, -80, 80, Gfx.Fade(Steel, alpha));
        Gfx.Ring(new Vector2(size * 0.02f, -size * 0.5f), size * 0.26f, size * 0.34f, -80, 80, Gfx.Fade(RColor.White, 0.6f * alpha));
        Gfx.Pop();
    }

    public static BadgeStyle Axe(in SpriteArgs a)
    {
        // Most of the axe lies above its grip, so the grip is set below the sprite's centre. That
        // shift is not rotated: a spinning axe turns around its grip.
        AxeAt(a.Center + new Vector2(0, a.H * 0.15f), a.Rotation, MathF.Max(a.W, a.H) * 0.95f, 1f);

        return BadgeStyle.None;
    }

    public static BadgeStyle Arrow(in SpriteArgs a)
    {
        var len = MathF.Max(a.W, a.H);
        Gfx.Push(a.Center, a.Rotation);
        // The shaft runs to 0.3 of the length while the head starts at 0.28; the overlap leaves no
        // gap between them.
        Gfx.Line(new Vector2(-len / 2, 0), new Vector2(len * 0.3f, 0), MathF.Max(2f, len * 0.06f), Wood);
        Gfx.Tri(new Vector2(len * 0.5f, 0), new Vector2(len * 0.28f, -len * 0.1f), new Vector2(len * 0.28f, len * 0.1f), Steel);
        Gfx.Tri(new Vector2(-len * 0.5f, 0), new Vector2(-len * 0.35f, -len * 0.1f), new Vector2(-len * 0.3f, 0), Gfx.Rgb(0xe8504a));
        Gfx.Tri(new Vector2(-len * 0.5f, 0), new Vector2(-len * 0.3f, 0), new Vector2(-len * 0.35f, len * 0.1f), Gfx.Rgb(0xe8504a));
        Gfx.Pop();
        return BadgeStyle.None;
    }

    // ---- badges ----

    public static Vector2 BadgeCenter(Vector2 center, float w, float h, BadgeStyle style) =>
        center + new Vector2(style == BadgeStyle.Enemy ? -w * 0.36f : w * 0.38f, -h * 0.36f);

    /// <summary>The diameter of the token, with its white rim.</summary>
    public static float BadgeSize(float h, BadgeStyle style) =>
        2.3f * MathF.Max(style == BadgeStyle.Enemy ? 8f : 10f, h * (style == BadgeStyle.Enemy ? 0.15f : 0.19f));

    /// <summary>The level painted on a figure: a round token in the level's colour with its number.</summary>
    public static void Badge(TextRenderer text, Vector2 c, float size, int level, BadgeStyle style, float alpha)
    {
        // Also keeps zero and negative levels away from LevelText, which would use them as an
        // array index.
        if (level <= 0 || style == BadgeStyle.None || alpha <= 0.05f) return;
        var enemy = style == BadgeStyle.Enemy;
        // Undoes the factor in BadgeSize: a unit of height 100 gives size 43.7 and r 19. The rim
        // reaches 1.08 r and the shadow 1.2 r below the centre, so a change to the factor belongs
        // in both places.
        var r = size / 2.3f;
        var fill = enemy ? Gfx.Rgb(0x8a1f2a) : Tier(level);
        Gfx.Circle(c + new Vector2(0, r * 0.12f), r * 1.08f, Gfx.Fade(new RColor(0, 0, 0, 255), 0.35f * alpha));
        Gfx.Circle(c, r * 1.08f, Gfx.Fade(RColor.White, alpha));
        Gfx.Circle(c, r * 0.9f, Gfx.Fade(fill, alpha));
        Gfx.Sector(c, r * 0.9f, 180, 360, Gfx.Fade(Gfx.Shade(fill, 0.25f), alpha));
        var s = LevelText(level);
        var textSize = r * (level >= 10 ? 1.15f : 1.4f);
        // True for unit levels 2, 3 and 8 and again every ten levels (12, 13, 18): their number is
        // drawn in ink instead of white.
        var light = !enemy && (level - 1) % 10 is 1 or 2 or 7;
        text.Draw(s, false, c.X - r, c.Y - r, r * 2, r * 2, textSize, Platform.Runtime.TextAlign.Center,
            Gfx.Fade(light ? Ink : RColor.White, alpha), !light);
    }

    /// <summary>
    /// Made once, so painting a token for a level below 100 creates no new string on each draw.
    /// </summary>
    private static readonly string[] Numbers = MakeNumbers();

    private static string[] MakeNumbers()
    {
        var n = new string[100];
        for (var i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    private static string LevelText(int level) =>
        level < Numbers.Length ? Numbers[level] : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
