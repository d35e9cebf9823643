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
    /// The shipped set as "levels check" plays it: every player, all cores, each rate with its spread. The
    /// set was made for players whose aim wandered; played with the guide's exact aim, every level reads
    /// cleanly and the skilled player wins each one, but the casual player wins too many of them for the
    /// curve's targets (and the stars, granted for the earlier skilled player, fall outside theirs) until the
    /// set is designed anew for these players.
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
