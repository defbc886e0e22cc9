using MergeKeep.Platform.Runtime;

namespace MergeKeep.Desktop;

internal enum PoseKind { Idle, Walk, Attack, Jump, Glow, Death, Win, Sad, Hanging, Choose, Hide }

/// <summary>
/// What an object's animator is doing, in the painters' terms: a pose kind from the state's name
/// (any name the scene gives; unknown ones read as idle) and where in its cycle it is.
/// </summary>
internal readonly struct Pose
{
    public Pose(PoseKind kind, float t, float seconds)
    {
        Kind = kind;
        T = t;
        Seconds = seconds;
    }

    public PoseKind Kind { get; }

    /// <summary>0..1 through the current cycle of the state.</summary>
    public float T { get; }

    /// <summary>Seconds of game time, for motion that simply runs (breathing, sparkle).</summary>
    public float Seconds { get; }

    private static readonly Dictionary<string, PoseKind> Names = new(StringComparer.Ordinal);

    public static Pose Of(Animator? animator, float seconds)
    {
        if (animator == null || animator.CurrentState == null) return new Pose(PoseKind.Idle, Frac(seconds / 1.6f), seconds);
        var state = animator.CurrentState;
        var kind = KindOf(state.Name);
        var n = animator.NormalizedTime;
        var t = state.Clip.Loop ? Frac(n) : Math.Clamp(n, 0f, 1f);
        return new Pose(kind, t, seconds);
    }

    public static PoseKind KindOf(string name)
    {
        {
            if (Names.TryGetValue(name, out var k)) return k;
            var s = name.ToLowerInvariant();
            k = s.Contains("dead", StringComparison.Ordinal) || s.Contains("death", StringComparison.Ordinal) || s.Contains("die", StringComparison.Ordinal) ? PoseKind.Death
                : s.Contains("attack", StringComparison.Ordinal) || s.Contains("shoot", StringComparison.Ordinal) || s.Contains("strike", StringComparison.Ordinal) || s.Contains("throw", StringComparison.Ordinal) || s.Contains("swing", StringComparison.Ordinal) || s.Contains("hit", StringComparison.Ordinal) ? PoseKind.Attack
                : s.Contains("walk", StringComparison.Ordinal) || s.Contains("move", StringComparison.Ordinal) || s.Contains("run", StringComparison.Ordinal) ? PoseKind.Walk
                : s.Contains("jump", StringComparison.Ordinal) || s.Contains("land", StringComparison.Ordinal) ? PoseKind.Jump
                : s.Contains("win", StringComparison.Ordinal) || s.Contains("won", StringComparison.Ordinal) || s.Contains("victory", StringComparison.Ordinal) || s.Contains("cheer", StringComparison.Ordinal) ? PoseKind.Win
                : s.Contains("sad", StringComparison.Ordinal) || s.Contains("lose", StringComparison.Ordinal) || s.Contains("lost", StringComparison.Ordinal) ? PoseKind.Sad
                : s.Contains("hang", StringComparison.Ordinal) || s.Contains("drag", StringComparison.Ordinal) || s.Contains("hold", StringComparison.Ordinal) ? PoseKind.Hanging
                : s.Contains("choose", StringComparison.Ordinal) || s.Contains("select", StringComparison.Ordinal) ? PoseKind.Choose
                : s.Contains("glow", StringComparison.Ordinal) || s.Contains("pulse", StringComparison.Ordinal) ? PoseKind.Glow
                : s.Contains("hide", StringComparison.Ordinal) || s.Contains("open", StringComparison.Ordinal) ? PoseKind.Hide
                : PoseKind.Idle;
            Names[name] = k;
            return k;
        }
    }

    public static float Frac(float x) => x - MathF.Floor(x);
}
