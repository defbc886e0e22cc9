using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>Everything a painter needs to draw one world object, in pixels around its centre.</summary>
internal readonly struct SpriteArgs
{
    public SpriteArgs(string name, Vector2 center, float w, float h, float rotation, bool flip, RColor color, bool tinted, Pose pose, int seed, float ppu, int level, bool fades = true)
    {
        Fades = fades;
        Level = level;
        Name = name;
        Center = center;
        W = w;
        H = h;
        Rotation = rotation;
        Flip = flip;
        Color = color;
        Tinted = tinted;
        Pose = pose;
        Seed = seed;
        Ppu = ppu;
    }

    public string Name { get; }
    public Vector2 Center { get; }
    public float W { get; }
    public float H { get; }
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get; }
    public bool Flip { get; }
    /// <summary>The look's colour times the object's tint.</summary>
    public RColor Color { get; }
    /// <summary>True when the colour is not plain white, so it should recolour the art.</summary>
    public bool Tinted { get; }
    public Pose Pose { get; }
    public int Seed { get; }
    /// <summary>Pixels per world unit.</summary>
    public float Ppu { get; }
    /// <summary>The number painted on it (a unit's level); 0 for none.</summary>
    public int Level { get; }
    /// <summary>Whether the painter fades a dying figure itself (false when the caller fades the picture).</summary>
    public bool Fades { get; }
}

internal enum BadgeStyle { None, Unit, Enemy }

/// <summary>
/// The art of the world, drawn by code: the field, tiles and pit, the units and enemies in their
/// poses, projectiles and pickups. Sprite names map to painters; a name the window has never heard
/// of still gets something sensible (a figure, a projectile, a coin ...) by the words in it.
/// </summary>
internal static class WorldPainter
{
    private delegate BadgeStyle Painter(in SpriteArgs a);

    private static readonly Dictionary<string, Painter> Painters = new(StringComparer.Ordinal)
    {
        ["battlefield"] = Battlefield,
        ["tile"] = Tile,
        ["tile_locked"] = LockedTile,
        ["pit"] = Pit,
        ["end_line"] = EndLine,
        ["archer"] = Archer,
        ["shield"] = ShieldUnit,
        ["swordsman"] = Swordsman,
        ["whippingman"] = Whippingman,
        ["coin"] = Coin,
        ["coin_stack"] = CoinStack,
        ["gem"] = Gem,
        ["axe"] = Axe,
        ["arrow"] = Arrow,
        ["lock"] = Padlock,
        ["rabbit"] = Rabbit,
        ["box"] = Box,
    };

    private static readonly Dictionary<string, Painter> Resolved = new(StringComparer.Ordinal);

    /// <summary>A world sprite as a picture in the UI (shop cards, the wheel): idle, no badge.</summary>
    public static void PaintIcon(string name, Vector2 center, float height, int level, float seconds)
    {
        if (name == "shield_icon")
        {
            var w = height * 0.9f;
            Gfx.Round(center.X - w / 2, center.Y - height / 2, w, height, w * 0.35f, Gfx.Rgb(0x2f5fb8));
            Gfx.RoundLines(center.X - w / 2, center.Y - height / 2, w, height, w * 0.35f, MathF.Max(1.5f, w * 0.1f), Steel);
            Gfx.Rect(center.X - w * 0.07f, center.Y - height * 0.32f, w * 0.14f, height * 0.64f, Steel);
            return;
        }
        var args = new SpriteArgs(name, center - new Vector2(0, height * 0.02f), height * 0.85f, height, 0f, false, RColor.White, false,
            new Pose(PoseKind.Idle, Pose.Frac(seconds / 1.6f), seconds), 7, height, level);
        Paint(args);
    }

    /// <summary>
    /// Whether a sprite's art depends only on its pose frame, size and level class, so it can be
    /// kept as a picture; the cell it needs around its centre, in multiples of its size; the
    /// number of frames a cycle of each pose is kept in.
    /// </summary>
    public static bool Cacheable(string name, out float cellW, out float cellH, out float calmW, out bool figure, out int frames)
    {
        var p = PainterOf(name);
        figure = true;
        frames = 0;
        cellH = 2.1f;
        // Wide enough for the weapon's farthest reach; at rest (calmW) a weapon reaches less far.
        if (p == Archer || p == ShieldUnit || p == Sleepy) { cellW = 2.0f; calmW = 1.6f; return true; }
        if (p == Swordsman) { cellW = 2.6f; calmW = 2.2f; return true; }
        if (p == Whippingman) { cellW = 3.0f; calmW = 2.3f; return true; }
        figure = false;
        // Pickups turn and sparkle in a short cycle; projectiles are turned by the quad itself.
        if (p == Coin || p == CoinStack || p == Gem) { cellW = calmW = 1.2f; cellH = 1.35f; frames = 8; return true; }
        if (p == Axe) { cellW = calmW = 1.0f; cellH = 1.9f; return true; }
        if (p == Arrow || p == Rock) { cellW = calmW = 1.15f; cellH = 1.15f; return true; }
        cellW = calmW = 1.05f;
        cellH = 1.25f;
        return p == Battlefield || p == Tile || p == LockedTile || p == Pit;
    }

