/*
 * Runs the level commands on temporary authoring folders holding one bad item, and compares exit
 * codes and error text. Folder writes a catalogue whose second line is the entry under test, with
 * Link making symbolic links for it, and Run passes the arguments to LevelToolTests. Where both
 * "levels check" and "dump" are run on a refused level, both must print the same refusal. Pipes,
 * devices and oversized files come from HostileFiles, and the commands that meet them run under
 * its time limit.
 */
using Engine.Tests;
using Velmora.Levels;
using Velmora.Levels.Authoring;

/// <summary>
/// Catalogue entries and level files an author's folder may hold that the game and the level tools must
/// refuse the same way: entries that lead out of the level folder, and files that are no small regular file.
/// </summary>
public class CatalogueEntryTests
{
    static (int code, string output, string errors) Run(params string[] args) => LevelToolTests.Run(args);

    /// <summary>
    /// A level of eight columns with moves set, used both inside and outside the level folder, so a
    /// refusal comes from the path or the kind of file and not from the content.
    /// </summary>
    static readonly string good = LevelFixtures.LevelXml("\n1,2,3,4,5,6,7,8,\n0,0,0,0,0,0,0,0\n", properties: LevelPack.Moves(9));

    /// <summary>An authoring folder whose catalogue lists 5, then <paramref name="entry"/>; a level stands outside the level folder too.</summary>
    static (string data, string levels, string outside) Folder(Func<string, string, string> entryFor)
    {
        var data = LevelFixtures.TempFolder();
        var levels = Path.Combine(data, LevelManager.LevelFolder);
        Directory.CreateDirectory(levels);
        var outside = Path.Combine(data, "elsewhere");
        Directory.CreateDirectory(outside);
        // The file outside is a readable level: if an entry leading to it were followed, it would
        // load and the test would notice.
        File.WriteAllText(Path.Combine(outside, "secret.xml"), good);
        File.WriteAllText(Path.Combine(levels, "5.xml"), good);
        // The entry is made last, when both folders and their files exist, so a link has its
        // target. No newline follows it, so splitting the catalogue on newlines gives the entry
        // exactly at index 1.
        File.WriteAllText(Path.Combine(levels, "Files.txt"), "5\n" + entryFor(levels, outside));
        return (data, levels, outside);
    }

    public static TheoryData<string, string> Leaving => new()
    {
        { "absolute", ContainedPath.Absolute },
        { "parent step", ContainedPath.ParentStep },
        { "link to a folder outside", ContainedPath.LinkLeaves },
        { "link to a file outside", ContainedPath.LinkLeaves },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void An_entry_leaving_the_level_folder_is_refused_with_the_same_line_by_the_game_and_the_check(string route, string reason)
    {
        // Link returns the name without its extension, as catalogue entries are written: the
        // folder link gives "more/secret" and the file link gives "linked".
        var (data, _, _) = Folder((levels, outside) => route switch
        {
            "absolute" => Path.Combine(outside, "secret"),
            "parent step" => "../../elsewhere/secret",
            "link to a folder outside" => Link(Path.Combine(levels, "more"), outside, directory: true) + "/secret",
            _ => Link(Path.Combine(levels, "linked.xml"), Path.Combine(outside, "secret.xml"), directory: false),
        });
        // Read back from the catalogue because Folder does not return the entry, and an absolute
        // one depends on the temporary folder's name.
        var entry = File.ReadAllText(Path.Combine(data, LevelManager.LevelFolder, "Files.txt")).Split('\n')[1];
        // A name is refused as written; a link, as the file it is.
        var refused = route.StartsWith("link", StringComparison.Ordinal) ? Path.Combine(data, LevelManager.LevelFolder, entry + ".xml") : "Levels/" + entry;
        var line = $"{refused}: refused ({reason})";

        var check = Run("levels", "check", "--data", data, "--plays", "0");
        // One refused entry is enough for exit code 1, although level 5 beside it is good.
        Assert.Equal(1, check.code);
        Assert.Contains(line, check.errors);

        // The game's own level builder, as "play --data" runs it: the refused level is passed over with the same line.
        var game = Run("dump", "1", "--data", data);
        Assert.Contains($"level file {line}; skipping to the next level", game.errors);
        // Level number 1 is counted from zero, so it is the second entry. With that one refused,
        // the next level after the end of the list is the first again, which is 5.
        Assert.StartsWith("Levels/5 - Bubbles", game.output);
    }

    static string Link(string at, string target, bool directory)
    {
        // Windows keeps links to folders and links to files apart, so the caller has to say which
        // kind the target is.
        if (directory) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);
        return Path.GetFileNameWithoutExtension(at);
    }

