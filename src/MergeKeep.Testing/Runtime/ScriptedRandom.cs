namespace MergeKeep.Platform.Runtime;

/// <summary>Gives scripted values in turn, then falls back to a seeded source.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<double> _values = new();
    private readonly SeededRandom _fallback = new(1);

    /// <summary>Queue fractions in [0, 1): Range(int) maps them onto its range, Range(float) likewise.</summary>
    public void Enqueue(params double[] fractions)
    {
        foreach (var f in fractions) _values.Enqueue(f);
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        if (_values.Count == 0) return _fallback.Range(min, max);
        var f = _values.Dequeue();
        return Math.Min(max - 1, min + (int)Math.Floor(f * (max - min)));
    }

    public float Range(float min, float max) =>
        _values.Count == 0 ? _fallback.Range(min, max) : min + (float)_values.Dequeue() * (max - min);

    public float Value => Range(0f, 1f);
}
