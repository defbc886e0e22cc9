using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using MergeKeep.Platform.Runtime;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

internal delegate BadgeStyle WorldPaint(in SpriteArgs a);

internal delegate void UiPaint(in ImageArgs a);

internal delegate void EffectPaint(Vector2 c, float size, float t, RColor color, int seed, float seconds);

/// <summary>How a world look may be kept as pictures in the sprite cache.</summary>
internal enum Keep
{
    /// <summary>Painted every frame: it moves on its own clock (the end line's pulse, the rabbit's hop).</summary>
    Never,
    /// <summary>One picture per size and colour.</summary>
    Still,
    /// <summary>A short cycle of pictures (a coin's turn, a gem's sparkle).</summary>
    Cycle,
    /// <summary>A figure: a cycle of pictures per pose, and per look level.</summary>
    Figure,
}

/// <summary>A look of the world: its painter and how its pictures are kept.</summary>
/// <param name="CellW">The cell kept around the centre, in multiples of the look's width (wide enough for a weapon's reach).</param>
/// <param name="CellH">The same in multiples of its height.</param>
/// <param name="CalmW">The cell's width while a figure is at rest, when nothing reaches far.</param>
/// <param name="Frames">Pictures in a cycle of a <see cref="Keep.Cycle"/> look.</param>
/// <param name="LookLevel">The smallest level that looks like this one; the badge carries the number.</param>
internal sealed record WorldLook(string Name, WorldPaint Paint, Keep Keep, float CellW, float CellH, float CalmW, int Frames, Func<int, int> LookLevel);

/// <summary>An effect's painter and how its picture hangs from the point the effect is placed at.</summary>
/// <param name="Hang">How far below the placed point the picture's centre lies, in multiples of the effect's size.</param>
internal sealed record EffectLook(string Name, EffectPaint Paint, float Hang = 0f)
{
    public Vector2 CentreOf(Vector2 placed, float size) => placed + new Vector2(0, Hang * size);

    /// <summary>The painter with the hang applied (made once; drawing allocates nothing).</summary>
    public EffectPaint Anchored { get; } = Hang == 0f
        ? Paint
        : (c, size, t, color, seed, seconds) => Paint(c + new Vector2(0, Hang * size), size, t, color, seed, seconds);
}

/// <summary>How far a UI image paints outside its rectangle (its shadow, at least).</summary>
internal enum UiMargin { Shadow, Ribbon, Portrait }

/// <summary>A UI image: its painter, whether its pictures are kept, and what else its picture depends on.</summary>
/// <param name="Variant">What besides size, colour and state tells two pictures of it apart (the switch's glyph).</param>
internal sealed record UiLook(string Name, UiPaint Paint, bool Cached, UiMargin Margin = UiMargin.Shadow, Func<string, int>? Variant = null);

/// <summary>
/// The one registry of the window's art: every sprite name a scene gives a <see cref="Look"/>, a
/// <see cref="UIImage"/> or a <see cref="ParticleEffect"/>, and every animator state, maps here to
/// exactly one painter or pose. Nothing is guessed from the words in a name: a name missing here is
/// a fault of the content, which <see cref="Check"/> reports when a scene comes in and the content
/// test catches before that.
/// </summary>
internal static class LookCatalogue
{
    private static readonly Func<int, int> NoLevel = static _ => 0;

    private static WorldLook Live(string name, WorldPaint paint) => new(name, paint, Keep.Never, 1.05f, 1.25f, 1.05f, 0, NoLevel);

    private static WorldLook Still(string name, WorldPaint paint, float cellW = 1.05f, float cellH = 1.25f) =>
        new(name, paint, Keep.Still, cellW, cellH, cellW, 0, NoLevel);

    // Pickups turn and sparkle in a short cycle.
    private static WorldLook Sparkling(string name, WorldPaint paint) => new(name, paint, Keep.Cycle, 1.2f, 1.35f, 1.2f, 8, NoLevel);

    private static WorldLook Fighter(string name, WorldPaint paint, float cellW, float calmW, Func<int, int> lookLevel) =>
        new(name, paint, Keep.Figure, cellW, 2.1f, calmW, 0, lookLevel);