    [Fact]
    public void A_link_inside_the_level_folder_is_followed()
    {
        // Both the link and its target lie in the level folder, so this differs from the refused
        // links only in where it leads.
        var (data, levels, _) = Folder((levels, _) => Link(Path.Combine(levels, "again.xml"), Path.Combine(levels, "5.xml"), directory: false));
        var game = Run("dump", "1", "--data", data);
        Assert.Equal(0, game.code);
        // The level goes by the name of the link, "again", and not by that of its target, "5".
        Assert.StartsWith("Levels/again - Bubbles", game.output);
        Assert.DoesNotContain("refused", game.errors);
        Assert.True(File.Exists(Path.Combine(levels, "again.xml")));
    }

    [Theory]
    [InlineData(HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData(HostileFiles.OverCap, "the file is larger than 8388608 bytes")]
    public void A_level_file_that_is_no_small_regular_file_is_refused_unopened_by_the_check_and_the_game(string kind, string reason)
    {
        // Entry 10 is catalogued before its file exists; the next lines put the pipe or the
        // oversized file in that place.
        var (data, levels, _) = Folder((_, _) => "10");
        var file = Path.Combine(levels, "10.xml");
        // The cap handed over is the game's own limit for text, and the expected message spells it
        // out: 8 x 1024 x 1024 = 8388608 bytes.
        HostileFiles.Make(file, kind, Resources.MaxTextBytes);
        var line = $"{file}: refused ({reason})";

        // Opening a pipe that nobody writes to blocks, so without the limit a command that opened
        // the file would hang the test run instead of failing it.
        HostileFiles.WithinTimeLimit(file, () =>
        {
            var check = Run("levels", "check", "--data", data, "--plays", "0");
            Assert.Equal(1, check.code);
            Assert.Contains(line, check.errors);
            var game = Run("dump", "1", "--data", data);
            Assert.Contains($"level file {line}; skipping to the next level", game.errors);
        });
    }

    [Theory]
    [InlineData(HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData(HostileFiles.EndlessDevice, "it is a character device, not a regular file")]
    public void A_catalogue_that_is_no_regular_file_is_refused_unopened(string kind, string reason)
    {
        var (data, levels, _) = Folder((_, _) => "5");
        var catalogue = Path.Combine(levels, "Files.txt");
        // Folder has already written an ordinary catalogue, which must go before the pipe or
        // device can take its path.
        File.Delete(catalogue);
        HostileFiles.Make(catalogue, kind, Resources.MaxTextBytes);

        HostileFiles.WithinTimeLimit(catalogue, () =>
        {
            var check = Run("levels", "check", "--data", data, "--plays", "0");
            Assert.Equal(1, check.code);
            // The refusal names the catalogue itself, since no entry can be read from it.
            Assert.Contains($"{catalogue}: refused ({reason})", check.errors);
        });
    }

    [Theory]
    [InlineData("import", HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData("import", HostileFiles.EndlessDevice, "it is a character device, not a regular file")]
    [InlineData("grant", HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData("grant", HostileFiles.EndlessDevice, "it is a character device, not a regular file")]
    public void A_level_set_that_is_no_regular_file_is_refused_unopened(string command, string kind, string reason)
    {
        // Import and grant both read the level set, so one test covers them by passing the command
        // as an argument.
        var data = LevelFixtures.AuthoringFolder();
        var set = Path.Combine(data, LevelManager.LevelFolder, LevelTool.LevelSetFileName);
        HostileFiles.Make(set, kind, Resources.MaxTextBytes);

        HostileFiles.WithinTimeLimit(set, () =>
        {
            var run = Run("levels", command, "--data", data);
            Assert.Equal(1, run.code);
            // Equality, not Contains: the refusal must be the whole error output, with no second
            // complaint following from it.
            Assert.Equal($"{set}: {reason}", run.errors.Trim());
        });
    }

    [Theory]
    [InlineData(HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData(HostileFiles.EndlessDevice, "it is a character device, not a regular file")]
    public void A_template_that_is_no_regular_file_stops_the_import_unopened(string kind, string reason)
    {
        var data = LevelFixtures.AuthoringFolder();
        var template = Path.Combine(data, LevelManager.TemplateFolder, LevelManager.TemplateName);
        File.Delete(template);
        HostileFiles.Make(template, kind, Resources.MaxTextBytes);
        var set = Path.Combine(data, LevelManager.LevelFolder, LevelTool.LevelSetFileName);
        // The level set is valid, so the import has real work to do and the template alone can
        // stop it.
        File.WriteAllText(set, LevelFixtures.LevelSetLevel() + "\n");

        HostileFiles.WithinTimeLimit(template, () =>
        {
            var run = Run("levels", "import", "--data", data);
            Assert.Equal(1, run.code);
            Assert.Contains($"{template}: {reason}; nothing imported", run.errors);
        });
        // The exit code alone would not show a level written before the template was refused, so
        // the folder is looked at too.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, LevelManager.LevelFolder), "*.xml"));
    }
}
