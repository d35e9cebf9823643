using Velmora.Board;
using Velmora.Levels;
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Velmora.Scenes;

public class LevelToolTests
{
    internal static (int code, string output, string errors) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LevelTool.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    static string LevelFolder(string data) => Path.Combine(data, LevelManager.LevelFolder);

    /// <summary>An authoring folder whose catalogue lists one level file, 5.xml; returns the folder and the file.</summary>
    static (string data, string file) OneLevel(string xml)
    {
        var data = LevelFixtures.TempFolder();
        Directory.CreateDirectory(LevelFolder(data));
        var file = Path.Combine(LevelFolder(data), "5.xml");
        File.WriteAllText(file, xml);
        File.WriteAllText(Path.Combine(LevelFolder(data), "Files.txt"), "5");
        return (data, file);
    }

    [Fact]
    public void ImportThenRenumberGivesCataloguedLevels()
    {
        var data = LevelFixtures.AuthoringFolder();
        var set = Path.Combine(LevelFixtures.TempFolder(), "levels.txt");
        // The set holds two levels of ten rows, and the moves line belongs to the level above it.
        // The second level's first row has a colour, empty cells and both wildcards.
        File.WriteAllText(set, LevelFixtures.LevelSetLevel() + "\nmoves 11\n" + LevelFixtures.LevelSetLevel("9 9 - - * ?") + "\n");

        var import = Run("levels", "import", "--from", set, "--data", data);
        Assert.Equal(0, import.code);
        Assert.Contains("generate frozen bubble level files done", import.output);
        var renumber = Run("levels", "renumber", "--data", data);
        Assert.Equal(0, renumber.code);
        // Numbers go up in steps of five, and no line end follows the last name, since check would
        // read that as one more, empty entry.
        Assert.Equal("5\n10", File.ReadAllText(Path.Combine(LevelFolder(data), "Files.txt")));
        Assert.Equal(11, LevelFile.Parse(File.ReadAllText(Path.Combine(LevelFolder(data), "5.xml"))).moves);
        // Colours in the set count from 0 and in level files from 1, so 9 becomes 10; - becomes 0,
        // * the level-colour wildcard and ? the any-colour one. The row's six cells are filled up
        // with 0 to eight.
        Assert.Equal(new[] { 10, 10, 0, 0, GameSceneValues.RandomIdLevelData, GameSceneValues.RandomIdBubbleSprites, 0, 0 }, LevelFile.Parse(File.ReadAllText(Path.Combine(LevelFolder(data), "10.xml"))).rows[0].values);
    }

