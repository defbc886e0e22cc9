using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// The pointing hand of a hint. It keeps its fingertip on the thing the hint is about, wherever that
/// is drawn (a UI element or an object on the field), and taps the air so the eye finds it. Given a
/// second target it glides from the first to the second, the way a unit is dragged.
/// </summary>
public sealed class HintHand : Component
{
    public SceneObject? target;
    public SceneObject? secondTarget;

    /// <summary>How far the tap moves the hand, in its own units (canvas units on a UI surface, world units on the field).</summary>
    public float tapDepth = 24f;
    public float tapSeconds = 0.8f;
    public float glideSeconds = 1.6f;

    /// <summary>From the hand's own point to its fingertip, where that is not its pivot (a picture on the field is centred).</summary>
    public Vector2 tipOffset;

    /// <summary>Where in a UI target the fingertip goes, as fractions of its box (the middle by default).</summary>
    public Vector2 aim = new(0.5f, 0.5f);

    private float _time;

    /// <summary>Where the fingertip rests now, in world units; null while there is nothing to point at.</summary>
    public Vector2? RestPoint { get; private set; }

    protected override void Start() => Place();

    protected override void Update()
    {
        _time += Runtime.DeltaTime;
        Place();
    }

    private void Place()
    {
        var from = CentreOf(target, aim);
        if (from == null) return;
        var point = from.Value;
        var to = CentreOf(secondTarget, aim);
        if (to != null)
        {
            var phase = glideSeconds > 0 ? _time % glideSeconds / glideSeconds : 0f;
            point = Vector2.Lerp(from.Value, to.Value, MathF.Min(1f, phase * 1.25f));
        }
        RestPoint = point;
        var tap = tapSeconds > 0 ? MathF.Abs(MathF.Sin(_time / tapSeconds * MathF.PI)) : 0f;
        var rect = GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect != null && canvas != null)
        {
            // The hand hangs below its fingertip: the pivot is the tip, the tap lifts it off.
            var onCanvas = canvas.WorldToCanvas(point) - ParentCorner(rect);
            // Near the bottom edge (the start button) the hand would hang off the screen: it points
            // at the upper part of the thing instead.
            var lowest = rect.SizeDelta.Y * rect.Pivot.Y + tapDepth - ParentCorner(rect).Y;
            onCanvas.Y = MathF.Max(onCanvas.Y, lowest);
            rect.AnchoredPosition = onCanvas + new Vector2(0, -tap * tapDepth);
            return;
        }
        var z = GameObject.Position.Z;
        GameObject.Position = new Vector3(point.X - tipOffset.X, point.Y - tipOffset.Y - tap * tapDepth, z);
    }

    // The hand is anchored at its parent's lower-left corner; this is where that corner lies.
    private static Vector2 ParentCorner(UIRect rect)
    {
        var parent = rect.GameObject.Parent?.GetComponent<UIRect>();
        if (parent == null) return Vector2.Zero;
        var r = parent.CanvasRect;
        return new Vector2(r.X, r.Y);
    }

    /// <summary>The middle of what is pointed at, in world units: a UI element's rectangle or a world object's position.</summary>
    public static Vector2? CentreOf(SceneObject? o) => CentreOf(o, new Vector2(0.5f, 0.5f));

    /// <summary>A point of what is pointed at: in a UI element's box at fractions <paramref name="aim"/>, else a world object's position.</summary>
    public static Vector2? CentreOf(SceneObject? o, Vector2 aim)
    {
        if (o == null || o.IsRemoved) return null;
        var rect = o.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect != null && canvas != null)
        {
            var r = rect.CanvasRect;
            return canvas.CanvasToWorld(new Vector2(r.X + r.Width * aim.X, r.Y + r.Height * aim.Y));
        }
        var p = o.Position;
        return new Vector2(p.X, p.Y);
    }
}
