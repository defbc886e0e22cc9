using System.Collections;

namespace MergeKeep.Platform.Runtime;

// Routines: started on a component, stepped at once, then resumed in the phase their wait names;
// they end with their owner.
public sealed partial class SceneRuntime
{
    private readonly List<Routine> _routines = new();

    // ---- routines ----

    internal Routine? StartRoutine(Component owner, IEnumerator body)
    {
        if (owner.IsRemoved || !owner.GameObject.IsLive || !owner.GameObject.ActiveInHierarchy)
        {
            Services.Log.Warning($"routine not started: {owner.GameObject.Name} is inactive or removed");
            return null;
        }
        var r = new Routine(owner, body);
        _routines.Add(r);
        var own = owner.OwnRoutines ??= new List<Routine>(2);
        own.RemoveAll(static x => !x.IsRunning);
        own.Add(r);
        Step(r);
        return r;
    }

    internal void StopRoutine(Routine r) => r.IsRunning = false;

    internal void StopAllRoutines(Component owner)
    {
        // The owner keeps its own routines: removing an object with many components does not walk
        // every routine in the scene for each of them.
        var own = owner.OwnRoutines;
        if (own == null) return;
        for (var i = 0; i < own.Count; i++) own[i].IsRunning = false;
        own.Clear();
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Services.Log.Error($"routine on {r.Owner.GameObject.Name} failed: {e}");
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue;
            }
            r.WaitSetFrame = FrameCount;
            r.WaitSetPhase = _phase;
            r.Until = null;
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    r.Kind = RoutineWait.NextFrame;
                    return;
                case Wait.EndOfFrameWait:
                    r.Kind = RoutineWait.EndOfFrame;
                    return;
                case Wait.SecondsWait s:
                    r.Kind = s.Real ? RoutineWait.RealSeconds : RoutineWait.GameSeconds;
                    r.ResumeAt = (s.Real ? UnscaledTime : Time) + s.Duration;
                    return;
                case Wait.UntilWait u:
                    r.Kind = RoutineWait.Until;
                    r.Until = u.Condition;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Kind = RoutineWait.Until;
                    r.Until = Ended(other);
                    return;
                default:
                    r.Kind = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    // Its own method: a lambda written in the switch above would have its captured variable's home
    // made on every step of every routine, waiting on another routine or not.
    private static Func<bool> Ended(Routine other) => () => !other.IsRunning;

    /// <summary>Steps the routines due in this phase: <see cref="FramePhase.Routines"/> or <see cref="FramePhase.EndOfFrame"/>.</summary>
    private void ResumeRoutines(FramePhase phase)
    {
        var endOfFrame = phase == FramePhase.EndOfFrame;
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsRemoved || !r.Owner.GameObject.ActiveInHierarchy) { r.IsRunning = false; continue; }
            bool due;
            if (endOfFrame)
            {
                // Not one that went to sleep in this very phase: that would spin within a frame.
                due = r.Kind == RoutineWait.EndOfFrame && !(r.WaitSetFrame == FrameCount && r.WaitSetPhase == FramePhase.EndOfFrame);
            }
            else
            {
                var earlier = r.WaitSetFrame < FrameCount;
                due = r.Kind switch
                {
                    RoutineWait.NextFrame => earlier,
                    RoutineWait.GameSeconds => earlier && Time + 1e-6 >= r.ResumeAt,
                    RoutineWait.RealSeconds => earlier && UnscaledTime + 1e-6 >= r.ResumeAt,
                    RoutineWait.Until => UntilHolds(r),
                    _ => false,
                };
            }
            if (due) Step(r);
        }
    }

    private bool UntilHolds(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e)
        {
            Services.Log.Error($"routine condition on {r.Owner.GameObject.Name} failed: {e}");
            r.IsRunning = false;
            return false;
        }
    }
}