    [Fact]
    public void ImportReadsTheAuthoringFoldersOwnLevelSet()
    {
        var data = LevelFixtures.AuthoringFolder();
        try
        {
            File.WriteAllText(Path.Combine(LevelFolder(data), "levels.txt"), LevelFixtures.LevelSetLevel("5 5 6 6") + "\nmoves 7\n");
            Assert.Equal(0, Run("levels", "import", "--data", data).code);
            // Import names its files fb_ and a number from 0; the multiples of five come only with
            // renumber.
            var level = LevelFile.Parse(File.ReadAllText(Path.Combine(LevelFolder(data), "fb_0.xml")));
            Assert.Equal(7, level.moves);
            Assert.Equal(new[] { 6, 6, 7, 7, 0, 0, 0, 0 }, level.rows[0].values);
            File.Delete(Path.Combine(LevelFolder(data), "levels.txt"));
            var missing = Run("levels", "import", "--data", data);
            Assert.Equal(1, missing.code);
            Assert.Contains(Path.Combine(LevelFolder(data), "levels.txt") + ": no level set", missing.errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void ImportOfALevelSetEndingMidLevelReportsFileAndLine()
    {
        var data = LevelFixtures.AuthoringFolder();
        var set = Path.Combine(LevelFixtures.TempFolder(), "levels.txt");
        File.WriteAllText(set, "1 1 1\n 2 2\n");
        var import = Run("levels", "import", "--from", set, "--data", data);
        Assert.Equal(1, import.code);
        Assert.Contains(set + ":2:", import.errors);
    }

    [Fact]
    public void CheckReportsEveryBrokenLevelWithFileAndLine()
    {
        var data = LevelFixtures.TempFolder();
        var pack = Path.Combine(data, LevelManager.LevelFolder);
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "5.xml"), LevelFixtures.LevelXml("\n1,2,3,4,\n1,2,3,4\n", 4, 2));
        File.WriteAllText(Path.Combine(pack, "10.xml"), LevelFixtures.LevelXml("\n1,2,3,\n1,2,77,0\n", 4, 2, LevelPack.Moves(9)));
        File.WriteAllText(Path.Combine(pack, "15.xml"), "<map><layer width=\"4\" height=\"1\"/></map>");
        File.WriteAllText(Path.Combine(pack, "20.xml"), "<map>\n<layer>\n</map>");
        File.WriteAllText(Path.Combine(pack, "30.xml"), LevelFixtures.LevelXml("\n1,1,\n1,0\n", 101, 2, LevelPack.Moves(9)));
        File.WriteAllText(Path.Combine(pack, "35.xml"), LevelFixtures.LevelXml("\n0,0,0,0,\n0,0,0,0\n", 4, 2, LevelPack.Moves(9)));
        File.WriteAllText(Path.Combine(pack, "Files.txt"), "5\n10\n15\n20\n30\n35\n25\n");

        var check = Run("levels", "check", "--data", data, "--plays", "0");
        Assert.Equal(1, check.code);
        var file5 = Path.Combine(pack, "5.xml");
        var file10 = Path.Combine(pack, "10.xml");
        var catalogue = Path.Combine(pack, "Files.txt");
        Assert.Contains($"{file5}:6: odd row 1 must end with the empty cell written as 0", check.errors);
        Assert.Contains($"{file5}:0: no \"moves\" property", check.errors);
        Assert.Contains($"{file10}:6: row 0 holds 3 cells, the layer is 4 wide", check.errors);
        Assert.Contains($"{file10}:7: row 1 holds id 77, which is no colour", check.errors);
        Assert.Contains($"{Path.Combine(pack, "15.xml")}: no cell layer", check.errors);
        Assert.Contains($"{Path.Combine(pack, "20.xml")}:3: not well-formed XML", check.errors);
        Assert.Contains($"{Path.Combine(pack, "30.xml")}:0: the layer is 101 wide and 2 high, more than the game builds", check.errors);
        Assert.Contains($"{Path.Combine(pack, "35.xml")}:0: no cell holds a bubble, the level could never be won", check.errors);
        Assert.Contains($"{catalogue}:7: Levels/25: no such level file", check.errors);
        Assert.Contains($"{catalogue}:8: an empty entry names no level file", check.errors);
    }

    [Fact]
    public void CheckShowsABoundedNumberOfProblemsPerFileAndCountsTheRest()
    {
        // 200 odd rows that do not end with the empty cell: one problem each.
        var rows = string.Join(",\n", Enumerable.Repeat("1,2,3,4", 400));
        var (data, file) = OneLevel(LevelFixtures.LevelXml("\n" + rows + "\n", 4, 400, LevelPack.Moves(9)));

        var check = Run("levels", "check", "--data", data, "--plays", "0");

        Assert.Equal(1, check.code);
        var lines = check.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line more than the limit, for the closing line that counts the rest; the total of
        // 200 in the output is not cut.
        Assert.Equal(LevelCheck.MaxProblemsShownPerFile + 1, lines.Length);
        Assert.Equal($"{file}: … and {200 - LevelCheck.MaxProblemsShownPerFile} more", lines[^1]);
        Assert.Contains("1 levels, 1 with problems (200 problems)", check.output);
    }

    [Fact]
    public void CheckAndTheGameReportACellThatCannotBeReadAndLeaveItEmpty()
    {
        var (data, file) = OneLevel(LevelFixtures.LevelXml("\n1,\uFFFD,3,4,\n5,6,7,0\n", 4, 2, LevelPack.Moves(9)));

        var check = Run("levels", "check", "--data", data, "--plays", "0");
        Assert.Equal(1, check.code);
        Assert.Contains($"{file}:6: row 0 cell 1 (\"\uFFFD\") is no number; the game leaves it empty", check.errors);

        // A bad cell fails the check but does not stop the game from building the level: the dump
        // shows 1, an empty place, 3 and 4, and the notice goes to the errors.
        var dump = Run("dump", "0", "--data", data);
        Assert.Contains("000:     1     ‒     3     4\n", dump.output);
        Assert.Contains("level file Levels/5: 1 cells could not be read and are left empty, the first at line 6 (row 0, cell 1", dump.errors);
    }

    [Fact]
    public void CheckReadsTheLargestBoardTheGameBuildsAndSaysTheBotDidNotPlayIt()
    {
        var cols = GameManager.MaxLevelCols;
        var rows = GameManager.MaxLevelRows;
        var even = string.Join(",", Enumerable.Range(0, cols).Select(c => 1 + c % 8));
        // Odd rows hold one colour fewer and close with 0, so the check finds nothing wrong with
        // them. The shift by three starts them at 1 + 3 % 8 = 4, where even rows start at 1.
        var odd = string.Join(",", Enumerable.Range(0, cols - 1).Select(c => 1 + (c + 3) % 8)) + ",0";
        var table = string.Join(",\n", Enumerable.Range(0, rows).Select(r => r % 2 == 0 ? even : odd));
        var (data, _) = OneLevel(LevelFixtures.LevelXml("\n" + table + "\n", cols, rows, LevelPack.Moves(50)));

        var check = Run("levels", "check", "--data", data, "--plays", "1");

        Assert.Equal(0, check.code);
        Assert.Equal("", check.errors);
        Assert.Contains($"Levels/5: not played, its board of {cols * rows} cells is more than the bot plays", check.output);
    }

    [Fact]
    public void ATallBoardIsReadyToShootOnceLoaded()
    {
        var cols = 8;
        var rows = GameManager.MaxLevelRows;
        var table = string.Join(",\n", Enumerable.Range(0, rows).Select(r => r % 2 == 0 ? "1,2,3,4,5,6,7,8" : "2,3,4,5,6,7,8,0"));
        var pack = new LevelPack().Add("5", LevelFixtures.LevelXml("\n" + table + "\n", cols, rows, LevelPack.Moves(5))).Catalogue();
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);

        BotBoard.Load(host, game, 0, flip: false);

        // The load has to be over when BotBoard.Load returns, even at the greatest number of rows:
        // no restart pending, a shooter in place, and the host's frame time at its default.
        Assert.False(game.restart);
        Assert.NotNull(game._bubbleShooter);
        Assert.Equal(HeadlessHost.DefaultFrameTime, host.FrameTime);
    }

