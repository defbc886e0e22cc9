using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>Everything a painter needs to draw one world object, in pixels around its centre.</summary>
/// <param name="Rotation">Degrees, clockwise on screen.</param>
/// <param name="Color">The look's colour times the object's tint.</param>
/// <param name="Tinted">True when the colour is not plain white, so it should recolour the art.</param>
/// <param name="Ppu">Pixels per world unit.</param>
/// <param name="Level">The number painted on it (a unit's level); 0 for none.</param>
/// <param name="Fades">Whether the painter fades a dying figure itself (false when the caller fades the picture).</param>
internal readonly record struct SpriteArgs(string Name, Vector2 Center, float W, float H, float Rotation, bool Flip, RColor Color, bool Tinted,
    Pose Pose, int Seed, float Ppu, int Level, bool Fades = true);

internal enum BadgeStyle { None, Unit, Enemy }

/// <summary>
/// The art of the world, drawn by code. Which painter draws a sprite name is the look catalogue's
/// table (<see cref="LookCatalogue"/>); the painters themselves are the field (<see cref="FieldPainter"/>),
/// the figures (<see cref="FigureRig"/>) and the pickups (<see cref="PickupPainter"/>). Here are only
/// what they share: the palette, and painting a look by its catalogue entry.
/// </summary>
internal static class WorldPainter
{
    /// <summary>A world sprite as a picture in the UI (shop cards, the wheel): idle, no badge.</summary>
    public static void PaintIcon(WorldLook look, Vector2 center, float height, int level, float seconds)
    {
        var args = new SpriteArgs(look.Name, center - new Vector2(0, height * 0.02f), height * 0.85f, height, 0f, false, RColor.White, false,
            new Pose(PoseKind.Idle, Pose.Frac(seconds / 1.6f), seconds), 7, height, level);
        look.Paint(args);
    }

    // ---- palette ----
    public static readonly RColor Skin = Gfx.Rgb(0xf5c99b);
    public static readonly RColor SkinShade = Gfx.Rgb(0xd9a577);
    public static readonly RColor Ink = Gfx.Rgb(0x2a1d2e);
    public static readonly RColor Steel = Gfx.Rgb(0xc9d3e0);
    public static readonly RColor Wood = Gfx.Rgb(0x8a5a2b);
    public static readonly RColor Shadow = new(0, 0, 0, 70);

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
}
