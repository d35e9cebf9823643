/*
 * Tests the two authoring steps of LevelManager on temporary folders: ImportLevelSet turns a text
 * of levels into fb_0.xml, fb_1.xml and so on, and RenumberLevelFiles renames level files to 5,
 * 10, 15 and writes Files.txt to match. Most tests build an authoring folder, start a headless
 * host to catch the log, run a step, and then check the report, the log and the files left behind.
 * The failure cases also check that the folder is as it was, or holds only complete levels.
 */
using Velmora.Levels;
using Velmora.Levels.Authoring;
using Velmora.Rules;

public class GenerationTests
{
    static string LevelsIn(string data) => Path.Combine(data, LevelManager.LevelFolder);

    /// <summary>
    /// Reads a written file back through the game's own parser, so the tests judge the values a
    /// level would have and not the layout of the XML.
    /// </summary>
    static LevelFile ReadWritten(string data, string file) =>
        LevelFile.Parse(File.ReadAllText(Path.Combine(LevelsIn(data), file)), false, file);

    [Fact]
    public void TwoLevelsWithoutAFinalSeparatorGiveTwoFiles()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        // A blank line separates the two levels and nothing follows the second, so the end of the
        // text has to close a level as well.
        var text = LevelFixtures.LevelSetLevel() + "\n\n" + LevelFixtures.LevelSetLevel("1 2 - 3");
        var report = LevelManager.ImportLevelSet(text, "levels", data);

