using System.Globalization;
using Velmora.Rules;

namespace Velmora.Levels.Authoring;

/// <summary>
/// What the plays of "levels check" say about a level set: per level and player the win rate and the
/// median share of the granted moves that a won play used, and the targets a set is held to.
/// </summary>
public static class LevelCurve
{
    /// <summary>The first levels teach; the curve and the spare-moves target start after them.</summary>
    public const int Lessons = 5;
    public const double SkilledWinsAtLeast = 0.9;
    public const int FirstLevels = 10;
    public const double CasualWinsFirstLevelsAtLeast = 0.8;
    public const int LastLevels = 20;
    public const double CasualWinsLastLevelsAtLeast = 0.25, CasualWinsLastLevelsAtMost = 0.6;
    public const double CorrelationAtMost = -0.8;
    /// <summary>A won play past the lessons should use at least this share of the moves (its median, for the casual player).</summary>
    public const double CasualUsesAtLeast = 0.5;
    /// <summary>Sets this long are also held to the curve: the last levels' band and the rank correlation.</summary>
    public const int CurveFromLevels = 30;

    /// <summary>One level's plays by each player.</summary>
    public sealed class Level
    {
        public int position;
        public string name;
        public int moves;
        public int[] plays, wins;
        public double[] medianShareUsed;
        /// <summary>Per player, the plays that earned 0 (lost), 1, 2 and 3 stars.</summary>
        public int[][] stars;
        /// <summary>The skilled player's won scores, from which a grant sets the thresholds.</summary>
        public List<int> skilledWonScores = new();
        /// <summary>Whether the level file names its stars' scores; the stars' target holds only for those that do.</summary>
        public bool namesStars;

        public double WinRate(int player) => plays[player] == 0 ? 0 : (double)wins[player] / plays[player];

        /// <summary>Where the player's true win rate lies, as far as these plays tell (see <see cref="Interval"/>).</summary>
        public (double low, double high) WinInterval(int player) => Interval(wins[player], plays[player]);

        /// <summary>The rate with its spread, as the table shows it: "94 % ±11".</summary>
        public string WinText(int player) => WithSpread(wins[player], plays[player]);
        /// <summary>The share of a player's plays that earned <paramref name="count"/> stars.</summary>
        public double StarRate(int player, int count) => plays[player] == 0 ? 0 : (double)stars[player][count] / plays[player];
        /// <summary>The share of a player's wins that earned three stars.</summary>
        public double ThreeStarsOfWins(int player) => wins[player] == 0 ? double.NaN : (double)stars[player][StarRule.Most] / wins[player];
    }

    /// <summary>Past the lessons, the skilled player earns three stars on this share of its wins: about half, as the grant sets them.</summary>
    public const double SkilledThreeStarsAtLeast = 0.3, SkilledThreeStarsAtMost = 0.7;

    public const int SkilledPlayer = 0, CasualPlayer = 1, BeginnerPlayer = 2;

