using System.Xml.Linq;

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
            var level = LevelFile.Load(entry, false, out var error);
            Assert.True(level != null, error);
            Assert.Empty(LevelCheck.Problems(level, game));
            wildcards.UnionWith(level.rows.SelectMany(r => r.values).Where(v => v == game.randomIdLevelData || v == game.randomIdBubbleSprites));
        }
        Assert.Equal(2, wildcards.Count);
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
