/*
 * Runs timed value changes on scene objects. Each Tweens method captures the start value when
 * called and passes Start a delegate that blends from it. Start queues the tween on the target's
 * own TweenRunner, added on first use, whose Update feeds the delegate progress from 0 to 1.
 */
using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>A running value animation; it ends when done, killed, or its target is removed.</summary>
public sealed class Tween
{
    internal float Duration;
    internal float Elapsed;
    internal Action<float> Apply = _ => { };
    internal SceneObject? Target;
    internal Action? Completed;

    public bool IsActive { get; internal set; } = true;

    public Tween OnComplete(Action a)
    {
        Completed += a;
        return this;
    }

    /// <summary>
    /// Update skips a killed tween and then drops it, so the value stays where it last stood and
    /// Completed is not run.
    /// </summary>
    public void Kill() => IsActive = false;
}

/// <summary>Value animations: rotation to an angle by the shortest way round, colour fades, moves.</summary>
public sealed class TweenRunner : Component
{
    private readonly List<Tween> _tweens = new();

    internal static TweenRunner Of(SceneObject target) =>
        target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>();

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    /// <summary>
    /// The delegates are bound to the object they were started on, so a clone must not run them.
    /// </summary>
    protected internal override void OnCloned() => _tweens.Clear();

    protected internal override void Update()
    {
        var dt = Runtime.DeltaTime;
        // The count is taken first, so a tween started by a callback is appended and first
        // advances next frame.
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Elapsed += dt;
            // A zero or negative duration jumps to the end on the first update, avoiding a
            // division by zero.
            var k = t.Duration <= 0 ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            t.Apply(k);
            if (k >= 1f)
            {
                t.IsActive = false;
                t.Completed?.Invoke();
            }
        }
        // Removal waits until after the loop so that indices stay valid.
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}

public static class Tweens
{
    /// <summary>Turns the object to an angle (degrees) by the shorter way round.</summary>
    public static Tween RotateTo(SceneObject target, float angle, float duration)
    {
        var from = target.LocalRotation;
        // Wraps the difference into -180 up to but not including 180. From 350 to 10: -340 + 540 =
        // 200, less 180 gives +20. A half turn gives -180.
        var delta = ((angle - from) % 360f + 540f) % 360f - 180f;
        return Start(target, duration, k => target.LocalRotation = from + delta * k);
    }

    public static Tween ColorTo(UIImage image, Color to, float duration)
    {
        var from = image.Color;
        return Start(image.GameObject, duration, k => image.Color = Color.Lerp(from, to, k));
    }

    public static Tween ColorTo(UIText text, Color to, float duration)
    {
        var from = text.Color;
        return Start(text.GameObject, duration, k => text.Color = Color.Lerp(from, to, k));
    }

    public static Tween TintTo(SceneObject target, Color to, float duration)
    {
        var from = target.Tint;
        return Start(target, duration, k => target.Tint = Color.Lerp(from, to, k));
    }

    public static Tween MoveTo(SceneObject target, Vector3 to, float duration)
    {
        var from = target.Position;
        return Start(target, duration, k => target.Position = Vector3.Lerp(from, to, k));
    }

    public static Tween ScaleTo(SceneObject target, Vector3 to, float duration)
    {
        var from = target.LocalScale;
        return Start(target, duration, k => target.LocalScale = Vector3.Lerp(from, to, k));
    }

    public static Tween Start(SceneObject target, float duration, Action<float> apply)
    {
        var t = new Tween { Duration = duration, Apply = apply, Target = target };
        return TweenRunner.Of(target).Add(t);
    }
}
