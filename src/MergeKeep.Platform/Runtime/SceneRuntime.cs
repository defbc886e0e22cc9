using System.Collections.Concurrent;
using MergeKeep.Platform.Services;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The scene runtime: owns the live objects of the active scene and the persistent ones, and steps
/// one frame at a time through the phases of <see cref="FrameOrder"/>.
/// </summary>
public sealed partial class SceneRuntime
{
    [ThreadStatic] private static SceneRuntime? _current;

    /// <summary>The runtime of this thread (the game has one main thread).</summary>
    public static SceneRuntime Current => _current ?? throw new InvalidOperationException("no scene runtime on this thread");
    public static SceneRuntime? CurrentOrNull => _current;

    public const float FixedDeltaTime = 0.02f;
    /// <summary>One hitch must not snowball into a burst of steps: the frame time is capped.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Action> _quitHooks = new();
    private double _lastReal;
    private double _fixedAccumulator;
    private FramePhase _phase = FramePhase.Idle;
    private bool _inFixed;
    private float _frameDelta;

    public SceneRuntime(PlatformServices services)
    {
        Services = services;
        Physics = new Physics2D(this);
        Input = new InputSystem(this);
        Camera = new Camera2D();
        Instances = new SingleInstances(this);
        Pause = new ApplicationPause(this);
        _lastReal = services.Clock.RealSeconds;
        MakeCurrent();
    }

    public PlatformServices Services { get; }
    public Physics2D Physics { get; }
    public InputSystem Input { get; }
    public Camera2D Camera { get; }

    /// <summary>Called in the render slot of each frame (the desktop program draws here).</summary>
    public Action<SceneRuntime>? Renderer { get; set; }

    public void MakeCurrent() => _current = this;

    // ---- time ----
    public float TimeScale { get; set; } = 1f;
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public float DeltaTime => _inFixed ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep => _inFixed;

    // ---- the application in the background ----

    /// <summary>Who holds the game still (the window minimised, a store sheet, an ad video) and the event that says so.</summary>
    public ApplicationPause Pause { get; }

    /// <summary>
    /// Game time stands still: no fixed steps, a frame time of 0 for Update (tweens, animators,
    /// effects), no game-time waits or delayed removals. Real time, real-time waits and queued
    /// completions go on. Set through <see cref="Pause"/>.
    /// </summary>
    public bool IsFrozen { get; private set; }

    private double? _thawedAt;

    internal void SetFrozen(bool frozen)
    {
        if (frozen == IsFrozen) return;
        IsFrozen = frozen;
        // The frame after a resume counts only the time since the resume, not the pause before it.
        _thawedAt = frozen ? null : Services.Clock.RealSeconds;
    }

    // ---- single instances ----

    /// <summary>The single instances of manager classes in this runtime.</summary>
    public SingleInstances Instances { get; }

    /// <summary>The live instance holding class T (shorthand for <see cref="SingleInstances.Get{T}"/>).</summary>
    public T? Singleton<T>() where T : Component => Instances.Get<T>();

    // ---- main thread ----

    /// <summary>Queues work (an HTTP completion, an SDK report) to run at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>Hooks run when the application quits (the window closing or the game's own quit).</summary>
    public void OnQuit(Action hook) => _quitHooks.Add(hook);

    public void RunQuitHooks()
    {
        MakeCurrent();
        foreach (var h in _quitHooks.ToArray())
        {
            try { h(); }
            catch (Exception e) { Services.Log.Error($"quit hook failed: {e}"); }
        }
        _quitHooks.Clear();
    }

    // ---- the frame ----

    /// <summary>
    /// The phases of one frame, in order. Work queued from outside (HTTP and SDK completions) and
    /// scene loads land first, so everything after sees one settled scene; Starts run before the
    /// first touch, step or Update that could reach a component.
    /// </summary>
    public static IReadOnlyList<FramePhase> FrameOrder => PhasesView;

    private static readonly FramePhase[] Phases =
    [
        FramePhase.Begin,      // queued completions, then a requested or finished background scene load
        FramePhase.Input,      // touches and keys
        FramePhase.Fixed,      // as many physics steps as the frame time covers
        FramePhase.Update,     // Update of every started component
        FramePhase.Routines,   // routines waiting a frame, seconds or a condition; delayed removals
        FramePhase.Late,       // LateUpdate
        FramePhase.Render,     // the host draws
        FramePhase.EndOfFrame, // routines waiting for the end of the frame
    ];

    private static readonly IReadOnlyList<FramePhase> PhasesView = Array.AsReadOnly(Phases);

    /// <summary>Runs one frame, taking the frame time from the clock.</summary>
    public void Frame()
    {
        MakeCurrent();
        AdvanceFrameTime();
        foreach (var phase in Phases)
        {
            _phase = phase;
            RunPhase(phase);
        }
        _phase = FramePhase.Idle;
        Compact();
    }

    private void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Begin:
                DeliverQueuedWork();
                AdvanceAsyncLoads();
                if (_pendingLoad != null) PerformLoad(_pendingLoad);
                break;
            case FramePhase.Input:
                RunStarts(); // a touch never reaches a component before its Start
                Input.Dispatch();
                break;
            case FramePhase.Fixed:
                RunFixedSteps();
                break;
            case FramePhase.Update:
                RunStarts();
                RunHook(_updaters, FrameHook.Update);
                break;
            case FramePhase.Routines:
                ResumeRoutines(FramePhase.Routines);
                RunDelayedRemovals();
                break;
            case FramePhase.Late:
                RunHook(_lateUpdaters, FrameHook.LateUpdate);
                break;
            case FramePhase.Render:
                try { Renderer?.Invoke(this); }
                catch (Exception e) { Services.Log.Error($"drawing failed: {e}"); }
                break;
            case FramePhase.EndOfFrame:
                ResumeRoutines(FramePhase.EndOfFrame);
                break;
        }
    }

    private void AdvanceFrameTime()
    {
        var real = Services.Clock.RealSeconds;
        var raw = real - _lastReal;
        _lastReal = real;
        var dt = (float)Math.Clamp(raw, 0, MaxDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = dt;
        var gameDt = dt;
        if (_thawedAt is { } thawed)
        {
            gameDt = (float)Math.Clamp(real - thawed, 0, dt);
            _thawedAt = null;
        }
        _frameDelta = IsFrozen ? 0f : gameDt * TimeScale;
        Time += _frameDelta;
        UnscaledTime += dt;
    }

    private void DeliverQueuedWork()
    {
        // Only what was queued before this frame: work that queues more runs next frame.
        for (var pending = _mainThreadQueue.Count; pending > 0 && _mainThreadQueue.TryDequeue(out var a); pending--)
        {
            try { a(); }
            catch (Exception e) { Services.Log.Error($"queued work failed: {e}"); }
        }
    }

    private void RunFixedSteps()
    {
        RunStarts();
        _fixedAccumulator += _frameDelta;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-6)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            RunStarts();
            _inFixed = true;
            try { RunHook(_fixedUpdaters, FrameHook.FixedUpdate); }
            finally { _inFixed = false; }
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    private void Compact()
    {
        _updaters.RemoveAll(static c => c.IsRemoved);
        _fixedUpdaters.RemoveAll(static c => c.IsRemoved);
        _lateUpdaters.RemoveAll(static c => c.IsRemoved);
        _routines.RemoveAll(static r => !r.IsRunning);
        Physics.Compact();
        ReturnToPools();
    }

}
