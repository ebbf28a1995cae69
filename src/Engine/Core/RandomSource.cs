namespace Haulage.Engine;

/// <summary>The one seedable uniform source for every random draw of the game.</summary>
public sealed class RandomSource
{
    Random _rng;
    public RandomSource(int seed) { _rng = new Random(seed); Seed = seed; }
    public int Seed { get; private set; }
    public void Reseed(int seed) { _rng = new Random(seed); Seed = seed; }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>Float in [0, 1).</summary>
    public float Value => (float)_rng.NextDouble();
}
