using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>Fills the loading bar while the player's data loads and the battle scene is prepared.</summary>
public sealed class LoadingScreen : Component
{
    public UIImage? bar;
    private double _started;

    protected override void Start() => _started = Runtime.UnscaledTime;

    protected override void Update()
    {
        if (bar == null) return;
        // The data loads three seconds in; the bar eases toward the end meanwhile and never claims done.
        var t = (float)(Runtime.UnscaledTime - _started) / 3.2f;
        bar.FillAmount = MathF.Min(0.95f, 1f - MathF.Pow(1f - MathF.Min(t, 1f), 2f) * 0.95f - 0.05f * (1f - MathF.Min(t, 1f)));
    }
}
