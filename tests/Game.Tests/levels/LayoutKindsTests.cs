using Velmora.Levels;
using Velmora.Levels.Authoring;
using Xunit.Abstractions;

public class LayoutKindsTests(ITestOutputHelper output)
{
    static int Bubbles(char[][] board) => board.Sum(r => r.Count(c => c != '-'));

    [Fact]
    public void EveryKindDrawsShapedBoardsThatHangFromTheTop()
    {
        foreach (var (name, make) in LevelLayouts.Kinds)
        {
            var random = new Random(7);
            var shapes = new HashSet<string>();
            for (var n = 0; n < 40; n++)
            {
                var depth = n % 6;
                var raw = make(random, 3 + n % 4, depth);
                var dropped = Bubbles(raw);
                var board = LevelLayouts.Draw((_, _, _) => raw, random, 0, depth);
                if (n < 2) output.WriteLine(name + "\n" + LevelLayouts.Text(board, 0));
                Assert.True(Bubbles(board) >= dropped * 0.7, $"{name}: the layout leaves {dropped - Bubbles(board)} of {dropped} bubbles hanging from nothing");
                Assert.False(LevelDesigner.PlainBlock(board), $"{name}: a plain block of rows\n{LevelLayouts.Text(board, 0)}");
                shapes.Add(LevelDesigner.Silhouette(board));
            }
            Assert.True(shapes.Count >= 10, $"{name}: only {shapes.Count} silhouettes in 40 boards");
        }
    }
}

