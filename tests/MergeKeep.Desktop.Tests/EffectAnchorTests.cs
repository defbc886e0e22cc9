/*
 * Checks that effects placed above a tile, a unit or the pit are still drawn on that thing. Each
 * test builds the real battle scene without a window, triggers the effect through the game's own
 * calls and finds it in the runtime. World positions and sizes are then turned into screen pixels
 * through the camera, and LookCatalogue and EffectPainter give the place and box of the drawn
 * picture. The result is compared with the screen rectangle of the tile, unit or pit, with
 * tolerances given as shares of a tile, in pixels or in world units.
 */
using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using Raylib_cs;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// Effects the game places above what they belong to (the outline under a dragged unit, a unit's
/// arrival, the puff from the pit) are seen on that thing: worked out headless, as the renderer
/// places and sizes an effect's picture, from the real battle scene.
/// </summary>
public sealed class EffectAnchorTests
{
    /// <summary>
    /// The runtime is made current before the static GameManager.Instance is read; keep the two in
    /// that order.
    /// </summary>
    private static (GameHost Host, GameManager Manager) Battle()
    {
        var host = GameHost.ForTests().ToBattle();
        host.Runtime.MakeCurrent();
        return (host, GameManager.Instance!);
    }

    /// <summary>
    /// Pixels per world unit: a viewport 720 pixels high that shows 10 units gives 72. The lower
    /// bound keeps a camera height of zero from dividing by zero.
    /// </summary>
    private static float Ppu(SceneRuntime rt) => rt.Camera.ViewportPixelHeight / MathF.Max(0.0001f, rt.Camera.WorldHeight);

    /// <summary>An effect's picture as the renderer draws it: its centre on screen and its size in pixels.</summary>
    private static (Vector2 Centre, float Size) Picture(SceneRuntime rt, ParticleEffect fx)
    {
        // An effect has a single size, so the X scale alone sets its picture. Taking the absolute
        // value keeps the size positive for a mirrored object.
        var p = fx.GameObject.Position;
        var placed = rt.Camera.WorldToScreen(new Vector2(p.X, p.Y));
        var size = fx.Size * MathF.Abs(fx.GameObject.LossyScale.X) * Ppu(rt);
        return (LookCatalogue.PictureCentre(fx.Look, placed, size), size);
    }

    /// <summary>The screen rectangle of an object's look.</summary>
    private static Rectangle LookRect(SceneRuntime rt, Look look)
    {
        // The object's position is the centre of its look, so half the width and height are taken
        // off to reach the top left corner.
        var o = look.GameObject;
        var c = rt.Camera.WorldToScreen(new Vector2(o.Position.X, o.Position.Y));
        var w = look.Size.X * MathF.Abs(o.LossyScale.X) * Ppu(rt);
        var h = look.Size.Y * MathF.Abs(o.LossyScale.Y) * Ppu(rt);
        return new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
    }

    /// <summary>
    /// Gives the share of b that a covers, so the order of the arguments matters. Two 10 by 10
    /// squares set 5 apart along X share 5 by 10, which gives 0.5. Rectangles that are apart give a
    /// negative width or height and return 0 early, as two negatives would otherwise multiply to a
    /// positive area; a b without area also returns there, before the division.
    /// </summary>
    private static float Overlap(Rectangle a, Rectangle b)
    {
        var w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w <= 0 || h <= 0 ? 0 : w * h / (b.Width * b.Height);
    }