    private static readonly WorldLook[] WorldLooks =
    [
        // The field: big and still, kept as pictures.
        Still("battlefield", FieldPainter.Battlefield),
        Still("tile", FieldPainter.Tile),
        Still("tile_locked", FieldPainter.LockedTile),
        Still("pit", FieldPainter.Pit),
        Live("end_line", FieldPainter.EndLine),
        Live("lock", FieldPainter.Padlock),
        // What an object shows before the scene gives it a look.
        Live("box", FieldPainter.Box),
        // The figures; the width is for the weapon's farthest reach.
        Fighter("archer", FigureRig.Archer, 2.0f, 1.6f, FigureRig.UnitLookLevel),
        Fighter("shield", FigureRig.ShieldUnit, 2.0f, 1.6f, FigureRig.UnitLookLevel),
        Fighter("swordsman", FigureRig.Swordsman, 2.6f, 2.2f, FigureRig.EnemyLookLevel),
        Fighter("whippingman", FigureRig.Whippingman, 3.0f, 2.3f, FigureRig.EnemyLookLevel),
        // Projectiles are turned by the quad itself.
        Still("axe", FigureRig.Axe, 1.0f, 1.9f),
        Still("arrow", FigureRig.Arrow, 1.15f, 1.15f),
        Sparkling("coin", PickupPainter.Coin),
        Sparkling("coin_stack", PickupPainter.CoinStack),
        Sparkling("gem", PickupPainter.Gem),
        Live("rabbit", PickupPainter.Rabbit),
        // The tutorial's hand on the field; it taps, so it is painted each frame.
        Live("hand", TutorialPainter.HandOnField),
    ];

    private static readonly UiLook[] UiLooks =
    [
        new("panel", UiPainter.Panel, true),
        new("button", UiPainter.Button, true),
        new("pill", UiPainter.Pill, true),
        new("dim", UiPainter.Dim, false),
        new("bar_back", UiPainter.BarBack, true),
        new("bar_fill", UiPainter.BarFill, false),
        new("coin", UiPainter.Coin, true),
        new("gem", UiPainter.Gem, false),
        new("slider", UiPainter.Slider, false),
        new("field", UiPainter.Field, true),
        new("card", UiPainter.Card, true),
        new("row", UiPainter.Row, true),
        new("banner", UiPainter.Banner, true, UiMargin.Ribbon),
        new("tray", UiPainter.Tray, true),
        new("list", UiPainter.List, true),
        new("backdrop", UiPainter.Backdrop, false),
        new("switch", UiPainter.Switch, true, Variant: static name => (int)UiPainter.GlyphOf(name)),
        new("radial", UiPainter.Radial, false),
        new("lock", UiPainter.Lock, true),
        new("badge", UiPainter.Badge, true),
        new("circle", UiPainter.CircleImage, true),
        new("star", UiPainter.Star, true),
        new("round", UiPainter.Round, true),
        new("plus", UiPainter.Plus, true),
        new("switch_wheel", UiPainter.Wheel, true),
        // The tutorial's hints.
        new("hand", TutorialPainter.Hand, true),
        new("lord", TutorialPainter.Lord, true),
        new("bubble", TutorialPainter.Bubble, true),
    ];

    /// <summary>
    /// Families of UI names that carry a level: "card_archer_3" is the archer figure of level 3 as a
    /// shop card's picture. Only these prefixes, each followed by a level and nothing else.
    /// </summary>
    private static readonly (string Prefix, string Figure)[] PortraitFamilies =
    [
        ("card_archer_", "archer"),
        ("card_shield_", "shield"),
    ];

    // Where the game places an effect above the thing it belongs to, its picture hangs down by as
    // much, so it is seen on that thing. Hangs are in the effect's own size (all the renderer hands
    // a painter), measured at the size the battle scene gives the effect.
    //
    // The tile outline is placed 1.5 above the tile it marks (the tile's verticalShift); its frame
    // is drawn 1.35 wide and its pulse 1.2: both hang 1.5 down, onto the tile.
    private const float OutlineLift = 1.5f;
    // A unit's arrival (placed, bought or merged) is placed 0.5 above its tile and its unit stands
    // with its feet 0.5 below the tile's centre; the dust ring, drawn 0.35 below the picture's
    // centre, hangs down onto those feet. Drawn at size 1.
    private const float ArrivalToFeet = 1.0f;
    private const float DustRingDrop = 0.35f;
    // A unit thrown into the pit puffs up 0.5 above the pit's centre: the smoke rises from the hole.
    private const float PitPuffLift = 0.5f;

    private static readonly EffectLook[] EffectLooks =
    [
        new("sparks", EffectPainter.Sparks),
        new("smoke", EffectPainter.Smoke, PitPuffLift / 1f),
        new("blood", EffectPainter.Blood),
        new("outline", EffectPainter.Outline, OutlineLift / 1.35f),
        new("outline_pulse", EffectPainter.OutlinePulse, OutlineLift / 1.2f),
        new("dust_ring", EffectPainter.DustRing, (ArrivalToFeet - DustRingDrop) / 1f),
        new("confetti", EffectPainter.Confetti),
        new("shards", EffectPainter.Shards),
        new("tile_glow", EffectPainter.TileGlow),
        new("pit_glow", EffectPainter.PitGlow),
        new("pit_swirl", EffectPainter.PitSwirl),
        new("unit_glow", EffectPainter.UnitGlow),
        new("glow", EffectPainter.UnitGlow),
        new("glow_sparkle", EffectPainter.GlowSparkle),
    ];

