using System.Buffers;
using System.Numerics;

namespace MergeKeep.Platform.Runtime;

// Objects joining and leaving: adoption, copies of templates, removal now or after a delay,
// showing and hiding, and each component's Awake, OnEnable, Start, OnDisable and OnDestroy.
public sealed partial class SceneRuntime
{
    private readonly List<Component> _startQueue = new();
    // With the incarnation the removal was asked for: a pooled copy given out again is not removed by
    // what was asked of its earlier self.
    private readonly List<(SceneObject Obj, double At, int Incarnation)> _delayedRemovals = new();
    private int _nextCreation;
    private int _nextOrder;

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
            if (!template.Pooled || !TakeFromPool(template, map, out copy))
            {
                copy = template.CloneTree(map);
                copy.Name = template.CloneName;
                RemapTree(copy, map);
            }
            if (template.Pooled) copy.Origin = template;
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
        if (delay > 0f) _delayedRemovals.Add((o, Time + delay, o.Incarnation));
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
        Returning(o);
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
        var hooks = HooksOf(c);
        c.UpdateOrder = _updateOrder.TryGetValue(c.GetType(), out var rank) ? rank : 0;
        if (hooks.Update) InsertByUpdateOrder(_updaters, c);
        if (hooks.Fixed) InsertByUpdateOrder(_fixedUpdaters, c);
        if (hooks.Late) InsertByUpdateOrder(_lateUpdaters, c);
        _startQueue.Add(c);
        Guard(c, static k => k.Awake(), "Awake");
        if (c.IsActiveAndEnabled) Guard(c, static k => k.OnEnable(), "OnEnable");
    }

    private void RunDelayedRemovals()
    {
        // One pass, the waiting ones kept in order in front: a wave of corpses due together is not
        // a removal from the middle of the list each. A removal scheduled by an OnDestroy on the way
        // is appended behind and seen in this same pass, as before.
        var kept = 0;
        for (var i = 0; i < _delayedRemovals.Count; i++)
        {
            var (o, at, incarnation) = _delayedRemovals[i];
            if (o.IsRemoved || o.Incarnation != incarnation) continue;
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
}