    /// <summary>How visible a dying figure still is, through its death pose.</summary>
    public static float DeathAlpha(float t) => 1f - MathF.Max(0f, t - 0.45f) / 0.55f;

    /// <summary>The smallest level that looks the same as this one (the badge carries the number).</summary>
    public static int LookLevel(string name, int level)
    {
        var p = PainterOf(name);
        if (p == Swordsman || p == Whippingman) return level <= 2 ? 1 : level <= 4 ? 3 : level <= 6 ? 5 : level <= 8 ? 7 : 9;
        if (p == Archer || p == ShieldUnit || p == Sleepy) return (Math.Max(1, level) - 1) % 10 + 1;
        return 0;
    }

    public static int FramesOf(PoseKind kind) => kind is PoseKind.Attack or PoseKind.Walk or PoseKind.Death or PoseKind.Win ? 12 : 8;

    private static Painter PainterOf(string name)
    {
        if (!Resolved.TryGetValue(name, out var painter))
        {
            painter = Resolve(name);
            Resolved[name] = painter;
        }
        return painter;
    }

    /// <summary>Paints a sprite with shapes, here and now (the cache paints its pictures with it too).</summary>
    public static BadgeStyle PaintDirect(in SpriteArgs a) => PainterOf(a.Name)(a);

    public static BadgeStyle Paint(in SpriteArgs a) => PaintDirect(a);

    private static Painter Resolve(string name)
    {
        if (Painters.TryGetValue(name, out var p)) return p;
        var s = name.ToLowerInvariant();
        bool Has(string w) => s.Contains(w, StringComparison.Ordinal);
        if (Has("locked")) return LockedTile;
        if (Has("tile")) return Tile;
        if (Has("coin") || Has("money")) return Has("stack") || Has("pile") ? CoinStack : Coin;
        if (Has("gem") || Has("diamond")) return Gem;
        if (Has("axe")) return Axe;
        if (Has("arrow") || Has("bullet") || Has("projectile") || Has("spear") || Has("knife") || Has("dart")) return Arrow;
        if (Has("rock") || Has("stone") || Has("ball")) return Rock;
        if (Has("shield") || Has("knight")) return ShieldUnit;
        if (Has("sword")) return Swordsman;
        if (Has("whip")) return Whippingman;
        if (Has("spike")) return Spikes;
        if (Has("sleep")) return Sleepy;
        if (Has("enemy") || Has("orc") || Has("goblin") || Has("bandit")) return Swordsman;
        if (Has("archer") || Has("unit") || Has("hero") || Has("soldier")) return Archer;
        if (Has("lock")) return Padlock;
        if (Has("rabbit") || Has("bunny")) return Rabbit;
        if (Has("pit") || Has("hole")) return Pit;
        if (Has("line") || Has("bound")) return EndLine;
        return Box;
    }

    // ---- palette ----
    private static readonly RColor Skin = Gfx.Rgb(0xf5c99b);
    private static readonly RColor SkinShade = Gfx.Rgb(0xd9a577);
    private static readonly RColor Ink = Gfx.Rgb(0x2a1d2e);
    private static readonly RColor Steel = Gfx.Rgb(0xc9d3e0);
    private static readonly RColor Wood = Gfx.Rgb(0x8a5a2b);
    private static readonly RColor Shadow = new(0, 0, 0, 70);

    /// <summary>The colour of a level: bronze, silver, gold, then gem colours; readable at a glance.</summary>
    public static RColor Tier(int level) => ((Math.Max(1, level) - 1) % 10) switch
    {
        0 => Gfx.Rgb(0xcd8a4a),
        1 => Gfx.Rgb(0xb8c4d0),
        2 => Gfx.Rgb(0xffc83d),
        3 => Gfx.Rgb(0x3fd27a),
        4 => Gfx.Rgb(0x3aa0ff),
        5 => Gfx.Rgb(0xb05cff),
        6 => Gfx.Rgb(0xff4f6a),
        7 => Gfx.Rgb(0x3fe6e0),
        8 => Gfx.Rgb(0xff8a2a),
        _ => Gfx.Rgb(0xffffff),
    };

    // ---- the field ----

    private static readonly Vector4[] Decorations = MakeDecorations();