    [Theory]
    [InlineData(2)]   // the front column's middle row
    [InlineData(0)]   // the top row, under the shop cards
    [InlineData(19)]  // the back column's bottom row
    public void The_outline_under_a_dragged_unit_surrounds_the_tile_it_marks(int index)
    {
        var (host, manager) = Battle();
        var rt = host.Runtime;
        var tile = manager.Tiles[index];
        tile.Highlight();
        var outline = tile.outline ?? throw new InvalidOperationException("Highlight made no outline");
        // The rule stays: the effect is placed above the tile.
        Assert.True(outline.Position.Y > tile.GameObject.Position.Y + 1f, "the outline is no longer placed above its tile");

        // The outline is two effects: the frame on the outline object itself and the pulse on its
        // first child.
        var frame = outline.GetComponent<ParticleEffect>()!;
        var pulse = outline.GetChild(0).GetComponent<ParticleEffect>()!;
        var (centre, size) = Picture(rt, frame);
        var (pulseCentre, pulseSize) = Picture(rt, pulse);
        var marked = LookRect(rt, tile.GameObject.GetComponent<Look>()!);
        var markedCentre = new Vector2(marked.X + marked.Width / 2, marked.Y + marked.Height / 2);
        // The step is exact in binary, so the loop takes nine samples and reaches t = 1 itself.
        for (var t = 0f; t <= 1f; t += 0.125f)
        {
            // The limits work against each other: the box must cover the marked tile and be about
            // as large, yet it may take less than 5% of any other tile, so neither a small nor an
            // oversized outline passes.
            var drawn = EffectPainter.OutlineBox(centre, size, t);
            Assert.True(Overlap(drawn, marked) > 0.95f, $"at t={t} the outline covers {Overlap(drawn, marked):P0} of tile {index}");
            Assert.True(drawn.Width >= marked.Width * 0.97f && drawn.Height >= marked.Height * 0.97f, "the outline is smaller than its tile");
            foreach (var other in manager.Tiles)
            {
                if (other == tile) continue;
                var rect = LookRect(rt, other.GameObject.GetComponent<Look>()!);
                Assert.True(Overlap(drawn, rect) < 0.05f, $"at t={t} the outline of tile {index} lies over {other.GameObject.Name}");
            }
            // The pulse changes size as it plays, so only its centre is held to the tile, to
            // within one pixel.
            var grown = EffectPainter.OutlinePulseBox(pulseCentre, pulseSize, t);
            Assert.True(Vector2.Distance(new Vector2(grown.X + grown.Width / 2, grown.Y + grown.Height / 2), markedCentre) < 1f, "the outline's pulse is off its tile");
        }
    }

    [Theory]
    [InlineData(UnitTypes.Archer)]
    [InlineData(UnitTypes.Shield)]
    public void A_units_arrival_dust_rings_its_feet(UnitTypes type)
    {
        var (host, manager) = Battle();
        var rt = host.Runtime;
        var unit = manager.AddUnit(type, 1, manager.Tiles[2], false) ?? throw new InvalidOperationException("not placed");
        // Single also checks that the arrival makes exactly one live ring; none or two would throw
        // here.
        var dust = rt.FindAll<ParticleEffect>().Single(e => e.Look == "dust_ring" && e.GameObject.IsLive);
        var (centre, size) = Picture(rt, dust);
        // The ring was measured while it was live, and the unit is measured only after the arrival
        // has ended. The wait also requires that the unit has not been removed.
        host.RunUntil(() => !unit.IsRemoved && rt.FindAll<ParticleEffect>().All(e => e.Look != "dust_ring" || !e.GameObject.IsLive), "the arrival over", 3);
        // The ring is drawn 0.35 of the effect's size below the picture's centre.
        var ring = centre.Y + 0.35f * size;
        // Screen Y grows downwards, so the feet are at the rectangle's top plus its height.
        var feet = LookRect(rt, unit.Sprite!);
        var bottom = feet.Y + feet.Height;
        Assert.True(MathF.Abs(ring - bottom) < 0.12f * Ppu(rt), $"the dust ring is {(ring - bottom) / Ppu(rt):F2} units off the {type}'s feet");
    }

    [Fact]
    public void The_puff_of_a_unit_thrown_into_the_pit_rises_from_the_pits_hole()
    {
        var (host, manager) = Battle();
        var rt = host.Runtime;
        var unit = manager.AddUnit(UnitTypes.Archer, 1, manager.Tiles[2], false) ?? throw new InvalidOperationException("not placed");
        host.RunSeconds(1);
        unit.SendToPit();
        ParticleEffect? puff = null;
        // The condition stores the puff as it finds it, so its place is measured when it is first
        // seen, before it has had time to rise far.
        host.RunUntil(() => (puff = rt.FindAll<ParticleEffect>().FirstOrDefault(e => e.Look == "smoke" && e.GameObject.IsLive)) != null, "the pit's puff", 3);
        var (centre, _) = Picture(rt, puff!);
        var pit = LookRect(rt, rt.Find("Pit")!.GetComponent<Look>()!);
        var hole = new Vector2(pit.X + pit.Width / 2, pit.Y + pit.Height / 2);
        // The distance is in pixels, so the limit of 0.15 world units is scaled by Ppu, and the
        // message divides by it to report in units.
        Assert.True(Vector2.Distance(centre, hole) < 0.15f * Ppu(rt), $"the puff starts {(centre - hole) / Ppu(rt)} units from the pit's hole");
    }
}
