/// <summary>
/// How many moves a level grants: the skilled player's median moves in its won plays, with a margin that
/// is generous in the lessons and shrinks along the set.
/// </summary>
public static class LevelGrant
{
    /// <summary>Moves enough for any play, while a level's need is being measured.</summary>
    public const int Unlimited = 200;

    public static double Margin(int position) =>
        position <= LevelCurve.Lessons ? 3 : 2 - 1.3 * (position - LevelCurve.Lessons - 1) / (LevelDesigner.SetLength - LevelCurve.Lessons - 1.0);

    public static int Grant(int position, IReadOnlyList<int> skilledMovesUsed)
    {
        if (skilledMovesUsed.Count == 0) return Unlimited;
        var median = LevelCurve.Median(skilledMovesUsed.Select(m => (double)m).ToList());
        return Math.Max(1, (int)Math.Ceiling(median * (1 + Margin(position))));
    }
}
