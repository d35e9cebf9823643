/*
 * Checks play-testing from both ends: which folders LevelTool.PlayTestFolders works out from the
 * command-line arguments, and what game is built from them. Its result pairs a levels folder,
 * which is laid over the level part of the resources, with a data folder for progress; it is null
 * when the arguments are refused. Each test makes its authoring folders on disk and deletes them
 * in a finally block, so a failed assertion leaves none behind.
 */
using Velmora.Levels;
using Velmora.Levels.Authoring;
using Velmora.Rules;

/// <summary>Play-testing: the game on an authoring folder's levels, with progress of its own.</summary>
public class PlayTestTests
{
    /// <summary>An authoring folder whose catalogue lists the given level files.</summary>
    static string AuthoringFolder(params string[] levels)
    {
        // Level files are numbered in fives and the catalogue holds the same numbers, one a line:
        // two levels give 5.xml and 10.xml and the catalogue "5\n10". The returned path is the
        // data root, which is what --data takes, not the level folder inside it.
        var data = LevelFixtures.TempFolder();
        var folder = Path.Combine(data, LevelManager.LevelFolder);
        Directory.CreateDirectory(folder);
        for (var i = 0; i < levels.Length; i++) File.WriteAllText(Path.Combine(folder, (i + 1) * 5 + ".xml"), levels[i]);
        File.WriteAllText(Path.Combine(folder, LevelManager.CatalogueName), string.Join("\n", Enumerable.Range(1, levels.Length).Select(i => i * 5)));
        return data;
    }

    [Fact]
    public void TheGameBuildsTheAuthoringFoldersLevelsWithItsOwnPicturesAndSounds()
    {
        var data = AuthoringFolder(LevelFixtures.LevelXml("\n6,6,7,7,\n0,0,0,0\n", 4, 2, LevelPack.Moves(3)));
        try
        {
            var folders = LevelTool.PlayTestFolders(new[] { "play", "--data", data }, TextWriter.Null);
            Assert.NotNull(folders);
            // Declared inside the try block, so the host is disposed before the finally deletes
            // the folder it reads from.
            using var host = new HeadlessHost();
            // Redirects the level folder before the board is built, so the count of one level
            // below comes from the authoring folder's catalogue.
            Resources.UseFolder(LevelFile.Folder, folders.Value.levels);
            var game = BotBoard.Build(host);
            BotBoard.Load(host, game, 0, flip: false);
            Assert.Equal((1, 3), (game.levelsSize, game.moves));
            // Loaded unmirrored, so the ids stand as written in the XML; mirrored, the row would
            // read 7, 7, 6, 6.
            Assert.Equal(new int?[] { 6, 6, 7, 7 }, game.grid.GetGrid()[0].Select(b => b?.Id));
            // Everything but the levels still comes from the game's own resources.
            Assert.NotNull(Resources.FindFile("Templates/" + LevelManager.TemplateName.Replace(".xml", "")));
            Assert.Empty(host.Errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void ProgressGoesToAFolderOfEachAuthoringFoldersOwn()
    {
        var one = AuthoringFolder(LevelFixtures.LevelXml("\n1,1,\n0,0\n", 2, 2, LevelPack.Moves(3)));
        var other = AuthoringFolder(LevelFixtures.LevelXml("\n1,1,\n0,0\n", 2, 2, LevelPack.Moves(3)));
        try
        {
            // The leading "play" is left out here and given in the next call; both must lead to
            // the same data folder.
            var first = LevelTool.PlayTestFolders(new[] { "--data", one }, TextWriter.Null).Value.data;
            Assert.Equal(first, LevelTool.PlayTestFolders(new[] { "play", "--data", one }, TextWriter.Null).Value.data);
            // Both authoring folders hold identical levels, so the difference must come from the
            // folder and not from its contents.
            Assert.NotEqual(first, LevelTool.PlayTestFolders(new[] { "play", "--data", other }, TextWriter.Null).Value.data);
            // Beside the player's own files, never the player's folder itself.
            Assert.Equal(Path.Combine(DataFolder.Default(), LevelTool.PlayTestFolder), Path.GetDirectoryName(first));
            Assert.StartsWith(Path.GetFileName(one) + "-", Path.GetFileName(first));
        }
        finally
        {
            Directory.Delete(one, recursive: true);
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void AFolderWithoutACatalogueIsRefused()
    {
        var data = LevelFixtures.TempFolder();
        try
        {
            var errors = new StringWriter();
            Assert.Null(LevelTool.PlayTestFolders(new[] { "play", "--data", data }, errors));
            Assert.Contains($"{data}: no level catalogue (resources/Levels/Files.txt) to play", errors.ToString());
            // An argument list with --plays and no --data is refused with null too; its message is
            // not checked.
            Assert.Null(LevelTool.PlayTestFolders(new[] { "play", "--plays" }, errors));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
