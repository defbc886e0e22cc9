using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// A hint shown on its own brings its own UI surface for the lord and his words. That surface must
/// draw through the scene's main camera, like the UI root, and above it, so the hint is never
/// hidden under the HUD it talks about.
/// </summary>
public sealed class HandFixer : Component
{
    public const string CameraName = "Main Camera";

    /// <summary>The hint's own UI surface.</summary>
    public SceneObject? canvas;

    /// <summary>The camera the surface draws through, once found.</summary>
    public SceneObject? renderCamera;

    /// <summary>Above the UI root's own order, so the words sit over the HUD.</summary>
    public const int SortOrder = 10;

    protected override void Awake()
    {
        var surface = canvas?.GetComponent<Canvas>();
        if (surface == null) return;
        renderCamera = Runtime.Find(CameraName);
        if (renderCamera == null) Runtime.Services.Log.Warning("a hint's surface found no \"" + CameraName + "\" to draw through");
        surface.SortOrder = SortOrder;
    }
}
