using MergeKeep.Platform.Runtime;

namespace MergeKeep.Desktop;

internal enum PoseKind { Idle, Walk, Attack, Jump, Glow, Death, Win, Sad, Hanging, Choose }

/// <summary>
/// What an object's animator is doing, in the painters' terms: the pose kind of its state (by the
/// look catalogue's table of state names) and where in its cycle it is.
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

    public static Pose Of(Animator? animator, float seconds)
    {
        if (animator == null || animator.CurrentState == null) return new Pose(PoseKind.Idle, Frac(seconds / 1.6f), seconds);
        var state = animator.CurrentState;
        var kind = KindOf(state.Name);
        var n = animator.NormalizedTime;
        var t = state.Clip.Loop ? Frac(n) : Math.Clamp(n, 0f, 1f);
        return new Pose(kind, t, seconds);
    }

    /// <summary>The pose of a state by the catalogue's table; a state missing there (the scene check reports it) stands idle.</summary>
    public static PoseKind KindOf(string state) => LookCatalogue.TryPoseOf(state, out var kind) ? kind : PoseKind.Idle;

    public static float Frac(float x) => x - MathF.Floor(x);
}