    /// <summary>
    /// The pose each animator state is drawn in, by the state's name as the scenes spell it (the
    /// units' states are lower case, the enemies' capitalised). The whipping man's "Stand" is drawn
    /// at rest, as it always has been.
    /// </summary>
    private static readonly (string State, PoseKind Pose)[] StatePoses =
    [
        ("idle", PoseKind.Idle),
        ("dead", PoseKind.Death),
        ("win", PoseKind.Win),
        ("sad", PoseKind.Sad),
        ("attack", PoseKind.Attack),
        ("hanging", PoseKind.Hanging),
        ("choose", PoseKind.Choose),
        ("jump", PoseKind.Jump),
        ("pulse", PoseKind.Glow),
        ("Idle", PoseKind.Idle),
        ("Walk", PoseKind.Walk),
        ("Attack", PoseKind.Attack),
        ("Stand", PoseKind.Idle),
        ("Dead", PoseKind.Death),
    ];

    private static readonly Dictionary<string, WorldLook> World = ByName(WorldLooks, static l => l.Name);
    private static readonly Dictionary<string, UiLook> Ui = ByName(UiLooks, static l => l.Name);
    private static readonly Dictionary<string, EffectLook> EffectsByName = ByName(EffectLooks, static e => e.Name);
    private static readonly Dictionary<string, EffectPaint> Effects = EffectLooks.ToDictionary(static e => e.Name, static e => e.Anchored, StringComparer.Ordinal);
    private static readonly Dictionary<string, PoseKind> Poses = StatePoses.ToDictionary(static p => p.State, static p => p.Pose, StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, UiLook?> Portraits = new(StringComparer.Ordinal);

    private static Dictionary<string, T> ByName<T>(T[] entries, Func<T, string> name)
    {
        var d = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var e in entries) d.Add(name(e), e);
        return d;
    }

    /// <summary>The look of a world sprite name, or null for a name no painter draws.</summary>
    public static WorldLook? WorldLookOf(string sprite) => World.GetValueOrDefault(sprite);

    /// <summary>The world look of a name that is part of the window's own art; a missing one is a fault here.</summary>
    public static WorldLook Required(string sprite) => WorldLookOf(sprite) ?? throw new KeyNotFoundException("no world look " + sprite);

    /// <summary>The look of a UI image's sprite name, or null for a name no painter draws.</summary>
    public static UiLook? UiLookOf(string sprite) =>
        Ui.TryGetValue(sprite, out var look) ? look : Portraits.GetOrAdd(sprite, PortraitOf);

    /// <summary>The painter of an effect look, drawing its picture where its anchor says; null for a name no painter draws.</summary>
    public static EffectPaint? EffectOf(string look) => Effects.GetValueOrDefault(look);

    /// <summary>Where the picture of an effect placed at a screen point is centred (its hang applied).</summary>
    public static Vector2 PictureCentre(string look, Vector2 placed, float size) =>
        EffectsByName.TryGetValue(look, out var e) ? e.CentreOf(placed, size) : placed;

    public static bool TryPoseOf(string state, out PoseKind pose) => Poses.TryGetValue(state, out pose);

