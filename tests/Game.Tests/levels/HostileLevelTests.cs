using Velmora.Levels;
using Velmora.Levels.Authoring;
using Velmora.Rules;

/// <summary>
/// Damaged and hostile level files: each is either built into a board or passed over with a line in the
/// log naming it; the game never crashes, hangs or reads anything outside the file.
/// </summary>
public class HostileLevelTests
{
    const string Good = "\n1,2,3,4,\n5,6,7,0\n";

    /// <summary>The outcome a player sees: the level after the bad one was built (or the bad one, if it could be).</summary>
    static (int level, int[] colours, string[] errors) Build(string bad)
    {
        var pack = new LevelPack().Add("5", bad).Add("10", LevelFixtures.LevelXml(Good, 4, 2, LevelPack.Moves(5))).Catalogue();
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);
        BotBoard.Load(host, game, 0, flip: false);
        Assert.NotNull(game._bubbleShooter);
        Assert.True(game.grid.GetGrid().Count == game.rows + 1);
        var colours = game.grid.GetGrid().SelectMany(r => r).Where(b => b != null).Select(b => b.Id).Distinct().ToArray();
        return (game.level, colours, host.Errors.ToArray());
    }

    /// <summary>Where a case names an outside address, it is this server's: it records any attempt to read it.</summary>
    const string Outside = "{outside}";

    /// <summary>The damage, the file, and whether the level is passed over (true) or built from what it holds (false).</summary>
    public static TheoryData<string, string, bool> Hostile => new()
    {
        // A thousand million expansions of one entity: never expanded.
        { "entity expansion", "<?xml version=\"1.0\"?>\n<!DOCTYPE map [\n <!ENTITY a \"1,1,1,1,1,1,1,1,1,1\">\n" +
            string.Concat(Enumerable.Range(1, 9).Select(i => $" <!ENTITY {(char)('a' + i)} \"{string.Concat(Enumerable.Repeat($"&{(char)('a' + i - 1)};", 10))}\">\n")) +
            "]>\n<map><layer width=\"4\" height=\"2\"><data>&j;</data></layer></map>", true },
        // An entity naming a file of the machine: never read.
        { "external entity", "<?xml version=\"1.0\"?>\n<!DOCTYPE map [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>\n<map><layer width=\"4\" height=\"2\"><data>&x;</data></layer></map>", true },
        { "external document type", "<?xml version=\"1.0\"?>\n<!DOCTYPE map SYSTEM \"" + Outside + "\">\n<map><layer width=\"4\" height=\"2\"><data>\n1,1,1,1,\n1,1,1,0\n</data></layer></map>", false },
        { "huge width", LevelFixtures.LevelXml(Good, 2000000000, 2, LevelPack.Moves(5)), true },
        { "huge height", LevelFixtures.LevelXml(Good, 4, 2000000000, LevelPack.Moves(5)), true },
        { "width beyond an integer", LevelFixtures.LevelXml(Good, 4, 2).Replace("width=\"4\"", "width=\"99999999999999999999\""), true },
        { "negative height", LevelFixtures.LevelXml(Good, 4, -3, LevelPack.Moves(5)), true },
        { "zero width", LevelFixtures.LevelXml(Good, 0, 2, LevelPack.Moves(5)), true },
        { "huge moves", LevelFixtures.LevelXml(Good, 4, 2, LevelPack.Moves(int.MaxValue)), false },
        { "huge and negative ids", LevelFixtures.LevelXml("\n2147483647,-2147483648,99999999999,4,\n5,6,7,0\n", 4, 2, LevelPack.Moves(5)), false },
        { "rows of odd lengths", LevelFixtures.LevelXml("\n1,2,\n5,6,7,0,1,2,3,4,5\n,,,,\n", 4, 2, LevelPack.Moves(5)), false },
        { "no cell layer", "<map width=\"4\" height=\"2\"><properties/></map>", true },
        { "not XML at all", "\u0000\u0001PK\u0003\u0004 binary junk", true },
        { "empty file", "", true },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileLevelFileIsBuiltSafelyOrPassedOverWithALogLine(string what, string xml, bool passedOver)
    {
        using var outside = new LoopbackServer();
        var (level, colours, errors) = Build(xml.Replace(Outside, outside.Url("/map.dtd")));

        if (passedOver)
        {
            // The player gets the next level; the author finds the damaged file named in the log.
            Assert.True(level == 1, $"{what}: level {level} was built instead of being passed over");
            Assert.Contains(errors, e => e.Contains("Levels/5") && e.Contains("skipping to the next level"));
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, colours.Order());
        }
        else
        {
            Assert.True(level == 0, $"{what}: the level was passed over instead of built ({string.Join(" | ", errors)})");
            Assert.DoesNotContain(errors, e => e.Contains("skipping"));
            Assert.NotEmpty(colours);
            Assert.All(colours, id => Assert.InRange(id, 1, 8));
        }
        // Nothing outside the file was read: neither a file of the machine nor an address.
        Assert.DoesNotContain(errors, e => e.Contains(File.Exists("/etc/hostname") ? File.ReadAllText("/etc/hostname").Trim() : "\0"));
        Assert.Empty(outside.Requests);
    }

    [Theory]
    [InlineData("width=\"4\"", "width=\"99999999999999999999\"", "width is not a number")]
    [InlineData("height=\"2\"", "height=\"two\"", "height is not a number")]
    public void ASizeThatIsNoNumberIsNamedInTheLogLine(string size, string damaged, string named)
    {
        // Without its own size the level would take the previous board's (none yet): the line says why.
        var (_, _, errors) = Build(LevelFixtures.LevelXml(Good, 4, 2, LevelPack.Moves(5)).Replace(size, damaged));
        Assert.Contains(errors, e => e.Contains("Levels/5") && e.Contains(named));
    }

    [Fact]
    public void ALevelFileCutShortAnywhereIsPassedOverOrBuilt()
    {
        var whole = LevelFixtures.LevelXml(Good, 4, 2, LevelPack.Moves(5));
        for (var cut = 0; cut < whole.Length; cut += 7)
        {
            var text = whole[..cut];
            try { LevelFile.Parse(text, cut % 2 == 0, "Levels/5"); }
            catch (LevelFileException e) { Assert.StartsWith("Levels/5", e.Message); }
        }
    }

    /// <summary>
    /// A seeded mutator flips, drops, repeats and inserts pieces of a real level file (markup and digits among
    /// them) a few thousand times; every result is a level or a rejection naming the file, never another
    /// exception. A fixed number of mutations, the same on every machine.
    /// </summary>
    [Fact]
    public void FuzzedLevelFilesAreReadOrRejectedWithoutEscapingFaults()
    {
        var seed = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "5.xml"));
        var random = new Random(20261223);
        var read = 0;
        var rejected = 0;
        for (var i = 0; i < 4000; i++)
        {
            var text = Fuzz.Mutate(seed, random);
            try
            {
                var level = LevelFile.Parse(text, random.Next(2) == 0, "Levels/fuzz");
                Assert.All(level.rows, r => Assert.NotNull(r.values));
                read++;
            }
            catch (LevelFileException e)
            {
                Assert.StartsWith("Levels/fuzz", e.Message);
                rejected++;
            }
        }
        Assert.True(read > 0 && rejected > 0, $"the mutations should both keep and break files ({read} read, {rejected} rejected)");
    }

    [Fact]
    public void FuzzedLevelFilesBuildABoardOrArePassedOver()
    {
        var seed = LevelFixtures.LevelXml("\n1,2,3,4,1,2,3,4,\n5,6,7,8,5,6,7,0\n1,1,2,2,3,3,4,4,\n", 8, 3, LevelPack.Moves(9));
        var random = new Random(7);
        var pack = new LevelPack().Add("5", seed).Add("10", LevelFixtures.LevelXml(Good, 4, 2, LevelPack.Moves(5))).Catalogue();
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);
        for (var i = 0; i < 150; i++)
        {
            var text = Fuzz.Mutate(seed, random);
            File.WriteAllText(Path.Combine(pack.Levels, "5.xml"), text);
            host.LogLines.Clear();
            BotBoard.Load(host, game, 0, flip: i % 2 == 1);
            Assert.NotNull(game._bubbleShooter);
            if (game.level == 1) Assert.Contains(host.Errors, e => e.Contains("Levels/5"));
        }
    }

    /// <summary>
    /// Damaged level-set text: every import either writes level files or stops naming the line at fault,
    /// and what it writes reads back as level files.
    /// </summary>
    [Fact]
    public void FuzzedLevelSetTextIsImportedOrRefusedNamingTheLine()
    {
        var seed = LevelFixtures.LevelSetLevel() + "\n\n" + LevelFixtures.LevelSetLevel("1 1 2 2 3 3 4 4", " 5 5 6 6 7 7 0");
        var random = new Random(42);
        using var host = new HeadlessHost();
        for (var i = 0; i < 300; i++)
        {
            var data = LevelFixtures.AuthoringFolder();
            try
            {
                var report = LevelManager.ImportLevelSet(Fuzz.Mutate(seed, random), "levels", data);
                Assert.All(report.problems, p => Assert.StartsWith("levels", p));
                foreach (var file in Directory.GetFiles(Path.Combine(data, LevelManager.LevelFolder), "*.xml"))
                    LevelFile.Parse(File.ReadAllText(file), false, file);
            }
            finally { Directory.Delete(data, recursive: true); }
        }
    }

    /// <summary>Every shipped level played by the bot to its end (won, or out of moves) with nothing in the log.</summary>
    [Fact]
    public void TheBotPlaysEveryShippedLevelToItsEndWithoutAnError()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "resources");
        var count = LevelSet.Read(packaged, Array.Empty<(int, bool)>()).Count;
        Assert.True(count > 0);
        var set = LevelSet.Read(packaged, Enumerable.Range(0, count).Select(level => (level, level % 2 == 1)));
        var won = 0;
        var notes = new List<string>();
        for (var level = 0; level < count; level++)
        {
            var round = set.Build(level, level % 2 == 1, seed: level);
            Assert.NotNull(round);
            var outcome = LevelBot.Play(round, LevelPlayer.Skilled, new Random(0), notes);
            Assert.True(outcome.won ? round.Count == 0 : round.Moves == 0 || round.LauncherId == 0, $"level {level} stopped before its end");
            if (outcome.won) won++;
        }
        Assert.Empty(notes);
        Assert.True(won > count / 2, $"the bot won only {won} of {count} levels");
    }
}