    private static Vector4[] MakeDecorations()
    {
        // x, y in -0.5..0.5 of the field, kind, size; the same field every run.
        var r = new Random(4242);
        var d = new Vector4[70];
        for (var i = 0; i < d.Length; i++)
            d[i] = new Vector4((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, r.Next(4), 0.6f + (float)r.NextDouble() * 0.8f);
        return d;
    }

    private static BadgeStyle Battlefield(in SpriteArgs a)
    {
        var x = a.Center.X - a.W / 2;
        var y = a.Center.Y - a.H / 2;
        var baseColor = a.Tinted ? a.Color : Gfx.Rgb(0x6fbf4a);
        Gfx.GradientV(x, y, a.W, a.H, Gfx.Shade(baseColor, 0.12f), Gfx.Shade(baseColor, -0.18f));
        // Mown stripes.
        var stripe = a.W / 12f;
        for (var i = 0; i < 12; i += 2) Gfx.Rect(x + i * stripe, y, stripe, a.H, new RColor((byte)255, (byte)255, (byte)255, (byte)12));
        // The lanes the enemies come along, worn into the grass on the right.
        var u = a.Ppu;
        float[] rows = { 2.4f, 1.1f, -0.2f, -1.5f, -2.8f };
        var laneColor = new RColor((byte)150, (byte)118, (byte)70, (byte)70);
        foreach (var ry in rows)
        {
            var ly = a.Center.Y - ry * u;
            Gfx.Round(a.Center.X - 0.2f * u, ly - 0.34f * u, a.W / 2 + 0.4f * u, 0.68f * u, 0.3f * u, laneColor);
        }
        foreach (var d in Decorations)
        {
            var p = new Vector2(a.Center.X + d.X * a.W, a.Center.Y + d.Y * a.H);
            var s = d.W * u * 0.12f;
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

    private static BadgeStyle Tile(in SpriteArgs a)
    {
        var c = a.Tinted ? Gfx.Mul(Gfx.Rgb(0xd8b27a), a.Color) : Gfx.Rgb(0xd8b27a);
        Slab(a, c, Gfx.Rgb(0x8c6a3c));
        return BadgeStyle.None;
    }

    private static void Slab(in SpriteArgs a, RColor face, RColor edge)
    {
        var w = a.W * 0.96f;
        var h = a.H * 0.9f;
        var x = a.Center.X - w / 2;
        var y = a.Center.Y - h / 2;
        var r = MathF.Min(w, h) * 0.18f;
        Gfx.Round(x, y + h * 0.08f, w, h, r, Shadow);
        Gfx.Round(x, y, w, h, r, edge);
        Gfx.Round(x, y, w, h * 0.92f, r, face);
        Gfx.Round(x + w * 0.07f, y + h * 0.07f, w * 0.86f, h * 0.72f, r * 0.8f, Gfx.Shade(face, 0.12f));
        // Two worn cracks so the grid does not look printed.
        var k = a.Seed & 3;
        var p = new Vector2(x + w * (0.25f + 0.12f * k), y + h * 0.3f);
        Gfx.Line(p, p + new Vector2(w * 0.1f, h * 0.14f), MathF.Max(1f, w * 0.015f), Gfx.Fade(edge, 0.5f));
        Gfx.Line(p + new Vector2(w * 0.1f, h * 0.14f), p + new Vector2(w * 0.05f, h * 0.3f), MathF.Max(1f, w * 0.015f), Gfx.Fade(edge, 0.5f));
    }

    private static BadgeStyle LockedTile(in SpriteArgs a)
    {
        Slab(a, Gfx.Rgb(0x726a73), Gfx.Rgb(0x3e3842));
        // Chains across the slab and a padlock: bought with gems, not used yet.
        var w = a.W * 0.8f;
        var h = a.H * 0.66f;
        var c = a.Center - new Vector2(0, a.H * 0.04f);
        var chain = Gfx.Rgb(0x4a4450, 0.8f);
        Gfx.Line(c + new Vector2(-w / 2, -h / 2), c + new Vector2(w / 2, h / 2), MathF.Max(2f, a.W * 0.05f), chain);
        Gfx.Line(c + new Vector2(-w / 2, h / 2), c + new Vector2(w / 2, -h / 2), MathF.Max(2f, a.W * 0.05f), chain);
        PadlockAt(c, a.H * 0.5f);
        return BadgeStyle.None;
    }

    private static BadgeStyle Padlock(in SpriteArgs a)
    {
        PadlockAt(a.Center, MathF.Min(a.W, a.H));
        return BadgeStyle.None;
    }

    public static void PadlockAt(Vector2 c, float size)
    {
        var bw = size * 0.62f;
        var bh = size * 0.48f;
        var gold = Gfx.Rgb(0xffc83d);
        Gfx.Ring(c + new Vector2(0, -bh * 0.2f), size * 0.16f, size * 0.25f, 180, 360, Gfx.Rgb(0xd8dde6));
        Gfx.Round(c.X - bw / 2, c.Y - bh * 0.25f + size * 0.04f, bw, bh, bw * 0.18f, Gfx.Rgb(0x8a6410));
        Gfx.Round(c.X - bw / 2, c.Y - bh * 0.25f, bw, bh, bw * 0.18f, gold);
        Gfx.Round(c.X - bw * 0.38f, c.Y - bh * 0.18f, bw * 0.76f, bh * 0.25f, bw * 0.1f, Gfx.Shade(gold, 0.35f));
        Gfx.Circle(c + new Vector2(0, bh * 0.2f), size * 0.065f, Ink);
        Gfx.Rect(c.X - size * 0.025f, c.Y + bh * 0.2f, size * 0.05f, bh * 0.22f, Ink);
    }

    private static BadgeStyle Pit(in SpriteArgs a)
    {
        var rx = a.W * 0.48f;
        var ry = a.H * 0.42f;
        var c = a.Center;
        Gfx.Ellipse(c + new Vector2(0, ry * 0.18f), rx * 1.04f, ry * 1.04f, Shadow);
        Gfx.Ellipse(c, rx, ry, Gfx.Rgb(0x6b5a4a));
        for (var i = 0; i < 9; i++)
        {
            var ang = i / 9f * MathF.Tau;
            var p = c + new Vector2(MathF.Cos(ang) * rx * 0.9f, MathF.Sin(ang) * ry * 0.88f);
            Gfx.Ellipse(p, rx * 0.17f, ry * 0.2f, Gfx.Shade(Gfx.Rgb(0x9a8a78), (i % 3) * 0.08f));
        }
        Gfx.Ellipse(c, rx * 0.74f, ry * 0.7f, Gfx.Rgb(0x2a1c16));
        Gfx.Ellipse(c + new Vector2(0, ry * 0.12f), rx * 0.56f, ry * 0.46f, Gfx.Rgb(0x120a08));
        Gfx.Ellipse(c + new Vector2(0, ry * 0.2f), rx * 0.3f, ry * 0.22f, Gfx.Rgb(0x000000));
        return BadgeStyle.None;
    }

    private static BadgeStyle EndLine(in SpriteArgs a)
    {
        var red = a.Tinted ? a.Color : Gfx.Rgb(0xe8504a);
        var w = MathF.Max(4f, a.W);
        var x = a.Center.X - w / 2;
        var top = a.Center.Y - a.H / 2;
        var pulse = 0.55f + 0.25f * MathF.Sin(a.Pose.Seconds * 3f);
        Gfx.Rect(x - w, top, w * 3, a.H, Gfx.Fade(red, 0.18f * pulse));
        var dash = w * 2.2f;
        for (var yy = top; yy < top + a.H; yy += dash * 2)
        {
            Gfx.Rect(x, yy, w, MathF.Min(dash, top + a.H - yy), Gfx.Fade(red, 0.9f));
            Gfx.Rect(x, yy + dash, w, MathF.Min(dash, MathF.Max(0, top + a.H - yy - dash)), Gfx.Rgb(0xffffff, 0.8f));
        }
        return BadgeStyle.None;
    }

    private static BadgeStyle Box(in SpriteArgs a)
    {
        var c = a.Tinted ? a.Color : Gfx.Rgb(0xb0a0d0);
        Gfx.Push(a.Center, a.Rotation);
        Gfx.Round(-a.W / 2, -a.H / 2 + a.H * 0.06f, a.W, a.H, MathF.Min(a.W, a.H) * 0.2f, Shadow);
        Gfx.Round(-a.W / 2, -a.H / 2, a.W, a.H, MathF.Min(a.W, a.H) * 0.2f, c);
        Gfx.Round(-a.W * 0.4f, -a.H * 0.42f, a.W * 0.8f, a.H * 0.3f, MathF.Min(a.W, a.H) * 0.12f, Gfx.Fade(RColor.White, 0.25f));
        Gfx.Pop();
        return BadgeStyle.Unit;
    }

    // ---- figures ----

    private enum Gear { Hood, Helmet, HornHelm, Cowl, Cap }
    private enum Weapon { Axe, Shield, Sword, Whip, None }

    private readonly record struct Style(RColor Body, RColor Trim, Gear Gear, Weapon Weapon, bool FacesLeft, BadgeStyle Badge);

    private static BadgeStyle Archer(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0x3f9a4a), Tier(a.Level), Gear.Hood, Weapon.Axe, false, BadgeStyle.Unit));

    private static BadgeStyle ShieldUnit(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0x3d6fd0), Tier(a.Level), Gear.Helmet, Weapon.Shield, false, BadgeStyle.Unit));

    private static BadgeStyle Swordsman(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0xc4403a), EnemyTrim(a.Level), Gear.HornHelm, Weapon.Sword, true, BadgeStyle.Enemy));

    private static BadgeStyle Whippingman(in SpriteArgs a) =>
        Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0x7b3fb0), EnemyTrim(a.Level), Gear.Cowl, Weapon.Whip, true, BadgeStyle.Enemy));

    private static BadgeStyle Sleepy(in SpriteArgs a)
    {
        var b = Figure(a, new Style(a.Tinted ? a.Color : Gfx.Rgb(0x5aa0a8), Tier(a.Level), Gear.Cap, Weapon.None, false, BadgeStyle.Unit));
        var z = a.Pose.T;
        Gfx.Circle(a.Center + new Vector2(a.W * (0.25f + z * 0.2f), -a.H * (0.5f + z * 0.4f)), a.W * 0.06f * (1 - z), Gfx.Rgb(0xffffff, 1 - z));
        return b;
    }

    private static RColor EnemyTrim(int level) => level switch
    {
        <= 2 => Gfx.Rgb(0x5a4a40),
        <= 4 => Gfx.Rgb(0x9aa6b4),
        <= 6 => Gfx.Rgb(0xffc83d),
        <= 8 => Gfx.Rgb(0xff5a3c),
        _ => Gfx.Rgb(0x1a1a1a),
    };

    private static BadgeStyle Figure(in SpriteArgs a, Style st)
    {
        var pose = a.Pose;
        var w = a.W;
        var h = a.H;
        var facing = st.FacesLeft ^ a.Flip ? -1f : 1f;
        float bob = 0, lift = 0, lean = 0, fall = 0, alpha = 1, squash = 1, swing = 0, stride = 0, sway = 0, grow = 1;
        var breathe = MathF.Sin(pose.T * MathF.Tau);
        switch (pose.Kind)
        {
            case PoseKind.Walk:
                stride = MathF.Sin(pose.T * MathF.Tau);
                bob = -MathF.Abs(MathF.Cos(pose.T * MathF.Tau)) * h * 0.04f;
                lean = 4f;
                break;
            case PoseKind.Attack:
                swing = pose.T;
                lean = pose.T is > 0.5f and < 0.8f ? 9f : -3f;
                break;
            case PoseKind.Jump:
                lift = MathF.Sin(pose.T * MathF.PI) * h * 0.35f;
                squash = pose.T < 0.12f ? 0.86f : pose.T > 0.9f ? 0.9f : 1.04f;
                break;
            case PoseKind.Death:
                fall = MathF.Min(1f, pose.T * 1.8f) * 85f;
                alpha = a.Fades ? DeathAlpha(pose.T) : 1f;
                break;
            case PoseKind.Win:
                lift = MathF.Abs(MathF.Sin(pose.T * MathF.Tau)) * h * 0.22f;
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
        if (alpha <= 0.01f) return BadgeStyle.None;
        var feet = a.Center + new Vector2(0, h * 0.47f);
        // The shadow stays on the ground while the figure jumps or is carried.
        var shadowK = 1f - MathF.Min(0.6f, lift / h);
        Gfx.Ellipse(feet, w * 0.34f * shadowK, h * 0.065f * shadowK, Gfx.Fade(Shadow, alpha));

        Gfx.Push(feet + new Vector2(0, -lift + bob), (fall + lean) * facing + sway + a.Rotation, grow * facing, grow * squash);
        var body = Gfx.Fade(st.Body, alpha);
        var dark = Gfx.Fade(Gfx.Shade(st.Body, -0.35f), alpha);
        var trim = Gfx.Fade(st.Trim, alpha);
        var skin = Gfx.Fade(Skin, alpha);
        var ink = Gfx.Fade(Ink, alpha);
        var limb = MathF.Max(2f, w * 0.12f);

        // Legs.
        Gfx.Capsule(new Vector2(-w * 0.09f, -h * 0.26f), new Vector2(-w * 0.11f + stride * w * 0.1f, -h * 0.03f), limb, dark);
        Gfx.Capsule(new Vector2(w * 0.09f, -h * 0.26f), new Vector2(w * 0.11f - stride * w * 0.1f, -h * 0.03f), limb, dark);
        // Back arm (behind the body).
        var shoulderBack = new Vector2(-w * 0.15f, -h * 0.55f);
        var backHand = shoulderBack + Dir(st.Weapon == Weapon.Shield ? 100f : 110f - swing * 20f) * h * 0.2f;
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
        var sad = pose.Kind == PoseKind.Sad;
        Gfx.Circle(head + new Vector2(hr * 0.28f, sad ? hr * 0.1f : -hr * 0.02f), hr * 0.13f, ink);
        Gfx.Circle(head + new Vector2(hr * 0.72f, sad ? hr * 0.1f : -hr * 0.02f), hr * 0.11f, ink);
        Gfx.Circle(head + new Vector2(hr * 0.3f, -hr * 0.08f), hr * 0.045f, Gfx.Fade(RColor.White, alpha));
        if (pose.Kind == PoseKind.Win) Gfx.Sector(head + new Vector2(hr * 0.5f, hr * 0.35f), hr * 0.22f, 0, 180, ink);
        HeadGear(st, head, hr, body, trim, alpha);
        // Front arm and weapon.
        var shoulder = new Vector2(w * 0.16f, -h * 0.55f);
        FrontArm(st.Weapon, shoulder, w, h, swing, pose.Kind, limb, skin, trim, alpha);
        Gfx.Pop();
        return st.Badge;
    }

    private static void HeadGear(Style st, Vector2 head, float hr, RColor body, RColor trim, float alpha)
    {
        switch (st.Gear)
        {
            case Gear.Hood:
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
            default:
                Gfx.Sector(head + new Vector2(0, -hr * 0.2f), hr * 1.05f, 180, 360, trim);
                Gfx.Circle(head + new Vector2(-hr * 0.9f, -hr * 0.9f), hr * 0.22f, Gfx.Fade(RColor.White, alpha));
                break;
        }
    }

    private static void FrontArm(Weapon weapon, Vector2 shoulder, float w, float h, float swing, PoseKind kind, float limb, RColor skin, RColor trim, float alpha)
    {
        var arm = h * 0.22f;
        switch (weapon)
        {
            case Weapon.Axe:
            {
                // Wind up holding a fresh axe, throw, then the hand is empty until the next one.
                var holding = kind != PoseKind.Attack || swing is > 0.3f and < 0.62f;
                var angle = kind == PoseKind.Attack
                    ? swing < 0.3f ? 60f : swing < 0.62f ? 60f - (swing - 0.3f) / 0.32f * 190f : -20f + (swing - 0.62f) / 0.38f * 80f
                    : swing < 0 ? -70f : 65f;
                var hand = shoulder + Dir(angle) * arm;
                Gfx.Capsule(shoulder, hand, limb * 0.9f, skin);
                if (holding) AxeAt(hand, angle - 90f, h * 0.34f, alpha);
                break;
            }
            case Weapon.Shield:
            {
                var hand = shoulder + new Vector2(w * 0.12f, h * 0.08f);
                Gfx.Capsule(shoulder, hand, limb * 0.9f, skin);
                var sw = w * 0.52f;
                var sh = h * 0.56f;
                var sx = hand.X - sw * 0.25f;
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
                var angle = kind == PoseKind.Attack
                    ? swing < 0.45f ? -110f + swing / 0.45f * 30f : swing < 0.65f ? -80f + (swing - 0.45f) / 0.2f * 170f : 90f - (swing - 0.65f) / 0.35f * 140f
                    : 40f;
                var hand = shoulder + Dir(angle) * arm * 0.9f;
                Gfx.Capsule(shoulder, hand, limb * 0.9f, skin);
                var bladeDir = Dir(angle - 70f);
                var tip = hand + bladeDir * h * 0.5f;
                Gfx.Line(hand - bladeDir * h * 0.06f, hand + bladeDir * h * 0.04f, limb * 0.8f, Gfx.Fade(Wood, alpha));
                var guard = new Vector2(-bladeDir.Y, bladeDir.X) * h * 0.08f;
                Gfx.Line(hand + bladeDir * h * 0.05f - guard, hand + bladeDir * h * 0.05f + guard, limb * 0.6f, Gfx.Fade(Gfx.Rgb(0xffc83d), alpha));
                Gfx.Line(hand + bladeDir * h * 0.05f, tip, limb * 0.75f, Gfx.Fade(Steel, alpha));
                Gfx.Line(hand + bladeDir * h * 0.07f, tip, limb * 0.25f, Gfx.Fade(RColor.White, 0.7f * alpha));
                break;
            }
            case Weapon.Whip:
            {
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
                    var p = hand + new Vector2(u * reach, MathF.Sin(u * 5f + swing * 9f) * h * 0.06f * (1 - crack * 0.6f) + (1 - crack) * u * h * 0.3f);
                    Gfx.Line(prev, p, MathF.Max(1.5f, limb * (0.55f - u * 0.3f)), leather);
                    prev = p;
                }
                if (crack > 0.8f) Gfx.Circle(prev, limb * 0.5f, Gfx.Fade(RColor.White, alpha));
                break;
            }
            default:
                Gfx.Capsule(shoulder, shoulder + Dir(70f) * arm, limb * 0.9f, skin);
                break;
        }
    }

    /// <summary>A unit vector at an angle in degrees, 0 pointing right, growing clockwise on screen.</summary>
    private static Vector2 Dir(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    private static void AxeAt(Vector2 hand, float angle, float size, float alpha)
    {
        Gfx.Push(hand, angle);
        Gfx.Capsule(new Vector2(0, size * 0.15f), new Vector2(0, -size * 0.6f), MathF.Max(2f, size * 0.12f), Gfx.Fade(Wood, alpha));
        Gfx.Sector(new Vector2(size * 0.02f, -size * 0.5f), size * 0.34f, -80, 80, Gfx.Fade(Steel, alpha));
        Gfx.Ring(new Vector2(size * 0.02f, -size * 0.5f), size * 0.26f, size * 0.34f, -80, 80, Gfx.Fade(RColor.White, 0.6f * alpha));
        Gfx.Pop();
    }

    private static BadgeStyle Spikes(in SpriteArgs a)
    {
        var n = 4;
        var bw = a.W / n;
        var baseY = a.Center.Y + a.H * 0.4f;
        var rise = a.Pose.Kind == PoseKind.Attack ? MathF.Sin(a.Pose.T * MathF.PI) : 0.55f;
        Gfx.Ellipse(new Vector2(a.Center.X, baseY), a.W * 0.5f, a.H * 0.1f, Shadow);
        for (var i = 0; i < n; i++)
        {
            var x = a.Center.X - a.W / 2 + bw * (i + 0.5f);
            var tip = new Vector2(x, baseY - a.H * (0.35f + 0.45f * rise) * (i % 2 == 0 ? 1f : 0.8f));
            Gfx.Tri(new Vector2(x - bw * 0.45f, baseY), new Vector2(x + bw * 0.45f, baseY), tip, Steel);
            Gfx.Tri(new Vector2(x, baseY), new Vector2(x + bw * 0.45f, baseY), tip, Gfx.Shade(Steel, -0.25f));
        }
        Gfx.Round(a.Center.X - a.W / 2, baseY - a.H * 0.06f, a.W, a.H * 0.12f, a.H * 0.05f, Tier(a.Level));
        return BadgeStyle.Unit;
    }

    private static BadgeStyle Rabbit(in SpriteArgs a)
    {
        var c = a.Center;
        var w = a.W;
        var h = a.H;
        var hop = MathF.Abs(MathF.Sin(a.Pose.Seconds * 5f)) * h * 0.08f;
        Gfx.Ellipse(c + new Vector2(0, h * 0.42f), w * 0.3f, h * 0.06f, Shadow);
        c -= new Vector2(0, hop);
        var fur = Gfx.Rgb(0xf4f1ee);
        Gfx.Ellipse(c + new Vector2(0, h * 0.18f), w * 0.3f, h * 0.24f, fur);
        Gfx.Ellipse(c + new Vector2(-w * 0.1f, -h * 0.42f), w * 0.07f, h * 0.2f, fur);
        Gfx.Ellipse(c + new Vector2(w * 0.1f, -h * 0.42f), w * 0.07f, h * 0.2f, fur);
        Gfx.Ellipse(c + new Vector2(-w * 0.1f, -h * 0.42f), w * 0.035f, h * 0.14f, Gfx.Rgb(0xffb3c6));
        Gfx.Ellipse(c + new Vector2(w * 0.1f, -h * 0.42f), w * 0.035f, h * 0.14f, Gfx.Rgb(0xffb3c6));
        Gfx.Circle(c + new Vector2(0, -h * 0.12f), w * 0.22f, fur);
        Gfx.Circle(c + new Vector2(-w * 0.08f, -h * 0.14f), w * 0.03f, Ink);
        Gfx.Circle(c + new Vector2(w * 0.08f, -h * 0.14f), w * 0.03f, Ink);
        Gfx.Circle(c + new Vector2(0, -h * 0.06f), w * 0.03f, Gfx.Rgb(0xff7aa8));
        return BadgeStyle.None;
    }

    // ---- pickups and projectiles ----

    private static BadgeStyle Coin(in SpriteArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.5f;
        // A slow turn, so coins on the field catch the eye.
        var turn = 0.75f + 0.25f * MathF.Abs(MathF.Cos(a.Pose.T * MathF.Tau));
        CoinAt(a.Center, r, turn, a.Tinted ? a.Color : Gfx.Rgb(0xffc940));
        return BadgeStyle.None;
    }

    public static void CoinAt(Vector2 c, float r, float turn, RColor gold)
    {
        var rx = r * turn;
        Gfx.Ellipse(c + new Vector2(0, r * 0.12f), rx, r, Gfx.Shade(gold, -0.45f));
        Gfx.Ellipse(c, rx, r, Gfx.Shade(gold, -0.15f));
        Gfx.Ellipse(c, rx * 0.78f, r * 0.78f, gold);
        Gfx.Ellipse(c - new Vector2(rx * 0.12f, r * 0.12f), rx * 0.5f, r * 0.5f, Gfx.Shade(gold, 0.25f));
        // A star stamped on its face.
        Gfx.Poly(c, 5, r * 0.34f, -90, Gfx.Shade(gold, -0.25f));
        Gfx.Poly(c, 5, r * 0.34f, -54, Gfx.Shade(gold, -0.25f));
        Gfx.Circle(c + new Vector2(-rx * 0.4f, -r * 0.45f), r * 0.12f, Gfx.Fade(RColor.White, 0.8f));
    }

    private static BadgeStyle CoinStack(in SpriteArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.42f;
        var gold = a.Tinted ? a.Color : Gfx.Rgb(0xffc940);
        for (var i = 0; i < 3; i++)
        {
            var c = a.Center + new Vector2((i - 1) * r * 0.35f, r * 0.45f - i * r * 0.32f);
            Gfx.Ellipse(c + new Vector2(0, r * 0.16f), r, r * 0.45f, Gfx.Shade(gold, -0.45f));
            Gfx.Ellipse(c, r, r * 0.45f, Gfx.Shade(gold, -0.1f));
            Gfx.Ellipse(c, r * 0.75f, r * 0.3f, gold);
        }
        Gfx.Circle(a.Center + new Vector2(-r * 0.3f, -r * 0.25f), r * 0.12f, Gfx.Fade(RColor.White, 0.8f));
        return BadgeStyle.None;
    }

    private static BadgeStyle Gem(in SpriteArgs a)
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
        Gfx.Tri(new Vector2(c.X - half * 0.6f, top), new Vector2(c.X - half, mid), new Vector2(c.X + half, mid), col);
        Gfx.Tri(new Vector2(c.X - half * 0.6f, top), new Vector2(c.X + half, mid), new Vector2(c.X + half * 0.6f, top), col);
        Gfx.Tri(new Vector2(c.X - half * 0.3f, top), new Vector2(c.X - half * 0.4f, mid), new Vector2(c.X + half * 0.4f, mid), light);
        Gfx.Tri(new Vector2(c.X - half * 0.3f, top), new Vector2(c.X + half * 0.4f, mid), new Vector2(c.X + half * 0.3f, top), light);
        var tw = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau * 2f);
        Gfx.Circle(new Vector2(c.X - half * 0.35f, top + r * 0.15f), r * 0.1f * (0.6f + tw), Gfx.Fade(RColor.White, 0.9f));
    }

    private static BadgeStyle Axe(in SpriteArgs a)
    {
        AxeAt(a.Center + new Vector2(0, a.H * 0.15f), a.Rotation, MathF.Max(a.W, a.H) * 0.95f, 1f);

        return BadgeStyle.None;
    }

    private static BadgeStyle Arrow(in SpriteArgs a)
    {
        var len = MathF.Max(a.W, a.H);
        Gfx.Push(a.Center, a.Rotation);
        Gfx.Line(new Vector2(-len / 2, 0), new Vector2(len * 0.3f, 0), MathF.Max(2f, len * 0.06f), Wood);
        Gfx.Tri(new Vector2(len * 0.5f, 0), new Vector2(len * 0.28f, -len * 0.1f), new Vector2(len * 0.28f, len * 0.1f), Steel);
        Gfx.Tri(new Vector2(-len * 0.5f, 0), new Vector2(-len * 0.35f, -len * 0.1f), new Vector2(-len * 0.3f, 0), Gfx.Rgb(0xe8504a));
        Gfx.Tri(new Vector2(-len * 0.5f, 0), new Vector2(-len * 0.3f, 0), new Vector2(-len * 0.35f, len * 0.1f), Gfx.Rgb(0xe8504a));
        Gfx.Pop();
        return BadgeStyle.None;
    }

    private static BadgeStyle Rock(in SpriteArgs a)
    {
        var r = MathF.Min(a.W, a.H) * 0.45f;
        Gfx.Push(a.Center, a.Rotation);
        Gfx.Poly(Vector2.Zero, 7, r, 0, Gfx.Rgb(0x7d7a80));
        Gfx.Poly(new Vector2(-r * 0.15f, -r * 0.15f), 6, r * 0.6f, 20, Gfx.Rgb(0x9d9aa0));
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
        if (level <= 0 || style == BadgeStyle.None || alpha <= 0.05f) return;
        var enemy = style == BadgeStyle.Enemy;
        var r = size / 2.3f;
        var fill = enemy ? Gfx.Rgb(0x8a1f2a) : Tier(level);
        Gfx.Circle(c + new Vector2(0, r * 0.12f), r * 1.08f, Gfx.Fade(new RColor(0, 0, 0, 255), 0.35f * alpha));
        Gfx.Circle(c, r * 1.08f, Gfx.Fade(RColor.White, alpha));
        Gfx.Circle(c, r * 0.9f, Gfx.Fade(fill, alpha));
        Gfx.Sector(c, r * 0.9f, 180, 360, Gfx.Fade(Gfx.Shade(fill, 0.25f), alpha));
        var s = LevelText(level);
        var textSize = r * (level >= 10 ? 1.15f : 1.4f);
        var light = !enemy && (level - 1) % 10 is 1 or 2 or 7;
        text.Draw(s, false, c.X - r, c.Y - r, r * 2, r * 2, textSize, Platform.Runtime.TextAlign.Center,
            Gfx.Fade(light ? Ink : RColor.White, alpha), !light);
    }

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