    private static UiLook? PortraitOf(string sprite)
    {
        foreach (var (prefix, figure) in PortraitFamilies)
        {
            if (!sprite.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var digits = sprite.AsSpan(prefix.Length);
            if (digits.Length is 0 or > 3 || digits[0] == '0') return null;
            foreach (var ch in digits)
                if (ch is < '0' or > '9') return null;
            var level = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
            var look = Required(figure);
            return new UiLook(sprite, (in ImageArgs a) => UiPainter.Portrait(a, look, level), true, UiMargin.Portrait);
        }
        return null;
    }

    // ---- the check of a built scene ----

    /// <summary>
    /// Every sprite name, effect look and animator state a built scene uses that the catalogue does
    /// not know, each with where it was found: the objects of the scene (inactive ones too) and the
    /// templates its components hold (in fields, lists, and the plain records the lists hold).
    /// Empty when the scene is sound.
    /// </summary>
    public static IReadOnlyList<string> Check(SceneRuntime runtime)
    {
        var walk = new SceneWalk();
        foreach (var root in runtime.PersistentRoots) walk.Visit(root, root.Name);
        foreach (var root in runtime.Roots) walk.Visit(root, root.Name);
        return walk.Problems;
    }

    /// <remarks>
    /// The walk never asks an object for its identity hash (no hash set of objects): the renderer
    /// seeds each object's art with that hash, and the first request fixes it, so a walk that asked
    /// first would change the pictures. The live tree is walked once from its roots; templates and
    /// records, being few, are remembered in a list.
    /// </remarks>
    private sealed class SceneWalk
    {
        private readonly List<object> _held = [];

        public List<string> Problems { get; } = [];

        private bool FirstTime(object o)
        {
            foreach (var h in _held)
                if (ReferenceEquals(h, o)) return false;
            _held.Add(o);
            return true;
        }

        public void Visit(SceneObject o, string path)
        {
            if (o.IsRemoved || (!o.IsLive && !FirstTime(o))) return;
            foreach (var c in o.Components)
            {
                if (c.IsRemoved) continue;
                switch (c)
                {
                    case Look look when WorldLookOf(look.Sprite) == null:
                        Problems.Add($"{path}: no world painter for the sprite \"{look.Sprite}\"");
                        break;
                    case UIImage image when UiLookOf(image.Sprite) == null:
                        Problems.Add($"{path}: no UI painter for the image \"{image.Sprite}\"");
                        break;
                    case ParticleEffect fx when EffectOf(fx.Look) == null:
                        Problems.Add($"{path}: no effect painter for the look \"{fx.Look}\"");
                        break;
                    // A controller is shared by all the templates of a kind: said once.
                    case Animator animator when animator.Controller != null && FirstTime(animator.Controller):
                        foreach (var state in animator.Controller.States)
                            if (!Poses.ContainsKey(state.Name))
                                Problems.Add($"{path}: no pose for the animator state \"{state.Name}\"");
                        break;
                }
                Holdings(c, $"{path}<{c.GetType().Name}>");
            }
            foreach (var child in o.Children) Visit(child, path + "/" + child.Name);
        }

        /// <summary>The fields a component or record of the game declares itself, not the runtime's own.</summary>
        // The game's assemblies are kept whole in a trimmed build, so every field is still there to read.
        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The game's assemblies are not trimmed.")]
        private void Holdings(object holder, string where)
        {
            var assembly = holder.GetType().Assembly;
            if (assembly == typeof(SceneObject).Assembly) return;
            for (var t = holder.GetType(); t != null && t.Assembly == assembly; t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType == typeof(string) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    Reach(f.GetValue(holder), where + "." + f.Name, assembly);
                }
            }
        }

        private void Reach(object? value, string where, Assembly assembly)
        {
            switch (value)
            {
                case null or string:
                    return;
                case SceneObject o:
                    Hold(o, where);
                    return;
                case Component c:
                    Hold(c.GameObject, where);
                    return;
                case IEnumerable items:
                    var i = 0;
                    foreach (var item in items) Reach(item, where + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]", assembly);
                    return;
            }
            var type = value.GetType();
            if (type.IsClass && type.Assembly == assembly && FirstTime(value)) Holdings(value, where);
        }

        /// <summary>An object a component holds: a live one is walked from its root; a template here, once.</summary>
        private void Hold(SceneObject o, string where)
        {
            if (!o.IsLive) Visit(o, $"{where} ({o.Name})");
        }
    }

    // ---- what is drawn for a name that slipped past the check ----

    private static readonly RColor Missing = Gfx.Rgb(0xff00ff);

    /// <summary>A loud magenta box with a cross, so a name set at run time without a painter shows at once.</summary>
    public static readonly WorldLook MissingWorld = Live("#missing", static (in SpriteArgs a) =>
    {
        MissingBox(a.Center, a.W, a.H);
        return BadgeStyle.None;
    });

    public static readonly UiLook MissingUi = new("#missing", static (in ImageArgs a) => MissingBox(a.Center, a.W, a.H), false);

    public static readonly EffectPaint MissingEffect = static (c, size, _, _, _, _) => MissingBox(c, size * 0.5f, size * 0.5f);

    private static void MissingBox(Vector2 c, float w, float h)
    {
        Gfx.Rect(c.X - w / 2, c.Y - h / 2, w, h, Gfx.Fade(Missing, 0.6f));
        var line = MathF.Max(2f, MathF.Min(w, h) * 0.08f);
        Gfx.Line(c + new Vector2(-w / 2, -h / 2), c + new Vector2(w / 2, h / 2), line, Missing);
        Gfx.Line(c + new Vector2(-w / 2, h / 2), c + new Vector2(w / 2, -h / 2), line, Missing);
    }
}
