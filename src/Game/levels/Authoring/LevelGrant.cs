using Velmora.Rules;

namespace Velmora.Levels.Authoring;

/// <summary>
/// How many moves a level grants, read from both players' plays with moves to spare: enough for nearly
/// every skilled win, and past that as many as let the casual player win as often as the curve aims at
/// its place, never so many that the skilled player's median win leaves most of them unused.
/// </summary>
public static class LevelGrant
{
    /// <summary>Moves enough for any play, while a level's need is being measured.</summary>
    public const int Unlimited = 200;

    /// <summary>The lessons' margin over the skilled player's median: three times as many again.</summary>
    public const double LessonMargin = 3;

    /// <summary>
    /// The share of the skilled player's plays a grant lets it win. The check wants 95 % within the spread of
    /// 64 plays; a level whose true rate were 95 % would fall under that at one seed in 25, one of 98 % at
    /// one in 3,000.
    /// </summary>
    public const double SkilledWinsShare = 0.98;

    /// <summary>
    /// The least share of the grant the skilled player's median win should use, a little above the check's
    /// bars so that a grant measured on the designer's draws still meets them on the check's.
    /// </summary>
    public static double SkilledUsesAtLeast(int position) =>
        position > LevelDesigner.SetLength - LevelCurve.LastLevels ? LevelCurve.SkilledUsesLastLevelsAtLeast + 0.02 : LevelCurve.SkilledUsesAtLeast + 0.05;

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

    /// <summary>
    /// The share of the wins that the three stars of <see cref="Stars"/> go to, on the same scores: about half,
    /// unless many wins share one score. NaN without a win.
    /// </summary>
    public static double ThreeStarsShare(IReadOnlyList<int> skilledWonScores) =>
        Stars(skilledWonScores) is { } stars ? skilledWonScores.Count(s => s >= stars.three) / (double)skilledWonScores.Count : double.NaN;

    /// <summary>
    /// Whether the three stars split the skilled player's wins evenly enough to hold at other seeds: the check wants
    /// 30-70 % by the share's spread, and on a level where many wins share one score the split lies far from half
    /// and moves with the draws. True with too few wins to tell.
    /// </summary>
    public static bool StarsSplitEvenly(IReadOnlyList<int> skilledWonScores) =>
        skilledWonScores.Count < StarsSplitFromWins || Math.Abs(ThreeStarsShare(skilledWonScores) - 0.5) <= StarsSplitMargin;

    /// <summary>The split of <see cref="StarsSplitEvenly"/>: within this of half, judged on at least so many wins.</summary>
    public const double StarsSplitMargin = 0.1;
    public const int StarsSplitFromWins = 20;

    /// <summary>
    /// The share of plays with the grant, on draws it was not read from, that the skilled player must be able to win
    /// by the spread of its rate: above the check's 95 %, since the check meets other draws again.
    /// </summary>
    public const double SkilledWinsOnFreshDraws = 0.97;

    /// <summary>Whether the grant holds for the skilled player on fresh draws: the interval of its rate reaches <see cref="SkilledWinsOnFreshDraws"/>. True before any play.</summary>
    public static bool SureOnFreshDraws(int wins, int plays) => plays == 0 || LevelCurve.Interval(wins, plays).high >= SkilledWinsOnFreshDraws;

    /// <summary>
    /// The moves a grant needs for a won play with moves to spare to be won the same way. A play with fewer
    /// moves goes the same way until its last move, on which the launcher cannot swap and no next bubble is
    /// drawn: the skilled player, who swaps, may need its last shot to be one move before the end. The casual
    /// player swaps only when its colour is gone, and wins in as many moves.
    /// </summary>
    public static int MovesNeeded(int player, int used) => player == LevelCurve.SkilledPlayer ? used + 1 : used;

    /// <summary>The grant at a place in the set, from each player's plays with <see cref="Unlimited"/> moves.</summary>
    public static int Grant(int position, IReadOnlyList<LevelPlays.Result> skilled, IReadOnlyList<LevelPlays.Result> casual)
    {
        var skilledWins = skilled.Where(r => r.won).Select(r => r.used).Order().ToList();
        if (skilledWins.Count == 0) return Unlimited;
        var median = LevelCurve.Median(skilledWins.Select(m => (double)m).ToList());
        if (position <= LevelCurve.Lessons) return Math.Max(1, (int)Math.Ceiling(median * (1 + LessonMargin)));
        // Nearly every skilled play must win: a tight grant must not turn the level on luck.
        var sure = MovesNeeded(LevelCurve.SkilledPlayer, MovesToWin(skilledWins, skilled.Count, SkilledWinsShare) ?? skilledWins[^1]);
        // The casual player's aim, unless that leaves the skilled median using too little of the grant.
        var aimed = MovesToWin(casual.Where(r => r.won).Select(r => r.used).Order().ToList(), casual.Count, LevelDesigner.Aim(position)) ?? Unlimited;
        var loosest = (int)Math.Floor(median / SkilledUsesAtLeast(position));
        return Math.Max(1, Math.Max(sure, Math.Min(aimed, loosest)));
    }

    /// <summary>The fewest moves with which <paramref name="share"/> of <paramref name="plays"/> plays win, from the sorted moves of the won ones; null when too few won at all.</summary>
    static int? MovesToWin(List<int> sortedWins, int plays, double share)
    {
        var needed = (int)Math.Ceiling(share * plays - 1e-9);
        if (needed > sortedWins.Count) return null;
        return needed <= 0 ? 0 : sortedWins[needed - 1];
    }
}
