using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The orthographic camera: a world centre, a half height in world units, and a viewport rectangle in
/// screen fractions (the letterbox crop). Screen points are pixels from the top-left corner.
/// </summary>
public sealed class Camera2D
{
    public Vector2 Center { get; set; } = Vector2.Zero;
    public float OrthographicSize { get; set; } = 5f;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>x, y, width, height as fractions of the screen, y from the bottom.</summary>
    public ViewportRect Viewport { get; set; } = new(0, 0, 1, 1);

    public float Aspect => ViewportPixelWidth / MathF.Max(1f, ViewportPixelHeight);
    public float ViewportPixelWidth => ScreenSize.X * Viewport.Width;
    public float ViewportPixelHeight => ScreenSize.Y * Viewport.Height;
    public float WorldHeight => OrthographicSize * 2f;
    public float WorldWidth => WorldHeight * Aspect;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var vx = ScreenSize.X * Viewport.X;
        var vyTop = ScreenSize.Y * (1f - Viewport.Y - Viewport.Height);
        var u = (screen.X - vx) / MathF.Max(1f, ViewportPixelWidth);
        var v = 1f - (screen.Y - vyTop) / MathF.Max(1f, ViewportPixelHeight);
        return new Vector2(Center.X + (u - 0.5f) * WorldWidth, Center.Y + (v - 0.5f) * WorldHeight);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var u = (world.X - Center.X) / WorldWidth + 0.5f;
        var v = (world.Y - Center.Y) / WorldHeight + 0.5f;
        var vx = ScreenSize.X * Viewport.X;
        var vyTop = ScreenSize.Y * (1f - Viewport.Y - Viewport.Height);
        return new Vector2(vx + u * ViewportPixelWidth, vyTop + (1f - v) * ViewportPixelHeight);
    }
}

public readonly record struct ViewportRect(float X, float Y, float Width, float Height);
