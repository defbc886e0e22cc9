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
