using Velmora.Rules;

namespace Velmora.Levels.Authoring;

/// <summary>
/// How many moves a level grants: the skilled player's median moves in its won plays, with a margin that
/// is generous in the lessons and shrinks along the set.
/// </summary>
public static class LevelGrant
{
    /// <summary>Moves enough for any play, while a level's need is being measured.</summary>
    public const int Unlimited = 200;

    /// <summary>
    /// The margin over the skilled player's median: generous in the lessons, then as much again at level 6
    /// (the median uses half the grant), shrinking to a fifth by the last twenty levels (it uses 80 % or more).
    /// </summary>
    public static double Margin(int position) =>
        position <= LevelCurve.Lessons ? 3 : 1 - 0.8 * Math.Min(1, (position - LevelCurve.Lessons - 1) / (double)(LevelDesigner.SetLength - LevelCurve.LastLevels - LevelCurve.Lessons));

    /// <summary>The two-star score as a share of the three-star one.</summary>
    public const double TwoStarsShare = 0.6;

    /// <summary>
    /// The scores a level's stars need, from the skilled player's won plays with the level's moves: three stars
    /// at the score that splits its wins most nearly in half (ties counted on the upper side), two at
    /// <see cref="TwoStarsShare"/> of it. Null without a win to measure.
    /// </summary>
    public static StarRule.Thresholds? Stars(IReadOnlyList<int> skilledWonScores)
    {
        if (skilledWonScores.Count == 0) return null;
        var sorted = skilledWonScores.OrderBy(s => s).ToList();
        var best = sorted[0];
        var bestDistance = double.MaxValue;
        foreach (var candidate in sorted.Distinct())
        {
            var share = sorted.Count(s => s >= candidate) / (double)sorted.Count;
            var distance = Math.Abs(share - 0.5);
            if (distance < bestDistance) (best, bestDistance) = (candidate, distance);
        }
        best = Math.Max(1, best);
        return new StarRule.Thresholds(Math.Max(1, (int)Math.Round(best * TwoStarsShare)), best);
    }

    public static int Grant(int position, IReadOnlyList<int> skilledMovesUsed)
    {
        if (skilledMovesUsed.Count == 0) return Unlimited;
        var median = LevelCurve.Median(skilledMovesUsed.Select(m => (double)m).ToList());
        // Never fewer than the skilled player needed in nearly all of its won plays: a tight margin must not turn the level on luck.
        var nearlyAll = skilledMovesUsed.Order().ElementAt((int)Math.Ceiling(0.97 * skilledMovesUsed.Count) - 1);
        return Math.Max(nearlyAll, Math.Max(1, (int)Math.Ceiling(median * (1 + Margin(position)))));
    }
}
