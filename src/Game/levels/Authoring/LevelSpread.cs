using System.Globalization;

namespace Velmora.Levels.Authoring;

/// <summary>
/// "levels spread": how far each level's grant can be tightened. Every level of the catalogue is played by the
/// skilled and the casual player with moves to spare, on the check's seeds, and a line tells how many moves
/// their wins took: the median, the 90th and 98th percentiles, and the skilled player's 98th over its median.
/// A grant that the skilled player nearly always wins and whose median uses 80 % of it needs that ratio
/// under about 1.25.
/// </summary>
public static class LevelSpread
{
    public static int Run(LevelTool.Options options, TextWriter stdout, TextWriter stderr)
    {
        var data = options.DataPath(stderr);
        if (data == null) return 1;
        var resources = Path.Combine(data, "resources");
        var count = LevelSet.Read(resources, Array.Empty<(int, bool)>()).Count;
        if (count == 0)
        {
            stderr.WriteLine($"{data}: no level catalogue");
            return 1;
        }
        var plays = Math.Max(1, options.plays);
        var requests = new List<LevelPlays.Request>();
        for (var level = 0; level < count; level++)
            for (var player = LevelCurve.SkilledPlayer; player <= LevelCurve.CasualPlayer; player++)
                for (var play = 0; play < plays; play++)
                    requests.Add(new LevelPlays.Request(level, player, LevelPlays.Seed(options.seed, level, play), play % 2 == 1, LevelGrant.Unlimited));
        var results = LevelPlays.Run(resources, requests, options.jobs);
        stdout.WriteLine($"{"level",5}  {"skilled won",11} {"median",6} {"p90",4} {"p98",4} {"ratio",5}  {"casual won",10} {"median",6} {"p90",4}");
        for (var level = 0; level < count; level++)
        {
            List<int> Used(int player) => Enumerable.Range(0, requests.Count)
                .Where(k => requests[k].level == level && requests[k].player == player && results[k].won).Select(k => results[k].used).Order().ToList();
            var skilled = Used(LevelCurve.SkilledPlayer);
            var casual = Used(LevelCurve.CasualPlayer);
            var median = LevelCurve.Median(skilled.Select(m => (double)m).ToList());
            // The ratio the grant would give: moves for its share of the skilled wins, over their median.
            var sure = Quantile(skilled, LevelGrant.SkilledWinsShare);
            var ratio = LevelGrant.MovesNeeded(LevelCurve.SkilledPlayer, sure) / median;
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level + 1,5}  {LevelCurve.Percent(skilled.Count / (double)plays),11} {median,6:0.#} {Quantile(skilled, 0.9),4} {sure,4} {ratio,5:0.00}  {LevelCurve.Percent(casual.Count / (double)plays),10} {LevelCurve.Median(casual.Select(m => (double)m).ToList()),6:0.#} {Quantile(casual, 0.9),4}"));
        }
        return 0;
    }

    static int Quantile(List<int> sorted, double share) => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
}
