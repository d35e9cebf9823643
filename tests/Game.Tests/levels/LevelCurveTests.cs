using Velmora.Levels;
using Velmora.Levels.Authoring;

/// <summary>"levels check" with its two players: the table, the curve, and the levels it flags.</summary>
public class LevelCurveTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>A two-row level of eight columns.</summary>
    static string Pairs(int a, int b, int moves) =>
        LevelFixtures.LevelXml($"\n{a},{a},{b},{b},{a},{a},{b},{b},\n{Empty}\n", 8, 2, LevelPack.Moves(moves));

    /// <summary>Five colours packed in small patches: the skilled player, looking ahead, clears it in its 28 moves in most plays; the casual player never does.</summary>
    static readonly string SkilledOnly = LevelFixtures.LevelXml(
        "\n2,1,1,3,5,5,5,1,\n1,3,2,0,3,3,2,0,\n0,3,5,2,5,2,4,5,\n4,4,4,3,1,1,5,0,\n2,4,3,2,1,3,5,5,\n5,1,5,4,4,1,2,0,\n" +
        string.Join(",\n", Enumerable.Repeat(Empty, 6)) + "\n", 8, 12, LevelPack.Moves(28));

    /// <summary>Runs the check on an authoring folder holding the given level files in catalogue order, then removes the folder.</summary>
    static (int code, string output, string errors) Check(string[] levels, params string[] options)
    {
        var data = LevelFixtures.TempFolder();
        try
        {
            var folder = Path.Combine(data, LevelManager.LevelFolder);
            Directory.CreateDirectory(folder);
            for (var i = 0; i < levels.Length; i++) File.WriteAllText(Path.Combine(folder, (i + 1) * 5 + ".xml"), levels[i]);
            File.WriteAllText(Path.Combine(folder, "Files.txt"), string.Join("\n", Enumerable.Range(1, levels.Length).Select(i => i * 5)));
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = LevelTool.Run(new[] { "levels", "check", "--data", data }.Concat(options).ToArray(), stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>Five easy lessons of different colours, with moves to spare as lessons may have.</summary>
    static IEnumerable<string> Lessons() => Enumerable.Range(1, 5).Select(k => Pairs(k, k + 1, 20));

    [Fact]
    public void LevelsOfOneShapeInOtherColoursAreToldAsSharingASilhouette()
    {
        var shared = Check(new[] { Pairs(1, 2, 9), Pairs(3, 4, 9), SkilledOnly }, "--plays", "0");
        Assert.Contains("silhouettes: 2 distinct among 3 levels (a mirror counted as one); shared: Levels/5 Levels/10\n", shared.output);
        var apart = Check(new[] { Pairs(1, 2, 9), SkilledOnly }, "--plays", "0");
        Assert.Contains("silhouettes: 2 distinct among 2 levels (a mirror counted as one); shared: none\n", apart.output);
    }

    [Fact]
    public void ALevelTooTightForTheSkilledPlayerIsFlagged()
    {
        var check = Check(new[] { Pairs(1, 2, 1) }, "--plays", "4", "--jobs", "2");
        Assert.Equal(1, check.code);
        Assert.Matches(@"Levels/5: level 1: the skilled player wins 0 % ±\d+, under 95 %: too tight or down to luck", check.errors);
        Assert.EndsWith("1 levels, 2 targets missed\n", check.output);
    }

    [Fact]
    public void ALevelPastTheLessonsWonWithMostMovesToSpareIsFlagged()
    {
        var check = Check(Lessons().Append(Pairs(6, 7, 40)).ToArray(), "--plays", "4", "--jobs", "2");
        Assert.Equal(1, check.code);
        Assert.Matches(@"Levels/30: level 6: the casual player wins with more than half the moves to spare \(median \d+ % used\): too loose", check.errors);
        Assert.Matches(@"Levels/30: level 6: the skilled player's median won play uses \d+ % of the moves, under 50 %: the grant is loose", check.errors);
        // The lessons have as many moves to spare, and may.
        Assert.Equal(2, check.errors.Trim().Split('\n').Length);
        Assert.Matches(@"\n +6  Levels/30 +40 +100 % ±\d+ +\d+ % +100 % ±\d+ +\d+ % +\d+ % ±\d+ +(-|\d+ %)  ", check.output);
        Assert.Contains("curve: rank correlation 0.00 between level and casual win rate; easiest past the lessons level 6 (casual 100 %), hardest level 6 (casual 100 %); outside the targets: 6\n", check.output);
    }

    [Fact]
    public void TheTableGivesEachPlayersStarRatesAndALevelWhoseThreeStarsEveryWinEarnsIsFlagged()
    {
        var free = LevelFixtures.LevelXml($"\n6,6,7,7,6,6,7,7,\n{Empty}\n", 8, 2,
            " <properties><property name=\"moves\" value=\"6\"/><property name=\"twoStars\" value=\"1\"/><property name=\"threeStars\" value=\"2\"/></properties>\n");
        // Enough plays that the three-star share's interval lies wholly above the target.
        var check = Check(Lessons().Append(free).ToArray(), "--plays", "16", "--jobs", "2");
        Assert.Equal(1, check.code);
        Assert.Contains("skilled 1*    2*    3*  casual 1*    2*    3*", check.output);
        // Every skilled play is won, each with three stars.
        Assert.Matches(@"\n +6  Levels/30 +6 +100 % ±\d+ +\d+ % +\d+ % ±\d+ +(-|\d+ %) +\d+ % ±\d+ +(-|\d+ %) +0 % +0 % +100 %", check.output);
        Assert.Matches(@"Levels/30: level 6: the skilled player earns three stars on 100 % ±\d+ of its wins, outside 30 % to 70 %: grant its stars again", check.errors);
        // The lessons name no stars: the game takes theirs from the bubble count, and the check holds them to nothing.
        Assert.Single(check.errors.Trim().Split('\n'));
    }

    [Fact]
    public void ALevelOnlyTheSkilledPlayerWinsIsFlagged()
    {
        var check = Check(new[] { SkilledOnly }, "--plays", "4", "--jobs", "2");
        Assert.Equal(1, check.code);
        Assert.Matches(@"\n +1  Levels/5 +28 +[1-9]\d* % ±\d+ +\d+ % +0 % ±\d+ +- +\d+ % ±\d+ +(-|\d+ %)  ", check.output);
        Assert.Contains("Levels/5: level 1: only the skilled player wins it", check.errors);
    }

    [Fact]
    public void TheReportIsTheSameWhateverTheThreadCountAndChangesWithTheSeed()
    {
        // Enough plays that each of three threads plays many rounds, and which thread plays which differs from run to run.
        var levels = new[] { Pairs(1, 2, 9), Pairs(3, 4, 6), SkilledOnly };
        const string plays = "16";
        var one = Check(levels, "--plays", plays, "--jobs", "1");
        var three = Check(levels, "--plays", plays, "--jobs", "3");
        Assert.Equal(one, three);
        var reseeded = Check(levels, "--plays", plays, "--jobs", "3", "--seed", "7");
        Assert.NotEqual(one.output, reseeded.output);
        Assert.Equal(reseeded, Check(levels, "--plays", plays, "--jobs", "2", "--seed", "7"));
    }

    [Fact]
    public void GrantSetsEachLevelsMovesFromTheSkilledPlayersMedianAndKeepsItsRows()
    {
        var data = LevelFixtures.AuthoringFolder();
        try
        {
            var set = Path.Combine(data, LevelManager.LevelFolder, "levels.txt");
            var first = LevelFixtures.LevelSetLevel("1 1 2 2 1 1 2 2", " - - - - - - -");
            var second = LevelFixtures.LevelSetLevel("3 3 4 4 5 5 3 3", " 4 4 5 5 3 3 4");
            File.WriteAllText(set, first + "\nmoves 1\n" + second + "\n\n");
            var stdout = new StringWriter();
            Assert.Equal(0, LevelTool.Run(new[] { "levels", "grant", "--data", data, "--plays", "4", "--jobs", "2" }, stdout, TextWriter.Null));
            var granted = File.ReadAllText(set);
            var separators = granted.Split('\n').Where(l => l.StartsWith("moves ")).Select(LevelManager.Separator.Read).ToList();
            var moves = separators.Select(s => s.moves.Value).ToList();
            Assert.Equal(2, moves.Count);
            // Each level's stars come with its moves: three at about the skilled player's median score.
            Assert.All(separators, s => Assert.True(s.twoStars > 0 && s.threeStars >= s.twoStars, $"stars {s.twoStars} {s.threeStars}"));
            Assert.StartsWith(first + "\nmoves ", granted);
            Assert.Contains("\n" + second + "\nmoves ", granted);
            // A lesson's grant is the skilled player's median moves and three times as many again: the first
            // board's four pairs take four shots, so it gets 16.
            Assert.Equal(16, moves[0]);
            Assert.True(moves[1] > 4, $"the second board cannot be cleared in {moves[1] / 4} shots");
            Assert.Contains("level 1: moves 16, skilled 100 %", stdout.ToString());
            // Granted again, nothing changes.
            Assert.Equal(0, LevelTool.Run(new[] { "levels", "grant", "--data", data, "--plays", "4", "--jobs", "1" }, TextWriter.Null, TextWriter.Null));
            Assert.Equal(granted, File.ReadAllText(set));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void GrantKeepingTheMovesGrantsOnlyTheStars()
    {
        var data = LevelFixtures.AuthoringFolder();
        try
        {
            var set = Path.Combine(data, LevelManager.LevelFolder, "levels.txt");
            var written = LevelFixtures.LevelSetLevel("1 1 2 2 1 1 2 2", " - - - - - - -") + "\nmoves 11\n";
            var unnamed = LevelFixtures.LevelSetLevel("3 3 4 4 3 3 4 4", " - - - - - - -") + "\n\n";
            File.WriteAllText(set, written + unnamed);
            Assert.Equal(0, LevelTool.Run(new[] { "levels", "grant", "--keep-moves", "--data", data, "--plays", "4", "--jobs", "2" }, TextWriter.Null, TextWriter.Null));
            var separators = File.ReadAllText(set).Split('\n').Where(l => l.StartsWith("moves ")).Select(LevelManager.Separator.Read).ToList();
            // The written moves stay; a level that names none is granted its moves as always; both get stars.
            Assert.Equal(new int?[] { 11, 16 }, separators.Select(s => s.moves));
            Assert.All(separators, s => Assert.True(s.twoStars > 0 && s.threeStars >= s.twoStars, $"stars {s.twoStars} {s.threeStars}"));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void GrantKeepsTheFirstLevelsWhole()
    {
        var data = LevelFixtures.AuthoringFolder();
        try
        {
            var set = Path.Combine(data, LevelManager.LevelFolder, "levels.txt");
            var kept = LevelFixtures.LevelSetLevel("1 1 2 2 1 1 2 2", " - - - - - - -") + "\nmoves 11 stars 7 9\n";
            File.WriteAllText(set, kept + LevelFixtures.LevelSetLevel("3 3 4 4 3 3 4 4", " - - - - - - -") + "\nmoves 11 stars 7 9\n");
            Assert.Equal(0, LevelTool.Run(new[] { "levels", "grant", "--keep", "1", "--data", data, "--plays", "4", "--jobs", "2" }, TextWriter.Null, TextWriter.Null));
            var granted = File.ReadAllText(set);
            // The first level's moves and stars stand; the second, a lesson of four pairs, is granted 16 moves and its own stars.
            Assert.StartsWith(kept, granted);
            var second = LevelManager.Separator.Read(granted.Split('\n').Last(l => l.StartsWith("moves ")));
            Assert.Equal(16, second.moves);
            Assert.NotEqual(9, second.threeStars);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void DesignKeepsOnlyLevelsThatTheSetHasWithTheirMoves()
    {
        var data = LevelFixtures.AuthoringFolder();
        try
        {
            var set = Path.Combine(data, LevelManager.LevelFolder, "levels.txt");
            var text = LevelFixtures.LevelSetLevel("1 1 2 2 1 1 2 2", " - - - - - - -") + "\nmoves 11\n" + LevelFixtures.LevelSetLevel("3 3 4 4 3 3 4 4", " - - - - - - -") + "\n\n";
            File.WriteAllText(set, text);
            foreach (var keep in new[] { "2", "3" })
            {
                var stderr = new StringWriter();
                Assert.Equal(1, LevelTool.Run(new[] { "levels", "design", "--keep", keep, "--data", data, "--plays", "1", "--jobs", "1" }, TextWriter.Null, stderr));
                Assert.Contains($"the first {keep} levels, each with its moves, cannot be kept: the set has 1 levels with moves", stderr.ToString());
            }
            Assert.Equal(text, File.ReadAllText(set));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>A level's plays as the check gathers them: the casual player's wins of its plays, the skilled player winning all with the given median share of the moves.</summary>
    static LevelCurve.Level Played(int position, int casualWins, int plays, double skilledShare = 0.9) => new()
    {
        position = position, name = "Levels/" + position * 5, moves = 20,
        plays = new[] { plays, plays, plays }, wins = new[] { plays, casualWins, casualWins },
        medianShareUsed = new[] { skilledShare, 0.9, 0.9 }, stars = new[] { new int[4], new int[4], new int[4] },
    };

    [Theory]
    // Just past the lessons the casual player wins nearly always: 85-95 %, judged by the interval of 64 plays.
    [InlineData(8, 40, 64, 0.9, 0, "outside 85 % to 95 % at levels 6 to 15")]
    [InlineData(8, 58, 64, 0.9, 100, null)]
    [InlineData(8, 64, 64, 0.9, 100, null)]
    [InlineData(20, 40, 64, 0.9, 100, null)]
    // The grant is tight: the skilled player's median uses half of it, and 80 % over the last 20 of a long set.
    [InlineData(20, 40, 64, 0.45, 100, "uses 45 % of the moves, under 50 %")]
    [InlineData(90, 30, 64, 0.7, 100, "uses 70 % of the moves, under 80 %")]
    [InlineData(70, 30, 64, 0.7, 100, null)]
    public void TheTargetsOfALevelHoldItsRatesByTheirIntervals(int position, int casualWins, int plays, double skilledShare, int setLength, string miss)
    {
        var misses = LevelCurve.Misses(Played(position, casualWins, plays, skilledShare), withStars: false, count: setLength).ToList();
        if (miss == null) Assert.Empty(misses);
        else Assert.Contains(misses, m => m.Contains(miss));
    }

    [Theory]
    // No level is easier for the casual player than the level five before it, give or take the spreads.
    [InlineData(30, 40, false)]
    [InlineData(40, 45, false)]
    [InlineData(20, 50, true)]
    public void ALevelEasierThanTheOneFiveBeforeIsFlagged(int casualWinsBefore, int casualWins, bool flagged)
    {
        var levels = new[] { Played(30, casualWinsBefore, 64), Played(35, casualWins, 64) };
        var misses = LevelCurve.HarderThanBefore(levels, levels[1]).ToList();
        Assert.Equal(flagged, misses.Count == 1);
        if (flagged) Assert.Contains("more than 31 % ±11 at level 30: easier than the level 5 before it", misses[0]);
        // A lesson is no measure for the level five after it.
        Assert.Empty(LevelCurve.HarderThanBefore(new[] { Played(3, 0, 64), Played(8, 64, 64) }, Played(8, 64, 64)));
    }

    [Theory]
    [InlineData(new double[] { 1, 0.9, 0.8, 0.5 }, -1)]
    [InlineData(new double[] { 0.2, 0.4, 0.6, 0.8 }, 1)]
    [InlineData(new double[] { 1, 1, 1, 1 }, 0)]
    // Ties share the mean of their ranks: ranks 3.5, 3.5, 2, 1 against 1, 2, 3, 4.
    [InlineData(new double[] { 1, 1, 0.5, 0.2 }, -0.9486833)]
    public void TheCurveIsARankCorrelation(double[] winRates, double expected)
    {
        var positions = Enumerable.Range(1, winRates.Length).Select(p => (double)p).ToList();
        Assert.Equal(expected, LevelCurve.RankCorrelation(positions, winRates), 6);
    }

    [Fact]
    public void TwoLevelsOfOneBoardOrItsMirrorAreAProblem()
    {
        var board = LevelFixtures.LevelXml($"\n1,1,2,3,3,3,3,3,\n{Empty}\n", 8, 2, LevelPack.Moves(9));
        var mirror = LevelFixtures.LevelXml($"\n3,3,3,3,3,2,1,1,\n{Empty}\n", 8, 2, LevelPack.Moves(12));
        var check = Check(new[] { board, Pairs(4, 5, 9), mirror }, "--plays", "0");
        Assert.Equal(1, check.code);
        Assert.Matches(@"15\.xml:0: the same board as Levels/5 \(catalogue line 1\), mirrored", check.errors);
        Assert.DoesNotContain("10.xml", check.errors);
    }

    [Fact]
    public void BubblesHangingFromNothingAreAProblem()
    {
        var floating = LevelFixtures.LevelXml($"\n1,1,0,0,0,0,0,0,\n{Empty},\n0,0,0,2,2,2,0,0,\n{Empty}\n", 8, 4, LevelPack.Moves(9));
        var check = Check(new[] { floating }, "--plays", "0");
        Assert.Equal(1, check.code);
        Assert.Contains("5.xml:8: 3 bubbles from row 2 on hang from nothing above them and fall at the first burst", check.errors);
    }
}