        Assert.True(report.Succeeded);
        Assert.Equal(new[] { "fb_0.xml", "fb_1.xml" }, Directory.GetFiles(LevelsIn(data)).Select(Path.GetFileName).Order());
        Assert.True(host.Logged("generate frozen bubble level files done"));
        Assert.False(host.Logged("frozen bubble data format is corrupted"));
    }

    [Fact]
    public void RowsBecomeTheGamesCells()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        LevelManager.ImportLevelSet(LevelFixtures.LevelSetLevel("1 2 - 3", " 0 1 2 3 4 5 6"), "levels", data);
        var level = ReadWritten(data, "fb_0.xml");

        Assert.Equal(12, level.rows.Count);
        // A digit becomes its value plus one, because 0 stands for an empty cell: "1 2 - 3" gives
        // 2, 3, 0, 4. The short row is then filled with zeros up to eight.
        Assert.Equal(new[] { 2, 3, 0, 4, 0, 0, 0, 0 }, level.rows[0].values);
        // The row has seven cells, 0 to 6, which become 1 to 7; the eighth is filled with 0.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 0 }, level.rows[1].values);
        // The set supplies ten rows and the level has twelve, so the last two stay empty.
        Assert.All(level.rows.Skip(10), row => Assert.All(row.values, v => Assert.Equal(0, v)));
        Assert.All(level.rows, row => Assert.Equal(8, row.values.Count));
    }

    [Fact]
    public void PowerCellsBecomeTheirIdsAndTheCheckTakesThem()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        LevelManager.ImportLevelSet(LevelFixtures.LevelSetLevel("1 R 2 B # 3 * ?"), "levels", data);
        var level = ReadWritten(data, "fb_0.xml");

        // Digits still move up by one among the letters and signs, so 1, 2 and 3 give 2, 3 and 4,
        // while "*" and "?" become 20 and 21.
        Assert.Equal(new[] { 2, PowerBubbles.Rainbow, 3, PowerBubbles.Bomb, PowerBubbles.Stone, 4, 20, 21 }, level.rows[0].values);
        // Only the complaint about colours is ruled out here; other problems with so small a level
        // would not fail the test.
        Assert.DoesNotContain(LevelCheck.Problems(level), p => p.Contains("no colour"));
    }

    [Fact]
    public void TheCellTextHasTheMapEditorsLayout()
    {
        // Rows come first, then columns: two rows of three. Cells that are never set are written
        // as 0.
        var table = new LevelData(2, 3);
        table.data[0, 0] = "4";
        // A comma follows each value but the very last, and each row ends with a newline,
        // including the last one.
        Assert.Equal("\n4,0,0,\n0,0,0\n", LevelManager.CellText(table.data));
    }

    [Fact]
    public void ImportedLevelsKeepTheTemplateAndTakeTheirMoves()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        // The "moves 17" line stands between the levels and belongs to the one above it.
        var text = LevelFixtures.LevelSetLevel() + "\nmoves 17\n" + LevelFixtures.LevelSetLevel() + "\n\n";
        LevelManager.ImportLevelSet(text, "levels", data);

        var withMoves = File.ReadAllText(Path.Combine(LevelsIn(data), "fb_0.xml"));
        Assert.Equal(17, LevelFile.Parse(withMoves).moves);
        // These two strings come from the template, so finding them shows that the import filled
        // in the template and did not write a bare map.
        Assert.Contains("bubbles.png", withMoves);
        Assert.Contains("orientation=\"hexagonal\"", withMoves);
        // The second level has no moves line and must get 30 instead of inheriting the 17 before
        // it.
        Assert.Equal(30, ReadWritten(data, "fb_1.xml").moves);
    }

    [Fact]
    public void ALevelSetEndingMidLevelKeepsTheCompleteLevels()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        // The second level breaks off after two of its ten rows.
        var text = LevelFixtures.LevelSetLevel() + "\n\n" + "1 1 1\n 2 2 2\n";
        var report = LevelManager.ImportLevelSet(text, "levels", data);

        Assert.True(host.Logged("frozen bubble data format is corrupted"));
        Assert.False(report.Succeeded);
        Assert.StartsWith("levels:13:", report.problems[0]);
        // The complete level before the break is kept, though the report as a whole counts as
        // failed.
        Assert.Equal(new[] { "fb_0.xml" }, Directory.GetFiles(LevelsIn(data)).Select(Path.GetFileName));
    }

    [Fact]
    public void ARowTooLongStopsTheImportNamingItsLine()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        // Nine cells, one more than the eight a row can hold, and on the first line of the set.
        var report = LevelManager.ImportLevelSet(LevelFixtures.LevelSetLevel("1 1 1 1 1 1 1 1 1"), "levels", data);

        Assert.StartsWith("levels:1:", Assert.Single(report.problems));
        Assert.Empty(Directory.GetFiles(LevelsIn(data)));
    }

    [Theory]
    [InlineData("width=\"8\" height=\"12\">", "width=\"9\" height=\"12\">", "it is 9 wide and 12 high")]
    [InlineData("width=\"8\" height=\"12\">", "width=\"8\" height=\"ten\">", "it is 8 wide and ? high")]
    [InlineData("data", "cells", "no cell layer")]
    public void ATemplateThatDoesNotFitTheImportedTableStopsTheImport(string part, string replacement, string problem)
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        var template = Path.Combine(data, LevelManager.TemplateFolder, LevelManager.TemplateName);
        var shipped = File.ReadAllText(template);
        // Replace does nothing when the text is missing, and the test would then run on an
        // unchanged template. This stops it with a clear failure if the template's wording
        // changes. In the third case the replacement hits opening and closing tags alike, so the
        // XML stays well formed and only the cell layer is gone.
        Assert.Contains(part, shipped);
        File.WriteAllText(template, shipped.Replace(part, replacement));

        var report = LevelManager.ImportLevelSet(LevelFixtures.LevelSetLevel(), "levels", data);

        var reported = Assert.Single(report.problems);
        // The problem has to name the template, not the level set, since that is the file the
        // author must mend.
        Assert.StartsWith(template, reported);
        Assert.Contains(problem, reported);
        Assert.Empty(Directory.GetFiles(LevelsIn(data)));
    }

    [Fact]
    public void AMissingLevelSetWritesNothing()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        Assert.False(LevelManager.ImportLevelSet(null, "levels", data).Succeeded);
        Assert.True(host.Logged("frozen bubble levels.TXT data is null"));
        Assert.Empty(Directory.GetFiles(LevelsIn(data)));
    }

    [Fact]
    public void RenumberingFollowsNaturalOrderAndWritesTheCatalogue()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        var folder = LevelsIn(data);
        // Plain text order would put fb_10 before fb_2; natural order gives a, fb_2, fb_10, which
        // become 5, 10 and 15.
        foreach (var name in new[] { "a", "fb_2", "fb_10" }) File.WriteAllText(Path.Combine(folder, name + ".xml"), Level(name));
        // The .meta companions of renamed levels are expected to be gone afterwards, as the
        // listing below shows.
        foreach (var companion in new[] { "a.xml.meta", "fb_2.xml.meta" }) File.WriteAllText(Path.Combine(folder, companion), "editor");
        // Not level files: an author's backup, an editor's copy, notes; renumbering leaves them alone.
        var kept = new[] { "fb_2.xml.bak", "fb_0.xml~", "notes.xmlnotes" };
        foreach (var other in kept) File.WriteAllText(Path.Combine(folder, other), other);

        Assert.True(LevelManager.RenumberLevelFiles(data).Succeeded);
        Assert.True(host.Logged("generate level files done"));
        // Each level carries its old name in a comment, so comparing contents shows which file
        // went where.
        Assert.Equal(Level("a"), File.ReadAllText(Path.Combine(folder, "5.xml")));
        Assert.Equal(Level("fb_2"), File.ReadAllText(Path.Combine(folder, "10.xml")));
        Assert.Equal(Level("fb_10"), File.ReadAllText(Path.Combine(folder, "15.xml")));
        Assert.Equal("5\n10\n15", File.ReadAllText(Path.Combine(folder, "Files.txt")));
        // The listing is in ordinal order, where "10.xml" and "15.xml" come before "5.xml"; the
        // catalogue above keeps the numeric order.
        Assert.Equal(new[] { "10.xml", "15.xml", "5.xml", "Files.txt", "fb_0.xml~", "fb_2.xml.bak", "notes.xmlnotes" },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var other in kept) Assert.Equal(other, File.ReadAllText(Path.Combine(folder, other)));

        // A second run finds old and new names the same. It must neither overwrite a file nor
        // reorder them: in plain text order 10.xml would come first and be renamed to 5.
        Assert.True(LevelManager.RenumberLevelFiles(data).Succeeded);
        Assert.Equal(Level("fb_2"), File.ReadAllText(Path.Combine(folder, "10.xml")));
        Assert.Equal("5\n10\n15", File.ReadAllText(Path.Combine(folder, "Files.txt")));
    }

    [Fact]
    public void TheManagersCommandsWorkOnItsDataFolder()
    {
        var data = LevelFixtures.AuthoringFolder();
        var resources = LevelFixtures.TempFolder();
        Directory.CreateDirectory(Path.Combine(resources, "Levels"));
        // The level set is read from the resources root, while the results go to the manager's
        // dataPath, so two separate folders show that the two are not mixed up.
        File.WriteAllText(Path.Combine(resources, "Levels", "levels.txt"), LevelFixtures.LevelSetLevel());
        using var host = new HeadlessHost(resourcesRoot: resources);
        var manager = new SceneObject("LevelManager").AddComponent<LevelManager>(m => m.dataPath = data);

        manager.GenerateFrozenBubbleLevelFiles();
        // Must come after the import: it renames the fb_0.xml written there to 5.xml.
        manager.GenerateLevelFiles();

        Assert.Equal("5", File.ReadAllText(Path.Combine(LevelsIn(data), "Files.txt")));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, ReadWritten(data, "5.xml").rows[0].values);
    }

    [Fact]
    public void RenumberingAFolderWithoutLevelFilesKeepsTheCatalogue()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        var catalogue = Path.Combine(LevelsIn(data), "Files.txt");
        // This catalogue lists levels that have no files here. It must survive, because rewriting
        // it from an empty folder would lose the list.
        File.WriteAllText(catalogue, "5\n10");

        var report = LevelManager.RenumberLevelFiles(data);

        Assert.Contains("no level files", Assert.Single(report.problems));
        Assert.Equal("5\n10", File.ReadAllText(catalogue));
        Assert.False(host.Logged("generate level files done"));
    }

    [Fact]
    public void RenumberingRefusesToStartWhenANewNameIsTaken()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        var folder = LevelsIn(data);
        // a.xml would become 5 and b.xml would become 10, but something called "10", without an
        // extension, is already there.
        foreach (var name in new[] { "a.xml", "b.xml", "10" }) File.WriteAllText(Path.Combine(folder, name), Level(name));

        var report = LevelManager.RenumberLevelFiles(data);

        Assert.Contains(Path.Combine(folder, "10"), Assert.Single(report.problems));
        // Even a.xml, whose new name is free, keeps its old one, so the clash has to be found
        // before the first rename.
        Assert.Equal(new[] { "10", "a.xml", "b.xml" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(host.Logged("generate level files done"));
    }

    /// <summary>A level file telling which one it is by a comment.</summary>
    static string Level(string name) => LevelFixtures.LevelXml("\n1,2,3,4,5,6,7,8,\n0,0,0,0,0,0,0,0\n", properties: $" <!-- {name} -->\n");

    [Fact]
    public void RenumberingTakesOnlyFilesThatReadAsLevelsAndKeepsCataloguedLevelsOfAnotherName()
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        var folder = LevelsIn(data);
        foreach (var name in new[] { "fb_0", "fb_1" }) File.WriteAllText(Path.Combine(folder, name + ".xml"), Level(name));
        // Well-formed XML without a map: it can be read, so it is passed over, unlike an
        // unreadable file, which stops the renumbering.
        var readme = "<?xml version=\"1.0\"?>\n<notes>How these levels were made</notes>\n";
        File.WriteAllText(Path.Combine(folder, "README.xml"), readme);
        File.WriteAllText(Path.Combine(folder, "extra.tmx"), Level("extra"));
        // The catalogue puts "extra" between the two files that get renumbered, and its file ends
        // in .tmx, so it is not renamed itself.
        File.WriteAllText(Path.Combine(folder, "Files.txt"), "fb_0\nextra\nfb_1");

        var report = LevelManager.RenumberLevelFiles(data);

        Assert.True(report.Succeeded, string.Join("\n", report.problems));
        Assert.Equal(2, report.written.Count);
        // Renumbered levels come first and the kept entry follows them, so "extra" moves from
        // second place to last.
        Assert.Equal("5\n10\nextra", File.ReadAllText(Path.Combine(folder, "Files.txt")));
        Assert.Equal(readme, File.ReadAllText(Path.Combine(folder, "README.xml")));
        Assert.Equal(Level("extra"), File.ReadAllText(Path.Combine(folder, "extra.tmx")));
        Assert.True(host.Logged($"{folder}: left alone, not level files (no map with a cell layer): README.xml"));
        Assert.Equal(new[] { "10.xml", "5.xml", "Files.txt", "README.xml", "extra.tmx" },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("not XML")]
    [InlineData("over the size cap")]
    public void RenumberingStopsBeforeChangingAnythingWhenALevelFileCannotBeRead(string kind)
    {
        var data = LevelFixtures.AuthoringFolder();
        using var host = new HeadlessHost();
        var folder = LevelsIn(data);
        File.WriteAllText(Path.Combine(folder, "a.xml"), Level("a"));
        File.WriteAllText(Path.Combine(folder, "Files.txt"), "a");
        // The bad file sorts after the good a.xml, so a run that checked each file only as it
        // renamed it would already have changed a.xml.
        var bad = Path.Combine(folder, "b.xml");
        // The data element is never closed, so parsing fails. The other kinds are passed on to
        // HostileFiles.Make as they stand and must be names it knows.
        if (kind == "not XML") File.WriteAllText(bad, "<map><layer><data>1,2</layer></map>");
        else Engine.Tests.HostileFiles.Make(bad, kind, Resources.MaxTextBytes);

        LevelManager.GenerationReport report = null;
        // The report is assigned inside the timed action, because reading a pipe could block for
        // good.
        Engine.Tests.HostileFiles.WithinTimeLimit(bad, () => report = LevelManager.RenumberLevelFiles(data));

        var problem = Assert.Single(report.problems);
        Assert.StartsWith(bad, problem);
        Assert.EndsWith("; nothing was renamed", problem);
        Assert.Equal(new[] { "Files.txt", "a.xml", "b.xml" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The old catalogue must stay as well, since it still names a.xml.
        Assert.Equal("a", File.ReadAllText(Path.Combine(folder, "Files.txt")));
    }
}
