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
    internal int Kind; // 0 next frame, 1 end of frame, 2 seconds, 3 real seconds, 4 until
    internal double ResumeAt;
    internal int WaitSetFrame;
    internal int WaitSetPhase;
    internal Func<bool>? Until;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}
