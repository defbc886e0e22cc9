using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// Fills the loading bar: the first part while the player's data loads (it starts three seconds in),
/// the rest with the battle scene's own load progress.
/// </summary>
public sealed class LoadingScreen : Component
{
    private const float DataShare = 0.6f;
    private const float ExpectedDataSeconds = 3.2f;

    public UIImage? bar;
    private double _started;

    protected override void Start() => _started = Runtime.UnscaledTime;

    protected override void Update()
    {
        if (bar == null) return;
        var load = DataManager.Instance?.SceneLoad;
        if (load != null)
        {
            bar.FillAmount = DataShare + (1f - DataShare) * load.Progress;
            return;
        }
        var t = MathF.Min(1f, (float)(Runtime.UnscaledTime - _started) / ExpectedDataSeconds);
        // Eases out, so the bar moves at once and slows as it nears its share.
        bar.FillAmount = DataShare * (1f - (1f - t) * (1f - t));
    }
}
