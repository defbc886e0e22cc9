using System.Collections;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// A running timed routine. Its owner is the component that started it; it ends when the routine
/// finishes, is stopped, or its object is removed or hidden.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal RoutineWait Kind;
    internal double ResumeAt;
    internal int WaitSetFrame;
    internal FramePhase WaitSetPhase;
    internal Func<bool>? Until;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

/// <summary>What a suspended routine waits for before its next step.</summary>
internal enum RoutineWait
{
    /// <summary>The next frame's routine phase.</summary>
    NextFrame,
    /// <summary>The end-of-frame phase, after drawing.</summary>
    EndOfFrame,
    /// <summary><see cref="Routine.ResumeAt"/> in game (scaled) time.</summary>
    GameSeconds,
    /// <summary><see cref="Routine.ResumeAt"/> in real time.</summary>
    RealSeconds,
    /// <summary>A condition, tested in every routine phase.</summary>
    Until,
}
