namespace MergeKeep.Platform.Runtime;

/// <summary>Uniform random numbers; seedable so a run can be replayed.</summary>
public interface IRandomSource
{
    /// <summary>A whole number with min ≤ n &lt; max.</summary>
    int Range(int min, int max);

    /// <summary>A float with min ≤ x ≤ max.</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    #pragma warning disable RS0030 // this is the random service the rest of the game draws from
    private readonly Random _random = new(seed);
    #pragma warning restore RS0030

    public SeededRandom() : this(Environment.TickCount) { }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}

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
