namespace MergeKeep.Platform.Runtime;

// Pools of removed copies: a copy of a template marked Pooled goes back to its template's pool when it
// is removed, and the next copy of that template is made of it, reset to the template's state, instead
// of a new tree of objects, components and lists. A battle makes and drops shots, hit effects, sounds
// and coins every frame; this way it makes nothing the collector has to come for.
public sealed partial class SceneRuntime
{
    private readonly Dictionary<SceneObject, List<SceneObject>> _pools = new(ReferenceEqualityComparer.Instance);
    // Copies removed this frame: they may still sit in this frame's hook, start, routine and physics
    // lists, so they join their pools only once the frame has let go of them (Compact).
    private readonly List<SceneObject> _returning = new(PoolRoom);
    private const int PoolRoom = 64;

    /// <summary>
    /// Whether pooled templates' copies are kept and given out again (on by default). Off, every copy
    /// is made new, as before pools: the simulation benchmark plays each fight both ways and checks
    /// they are the same.
    /// </summary>
    public bool Pooling { get; set; } = true;

    /// <summary>Copies given out again from a pool since the runtime began (the rest were made new).</summary>
    public long ObjectsReused { get; private set; }

    /// <summary>The removed copies of <paramref name="template"/> waiting to be given out again.</summary>
    public int PooledCount(SceneObject template) => _pools.TryGetValue(template, out var pool) ? pool.Count : 0;

    /// <summary>
    /// Makes copies of a pooled template ahead, outside the frames that will want them, so the first
    /// burst of shots or coins in a battle takes them from the pool instead of growing it.
    /// </summary>
    public void Prefill(SceneObject template, int count)
    {
        if (!template.Pooled || template.Runtime != null) return;
        var pool = PoolOf(template);
        if (pool.Capacity < count * 2) pool.Capacity = count * 2;
        var map = _cloneMap;
        while (pool.Count < count)
        {
            map.Clear();
            try
            {
                var copy = template.CloneTree(map);
                RemapTree(copy, map);
                pool.Add(copy);
            }
            finally
            {
                map.Clear();
            }
        }
        // The field copy of each class is compiled now rather than in the frame that first takes one.
        PrepareCopiers(template);
    }

    private static void PrepareCopiers(SceneObject x)
    {
        var comps = x.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            Component.CopierOf(comps[i].GetType());
            Component.FieldsOf(comps[i].GetType());
        }
        var children = x.Children;
        for (var i = 0; i < children.Count; i++) PrepareCopiers(children[i]);
    }

    private List<SceneObject> PoolOf(SceneObject template)
    {
        // Room for a busy fight's worth from the start: a pool that grows in play allocates in that frame.
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new List<SceneObject>(PoolRoom);
        return pool;
    }

    /// <summary>A removed copy of the template, reset to what a new copy would be; false when the pool is empty.</summary>
    private bool TakeFromPool(SceneObject template, Dictionary<object, object> map, out SceneObject copy)
    {
        copy = null!;
        if (!Pooling || !_pools.TryGetValue(template, out var pool)) return false;
        while (pool.Count > 0)
        {
            var c = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            // The template or the copy changed shape since (a child added at run time): not the same thing any more.
            if (!c.SameShape(template)) continue;
            c.MapFrom(template, map);
            c.ResetFrom(template, map);
            c.Unparent();
            c.Name = template.CloneName;
            copy = c;
            ObjectsReused++;
            return true;
        }
        return false;
    }

    /// <summary>A copy was removed: it goes back to its template's pool at the end of the frame.</summary>
    private void Returning(SceneObject o)
    {
        if (o.Origin is { Pooled: true } && Pooling) _returning.Add(o);
    }

    private void ReturnToPools()
    {
        if (_returning.Count == 0) return;
        // A copy made and removed after the last Starts of a frame still waits in the start queue, and
        // a removed top object in the roots: given out again, it must not be there twice.
        _startQueue.RemoveAll(static c => c.IsRemoved);
        CompactRoots();
        for (var i = 0; i < _returning.Count; i++)
        {
            var o = _returning[i];
            var template = o.Origin!;
            o.Origin = null;
            PoolOf(template).Add(o);
        }
        _returning.Clear();
    }

    /// <summary>A new scene has its own templates: the old scene's pools go.</summary>
    private void DropPools()
    {
        _pools.Clear();
        _returning.Clear();
    }
}
