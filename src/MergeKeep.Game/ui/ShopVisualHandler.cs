using System.Collections;
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// The shop's two section buttons: a short glide of the list to the gem or the coin section, which
/// gives way as soon as the player touches the list.
/// </summary>
public sealed class ShopVisualHandler : Component
{
    /// <summary>Where the gem section shows, as the view's scroll fractions (0 is the bottom end).</summary>
    public static readonly Vector2 GemsPosition = new(0f, 0.841239f);

    /// <summary>Where the coin section shows.</summary>
    public static readonly Vector2 CoinsPosition = new(0f, 0.243621f);

    /// <summary>How close counts as there.</summary>
    public const float Arrived = 0.01f;

    /// <summary>The share of the way covered per second: a glide takes about a third of a second.</summary>
    public const float Speed = 3f;

    public UIScrollView? scrollView;

    private Routine? _glide;

    /// <summary>A glide is running.</summary>
    public bool Gliding => _glide is { IsRunning: true };

    public void ScrollToGems() => ScrollToPos(GemsPosition);

    public void ScrollToCoins() => ScrollToPos(CoinsPosition);

    /// <summary>
    /// Starts the glide. A new one replaces the one running, so two glides never pull the list
    /// each their own way; and each ends once it has covered its course, so a target the list cannot
    /// reach does not keep it pinned until the player touches it.
    /// </summary>
    public void ScrollToPos(Vector2 target)
    {
        StopRoutine(_glide);
        _glide = null;
        if (scrollView == null || scrollView.IsRemoved) return;
        _glide = StartRoutine(Glide(scrollView, target));
    }

    private IEnumerator Glide(UIScrollView view, Vector2 target)
    {
        var start = view.NormalizedPosition;
        var amount = 0f;
        while (true)
        {
            if (view.IsRemoved) yield break;
            if (Vector2.Distance(view.NormalizedPosition, target) < Arrived) yield break;
            if (ShopTouchDetector.Instance is { Touch: true }) yield break;
            var share = MathF.Min(1f, amount);
            view.NormalizedPosition = start + (target - start) * share;
            if (share >= 1f) yield break;
            amount += Runtime.DeltaTime * Speed;
            yield return Wait.EndOfFrame;
        }
    }
}
