namespace Velmora.Rules;

/// <summary>
/// A seeded random source of a round of its own. It draws exactly as the game's shared generator does
/// after the same seed, so a round played alone repeats the game's draws.
/// </summary>
public sealed class RoundRandom : IRandomDraws
{
    readonly Random random;

    public RoundRandom(int seed) => random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Value => (float)(random.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24));
}
