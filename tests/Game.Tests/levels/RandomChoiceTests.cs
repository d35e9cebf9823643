/// <summary>
/// Pins the rules of the game's random draws: which ids may come next, how the memories of earlier
/// draws move on, and what happens when there is little or nothing to choose from. GetRandomIdGrid
/// keeps the latest id in lastRandomIdGridOne and the one before it in lastRandomIdGridTwo, and the
/// tests set these fields directly to start from a known past. GameRandom is seeded where chance
/// decides the result, so a failure can be repeated. Draws are repeated over many seeds or in long
/// runs, so that a forbidden id would show up and each allowed one gets its turn.
/// </summary>
public class RandomChoiceTests
{
    static GameManager Controller(BoardGame game) => game.Game;

    static BoardGame NewGame() => new(BoardGame.Level(10, "1,2,0,0,0,0,0,0"));

    [Theory]
    // Both memories hold 3: only 5 may come, and the memories move on.
    [InlineData(3, 3, 5, 3)]
    public void AColourGivenTwiceInARowIsNotGivenAThirdTime(int one, int two, int expectOne, int expectTwo)
    {
        using var game = NewGame();
        var g = Controller(game);
        for (var seed = 0; seed < 20; seed++)
        {
            // Seed and memories are set anew on each pass, because a draw changes them: after the
            // first one they hold 5 and 3, and 3 would be allowed again. Twenty seeds rule out
            // luck; with an even choice, 5 would come each time about once in a million.
            GameRandom.Seed(seed);
            g.lastRandomIdGridOne = one;
            g.lastRandomIdGridTwo = two;
            Assert.Equal(expectOne, g.GetRandomIdGrid(new List<int> { 3, 5 }));
            Assert.Equal(expectOne, g.lastRandomIdGridOne);
            Assert.Equal(expectTwo, g.lastRandomIdGridTwo);
        }
    }

    [Fact]
    public void AColourGivenOnceMayComeAgain()
    {
        using var game = NewGame();
        var g = Controller(game);
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            GameRandom.Seed(seed);
            g.lastRandomIdGridOne = 3;
            g.lastRandomIdGridTwo = 5;
            var id = g.GetRandomIdGrid(new List<int> { 3, 5 });
            seen.Add(id);
            Assert.Equal(id, g.lastRandomIdGridOne);
            // The former latest id moves into the second memory whichever id is drawn: 5 leaves 5
            // and 3, while 3 leaves 3 and 3, after which only 5 could follow.
            Assert.Equal(3, g.lastRandomIdGridTwo);
        }
        Assert.Equal(new HashSet<int> { 3, 5 }, seen);
    }

    [Fact]
    public void ABoardOfOneColourAlwaysGetsItAndAnEmptyBoardNone()
    {
        using var game = NewGame();
        var g = Controller(game);
        g.lastRandomIdGridOne = 4;
        g.lastRandomIdGridTwo = 4;
        // With 4 as the sole candidate, the ban on a third repeat gives way.
        Assert.Equal(4, g.GetRandomIdGrid(new List<int> { 4 }));
        Assert.Equal(4, g.lastRandomIdGridOne);
        Assert.Equal(4, g.lastRandomIdGridTwo);
        // No candidates gives 0, which lies outside the sprite ids, as those start at 1.
        Assert.Equal(0, g.GetRandomIdGrid(new List<int>()));
    }

    [Fact]
    public void LongRunsOfLauncherColoursNeverRepeatThreeTimes()
    {
        using var game = NewGame();
        var g = Controller(game);
        GameRandom.Seed(11);
        // One game makes all the draws, so its memories carry over from each to the next. The
        // array fixes the results; a lazy sequence would draw again whenever it was read.
        var ids = Enumerable.Range(0, 300).Select(_ => g.GetRandomIdGrid(new List<int> { 1, 2 })).ToArray();
        for (var i = 2; i < ids.Length; i++)
            Assert.False(ids[i] == ids[i - 1] && ids[i] == ids[i - 2], $"colour {ids[i]} three times at {i}");
    }

    [Fact]
    public void AnyColourDrawsNeverRepeatTheLastAndCoverAllColours()
    {
        using var game = NewGame();
        var g = Controller(game);
        GameRandom.Seed(5);
        // Zero is no sprite id, so the first draw has nothing it could repeat.
        var last = 0;
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var id = g.GetRandomIdBubbleSprites();
            Assert.NotEqual(last, id);
            Assert.InRange(id, 1, g.bubbleSprites.Length);
            Assert.Equal(id, g.lastRandomIdBubbleSprites);
            seen.Add(id);
            last = id;
        }
        // Each id was checked to lie in 1 to the sprite count, so an equal number of distinct ids
        // means none is missing.
        Assert.Equal(g.bubbleSprites.Length, seen.Count);
    }

    [Fact]
    public void LevelColourDrawsComeFromTheLevelsColours()
    {
        using var game = NewGame();
        var g = Controller(game);
        GameRandom.Seed(2);
        var colours = new List<int> { 2, 7, 8 };
        var seen = Enumerable.Range(0, 100).Select(_ => g.GetRandomIdLevelData(colours)).ToHashSet();
        // Set equality works both ways: no id from outside the list, and none of the list left
        // out.
        Assert.Equal(colours.ToHashSet(), seen);
    }

    [Fact]
    public void TheRangesPickCoversBothEndsOfEveryRange()
    {
        using var host = new HeadlessHost();
        GameRandom.Seed(1);
        // The game's Range takes its first and last value, Enumerable.Range a start and a count:
        // 50 to 60 is 11 values.
        var single = Enumerable.Range(0, 400).Select(_ => Range.RandomValueFromRanges(new[] { new Range(50, 60) })).ToHashSet();
        Assert.Equal(Enumerable.Range(50, 11).ToHashSet(), single);

        var both = Enumerable.Range(0, 800).Select(_ => Range.RandomValueFromRanges(new[] { new Range(50, 60), new Range(120, 130) })).ToHashSet();
        Assert.Equal(Enumerable.Range(50, 11).Concat(Enumerable.Range(120, 11)).ToHashSet(), both);
        Assert.Equal(11, new Range(120, 130).range);
    }

    [Fact]
    public void NoRangeGivesZeroAndAnEmptyRangeCannotBePicked()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, Range.RandomValueFromRanges(Array.Empty<Range>()));
        // Both ranges end below their start and so hold no value. Unlike an empty array, which
        // gives 0, this throws.
        var error = Assert.Throws<InvalidOperationException>(() => Range.RandomValueFromRanges(new[] { new Range(5, 4), new Range(9, 3) }));
        Assert.Equal("This should never happen", error.Message);
    }
}
