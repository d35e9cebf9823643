/*
 * Builds boards from packaged level folders, on the game itself and on the bot's round, to check
 * what becomes of parsed cells in play. Most tests write a LevelPack, open a HeadlessHost on its
 * root, build a game with BotBoard and load level 0; the pack and its catalogue have to be on disk
 * before that load. GameRandom is shared state, so the tests that look at wildcard colours seed it
 * just before each load.
 */
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Velmora.Scenes;

public class LevelPlayTests
{
    static string Row(params int[] cells) => string.Join(",", cells);

    [Fact]
    public void WinAndRestartMoveFromLevelToLevelAndWrapAfterTheLast()
    {
        var pack = new LevelPack()
            .Add("5", LevelFixtures.LevelXml("\n1,1,2,2,\n0,0,0,0\n", 4, 2, LevelPack.Moves(7)))
            .Add("10", LevelFixtures.LevelXml("\n3,3,3,4,\n4,4,0,0\n", 4, 2, LevelPack.Moves(9)))
            .Catalogue();
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);
        BotBoard.Load(host, game, 0, flip: false);

        // The move counts 7 and 9 differ, so each entry shows that the file behind the level
        // number was loaded too. From level 1, the last, the second turn returns to 0.
        var seen = new List<(int level, int moves)> { (game.level, game.moves) };
        for (var i = 0; i < 2; i++)
        {
            game.Win();
            game.Restart();
            seen.Add((game.level, game.moves));
        }
        Assert.Equal(new[] { (0, 7), (1, 9), (0, 7) }, seen);
    }

    [Fact]
    public void TheBotClearsASmallLevelWithinItsMoves()
    {
        var pack = new LevelPack().Add("5", LevelFixtures.LevelXml("\n1,1,1,1,1,1,1,1,\n2,2,2,2,2,2,2,0\n", 8, 2, LevelPack.Moves(12))).Catalogue();
        // The round is built straight from the parsed file, without a host. Fifteen bubbles in two
        // colours and twelve moves must end in a win with none left.
        var round = BotRound.Build(LevelFile.Parse(File.ReadAllText(Path.Combine(pack.Levels, "5.xml"))), seed: 3);
        var outcome = LevelBot.Play(round);
        Assert.True(outcome.won);
        Assert.Equal(0, round.Count);
    }

    [Theory]
    [InlineData("\n4,4,20,20,\n20,20,20,0\n", 4)]
    [InlineData("\n20,20,20,20,\n20,20,20,0\n", 0)]
    public void ALevelWithFewerThanTwoColoursIsToppedUpFromTheFirstFive(string cells, int ownColour)
    {
        // 20 is the game's wildcard for any colour of the level.
        Assert.Equal(20, GameSceneValues.RandomIdLevelData);
        var pack = new LevelPack().Add("5", LevelFixtures.LevelXml(cells, 4, 2, LevelPack.Moves(5))).Catalogue();
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);
        var seenColours = new HashSet<int>();
        var most = 0;
        for (var seed = 0; seed < 16; seed++)
        {
            GameRandom.Seed(seed);
            BotBoard.Load(host, game, 0, flip: false);
            var bubbles = game.grid.GetGrid().SelectMany(r => r).Where(b => b != null).ToList();
            var ids = bubbles.Select(b => b.Id).Distinct().ToList();
            Assert.All(ids, id => Assert.InRange(id, 1, 5));
            Assert.InRange(ids.Count, 1, 3);
            // ownColour is 0 for the file that holds only wildcards, where no cell has a fixed
            // colour to compare.
            if (ownColour > 0) Assert.Equal(ownColour, game.grid.GetBubble(0, 0).Id);
            seenColours.UnionWith(ids.Where(id => id != ownColour));
            // One seed may draw a single colour, so the largest count over the 16 boards is what
            // has to reach two.
            most = Math.Max(most, ids.Count);
        }
        // The wildcards take colours beyond the file's own, so that boards of two colours or more come up.
        Assert.NotEmpty(seenColours);
        Assert.True(most >= 2, $"no board of the level showed more than {most} colour");
    }

    [Fact]
    public void AnyColourWildcardsCountAsTheLevelsOwnColours()
    {
        // 21 is the game's wildcard for any colour at all, 20 for any colour of the level.
        Assert.Equal((21, 20), (GameSceneValues.RandomIdBubbleSprites, GameSceneValues.RandomIdLevelData));
        var pack = new LevelPack().Add("5", LevelFixtures.LevelXml("\n21,21,21,21,\n20,20,20,0\n", 4, 2, LevelPack.Moves(5))).Catalogue();
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);
        GameRandom.Seed(5);
        BotBoard.Load(host, game, 0, flip: false);
        var top = game.grid.GetGrid()[0].Select(b => b.Id).ToList();
        // The row's fourth cell is empty and comes back as null; taking three keeps b.Id from
        // failing on it.
        var second = game.grid.GetGrid()[1].Take(3).Select(b => b.Id).ToList();
        Assert.All(top, id => Assert.InRange(id, 1, game.bubbleSprites.Length));
        for (var i = 1; i < top.Count; i++) Assert.NotEqual(top[i - 1], top[i]);
        // Level-colour wildcards draw from the colours the any-colour cells brought.
        Assert.All(second, id => Assert.Contains(id, top));
    }

    [Fact]
    public void AMirroredLevelIsBuiltReversed()
    {
        var pack = new LevelPack().Add("5", LevelFixtures.LevelXml("\n1,2,3,4,\n5,6,7,0\n", 4, 2, LevelPack.Moves(5))).Catalogue();
        using var host = new HeadlessHost(resourcesRoot: pack.root);
        var game = BotBoard.Build(host);
        BotBoard.Load(host, game, 0, flip: true);
        Assert.Equal(new int?[] { 4, 3, 2, 1 }, game.grid.GetGrid()[0].Select(b => b?.Id));
        // The closing empty cell stays last: 5,6,7,0 becomes 7,6,5 and then the null, not the null
        // first.
        Assert.Equal(new int?[] { 7, 6, 5, null }, game.grid.GetGrid()[1].Select(b => b?.Id));
    }
}
