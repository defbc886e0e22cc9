using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>A 2D body for overlap queries and pointer picking. Its layer is its object's layer.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset;

    internal long PhysicsOrder = -1;
    internal int RegisteredLayer;

    public int Layer => GameObject.Layer;

    protected internal override void Awake() => Runtime.Physics.Register(this);

    // A copy is a new body: it takes its own place when it wakes.
    protected internal override void OnCloned() => PhysicsOrder = -1;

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
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    public Vector2 WorldSize
    {
        get
        {
            var s = GameObject.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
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
        var nx = Math.Clamp(cc.X, c.X - h.X, c.X + h.X);
        var ny = Math.Clamp(cc.Y, c.Y - h.Y, c.Y + h.Y);
        var dx = cc.X - nx;
        var dy = cc.Y - ny;
        return dx * dx + dy * dy <= r * r;
    }

    internal override bool ContainsPoint(Vector2 p) => OverlapsBox(p, p);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = GameObject.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override bool OverlapsBox(Vector2 min, Vector2 max)
    {
        var c = Center;
        var nx = Math.Clamp(c.X, min.X, max.X);
        var ny = Math.Clamp(c.Y, min.Y, max.Y);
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
/// </summary>
public sealed class Physics2D
{
    private readonly SceneRuntime _runtime;
    private readonly List<Collider2D> _colliders = new();
    // The same colliders split by layer, each list in creation order: a query for one layer (the
    // usual case: enemies looking for units, archers for enemies) walks only that layer.
    private readonly List<Collider2D>[] _byLayer = new List<Collider2D>[32];

    internal Physics2D(SceneRuntime runtime) => _runtime = runtime;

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
        InsertInOrder(_colliders, c);
        InsertInOrder(LayerList(c.RegisteredLayer), c);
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
            LayerList(c.RegisteredLayer).Remove(c);
            c.RegisteredLayer = o.Layer & 31;
            InsertInOrder(LayerList(c.RegisteredLayer), c);
        }
    }

    internal void Compact()
    {
        _colliders.RemoveAll(static c => c.IsRemoved);
        foreach (var l in _byLayer) l?.RemoveAll(static c => c.IsRemoved);
    }

    /// <summary>The list to walk for a mask: one layer's own list, or every collider for several layers.</summary>
    private List<Collider2D> Candidates(int mask)
    {
        if (mask != 0 && (mask & (mask - 1)) == 0)
            return LayerList(System.Numerics.BitOperations.TrailingZeroCount((uint)mask));
        return _colliders;
    }

    private static bool Usable(Collider2D c, int mask) =>
        !c.IsRemoved && c.Enabled && (mask & (1 << c.GameObject.Layer)) != 0 && c.GameObject.ActiveInHierarchy;

    /// <summary>Colliders of the mask's layers overlapping an axis-aligned box (the angle must be 0).</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        var h = size * 0.5f;
        var min = center - h;
        var max = center + h;
        var list = Candidates(layerMask);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Usable(c, layerMask) && c.OverlapsBox(min, max)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// The first collider (in creation order) of the mask's layers overlapping an axis-aligned box,
    /// or null: what <see cref="OverlapBox"/> would report first, without walking the rest.
    /// </summary>
    public Collider2D? OverlapBoxFirst(Vector2 center, Vector2 size, float angle, int layerMask)
    {
        var h = size * 0.5f;
        var min = center - h;
        var max = center + h;
        var list = Candidates(layerMask);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Usable(c, layerMask) && c.OverlapsBox(min, max)) return c;
        }
        return null;
    }

    /// <summary>The first collider (in creation order) overlapping a circle, or null; see <see cref="OverlapBoxFirst"/>.</summary>
    public Collider2D? OverlapCircleFirst(Vector2 center, float radius, int layerMask)
    {
        var list = Candidates(layerMask);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Usable(c, layerMask) && c.OverlapsCircle(center, radius)) return c;
        }
        return null;
    }

    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        var list = Candidates(layerMask);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Usable(c, layerMask) && c.OverlapsCircle(center, radius)) results.Add(c);
        }
        return results.Count;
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
