using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MergeKeep.Desktop;

/// <summary>
/// The game's icon, drawn by the game's own painters: a gold-trimmed shield unit standing guard on
/// a field tile, on the night-sky purple of the loading screen. The release tool renders it to
/// the sizes each system wants (release/icon/); the window wears the 64-pixel one.
/// </summary>
internal static class GameIcon
{
    /// <summary>Paints the icon into the square of side <paramref name="size"/> at <paramref name="origin"/>, premultiplied.</summary>
    public static void Paint(Vector2 origin, float size)
    {
        var c = origin + new Vector2(size / 2, size / 2);
        // The backdrop: a rounded square with a lighter top, as the loading screen's sky.
        var inset = size * 0.04f;
        var side = size - inset * 2;
        var radius = side * 0.22f;
        Gfx.Round(origin.X + inset, origin.Y + inset, side, side, radius, Gfx.Rgb(0x2b2140));
        Gfx.Round(origin.X + inset, origin.Y + inset, side, side * 0.78f, radius, Gfx.Rgb(0x3f3361));
        Gfx.Round(origin.X + inset + side * 0.06f, origin.Y + inset + side * 0.05f, side * 0.88f, side * 0.46f, radius * 0.8f, Gfx.Rgb(0x4d3f78));
        // Two sparks of the loading screen's glow.
        Gfx.CircleGlow(c + new Vector2(-side * 0.3f, -side * 0.3f), side * 0.09f, Gfx.Rgb(0xffc83d, 0.55f), Gfx.Rgb(0xffc83d, 0f));
        Gfx.CircleGlow(c + new Vector2(side * 0.32f, -side * 0.2f), side * 0.06f, Gfx.Rgb(0xffc83d, 0.45f), Gfx.Rgb(0xffc83d, 0f));

        var tile = new SpriteArgs("tile", c + new Vector2(0, side * 0.27f), side * 0.7f, side * 0.3f, 0f, false, RColor.White, false,
            new Pose(PoseKind.Idle, 0f, 0f), 1, side * 0.3f, 0);
        FieldPainter.Tile(tile);
        var unit = new SpriteArgs("shield", c + new Vector2(-side * 0.04f, -side * 0.01f), side * 0.56f, side * 0.67f, 0f, false, RColor.White, false,
            new Pose(PoseKind.Idle, 0.25f, 0f), 7, side * 0.34f, 3);
        FigureRig.ShieldUnit(unit);
    }

    /// <summary>The window's icon, from the PNG built into the program; a missing or damaged one leaves raylib's default.</summary>
    public static void SetOnWindow()
    {
        using var stream = typeof(GameIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!Raylib.IsImageValid(image)) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public const string ResourceName = "MergeKeep.icon-64.png";
}
