namespace Velmora.Rules;

/// <summary>
/// The draws a round makes: integers exclude the upper bound, reals include both. A round takes its
/// source when it is made, so rounds on different threads never share one.
/// </summary>
public interface IRandomDraws
{
    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A real number in [0, 1], both bounds included.</summary>
    float Value { get; }
}
