namespace MergeKeep.Platform.Runtime;

/// <summary>
/// Lifts what it sits on above the rest while it is enabled: an object of the world is drawn over the
/// game's canvases (not over overlays such as a store's sheet), a UI element over the rest of its
/// canvas, panels included (without the clip or transform of what holds it). A reward flying to its
/// counter, and the counter, stay in sight over the panel that paid it.
/// </summary>
public sealed class DrawOnTop : Component
{
    /// <summary>Canvases from this sort order up are overlays; lifted world objects stay under them.</summary>
    public const int OverlayOrder = 100;
}
