using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>Crops the camera's viewport to the target aspect ratio, with bars on the other sides.</summary>
public sealed class CameraCrop : Component
{
    public Vector2 targetAspect = new(16, 9);
    private Camera2D? _camera;

    protected override void Start()
    {
        _camera = Runtime.Camera;
        UpdateCrop();
    }

    public void UpdateCrop()
    {
        _camera ??= Runtime.Camera;
        _camera.Viewport = Crop(_camera.ScreenSize.X / _camera.ScreenSize.Y, targetAspect.X / targetAspect.Y);
    }

    /// <summary>The viewport for a screen aspect a and a target aspect t, in screen fractions.</summary>
    public static ViewportRect Crop(float a, float t)
    {
        if (Approximately(a, t)) return new ViewportRect(0, 0, 1, 1);
        if (a > t)
        {
            var width = t / a;
            return new ViewportRect((1f - width) * 0.5f, 0, width, 1);
        }
        var height = a / t;
        return new ViewportRect(0, (1f - height) * 0.5f, 1, height);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