    /// <summary>
    /// The 95 % interval of a win rate measured by <paramref name="plays"/> plays (Wilson's score interval):
    /// a rate from 16 plays may lie 20 points from the true one, so a target is missed only when the whole
    /// interval lies outside it.
    /// </summary>
    public static (double low, double high) Interval(int wins, int plays)
    {
        if (plays == 0) return (0, 1);
        const double z = 1.96;
        var p = (double)wins / plays;
        var denominator = 1 + z * z / plays;
        var centre = (p + z * z / (2 * plays)) / denominator;
        var half = z * Math.Sqrt(p * (1 - p) / plays + z * z / (4.0 * plays * plays)) / denominator;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The spread of a rate: half its interval's width, in points.</summary>
    public static int Spread(int wins, int plays)
    {
        var (low, high) = Interval(wins, plays);
        return (int)Math.Round((high - low) * 50);
    }

    public static string WithSpread(int wins, int plays) =>
        Percent(plays == 0 ? 0 : (double)wins / plays) + " ±" + Spread(wins, plays).ToString(CultureInfo.InvariantCulture);

    /// <summary>Gathers the results of <paramref name="requests"/> by level, in the order the levels are listed.</summary>
    public static List<Level> Gather(IReadOnlyList<(int index, string name)> levels, IReadOnlyList<LevelPlays.Request> requests, LevelPlays.Result[] results)
    {
        var players = LevelPlayer.All.Length;
        var gathered = new List<Level>();
        foreach (var (index, name) in levels)
        {
            var level = new Level
            {
                position = index + 1, name = name, plays = new int[players], wins = new int[players], medianShareUsed = new double[players],
                stars = Enumerable.Range(0, players).Select(_ => new int[StarRule.Most + 1]).ToArray(),
            };
            var shares = Enumerable.Range(0, players).Select(_ => new List<double>()).ToArray();
            for (var k = 0; k < requests.Count; k++)
            {
                if (requests[k].level != index) continue;
                var player = requests[k].player;
                level.moves = results[k].granted;
                level.plays[player]++;
                level.stars[player][results[k].won ? Math.Clamp(results[k].stars, 1, StarRule.Most) : 0]++;
                if (!results[k].won) continue;
                level.wins[player]++;
                if (player == SkilledPlayer) level.skilledWonScores.Add(results[k].score);
                shares[player].Add(results[k].granted == 0 ? 1 : (double)results[k].used / results[k].granted);
            }
            for (var p = 0; p < players; p++) level.medianShareUsed[p] = Median(shares[p]);
            gathered.Add(level);
        }
        return gathered;
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Where one level misses the targets, each as a short phrase; the stars' target only <paramref name="withStars"/> (not while they are still to be granted).</summary>
    public static IEnumerable<string> Misses(Level level, bool withStars = true)
    {
        if (level.WinInterval(SkilledPlayer).high < SkilledWinsAtLeast)
            yield return $"the skilled player wins {level.WinText(SkilledPlayer)}, under {Percent(SkilledWinsAtLeast)}: too tight or down to luck";
        if (level.position <= FirstLevels && level.WinInterval(CasualPlayer).high < CasualWinsFirstLevelsAtLeast)
            yield return $"the casual player wins {level.WinText(CasualPlayer)}, under {Percent(CasualWinsFirstLevelsAtLeast)} in the first {FirstLevels} levels";
        if (level.wins[CasualPlayer] == 0 && level.wins[SkilledPlayer] > 0) yield return "only the skilled player wins it";
        if (level.position > Lessons && level.wins[CasualPlayer] > 0 && level.medianShareUsed[CasualPlayer] < CasualUsesAtLeast)
            yield return $"the casual player wins with more than half the moves to spare (median {Percent(level.medianShareUsed[CasualPlayer])} used): too loose";
        // Like the win rates, the share is judged by its interval: missed only when all of it lies outside.
        var threeStars = level.ThreeStarsOfWins(SkilledPlayer);
        var (threeLow, threeHigh) = Interval(level.stars[SkilledPlayer][StarRule.Most], level.wins[SkilledPlayer]);
        if (withStars && level.namesStars && level.position > Lessons && !double.IsNaN(threeStars) && (threeHigh < SkilledThreeStarsAtLeast || threeLow > SkilledThreeStarsAtMost))
            yield return $"the skilled player earns three stars on {WithSpread(level.stars[SkilledPlayer][StarRule.Most], level.wins[SkilledPlayer])} of its wins, outside {Percent(SkilledThreeStarsAtLeast)} to {Percent(SkilledThreeStarsAtMost)}: grant its stars again";
    }

    /// <summary>Spearman's rank correlation: ties share the mean of their ranks; 0 when either side does not vary.</summary>
    public static double RankCorrelation(IReadOnlyList<double> xs, IReadOnlyList<double> ys)
    {
        var rx = Ranks(xs);
        var ry = Ranks(ys);
        var mx = rx.Average();
        var my = ry.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (var i = 0; i < rx.Length; i++)
        {
            sxy += (rx[i] - mx) * (ry[i] - my);
            sxx += (rx[i] - mx) * (rx[i] - mx);
            syy += (ry[i] - my) * (ry[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    static double[] Ranks(IReadOnlyList<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (var i = 0; i < order.Length;)
        {
            var j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]]) j++;
            for (var k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks;
    }

    public static string Percent(double share) =>
        double.IsNaN(share) ? "-" : Math.Round(share * 100).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Writes the table (one line per level) and the curve's summary line; returns how many targets the set
    /// misses (each level's misses, and the set's own).
    /// </summary>
    public static int Report(List<Level> levels, int count, TextWriter stdout, TextWriter stderr)
    {
        var players = LevelPlayer.All.Length;
        stdout.WriteLine($"{"level",5}  {"file",-14} {"moves",5}" + string.Concat(LevelPlayer.All.Select(p => $"  {p.name + " won",14} {"used",5}")) +
            $"  {"skilled 1*",10} {"2*",5} {"3*",5}  {"casual 1*",9} {"2*",5} {"3*",5}");
        var missed = 0;
        var outside = new List<string>();
        foreach (var level in levels)
        {
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level.position,5}  {level.name,-14} {level.moves,5}")
                + string.Concat(Enumerable.Range(0, players).Select(p => $"  {level.WinText(p),14} {Percent(level.medianShareUsed[p]),5}")) +
                string.Create(CultureInfo.InvariantCulture, $"  {Percent(level.StarRate(SkilledPlayer, 1)),10} {Percent(level.StarRate(SkilledPlayer, 2)),5} {Percent(level.StarRate(SkilledPlayer, 3)),5}" +
                $"  {Percent(level.StarRate(CasualPlayer, 1)),9} {Percent(level.StarRate(CasualPlayer, 2)),5} {Percent(level.StarRate(CasualPlayer, 3)),5}"));
            var misses = Misses(level).ToList();
            foreach (var miss in misses) stderr.WriteLine($"{level.name}: level {level.position}: {miss}");
            if (misses.Count > 0) outside.Add(level.position.ToString(CultureInfo.InvariantCulture));
            missed += misses.Count;
        }
        if (levels.Count == 0) return missed;

        var summary = new List<string>();
        var correlation = RankCorrelation(levels.Select(l => (double)l.position).ToList(), levels.Select(l => l.WinRate(CasualPlayer)).ToList());
        summary.Add(string.Create(CultureInfo.InvariantCulture, $"rank correlation {correlation:0.00} between level and casual win rate"));
        var past = levels.Where(l => l.position > Lessons).ToList();
        if (past.Count > 0)
        {
            // The first of equals is named, so the line is the same whatever order the plays ran in.
            var easiest = past.OrderByDescending(l => l.WinRate(CasualPlayer)).ThenBy(l => l.position).First();
            var hardest = past.OrderBy(l => l.WinRate(CasualPlayer)).ThenBy(l => l.position).First();
            summary.Add($"easiest past the lessons level {easiest.position} (casual {Percent(easiest.WinRate(CasualPlayer))}), hardest level {hardest.position} (casual {Percent(hardest.WinRate(CasualPlayer))})");
        }
        if (count >= CurveFromLevels)
        {
            if (correlation > CorrelationAtMost)
            {
                stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the curve: rank correlation {correlation:0.00}, the target is {CorrelationAtMost:0.0} or stronger"));
                outside.Add("the curve");
                missed++;
            }
            var last = levels.Where(l => l.position > count - LastLevels).ToList();
            var (lastWins, lastPlays) = (last.Sum(l => l.wins[CasualPlayer]), last.Sum(l => l.plays[CasualPlayer]));
            var lastText = WithSpread(lastWins, lastPlays);
            var (lastLow, lastHigh) = Interval(lastWins, lastPlays);
            summary.Add($"casual {lastText} over the last {LastLevels}");
            if (lastHigh < CasualWinsLastLevelsAtLeast || lastLow > CasualWinsLastLevelsAtMost)
            {
                stderr.WriteLine($"the last {LastLevels} levels: the casual player wins {lastText}, the target is {Percent(CasualWinsLastLevelsAtLeast)} to {Percent(CasualWinsLastLevelsAtMost)}");
                outside.Add($"the last {LastLevels}");
                missed++;
            }
        }
        summary.Add(outside.Count == 0 ? "all within the targets" : "outside the targets: " + string.Join(", ", outside));
        stdout.WriteLine("curve: " + string.Join("; ", summary));
        return missed;
    }
}
