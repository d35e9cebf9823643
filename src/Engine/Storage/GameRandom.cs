namespace Engine;

/// <summary>
/// The game's one random generator. Integer draws exclude the upper bound; real draws include both.
/// The game never seeds it; tools and tests may.
/// </summary>
public static class GameRandom
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A real number in [min, max], both bounds included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A real number in [0, 1], both bounds included.</summary>
    public static float Value => (float)(random.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24));

    internal static void Reset() => random = new Random();
}
