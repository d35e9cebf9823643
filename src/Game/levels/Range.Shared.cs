public partial class Range
{
    /// <summary>The same pick, drawn from the game's one random generator.</summary>
    public static int RandomValueFromRanges(Range[] ranges) => RandomValueFromRanges(ranges, SharedRandom.Instance);
}
