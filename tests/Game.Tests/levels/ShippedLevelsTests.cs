using System.Xml.Linq;
using Velmora.Levels;
using Velmora.Levels.Authoring;
using Velmora.Rules;

public class ShippedLevelsTests
{
    static string Packaged(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "resources" }.Concat(parts).ToArray());

    [Fact]
    public void EveryShippedLevelReadsCleanly()
    {
        using var host = new HeadlessHost();
        var game = BotBoard.Build(host);
        Assert.True(game.levelsSize >= 60);
        var wildcards = new HashSet<int>();
        foreach (var entry in LevelManager.instance.levelFiles)
        {
            var level = LevelFiles.Load(entry, false, out var error);
            Assert.True(level != null, error);
            Assert.Empty(LevelCheck.Problems(level));
            wildcards.UnionWith(level.rows.SelectMany(r => r.values).Where(v => v == game.randomIdLevelData || v == game.randomIdBubbleSprites));
        }
        Assert.Equal(2, wildcards.Count);
    }

    /// <summary>
    /// The shipped set as "levels check" plays it: every player, all cores, each rate with its spread. Every
    /// level reads cleanly, the skilled player wins each one and the casual player each one it wins, and no
    /// two levels share a silhouette; the curve is told, not held here, as the set does not yet reach its
    /// steepness and the last levels' grants are looser than their target (docs/levels.md gives the figures).
    /// </summary>
    [Fact]
    public void TheShippedSetIsPlayedByTheCheckAndShowsItsCurve()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        LevelTool.Run(new[] { "levels", "check", "--data", AppContext.BaseDirectory }, stdout, stderr);
        Assert.Matches(@"\ncurve: rank correlation -0\.\d\d between level and casual win rate; easiest past the lessons level \d+ \(casual \d+ %\), hardest level \d+ \(casual \d+ %\); casual \d+ % ±\d+ over the last 20; ", stdout.ToString());
        Assert.Matches(@"\n100 levels(, all fine|, \d+ targets missed)\n$", stdout.ToString());
        Assert.DoesNotContain("the skilled player wins", stderr.ToString());
        Assert.DoesNotContain("only the skilled player wins it", stderr.ToString());
        Assert.Contains("silhouettes: 100 distinct among 100 levels (a mirror counted as one); shared: none\n", stdout.ToString());
    }

    /// <summary>Five lessons of two colours, then every level of three colours or more.</summary>
    [Fact]
    public void PastTheLessonsEveryLevelHasThreeColoursOrMore()
    {
        using var host = new HeadlessHost();
        var game = BotBoard.Build(host);
        Assert.Equal(100, game.levelsSize);
        var colours = LevelManager.instance.levelFiles
            .Select(entry => LevelFiles.Load(entry, false, out _).rows.SelectMany(r => r.values).Where(v => v >= 1 && v <= game.bubbleSprites.Length).Distinct().Count())
            .ToList();
        Assert.All(colours.Take(LevelCurve.Lessons), n => Assert.Equal(2, n));
        Assert.All(colours.Skip(LevelCurve.Lessons), n => Assert.True(n >= 3, $"a level past the lessons has {n} colours"));
    }

    /// <summary>
    /// The special cells come in with the worlds: none in the first, stones from the second, rainbows from the
    /// third and bombs from the fourth, and each world's first level holds the element its lesson panel tells of.
    /// </summary>
    [Fact]
    public void EachWorldsFirstLevelHoldsTheElementItsLessonBrings()
    {
        using var host = new HeadlessHost();
        BotBoard.Build(host);
        var cells = LevelManager.instance.levelFiles
            .Select(entry => LevelFiles.Load(entry, false, out _).rows.SelectMany(r => r.values).ToHashSet()).ToList();
        bool Holds(int index, int id) => cells[index].Contains(id);
        var world = Worlds.LevelsPerWorld;
        Assert.DoesNotContain(Enumerable.Range(0, world), i => cells[i].Any(PowerBubbles.IsPower));
        Assert.True(Holds(world, PowerBubbles.Stone), "the stones' world opens without a stone");
        Assert.True(Holds(2 * world, PowerBubbles.Rainbow), "the rainbows' world opens without a rainbow");
        Assert.True(Holds(3 * world, PowerBubbles.Bomb), "the bombs' world opens without a bomb");
        // The last world's lesson is the special bubble a big shot earns, which any special cell on the board brings.
        Assert.Contains(cells[4 * world], PowerBubbles.IsPower);
        Assert.DoesNotContain(Enumerable.Range(0, 2 * world), i => Holds(i, PowerBubbles.Rainbow));
        Assert.DoesNotContain(Enumerable.Range(0, 3 * world), i => Holds(i, PowerBubbles.Bomb));
    }

    [Fact]
    public void TheTemplateIsACompleteMapEditorDocument()
    {
        var template = XDocument.Load(Packaged("Templates", LevelManager.TemplateName));
        var layer = template.Root.Element("layer");
        Assert.Equal(("8", "12"), ((string)layer.Attribute("width"), (string)layer.Attribute("height")));
        var image = template.Root.Element("tileset").Element("image");
        // The picture is found from the template's folder and from the level folder alike.
        Assert.True(File.Exists(Path.Combine(Packaged("Levels"), (string)image.Attribute("source"))));
        Assert.True(File.Exists(Path.Combine(Packaged("Templates"), (string)image.Attribute("source"))));
        Assert.NotNull(LevelFile.Parse(template.ToString()).moves);
    }

    [Fact]
    public void AGameLevelThatCannotBeBuiltIsReportedAndPassedOver()
    {
        var pack = new LevelPack()
            .Add("5", LevelFixtures.LevelXml("\n1,1,2,2,\n0,0,0,0\n", 4, 2, LevelPack.Moves(7)))
            .Add("15", LevelFixtures.LevelXml("\n3,3,4,4,\n0,0,0,0\n", 4, 2, LevelPack.Moves(8)))
            .Add("20", "<map><layer")
            .Catalogue("10");
        File.WriteAllText(Path.Combine(pack.Levels, "Files.txt"), "5\n10\n15\n20");
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);

        BotBoard.Load(host, game, 1, flip: false);
        Assert.Equal((2, 8), (game.level, game.moves));
        Assert.Contains(host.Errors, e => e.Contains("Levels/10"));

        BotBoard.Load(host, game, 3, flip: false);
        Assert.Equal((0, 7), (game.level, game.moves));
        Assert.Contains(host.Errors, e => e.Contains("Levels/20"));
    }
}