public class DesignedSetTests
{
    [Theory]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(LevelDesigner.FourColoursFrom - 1, 3)]
    [InlineData(15, 4)]
    [InlineData(40, 5)]
    [InlineData(LevelDesigner.SevenColoursFrom - 1, 6)]
    [InlineData(LevelDesigner.SevenColoursFrom, 7)]
    [InlineData(LevelDesigner.SetLength, 7)]
    public void ColoursComeInTimeAlongTheSet(int position, int colours) => Assert.Equal(colours, LevelDesigner.Colours(position));

    static List<LevelPlays.Result> Plays(params (int count, int used)[] groups) =>
        groups.SelectMany(g => Enumerable.Repeat(new LevelPlays.Result(g.used > 0, LevelGrant.Unlimited, g.used), g.count)).ToList();

    [Theory]
    // A lesson: the skilled player's median and three times as many again.
    [InlineData(3, 90, 10, 10, 10, 100, 20, 40)]
    // Past the lessons the casual player, who needs 20, is granted what its aim wants, but no more than
    // leaves the skilled median using 55 % of the grant: 18 for a median of 10.
    [InlineData(6, 90, 10, 10, 12, 100, 20, 18)]
    // A casual player nearly as quick as the skilled one: the grant is what 98 % of the skilled plays need,
    // and a move more, so that the last shot of those is not the one move on which the launcher cannot swap.
    [InlineData(6, 90, 10, 10, 12, 100, 11, 13)]
    // Over the last twenty the skilled median should use 82 % (12 moves for a median of 10), but a sure win comes first.
    [InlineData(LevelDesigner.SetLength, 90, 10, 10, 11, 100, 30, 12)]
    [InlineData(LevelDesigner.SetLength, 90, 10, 10, 16, 100, 10, 17)]
    // A skilled player that loses some plays whatever the moves: it is granted what all its wins need.
    [InlineData(LevelDesigner.SetLength, 90, 10, 10, 0, 100, 10, 11)]
    public void TheGrantIsTightButNeverDownToLuck(int position, int usually, int used, int sometimes, int slower, int casualPlays, int casualUsed, int grant)
    {
        var skilled = Plays((usually, used), (sometimes, slower));
        Assert.Equal(grant, LevelGrant.Grant(position, skilled, Plays((casualPlays, casualUsed))));
    }

    /// <summary>
    /// How easy a level may be at its place, from the casual rates of the levels before it: a fixed place is held to
    /// the level five before it; any level of a stretch may come first once the stretch is put in order, so each is
    /// held to the levels five before the stretch's first places (the lowest of them); the lessons hold nothing.
    /// </summary>
    [Theory]
    // Level 24 brings five colours and stays where it is: level 19 at 80 % lets it reach 88 %.
    [InlineData(LevelDesigner.FiveColoursFrom, "19:0.80", 0.88)]
    // Levels 25-40 may come first in their stretch: levels 20-24 are the five before its first five places, and
    // level 20 (the hardest of the stretch before) holds them all.
    [InlineData(30, "20:0.78 21:0.98 22:0.86 23:0.84 24:0.90", 0.86)]
    // Before level 20 is placed, the others hold it.
    [InlineData(30, "21:0.98 22:0.86 23:0.84 24:0.90", 0.92)]
    // The first stretch past the lessons looks back only at lessons: nothing holds it.
    [InlineData(7, "1:0.5 2:0.5 3:0.5 4:0.5 5:0.5", double.PositiveInfinity)]
    public void NoLevelIsEasierThanTheLevelsFivePlacesBeforeWhereverItsStretchPutsIt(int place, string placed, double allowed)
    {
        var rates = placed.Split(' ').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0]), p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        var stretch = LevelDesigner.Stretches(LevelDesigner.SetLength).FirstOrDefault(s => s.Contains(place));
        Assert.Equal(allowed, LevelDesigner.EasiestAllowed(place, stretch, p => rates.TryGetValue(p, out var rate) ? rate : null), 9);
    }

    /// <summary>
    /// Whether a grant holds on draws it was not read from: the skilled player's rate there, by its spread, must
    /// reach 97 %, above the check's 95 %; and whether the three stars split its wins near half, as they must to
    /// hold at the check's seeds.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(32, 32, true)]
    [InlineData(30, 32, true)]
    [InlineData(29, 32, false)]
    [InlineData(152, 160, true)]
    [InlineData(150, 160, false)]
    public void AGrantMustHoldOnFreshDrawsWithMargin(int wins, int plays, bool sure) =>
        Assert.Equal(sure, LevelGrant.SureOnFreshDraws(wins, plays));

    [Theory]
    // Scores all different: three stars for half the wins.
    [InlineData("1000:1 1010:1 1020:1 1030:1 1040:1 1050:1 1060:1 1070:1 1080:1 1090:1 1100:1 1110:1 1120:1 1130:1 1140:1 1150:1 1160:1 1170:1 1180:1 1190:1", true)]
    // Most wins share one score: the split nearest half gives three stars to a quarter of them.
    [InlineData("1000:30 1200:10", false)]
    // Three stars for 45 % of the wins: near enough.
    [InlineData("1000:22 1100:9 1200:9", true)]
    // For 30 %: within the check's bars at one seed, not at all of them.
    [InlineData("1000:28 1200:12", false)]
    // Too few wins to tell.
    [InlineData("1000:9 1200:3", true)]
    public void ThreeStarsMustSplitTheSkilledWinsNearHalf(string scores, bool even)
    {
        var won = scores.Split(' ').Select(g => g.Split(':')).SelectMany(g => Enumerable.Repeat(int.Parse(g[0]), int.Parse(g[1]))).ToList();
        Assert.Equal(even, LevelGrant.StarsSplitEvenly(won));
    }

    /// <summary>
    /// Where the designer may put the levels of a stretch in order of difficulty: never across a world's start or a
    /// new number of colours or the early levels' end, and never moving a lesson, a world's first level or the
    /// first level of a new number of colours.
    /// </summary>
    [Theory]
    [InlineData(7, 9, true)]
    [InlineData(9, LevelDesigner.FourColoursFrom + 1, false)]
    [InlineData(LevelCurve.EarlyLevelsTo, LevelCurve.EarlyLevelsTo + 1, false)]
    [InlineData(LevelCurve.EarlyLevelsTo + 1, 20, true)]
    [InlineData(20, 22, false)]
    [InlineData(LevelDesigner.FiveColoursFrom + 1, 40, true)]
    [InlineData(62, LevelDesigner.SevenColoursFrom - 1, true)]
    [InlineData(80, 82, false)]
    [InlineData(82, LevelDesigner.SetLength, true)]
    public void LevelsTradePlacesOnlyWithinAStretchOfOneWorldAndColours(int place, int other, bool together)
    {
        var stretches = LevelDesigner.Stretches(LevelDesigner.SetLength);
        Assert.Equal(together, stretches.Any(s => s.Contains(place) && s.Contains(other)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(LevelCurve.Lessons)]
    [InlineData(LevelDesigner.FourColoursFrom)]
    [InlineData(21)]
    [InlineData(LevelDesigner.FiveColoursFrom)]
    [InlineData(41)]
    [InlineData(LevelDesigner.SixColoursFrom)]
    [InlineData(61)]
    [InlineData(LevelDesigner.SevenColoursFrom)]
    [InlineData(81)]
    public void ALessonAWorldsFirstLevelAndANewColoursFirstKeepTheirPlaces(int place) =>
        Assert.DoesNotContain(LevelDesigner.Stretches(LevelDesigner.SetLength), s => s.Contains(place));

    [Fact]
    public void TheDesignerNeverPlaysADrawTheCheckPlays()
    {
        // The designer's choosing and trying plays at a few seeds against the check's at others, 64 plays a level.
        var seeds = new[] { 0, 1, 7, -3, int.MaxValue };
        var design = (from seed in seeds from level in Enumerable.Range(0, LevelDesigner.SetLength) from play in Enumerable.Range(0, 128)
                      select LevelPlays.DesignSeed(seed, level, play)).ToHashSet();
        var check = from seed in seeds.Append(2) from level in Enumerable.Range(0, LevelDesigner.SetLength) from play in Enumerable.Range(0, 64)
                    select LevelPlays.Seed(seed, level, play);
        Assert.DoesNotContain(check, design.Contains);
    }
}