    [Fact]
    public void CheckPlaysGoodLevelsWithTheBot()
    {
        var data = LevelFixtures.TempFolder();
        var pack = Path.Combine(data, LevelManager.LevelFolder);
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "5.xml"), LevelFixtures.LevelXml("\n1,1,1,1,1,1,1,1,\n2,2,2,2,2,2,2,0\n", 8, 2, LevelPack.Moves(12)));
        // Fifteen bubbles in eight colours cannot be cleared with the one move granted, so this
        // level is sure to fall short of the 95 % asked of the skilled player.
        File.WriteAllText(Path.Combine(pack, "10.xml"), LevelFixtures.LevelXml("\n1,2,3,4,5,6,7,8,\n8,7,6,5,4,3,2,0\n", 8, 2, LevelPack.Moves(1)));
        File.WriteAllText(Path.Combine(pack, "Files.txt"), "5\n10");

        var check = Run("levels", "check", "--data", data, "--plays", "2", "--jobs", "2");
        Assert.Equal(1, check.code);
        // A line starts with the level's number counted from 1, its name and its moves, followed
        // by the win rates. A level without a win has a dash where this one shows a second
        // percentage.
        Assert.Matches(@"\n +1  Levels/5 +12 +100 % ±\d+ +\d+ % +100 % ±\d+ +\d+ % +100 % ±\d+ +\d+ %  ", check.output);
        Assert.Matches(@"\n +2  Levels/10 +1 +0 % ±\d+ +- +0 % ±\d+ +- +0 % ±\d+ +-  ", check.output);
        Assert.Matches(@"Levels/10: level 2: the skilled player wins 0 % ±\d+, under 95 %", check.errors);
        Assert.DoesNotContain("Levels/5:", check.errors);
    }

    /// <summary>"levels spread": each level's line of the moves both players' wins take with moves to spare, whatever the moves it grants.</summary>
    [Fact]
    public void SpreadTellsTheMovesEachLevelsWinsTake()
    {
        var data = LevelFixtures.TempFolder();
        try
        {
            var pack = Path.Combine(data, LevelManager.LevelFolder);
            Directory.CreateDirectory(pack);
            // One move granted, but the wins are measured with moves to spare: a row of each colour takes two shots or more.
            File.WriteAllText(Path.Combine(pack, "5.xml"), LevelFixtures.LevelXml("\n1,1,1,1,1,1,1,1,\n2,2,2,2,2,2,2,0\n", 8, 2, LevelPack.Moves(1)));
            File.WriteAllText(Path.Combine(pack, "Files.txt"), "5");
            var spread = Run("levels", "spread", "--data", data, "--plays", "4", "--jobs", "2");
            Assert.Equal(0, spread.code);
            Assert.StartsWith("level  skilled won median  p90  p98 ratio  casual won median  p90\n", spread.output);
            // Exactly one line may follow the header. Split at spaces, the % sign is an item of
            // its own, so the median is item 3 and the ratio item 6. The median is read as a
            // double because an even number of wins can put it between two whole counts.
            var line = Assert.Single(spread.output.Split('\n').Skip(1), l => l.Length > 0).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(new[] { "1", "100", "%" }, line[..3]);
            var (median, p90, p98) = (double.Parse(line[3], System.Globalization.CultureInfo.InvariantCulture), int.Parse(line[4]), int.Parse(line[5]));
            Assert.True(median >= 2 && p90 >= median && p98 >= p90, string.Join(" ", line));
            // The ratio allows one move over p98: with a median of 2 and a p98 of 4 it is (4 + 1)
            // / 2 = 2.50.
            Assert.Equal(((p98 + 1) / median).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), line[6]);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void DumpShowsTheBuiltBoard()
    {
        var data = LevelFixtures.TempFolder();
        var pack = Path.Combine(data, LevelManager.LevelFolder);
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "5.xml"), LevelFixtures.LevelXml("\n1,2,3,\n4,5,0\n", 3, 2, LevelPack.Moves(4)));
        File.WriteAllText(Path.Combine(pack, "Files.txt"), "5");

        var dump = Run("dump", "0", "--flip", "--data", data);
        Assert.Equal(0, dump.code);
        Assert.StartsWith("Levels/5 (mirrored) - Bubbles & Visited", dump.output);
        // Each row is mirrored by itself: 1,2,3 to 3,2,1, and 4,5,0 to 5,4 and the empty place. A
        // cell takes six characters and the odd row starts three further in, half a cell.
        Assert.Contains("000:     3     2     1\n001:        5     4     ‒\n", dump.output);
        // The catalogue has one entry, so index 3 names no level; that is a failure (1), not a
        // misuse (2).
        Assert.Equal(1, Run("dump", "3", "--data", data).code);
    }

    [Fact]
    public void DumpOfACatalogueWithNoBuildableLevelFails()
    {
        var data = LevelFixtures.TempFolder();
        var pack = Path.Combine(data, LevelManager.LevelFolder);
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "5.xml"), "<map><layer width=\"4\" height=\"1\"/></map>");
        File.WriteAllText(Path.Combine(pack, "Files.txt"), "5");

        var dump = Run("dump", "0", "--data", data);
        Assert.Equal(1, dump.code);
        Assert.Equal("", dump.output);
        Assert.Contains("no cell layer", dump.errors);
    }

    /// <summary>
    /// The four cases lack a subcommand, name an unknown one, pass an unknown option, and give a
    /// word where dump takes a number.
    /// </summary>
    [Theory]
    [InlineData("levels")]
    [InlineData("levels", "export")]
    [InlineData("levels", "check", "--fast")]
    [InlineData("dump", "first")]
    public void MisusedCommandsShowTheUsage(params string[] args)
    {
        var run = Run(args);
        Assert.Equal(2, run.code);
        Assert.Contains("usage:", run.errors);
    }
}
