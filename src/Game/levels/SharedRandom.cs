using Velmora.Rules;

namespace Velmora.Levels;

/// <summary>The game's one random generator as a round's source: the round in play draws from it like everything else.</summary>
public sealed class SharedRandom : IRandomDraws
{
    public static readonly SharedRandom Instance = new();

    SharedRandom() { }

    public int Range(int minInclusive, int maxExclusive) => GameRandom.Range(minInclusive, maxExclusive);
    public float Value => GameRandom.Value;
}
