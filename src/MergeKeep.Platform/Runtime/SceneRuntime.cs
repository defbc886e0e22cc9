using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using MergeKeep.Platform.Services;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The scene runtime: owns the live objects of the active scene and the persistent ones, and steps
/// one frame at a time through the phases of <see cref="FrameOrder"/>.
/// </summary>
public sealed class SceneRuntime
{
    [ThreadStatic] private static SceneRuntime? _current;

    /// <summary>The runtime of this thread (the game has one main thread).</summary>
    public static SceneRuntime Current => _current ?? throw new InvalidOperationException("no scene runtime on this thread");
    public static SceneRuntime? CurrentOrNull => _current;

    public const float FixedDeltaTime = 0.02f;
    /// <summary>One hitch must not snowball into a burst of steps: the frame time is capped.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _persistentRoots = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Routine> _routines = new();
    private readonly List<(SceneObject Obj, double At)> _delayedRemovals = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<SceneDefinition> _scenes = new();
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private readonly List<Action> _quitHooks = new();
    private int _nextCreation;
    private int _nextOrder;
    private double _lastReal;
    private double _fixedAccumulator;
    private bool _building;
    private bool _abortActivation;
    private SceneDefinition? _pendingLoad;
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

    // ---- scenes ----
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneCount => _scenes.Count;
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            CompactRoots();
            return _roots;
        }
    }

    public IReadOnlyList<SceneObject> PersistentRoots
    {
        get
        {
            CompactRoots();
            return _persistentRoots;
        }
    }

    // Removed roots leave the lists at the next look at them, in one pass: a frame that removes a
    // hundred shots walks the roots once, not a hundred times.
    private int _removedRoots;

    private void CompactRoots()
    {
        if (_removedRoots == 0) return;
        _roots.RemoveAll(static r => r.IsRemoved);
        _persistentRoots.RemoveAll(static r => r.IsRemoved);
        _removedRoots = 0;
    }

    /// <summary>Adds a scene to the build list; its position is its build index.</summary>
    public void RegisterScene(string name, Action<SceneRuntime> build) => _scenes.Add(new SceneDefinition(name, build, _scenes.Count));

    private SceneDefinition SceneByName(string name)
    {
        foreach (var s in _scenes) if (s.Name == name) return s;
        throw new ArgumentException($"no scene named {name}");
    }

    /// <summary>
    /// Replaces the active scene at the start of the next frame. Called while a scene's objects are
    /// being woken, it also stops that: the rest of that scene never wakes.
    /// </summary>
    public void LoadScene(string name) => RequestLoad(SceneByName(name));

    public void LoadScene(int buildIndex) => RequestLoad(_scenes[buildIndex]);

    private void RequestLoad(SceneDefinition def)
    {
        _pendingLoad = def;
        if (_building || _phase == FramePhase.Activating) _abortActivation = true;
    }

    /// <summary>Loads over a couple of frames, reporting progress; the scene replaces the active one.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => StartAsync(SceneByName(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => StartAsync(_scenes[buildIndex]);

    private SceneLoadOperation StartAsync(SceneDefinition def)
    {
        var op = new SceneLoadOperation(def);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Loads a scene right now; the host uses it to open the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        PerformLoad(SceneByName(name));
    }

    private void PerformLoad(SceneDefinition def)
    {
        _pendingLoad = null;
        // Until none is left: an OnDestroy that creates an object must not leave it behind awake.
        while (true)
        {
            while (_roots.Count > 0 && _roots[^1].IsRemoved) _roots.RemoveAt(_roots.Count - 1);
            if (_roots.Count == 0) break;
            DestroyNow(_roots[^1]);
        }
        CompactRoots();
        ActiveSceneName = def.Name;
        ActiveSceneIndex = def.Index;
        _building = true;
        _abortActivation = false;
        try
        {
            def.Build(this);
        }
        finally
        {
            _building = false;
        }
        var prev = _phase;
        _phase = FramePhase.Activating;
        try
        {
            // Wake the new scene in creation order; a load requested on the way stops it there.
            var newRoots = _roots.ToArray();
            foreach (var r in newRoots)
            {
                if (_abortActivation) break;
                if (!r.IsRemoved && r.ActiveInHierarchy) ActivateTree(r);
            }
        }
        finally
        {
            _phase = prev;
            _abortActivation = false;
        }
    }

    /// <summary>Creates a root object of the scene being built (or of the active scene).</summary>
    public SceneObject CreateRoot(string name)
    {
        var o = new SceneObject(name);
        _roots.Add(o);
        Attach(o);
        return o;
    }

    /// <summary>Finds a live object by name: roots first, then depth-first below them.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _persistentRoots) if (!r.IsRemoved && r.Name == name) return r;
        foreach (var r in _roots) if (!r.IsRemoved && r.Name == name) return r;
        foreach (var r in _persistentRoots) { var f = r.FindDeep(name); if (f != null && !f.IsRemoved) return f; }
        foreach (var r in _roots) { var f = r.FindDeep(name); if (f != null && !f.IsRemoved) return f; }
        return null;
    }

    /// <summary>Every live component of a type, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        void Visit(SceneObject o)
        {
            o.GetComponents(result);
            var children = o.Children;
            for (var i = 0; i < children.Count; i++) Visit(children[i]);
        }
        foreach (var r in _persistentRoots) if (!r.IsRemoved) Visit(r);
        foreach (var r in _roots) if (!r.IsRemoved) Visit(r);
        return result;
    }

    public T? FindFirst<T>() where T : class
    {
        T? found = null;
        bool Visit(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return false;
            found = o.GetComponent<T>();
            if (found != null) return true;
            // Indexed: a foreach over the read-only list boxes an enumerator for every object visited.
            var children = o.Children;
            for (var i = 0; i < children.Count; i++) if (Visit(children[i])) return true;
            return false;
        }
        foreach (var r in _persistentRoots) if (!r.IsRemoved && Visit(r)) return found;
        foreach (var r in _roots) if (!r.IsRemoved && Visit(r)) return found;
        return null;
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.IsRemoved)
        {
            // A removed root says so itself; it leaves the list at the next compaction.
            _removedRoots++;
            return;
        }
        _roots.Remove(o);
        _persistentRoots.Remove(o);
    }

    internal void AddRootInternal(SceneObject o)
    {
        if (o.IsPersistent) _persistentRoots.Add(o);
        else _roots.Add(o);
    }

    /// <summary>Keeps an object (its root) alive across scene changes.</summary>
    public void MakePersistent(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.IsPersistent) return;
        _roots.Remove(root);
        root.Walk(x => x.IsPersistent = true);
        _persistentRoots.Add(root);
    }

    // ---- single instances ----

    /// <summary>The single instances of manager classes in this runtime.</summary>
    public SingleInstances Instances { get; }

    /// <summary>The live instance holding class T (shorthand for <see cref="SingleInstances.Get{T}"/>).</summary>
    public T? Singleton<T>() where T : Component => Instances.Get<T>();

    // ---- creation and removal ----

    internal void Attach(SceneObject o)
    {
        Adopt(o);
        if ((!_building || o.IsPersistent) && o.ActiveInHierarchy) ActivateTree(o);
    }

    /// <summary>Objects that have joined this runtime since it began (the benchmarks tell frames that made some apart).</summary>
    public long ObjectsCreated { get; private set; }

    private void Adopt(SceneObject x)
    {
        ObjectsCreated++;
        x.Runtime = this;
        x.CreationIndex = _nextCreation++;
        x.IsPersistent = x.Parent?.IsPersistent ?? x.IsPersistent;
        var children = x.Children;
        for (var i = 0; i < children.Count; i++) Adopt(children[i]);
    }

    // One map reused by every copy: a shot or a coin made each frame costs no dictionary.
    private readonly Dictionary<object, object> _cloneMap = new(ReferenceEqualityComparer.Instance);

    public SceneObject Instantiate(SceneObject template, Vector3? position, SceneObject? parent)
    {
        if (parent != null && parent.IsRemoved) throw new InvalidOperationException("cannot create under a removed parent");
        var map = _cloneMap;
        map.Clear();
        SceneObject copy;
        try
        {
            copy = template.CloneTree(map);
            copy.Name = template.CloneName;
            RemapTree(copy, map);
        }
        finally
        {
            map.Clear();
        }
        ClonedTree(copy);
        if (parent != null) copy.LinkParentInternal(parent);
        if (position is { } p) copy.Position = p;
        if (parent == null) _roots.Add(copy);
        if (parent == null || parent.Runtime != null) Attach(copy);
        return copy;
    }

    private static void RemapTree(SceneObject x, Dictionary<object, object> map)
    {
        var comps = x.Components;
        for (var i = 0; i < comps.Count; i++) comps[i].RemapAfterClone(map);
        var children = x.Children;
        for (var i = 0; i < children.Count; i++) RemapTree(children[i], map);
    }

    private static void ClonedTree(SceneObject x)
    {
        var comps = x.Components;
        for (var i = 0; i < comps.Count; i++) comps[i].OnCloned();
        var children = x.Children;
        for (var i = 0; i < children.Count; i++) ClonedTree(children[i]);
    }

    public void Destroy(SceneObject o, float delay)
    {
        if (o.IsRemoved) return;
        if (delay > 0f) _delayedRemovals.Add((o, Time + delay));
        else DestroyNow(o);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsRemoved) return;
        var parentActive = o.Parent?.ActiveInHierarchy ?? true;
        // Mark the whole subtree first, so hooks that run below see it gone.
        MarkRemoved(o);
        DestroyComponents(o, parentActive);
        if (o.Parent != null) o.Parent.RemoveChildInternal(o);
        else RemoveRoot(o);
    }

    private static void MarkRemoved(SceneObject x)
    {
        x.IsRemoved = true;
        var children = x.Children;
        for (var i = 0; i < children.Count; i++) MarkRemoved(children[i]);
    }

    private void DestroyComponents(SceneObject x, bool wasActive)
    {
        // Each object was active only if it and every parent were: a hidden child is not disabled twice.
        wasActive = wasActive && x.ActiveSelf;
        var comps = x.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awoken || c.IsDestroyed) continue;
            c.IsDestroyed = true;
            StopAllRoutines(c);
            if (wasActive && c.Enabled) Guard(c, static k => k.OnDisable(), "OnDisable");
            Guard(c, static k => k.OnDestroy(), "OnDestroy");
        }
        var children = x.Children;
        var n = children.Count;
        if (n == 0) return;
        // A snapshot: an OnDestroy that moves a child must not make the walk skip its sibling.
        // Borrowed, so removing an object with children leaves nothing behind for the collector.
        var snapshot = ArrayPool<SceneObject>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) snapshot[i] = children[i];
            for (var i = 0; i < n; i++) DestroyComponents(snapshot[i], wasActive);
        }
        finally
        {
            ArrayPool<SceneObject>.Shared.Return(snapshot, clearArray: true);
        }
    }
    internal void OnActivated(SceneObject o)
    {
        if (_building && !o.IsPersistent) return;
        ActivateTree(o);
    }

    private void ActivateTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (_abortActivation || o.IsRemoved) return;
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (!c.Awoken) AwakeComponent(c);
            else if (c.Enabled) Guard(c, static k => k.OnEnable(), "OnEnable");
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (_abortActivation || o.IsRemoved) return;
            ActivateTree(children[i]);
        }
    }

    internal void OnDeactivated(SceneObject o) => Deactivate(o);

    /// <summary>Parts of the subtree already hidden were told so when they were hidden; skip them.</summary>
    private void Deactivate(SceneObject x)
    {
        var comps = x.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awoken || c.IsDestroyed) continue;
            StopAllRoutines(c);
            if (c.Enabled) Guard(c, static k => k.OnDisable(), "OnDisable");
        }
        var children = x.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Deactivate(children[i]);
    }

    /// <summary>Runs a hook; one component's failure is logged and stops nothing else.</summary>
    private void Guard(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Services.Log.Error($"{name} of {c.GetType().Name} on {c.GameObject.Name}: {e}"); }
    }
    internal void OnComponentAdded(Component c)
    {
        // While a scene is being built its objects wake together afterwards, in creation order;
        // objects that outlive scenes are not part of that and wake at once.
        if (_building && !c.GameObject.IsPersistent) return;
        AwakeComponent(c);
    }

    internal void AwakeComponent(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        c.Order = _nextOrder++;
        var hooks = HooksOf(c.GetType());
        c.UpdateOrder = _updateOrder.TryGetValue(c.GetType(), out var rank) ? rank : 0;
        if (hooks.Update) InsertByUpdateOrder(_updaters, c);
        if (hooks.Fixed) InsertByUpdateOrder(_fixedUpdaters, c);
        if (hooks.Late) InsertByUpdateOrder(_lateUpdaters, c);
        _startQueue.Add(c);
        Guard(c, static k => k.Awake(), "Awake");
        if (c.IsActiveAndEnabled) Guard(c, static k => k.OnEnable(), "OnEnable");
    }

    // ---- update order ----

    private readonly Dictionary<Type, int> _updateOrder = new();

    /// <summary>
    /// Fixes the order in which the listed classes run Update, FixedUpdate and LateUpdate: in list
    /// order, and before every class not listed. Unlisted components (and several of one class) run
    /// in the order they woke. Set while a scene is built, before its objects wake.
    /// </summary>
    public void SetUpdateOrder(IReadOnlyList<Type> first)
    {
        for (var i = 0; i < first.Count; i++) _updateOrder[first[i]] = i - first.Count;
    }

    private static void InsertByUpdateOrder(List<Component> list, Component c)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].UpdateOrder > c.UpdateOrder) at--;
        list.Insert(at, c);
    }

    private readonly record struct Hooks(bool Update, bool Fixed, bool Late);

    private static readonly Dictionary<Type, Hooks> HookCache = new();

    private static Hooks HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            bool Overrides(string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                return m != null && m.DeclaringType != typeof(Component);
            }
            h = new Hooks(Overrides("Update"), Overrides("FixedUpdate"), Overrides("LateUpdate"));
            HookCache[t] = h;
            return h;
        }
    }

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

    private void RunDelayedRemovals()
    {
        // One pass, the waiting ones kept in order in front: a wave of corpses due together is not
        // a removal from the middle of the list each. A removal scheduled by an OnDestroy on the way
        // is appended behind and seen in this same pass, as before.
        var kept = 0;
        for (var i = 0; i < _delayedRemovals.Count; i++)
        {
            var (o, at) = _delayedRemovals[i];
            if (o.IsRemoved) continue;
            if (Time + 1e-6 >= at)
            {
                DestroyNow(o);
                continue;
            }
            _delayedRemovals[kept++] = _delayedRemovals[i];
        }
        _delayedRemovals.RemoveRange(kept, _delayedRemovals.Count - kept);
    }

    private static readonly Comparison<Component> ByCreation = static (a, b) =>
    {
        var c = a.GameObject.CreationIndex.CompareTo(b.GameObject.CreationIndex);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private void RunStarts()
    {
        // In creation order (an object woken late by being shown still starts in its place);
        // a Start that creates components appends them, and they start in this pass.
        // The queue is walked once, the ones that wait (hidden or disabled) kept in place in front:
        // a thousand objects made in one frame start in O(n log n), not by a thousand removals.
        if (_startQueue.Count > 1) _startQueue.Sort(ByCreation);
        var i = 0;
        var kept = 0;
        while (i < _startQueue.Count)
        {
            var c = _startQueue[i++];
            if (c.IsRemoved) continue;
            if (!c.IsActiveAndEnabled) { _startQueue[kept++] = c; continue; }
            c.Started = true;
            Guard(c, static k => k.Start(), "Start");
        }
        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }
    private enum FrameHook { Update, FixedUpdate, LateUpdate }

    private void RunHook(List<Component> list, FrameHook hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case FrameHook.Update: c.Update(); break;
                    case FrameHook.FixedUpdate: c.FixedUpdate(); break;
                    case FrameHook.LateUpdate: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Services.Log.Error($"{c.GetType().Name} on {c.GameObject.Name}: {e}");
            }
        }
    }

    private void Compact()
    {
        _updaters.RemoveAll(static c => c.IsRemoved);
        _fixedUpdaters.RemoveAll(static c => c.IsRemoved);
        _lateUpdaters.RemoveAll(static c => c.IsRemoved);
        _routines.RemoveAll(static r => !r.IsRunning);
        Physics.Compact();
    }

    private void AdvanceAsyncLoads()
    {
        for (var i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            op.Frames++;
            if (op.Frames == 1) { op.Progress = 0.5f; continue; }
            if (op.Frames == 2) { op.Progress = 0.9f; continue; }
            _asyncLoads.RemoveAt(i--);
            PerformLoad(op.Scene);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

}

public sealed record SceneDefinition(string Name, Action<SceneRuntime> Build, int Index);

public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene) => Scene = scene;
    internal SceneDefinition Scene { get; }
    internal int Frames { get; set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}
