namespace Velmora.Rules;

/// <summary>An inclusive range of integers.</summary>
public partial class Range
{
    public int min;
    public int max;

    public Range(int aMin, int aMax)
    {
        min = aMin;
        max = aMax;
    }

    /// <summary>How many values the range holds.</summary>
    public int range => max - min + 1;

    /// <summary>One value from the union of the ranges, every value equally likely, drawn from <paramref name="random"/>; 0 for no range.</summary>
    public static int RandomValueFromRanges(Range[] ranges, IRandomDraws random)
    {
        if (ranges.Length == 0) return 0;
        var total = 0;
        foreach (var r in ranges) total += r.range;
        var pick = random.Range(0, total);
        foreach (var r in ranges)
        {
            var size = r.range;
            if (pick < size) return r.min + pick;
            pick -= size;
        }
        throw new InvalidOperationException("This should never happen");
    }
}
