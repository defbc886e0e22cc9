using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The colliders of one layer hashed into square cells by their bounds, so an overlap query looks only
/// at the bodies near it. Every cell list is kept in creation order: a first-hit query stops in each
/// cell at its first overlap, or as soon as the cell has nothing older than the best hit so far.
/// Bodies too wide for the cells (or with bounds that are not ordinary numbers) sit on one list that
/// every query looks at; a query covering more cells than the layer has bodies walks the layer's list
/// instead, as does one whose bounds are not ordinary numbers.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>About a figure's width: a figure's body covers a few cells, a shot's reach one to four.</summary>
    internal const float CellSize = 1f;
    private const float InvCell = 1f / CellSize;
    /// <summary>A body covering more cells than this goes on the wide list.</summary>
    private const int MaxBodyCells = 64;
    /// <summary>A query covering more cells than this (or than the layer has bodies) walks the list.</summary>
    private const int MaxQueryCells = 256;
    /// <summary>Far coordinates share the outermost cells; the exact test still decides.</summary>
    private const float Limit = 1 << 24;
    private const int FirstBucketBits = 10;

    // Cells hash into buckets; far cells that share one cost a look at the cell range each body keeps.
    // The table doubles when the bodies outnumber its buckets, so a large crowd far away seldom shares.
    private int _bucketBits = FirstBucketBits;
    private CellList?[] _buckets = new CellList?[1 << FirstBucketBits];
    private readonly CellList _wide = new();

    /// <summary>True when the table is worth doubling (see <see cref="Grow"/>).</summary>
    public bool Crowded => Count > _buckets.Length;

    /// <summary>Doubles the table and places every body of the layer again.</summary>
    public void Grow(List<Collider2D> bodies)
    {
        Clear(bodies);
        _bucketBits++;
        _buckets = new CellList?[1 << _bucketBits];
        for (var i = 0; i < bodies.Count; i++)
            if (!bodies[i].IsRemoved) Insert(bodies[i]);
    }

    /// <summary>Bodies held (in cells or on the wide list).</summary>
    public int Count { get; private set; }

    public void Insert(Collider2D c)
    {
        Place(c);
        Count++;
    }

    public void Remove(Collider2D c)
    {
        if (c.GridState == GridState.None) return;
        Unplace(c);
        Count--;
    }

    /// <summary>The body may have moved or changed shape: it goes to the cells its bounds cover now.</summary>
    public void Update(Collider2D c)
    {
        if (c.GridState == GridState.None) return;
        CellsOf(c, out var wide, out var x0, out var y0, out var x1, out var y1);
        if (!wide && c.GridState == GridState.Cells && x0 == c.CellX0 && y0 == c.CellY0 && x1 == c.CellX1 && y1 == c.CellY1)
            return;
        Unplace(c);
        Place(c);
    }

    /// <summary>Empties the grid; its bodies no longer belong to it.</summary>
    public void Clear(List<Collider2D> bodies)
    {
        for (var i = 0; i < _buckets.Length; i++) _buckets[i]?.Clear();
        _wide.Clear();
        for (var i = 0; i < bodies.Count; i++) bodies[i].GridState = GridState.None;
        Count = 0;
    }

    private void Place(Collider2D c)
    {
        CellsOf(c, out var wide, out var x0, out var y0, out var x1, out var y1);
        if (wide)
        {
            _wide.Add(c);
            c.GridState = GridState.Wide;
            return;
        }
        c.CellX0 = x0;
        c.CellY0 = y0;
        c.CellX1 = x1;
        c.CellY1 = y1;
        c.GridState = GridState.Cells;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                (_buckets[Bucket(x, y)] ??= new CellList()).Add(c);
    }

    private void Unplace(Collider2D c)
    {
        if (c.GridState == GridState.Wide) _wide.Remove(c);
        else
            for (var y = c.CellY0; y <= c.CellY1; y++)
                for (var x = c.CellX0; x <= c.CellX1; x++)
                    _buckets[Bucket(x, y)]?.Remove(c);
        c.GridState = GridState.None;
    }

    private static void CellsOf(Collider2D c, out bool wide, out int x0, out int y0, out int x1, out int y1)
    {
        c.Bounds(out var min, out var max);
        x0 = y0 = x1 = y1 = 0;
        // Not a number, out at infinity, or turned inside out by a negative size: no cell range stands for it.
        wide = !Ordinary(min, max);
        if (wide) return;
        Pad(ref min, ref max);
        x0 = Cell(min.X);
        y0 = Cell(min.Y);
        x1 = Cell(max.X);
        y1 = Cell(max.Y);
        wide = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxBodyCells;
    }

    private static bool Ordinary(Vector2 min, Vector2 max) =>
        float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y) &&
        min.X <= max.X && min.Y <= max.Y;

    /// <summary>
    /// Widens bounds by a hair more than float rounding in the exact tests can move an edge, so a body
    /// the exact test finds touching is never in a cell the query skipped.
    /// </summary>
    private static void Pad(ref Vector2 min, ref Vector2 max)
    {
        var m = MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), MathF.Max(MathF.Abs(min.Y), MathF.Abs(max.Y)));
        var pad = 1e-5f * (1f + m);
        min.X -= pad;
        min.Y -= pad;
        max.X += pad;
        max.Y += pad;
    }

    private static int Cell(float v)
    {
        var f = MathF.Floor(v * InvCell);
        if (f < -Limit) f = -Limit;
        if (f > Limit) f = Limit;
        return (int)f;
    }

    private int Bucket(int x, int y) =>
        (int)((((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u)) >> (32 - _bucketBits));

    /// <summary>The query's cell range, or false when walking the layer's list is the better (or only) answer.</summary>
    private bool QueryCells(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        // A box given a negative size or a circle a negative radius, or not a number, or infinite:
        // the list walk says what it means.
        if (!Ordinary(min, max)) return false;
        Pad(ref min, ref max);
        x0 = Cell(min.X);
        y0 = Cell(min.Y);
        x1 = Cell(max.X);
        y1 = Cell(max.Y);
        var cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        return cells <= MaxQueryCells && cells <= Count;
    }

    /// <summary>
    /// Improves <paramref name="best"/> to the first body in creation order that the query touches, of
    /// those whose cells meet its bounds; false when the query should walk the list instead. The stamp
    /// numbers the query, so a body found in several cells is tested once.
    /// </summary>
    public bool First<TQuery>(in TQuery q, int mask, int stamp, ref Collider2D? best, ref long tested) where TQuery : struct, IOverlapQuery
    {
        if (!QueryCells(q.Min, q.Max, out var x0, out var y0, out var x1, out var y1)) return false;
        var bestOrder = best?.PhysicsOrder ?? long.MaxValue;
        FirstIn(_wide, false, 0, 0, in q, mask, stamp, ref best, ref bestOrder, ref tested);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var list = _buckets[Bucket(x, y)];
                if (list != null) FirstIn(list, true, x, y, in q, mask, stamp, ref best, ref bestOrder, ref tested);
            }
        return true;
    }

    private static void FirstIn<TQuery>(CellList list, bool cell, int x, int y, in TQuery q, int mask, int stamp, ref Collider2D? best, ref long bestOrder, ref long tested)
        where TQuery : struct, IOverlapQuery
    {
        var orders = list.Orders;
        var items = list.Items;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            // Kept in creation order: nothing further on can come before the best so far.
            if (orders[i] >= bestOrder) return;
            var c = items[i];
            if (c.QueryStamp == stamp || (cell && !c.Covers(x, y))) continue;
            c.QueryStamp = stamp;
            tested++;
            if (!Physics2D.Usable(c, mask) || !q.Overlaps(c)) continue;
            best = c;
            bestOrder = orders[i];
            return;
        }
    }

    /// <summary>Adds every body that passes the query to <paramref name="results"/>, unordered; false as for <see cref="First"/>.</summary>
    public bool Collect<TQuery>(in TQuery q, int mask, int stamp, List<Collider2D> results, ref long tested) where TQuery : struct, IOverlapQuery
    {
        if (!QueryCells(q.Min, q.Max, out var x0, out var y0, out var x1, out var y1)) return false;
        CollectIn(_wide, false, 0, 0, in q, mask, stamp, results, ref tested);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var list = _buckets[Bucket(x, y)];
                if (list != null) CollectIn(list, true, x, y, in q, mask, stamp, results, ref tested);
            }
        return true;
    }

    private static void CollectIn<TQuery>(CellList list, bool cell, int x, int y, in TQuery q, int mask, int stamp, List<Collider2D> results, ref long tested)
        where TQuery : struct, IOverlapQuery
    {
        var items = list.Items;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            // A body of another cell that shares the bucket: it is not here.
            if (c.QueryStamp == stamp || (cell && !c.Covers(x, y))) continue;
            c.QueryStamp = stamp;
            tested++;
            if (Physics2D.Usable(c, mask) && q.Overlaps(c)) results.Add(c);
        }
    }

    /// <summary>One cell's bodies (or the wide ones), in creation order, with their orders beside them.</summary>
    private sealed class CellList
    {
        public Collider2D[] Items = new Collider2D[4];
        public long[] Orders = new long[4];
        public int Count;

        public void Add(Collider2D c)
        {
            var order = c.PhysicsOrder;
            var at = LowerBound(order);
            // Two cells of one body can share a bucket: the body is in it once.
            while (at < Count && Orders[at] == order)
            {
                if (ReferenceEquals(Items[at], c)) return;
                at++;
            }
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Orders, Count * 2);
            }
            Array.Copy(Items, at, Items, at + 1, Count - at);
            Array.Copy(Orders, at, Orders, at + 1, Count - at);
            Items[at] = c;
            Orders[at] = order;
            Count++;
        }

        public void Remove(Collider2D c)
        {
            var order = c.PhysicsOrder;
            for (var at = LowerBound(order); at < Count && Orders[at] == order; at++)
            {
                if (!ReferenceEquals(Items[at], c)) continue;
                Count--;
                Array.Copy(Items, at + 1, Items, at, Count - at);
                Array.Copy(Orders, at + 1, Orders, at, Count - at);
                Items[Count] = null!;
                return;
            }
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }

        private int LowerBound(long order)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (Orders[mid] < order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
    }
}

/// <summary>Where a collider stands in its layer's grid.</summary>
internal enum GridState : byte
{
    None,
    Cells,
    Wide,
}

/// <summary>A query shape: its bounds for the cells, and the exact test the list walk uses too.</summary>
internal interface IOverlapQuery
{
    Vector2 Min { get; }
    Vector2 Max { get; }
    bool Overlaps(Collider2D c);
}

internal readonly struct BoxQuery(Vector2 min, Vector2 max) : IOverlapQuery
{
    public Vector2 Min => min;
    public Vector2 Max => max;
    public bool Overlaps(Collider2D c) => c.OverlapsBox(min, max);
}

internal readonly struct CircleQuery(Vector2 center, float radius) : IOverlapQuery
{
    public Vector2 Min => new(center.X - radius, center.Y - radius);
    public Vector2 Max => new(center.X + radius, center.Y + radius);
    public bool Overlaps(Collider2D c) => c.OverlapsCircle(center, radius);
}
