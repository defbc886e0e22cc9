using System.Numerics;
using System.Runtime.InteropServices;

namespace MergeKeep.Platform.Runtime;

/// <summary>A 2D body for overlap queries and pointer picking. Its layer is its object's layer.</summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    internal long PhysicsOrder = -1;
    internal int RegisteredLayer;

    // Its place in its layer's grid: the cells its bounds covered when last looked at.
    internal GridState GridState;
    internal int CellX0, CellY0, CellX1, CellY1;
    internal int QueryStamp;

    internal bool Covers(int x, int y) => x >= CellX0 && x <= CellX1 && y >= CellY0 && y <= CellY1;

    public int Layer => GameObject.Layer;

    protected internal override void Awake() => Runtime.Physics.Register(this);

    // A copy is a new body: it takes its own place when it wakes.
    protected internal override void OnCloned()
    {
        PhysicsOrder = -1;
        GridState = GridState.None;
        QueryStamp = 0;
    }

    /// <summary>A size or offset changed: the grid looks at this body's bounds again before its next query.</summary>
    private protected void ShapeChanged()
    {
        if (GridState != GridState.None) GameObject.Runtime?.Physics.OnMoved(GameObject);
    }

    /// <summary>The box the body's shape lies in, from the same figures the exact tests use.</summary>
    internal abstract void Bounds(out Vector2 min, out Vector2 max);

    public Vector2 Center
    {
        get
        {
            var p = GameObject.Position;
            var s = GameObject.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    internal abstract bool OverlapsBox(Vector2 min, Vector2 max);
    internal abstract bool OverlapsCircle(Vector2 c, float r);
    internal abstract bool ContainsPoint(Vector2 p);

    /// <summary>
    /// Math.Clamp without its throw: a box turned inside out by a negative size (or a query box given
    /// one) is odd, not fatal, and must not abort the frame of whoever asked.
    /// </summary>
    private protected static float Clamp(float v, float min, float max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public Vector2 WorldSize
    {
        get
        {
            var s = GameObject.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    internal override void Bounds(out Vector2 min, out Vector2 max)
    {
        var c = Center;
        var h = WorldSize * 0.5f;
        min = new Vector2(c.X - h.X, c.Y - h.Y);
        max = new Vector2(c.X + h.X, c.Y + h.Y);
    }

    internal override bool OverlapsBox(Vector2 min, Vector2 max)
    {
        var c = Center;
        var h = WorldSize * 0.5f;
        return c.X - h.X <= max.X && c.X + h.X >= min.X && c.Y - h.Y <= max.Y && c.Y + h.Y >= min.Y;
    }

    internal override bool OverlapsCircle(Vector2 cc, float r)
    {
        var c = Center;
        var h = WorldSize * 0.5f;
        var nx = Clamp(cc.X, c.X - h.X, c.X + h.X);
        var ny = Clamp(cc.Y, c.Y - h.Y, c.Y + h.Y);
        var dx = cc.X - nx;
        var dy = cc.Y - ny;
        return dx * dx + dy * dy <= r * r;
    }

    internal override bool ContainsPoint(Vector2 p) => OverlapsBox(p, p);
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = GameObject.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override void Bounds(out Vector2 min, out Vector2 max)
    {
        var c = Center;
        // The exact tests square the radius, so a negative one reaches as far as its size.
        var r = MathF.Abs(WorldRadius);
        min = new Vector2(c.X - r, c.Y - r);
        max = new Vector2(c.X + r, c.Y + r);
    }

    internal override bool OverlapsBox(Vector2 min, Vector2 max)
    {
        var c = Center;
        var nx = Clamp(c.X, min.X, max.X);
        var ny = Clamp(c.Y, min.Y, max.Y);
        var dx = c.X - nx;
        var dy = c.Y - ny;
        var r = WorldRadius;
        return dx * dx + dy * dy <= r * r;
    }

    internal override bool OverlapsCircle(Vector2 cc, float r)
    {
        var d = Vector2.DistanceSquared(Center, cc);
        var rr = WorldRadius + r;
        return d <= rr * rr;
    }

    internal override bool ContainsPoint(Vector2 p) => OverlapsCircle(p, 0f);
}

/// <summary>
/// Overlap queries over the live colliders. Hits come in the order the colliders were created, so
/// "the first one reported" is the same on every run. Results go into a buffer the caller owns.
/// A layer with many bodies (a wave of enemies) keeps them in a grid as well, so a query looks only at
/// the bodies near it; the answers are the same as walking the whole layer.
/// </summary>
public sealed class Physics2D
{
    /// <summary>
    /// A layer gets a grid at this many bodies. Measured with bodies that move and ask about each
    /// other, as enemies do, the grid draws level with a walk of the list at about eight and is ahead
    /// beyond; below this a layer's moves cost nothing at all.
    /// </summary>
    internal const int GridFrom = 16;
    /// <summary>And loses it when it thins out this far (the gap keeps a layer near the line from flapping).</summary>
    internal const int GridUntil = 8;

    private readonly SceneRuntime _runtime;
    private readonly List<Collider2D> _colliders = new();
    // The same colliders split by layer, each list in creation order: a query for one layer (the
    // usual case: enemies looking for units, archers for enemies) walks only that layer.
    private readonly List<Collider2D>[] _byLayer = new List<Collider2D>[32];
    private readonly ColliderGrid?[] _grids = new ColliderGrid?[32];
    // Which layers' grids are in use; while none is, a moving body costs one test and nothing more.
    private uint _gridded;
    // Objects that moved (or whose bodies changed shape) since the grids last looked: looked at
    // again before the next grid query, so a body that moved this step is found where it is now.
    private readonly List<SceneObject> _moved = new();
    private bool _broadPhase = true;
    private int _stamp;
    private static readonly Comparison<Collider2D> ByOrder = static (a, b) => a.PhysicsOrder.CompareTo(b.PhysicsOrder);

    internal Physics2D(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Whether crowded layers use their grid (on by default). Off, every query walks the lists:
    /// the benchmark measures both in one run.
    /// </summary>
    public bool BroadPhase
    {
        get => _broadPhase;
        set
        {
            if (_broadPhase == value) return;
            _broadPhase = value;
            for (var l = 0; l < 32; l++)
            {
                if (!value) DropGrid(l);
                else if (_byLayer[l] is { } list && list.Count >= GridFrom) BuildGrid(l);
            }
        }
    }

    /// <summary>Whether the layer's queries go through its grid now.</summary>
    internal bool HasGrid(int layer) => (_gridded & (1u << (layer & 31))) != 0;

    /// <summary>The bodies the layer's grid holds (removed ones leave it at compaction).</summary>
    internal int GridBodies(int layer) => HasGrid(layer) ? _grids[layer & 31]!.Count : 0;

    /// <summary>Overlap queries answered since the runtime began.</summary>
    public long Queries { get; private set; }

    /// <summary>Bodies those queries put to the test (a list walk counts every body it passes; the grid, those in the cells it looks in).</summary>
    public long Examined { get; private set; }

    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    internal void Register(Collider2D c)
    {
        // Creation order of the object (then the component's place on it), not wake order: a body
        // under a hidden parent that wakes later still reports in the place it was created.
        var comps = c.GameObject.Components;
        var index = 0;
        for (var i = 0; i < comps.Count; i++)
            if (ReferenceEquals(comps[i], c)) { index = i; break; }
        c.PhysicsOrder = (long)c.GameObject.CreationIndex * 1024 + index;
        c.RegisteredLayer = c.GameObject.Layer & 31;
        c.GridState = GridState.None;
        // Moves of this object or of any above it now concern the grids.
        for (var o = c.GameObject; o != null && !o.HasBodyBelow; o = o.Parent) o.HasBodyBelow = true;
        InsertInOrder(_colliders, c);
        var list = LayerList(c.RegisteredLayer);
        InsertInOrder(list, c);
        Joined(c, list);
    }

    /// <summary>A body joined a layer's list: into the layer's grid with it, or the layer is now crowded enough for one.</summary>
    private void Joined(Collider2D c, List<Collider2D> list)
    {
        var layer = c.RegisteredLayer;
        if ((_gridded & (1u << layer)) != 0)
        {
            var grid = _grids[layer]!;
            grid.Insert(c);
            if (grid.Crowded) grid.Grow(list);
        }
        else if (_broadPhase && list.Count >= GridFrom) BuildGrid(layer);
    }

    private void BuildGrid(int layer)
    {
        if ((_gridded & (1u << layer)) != 0) return;
        var grid = _grids[layer] ??= new ColliderGrid();
        var list = LayerList(layer);
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsRemoved) grid.Insert(list[i]);
        while (grid.Crowded) grid.Grow(list);
        _gridded |= 1u << layer;
    }

    private void DropGrid(int layer)
    {
        if ((_gridded & (1u << layer)) == 0) return;
        _grids[layer]!.Clear(LayerList(layer));
        _gridded &= ~(1u << layer);
        if (_gridded == 0) ClearMoves();
    }

    private static void InsertInOrder(List<Collider2D> list, Collider2D c)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].PhysicsOrder > c.PhysicsOrder) at--;
        list.Insert(at, c);
    }

    private List<Collider2D> LayerList(int layer) => _byLayer[layer] ??= new List<Collider2D>();

    /// <summary>An object changed layer: its colliders move to the new layer's list, keeping creation order.</summary>
    internal void OnLayerChanged(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider2D c || c.PhysicsOrder < 0 || c.RegisteredLayer == (o.Layer & 31)) continue;
            if (c.GridState != GridState.None) _grids[c.RegisteredLayer]!.Remove(c);
            LayerList(c.RegisteredLayer).Remove(c);
            c.RegisteredLayer = o.Layer & 31;
            var list = LayerList(c.RegisteredLayer);
            InsertInOrder(list, c);
            if (!c.IsRemoved) Joined(c, list);
        }
    }

    /// <summary>
    /// An object with bodies on or below it moved, turned, was scaled or re-parented, or one of its
    /// bodies changed shape. Nothing is recomputed now: an enemy moves every step, and only a grid
    /// query needs to know where it went.
    /// </summary>
    internal void OnMoved(SceneObject o)
    {
        if (_gridded == 0 || o.MoveQueued) return;
        o.MoveQueued = true;
        _moved.Add(o);
    }

    private void FlushMoves()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var o = _moved[i];
            o.MoveQueued = false;
            Refresh(o);
        }
        _moved.Clear();
    }

    private void ClearMoves()
    {
        for (var i = 0; i < _moved.Count; i++) _moved[i].MoveQueued = false;
        _moved.Clear();
    }

    private void Refresh(SceneObject o)
    {
        // A removed object's bodies answer no query and leave the grid at the next compaction.
        if (o.IsRemoved) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { GridState: not GridState.None } c)
                _grids[c.RegisteredLayer]!.Update(c);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].HasBodyBelow) Refresh(children[i]);
    }

    internal void Compact()
    {
        FlushMoves();
        var kept = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsRemoved)
            {
                if (c.GridState != GridState.None) _grids[c.RegisteredLayer]!.Remove(c);
                continue;
            }
            _colliders[kept++] = c;
        }
        if (kept == _colliders.Count) return;
        _colliders.RemoveRange(kept, _colliders.Count - kept);
        for (var l = 0; l < 32; l++)
        {
            var list = _byLayer[l];
            if (list == null) continue;
            list.RemoveAll(static c => c.IsRemoved);
            if (list.Count < GridUntil) DropGrid(l);
        }
    }

    internal static bool Usable(Collider2D c, int mask) =>
        !c.IsRemoved && c.Enabled && (mask & (1 << c.GameObject.Layer)) != 0 && c.GameObject.ActiveInHierarchy;

    private int NextStamp()
    {
        unchecked { _stamp++; }
        if (_stamp == 0)
        {
            // Once in four billion queries: no body may still carry a number about to come round again.
            for (var i = 0; i < _colliders.Count; i++) _colliders[i].QueryStamp = 0;
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>Colliders of the mask's layers overlapping an axis-aligned box (the angle must be 0).</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider2D> results)
    {
        var h = size * 0.5f;
        return Collect(new BoxQuery(center - h, center + h), layerMask, results);
    }

    /// <summary>
    /// The first collider (in creation order) of the mask's layers overlapping an axis-aligned box,
    /// or null: what <see cref="OverlapBox"/> would report first, without walking the rest.
    /// </summary>
    public Collider2D? OverlapBoxFirst(Vector2 center, Vector2 size, float angle, int layerMask)
    {
        var h = size * 0.5f;
        return First(new BoxQuery(center - h, center + h), layerMask);
    }

    /// <summary>The first collider (in creation order) overlapping a circle, or null; see <see cref="OverlapBoxFirst"/>.</summary>
    public Collider2D? OverlapCircleFirst(Vector2 center, float radius, int layerMask) =>
        First(new CircleQuery(center, radius), layerMask);

    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results) =>
        Collect(new CircleQuery(center, radius), layerMask, results);

    private Collider2D? First<TQuery>(in TQuery q, int mask) where TQuery : struct, IOverlapQuery
    {
        Queries++;
        long examined = 0;
        Collider2D? best;
        if (mask != 0 && (mask & (mask - 1)) == 0)
        {
            best = null;
            FirstInLayer(in q, BitOperations.TrailingZeroCount((uint)mask), mask, ref best, ref examined);
        }
        else if ((_gridded & (uint)mask) == 0) best = WalkFirst(_colliders, in q, mask, null, ref examined);
        else
        {
            // Several layers, some with a grid: the first of each layer's firsts.
            best = null;
            for (var bits = (uint)mask; bits != 0; bits &= bits - 1)
                FirstInLayer(in q, BitOperations.TrailingZeroCount(bits), mask, ref best, ref examined);
        }
        Examined += examined;
        return best;
    }

    private void FirstInLayer<TQuery>(in TQuery q, int layer, int mask, ref Collider2D? best, ref long examined) where TQuery : struct, IOverlapQuery
    {
        if ((_gridded & (1u << layer)) != 0)
        {
            if (_moved.Count > 0) FlushMoves();
            if (_grids[layer]!.First(in q, mask, NextStamp(), ref best, ref examined)) return;
        }
        if (_byLayer[layer] is { } list) best = WalkFirst(list, in q, mask, best, ref examined);
    }

    /// <summary>The list walk: the first usable body touched, if it comes before <paramref name="best"/>.</summary>
    private static Collider2D? WalkFirst<TQuery>(List<Collider2D> list, in TQuery q, int mask, Collider2D? best, ref long examined)
        where TQuery : struct, IOverlapQuery
    {
        var before = best?.PhysicsOrder ?? long.MaxValue;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.PhysicsOrder >= before) break;
            examined++;
            if (Usable(c, mask) && q.Overlaps(c)) return c;
        }
        return best;
    }

    private int Collect<TQuery>(in TQuery q, int mask, List<Collider2D> results) where TQuery : struct, IOverlapQuery
    {
        results.Clear();
        Queries++;
        long examined = 0;
        if (mask != 0 && (mask & (mask - 1)) == 0)
        {
            if (CollectInLayer(in q, BitOperations.TrailingZeroCount((uint)mask), mask, results, ref examined))
                SortByOrder(results);
        }
        else if ((_gridded & (uint)mask) == 0) WalkCollect(_colliders, in q, mask, results, ref examined);
        else
        {
            for (var bits = (uint)mask; bits != 0; bits &= bits - 1)
                CollectInLayer(in q, BitOperations.TrailingZeroCount(bits), mask, results, ref examined);
            SortByOrder(results);
        }
        Examined += examined;
        return results.Count;
    }

    /// <summary>Adds the layer's bodies the query touches; true when they came from the grid, unordered.</summary>
    private bool CollectInLayer<TQuery>(in TQuery q, int layer, int mask, List<Collider2D> results, ref long examined)
        where TQuery : struct, IOverlapQuery
    {
        if ((_gridded & (1u << layer)) != 0)
        {
            if (_moved.Count > 0) FlushMoves();
            if (_grids[layer]!.Collect(in q, mask, NextStamp(), results, ref examined)) return true;
        }
        if (_byLayer[layer] is { } list) WalkCollect(list, in q, mask, results, ref examined);
        return false;
    }

    private static void WalkCollect<TQuery>(List<Collider2D> list, in TQuery q, int mask, List<Collider2D> results, ref long examined)
        where TQuery : struct, IOverlapQuery
    {
        examined += list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Usable(c, mask) && q.Overlaps(c)) results.Add(c);
        }
    }

    private static void SortByOrder(List<Collider2D> results)
    {
        if (results.Count > 1) CollectionsMarshal.AsSpan(results).Sort(ByOrder);
    }

    /// <summary>
    /// The collider a touch at this point lands on: the one drawn on top, as sprites sort (highest draw
    /// order, then nearest depth), then the one created last.
    /// </summary>
    public Collider2D? PickAt(Vector2 point)
    {
        Collider2D? best = null;
        foreach (var c in _colliders)
        {
            if (!Usable(c, -1) || !c.ContainsPoint(point)) continue;
            if (best == null || IsAbove(c, best)) best = c;
        }
        return best;
    }

    private static bool IsAbove(Collider2D a, Collider2D b)
    {
        var oa = a.GameObject.EffectiveDrawOrder;
        var ob = b.GameObject.EffectiveDrawOrder;
        if (oa != ob) return oa > ob;
        var za = a.GameObject.Position.Z;
        var zb = b.GameObject.Position.Z;
        if (za != zb) return za < zb;
        return a.PhysicsOrder > b.PhysicsOrder;
    }
}
