namespace MergeKeep.Desktop;

/// <summary>
/// Places rectangles on an atlas page, top down, the skyline way: the page remembers, across its
/// width, how far down it is taken, and each new rectangle goes where its bottom edge ends
/// highest. Figures of many heights waste far less of a page than on shelves, where each shelf is
/// as tall as its tallest picture.
/// </summary>
internal sealed class Skyline
{
    // Runs of the page's width and the first free row below each, left to right, covering it all.
    private readonly List<(int X, int Y, int W)> _runs = new(64);

    public Skyline(int width) => Width = width;

    public int Width { get; }

    /// <summary>The lowest row taken anywhere: the page must be at least this tall.</summary>
    public int Bottom { get; private set; }

    public void Clear()
    {
        _runs.Clear();
        _runs.Add((0, 0, Width));
        Bottom = 0;
    }

    /// <summary>Where a w x h rectangle would go, and the row below it; false if it is wider than the page.</summary>
    public bool Find(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || _runs.Count == 0) return false;
        var best = int.MaxValue;
        var bestWaste = int.MaxValue;
        for (var i = 0; i < _runs.Count; i++)
        {
            var left = _runs[i].X;
            if (left + w > Width) break;
            // The rectangle rests on the lowest-reaching run under it.
            int top = 0, reach = left + w;
            for (var j = i; j < _runs.Count && _runs[j].X < reach; j++) top = Math.Max(top, _runs[j].Y);
            var waste = 0;
            for (var j = i; j < _runs.Count && _runs[j].X < reach; j++)
            {
                var overlap = Math.Min(reach, _runs[j].X + _runs[j].W) - Math.Max(left, _runs[j].X);
                waste += overlap * (top - _runs[j].Y);
            }
            if (top + h < best || (top + h == best && waste < bestWaste))
            {
                best = top + h;
                bestWaste = waste;
                x = left;
                y = top;
            }
        }
        return best != int.MaxValue;
    }

    private readonly List<(int X, int Y, int W)> _next = new(64);

    /// <summary>Marks a w x h rectangle at (x, y) as taken (as <see cref="Find"/> gave it).</summary>
    public void Take(int x, int y, int w, int h)
    {
        var right = x + w;
        var bottom = y + h;
        _next.Clear();
        var placed = false;
        foreach (var r in _runs)
        {
            var end = r.X + r.W;
            if (end <= x || r.X >= right)
            {
                if (r.X >= right && !placed)
                {
                    _next.Add((x, bottom, w));
                    placed = true;
                }
                _next.Add(r);
                continue;
            }
            if (r.X < x) _next.Add((r.X, r.Y, x - r.X));
            if (!placed)
            {
                _next.Add((x, bottom, w));
                placed = true;
            }
            if (end > right) _next.Add((right, r.Y, end - right));
        }
        if (!placed) _next.Add((x, bottom, w));
        // Neighbouring runs at one depth become one.
        _runs.Clear();
        foreach (var r in _next)
        {
            if (_runs.Count > 0 && _runs[^1].Y == r.Y) _runs[^1] = (_runs[^1].X, r.Y, _runs[^1].W + r.W);
            else _runs.Add(r);
        }
        Bottom = Math.Max(Bottom, bottom);
    }
}
