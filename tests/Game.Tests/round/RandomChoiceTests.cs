/*
 * Pins down how a round picks colours and how a number is picked from a list of ranges, using
 * fixed seeds so that a failure repeats. Seeded builds a fresh round; a test then sets the two
 * grid memories by hand or lets a run of draws fill them, and checks both the id drawn and the
 * memory left behind. Claims about what may come are tested over many seeds or many draws, since
 * one draw could agree by luck. The last test ties a round's own source to the static GameRandom,
 * which the scene comparisons elsewhere depend on.
 */
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Range = Velmora.Rules.Range;

/// <summary>The colour draws of a round: wildcards, the launcher's colours, and the ranges' pick. No scene.</summary>
public class RandomChoiceTests
{
    /// <summary>A round with the game's colours and a source of its own.</summary>
    static Round Seeded(int seed) => new(BotRound.Settings(), new RoundRandom(seed));

    [Theory]
    // Both memories hold 3: only 5 may come, and the memories move on.
    [InlineData(3, 3, 5, 3)]
    public void AColourGivenTwiceInARowIsNotGivenAThirdTime(int one, int two, int expectOne, int expectTwo)
    {
        // Twenty seeds, because an unrestricted draw from two colours would also give 5 about half
        // the time.
        for (var seed = 0; seed < 20; seed++)
        {
            var g = Seeded(seed);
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
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            var g = Seeded(seed);
            g.lastRandomIdGridOne = 3;
            // The memories differ, so neither colour is barred. After the draw the newest id sits
            // in memory one and the old 3 has moved to memory two, pushing the 5 out.
            g.lastRandomIdGridTwo = 5;
            var id = g.GetRandomIdGrid(new List<int> { 3, 5 });
            seen.Add(id);
            Assert.Equal(id, g.lastRandomIdGridOne);
            Assert.Equal(3, g.lastRandomIdGridTwo);
        }
        Assert.Equal(new HashSet<int> { 3, 5 }, seen);
    }

    [Fact]
    public void ABoardOfOneColourAlwaysGetsItAndAnEmptyBoardNone()
    {
        var g = Seeded(0);
        // Both memories hold the one colour on offer. Barring it would leave nothing to draw, so
        // the rule gives way and 4 comes a third time.
        g.lastRandomIdGridOne = 4;
        g.lastRandomIdGridTwo = 4;
        Assert.Equal(4, g.GetRandomIdGrid(new List<int> { 4 }));
        Assert.Equal(4, g.lastRandomIdGridOne);
        Assert.Equal(4, g.lastRandomIdGridTwo);
        // With no colours to draw from the result is 0, the id that also marks an empty cell.
        Assert.Equal(0, g.GetRandomIdGrid(new List<int>()));
    }

    [Fact]
    public void LongRunsOfLauncherColoursNeverRepeatThreeTimes()
    {
        var g = Seeded(11);
        var ids = Enumerable.Range(0, 300).Select(_ => g.GetRandomIdGrid(new List<int> { 1, 2 })).ToArray();
        for (var i = 2; i < ids.Length; i++)
            Assert.False(ids[i] == ids[i - 1] && ids[i] == ids[i - 2], $"colour {ids[i]} three times at {i}");
    }

    [Fact]
    public void AnyColourDrawsNeverRepeatTheLastAndCoverAllColours()
    {
        var g = Seeded(5);
        // 0 lies outside the valid ids 1 to colours, so the first draw has nothing real to collide
        // with.
        var last = 0;
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var id = g.GetRandomIdBubbleSprites();
            Assert.NotEqual(last, id);
            Assert.InRange(id, 1, g.settings.colours);
            Assert.Equal(id, g.lastRandomIdBubbleSprites);
            seen.Add(id);
            last = id;
        }
        // Each id was already checked to lie in 1 to colours, so an equal count of distinct ids
        // means that none is missing.
        Assert.Equal(g.settings.colours, seen.Count);
    }

    [Fact]
    public void LevelColourDrawsComeFromTheLevelsColours()
    {
        var g = Seeded(2);
        var colours = new List<int> { 2, 7, 8 };
        var seen = Enumerable.Range(0, 100).Select(_ => g.GetRandomIdLevelData(colours)).ToHashSet();
        Assert.Equal(colours.ToHashSet(), seen);
    }

    [Fact]
    public void TheRangesPickCoversBothEndsOfEveryRange()
    {
        var random = new RoundRandom(1);
        // Both ends count: 50 to 60 holds 11 values, and 400 draws are enough for this seed to hit
        // each of them.
        var single = Enumerable.Range(0, 400).Select(_ => Range.RandomValueFromRanges(new[] { new Range(50, 60) }, random)).ToHashSet();
        Assert.Equal(Enumerable.Range(50, 11).ToHashSet(), single);

        var both = Enumerable.Range(0, 800).Select(_ => Range.RandomValueFromRanges(new[] { new Range(50, 60), new Range(120, 130) }, random)).ToHashSet();
        Assert.Equal(Enumerable.Range(50, 11).Concat(Enumerable.Range(120, 11)).ToHashSet(), both);
        Assert.Equal(11, new Range(120, 130).range);
    }

    [Fact]
    public void NoRangeGivesZeroAndAnEmptyRangeCannotBePicked()
    {
        var random = new RoundRandom(0);
        Assert.Equal(0, Range.RandomValueFromRanges(Array.Empty<Range>(), random));
        // Both ranges end before they start and so hold no value. Unlike the empty array, which
        // gives 0, a list holding just such ranges throws.
        var error = Assert.Throws<InvalidOperationException>(() => Range.RandomValueFromRanges(new[] { new Range(5, 4), new Range(9, 3) }, random));
        Assert.Equal("This should never happen", error.Message);
    }

    [Fact]
    public void ARoundsOwnSourceDrawsAsTheGamesGeneratorDoesAfterTheSameSeed()
    {
        using var host = new HeadlessHost();
        foreach (var seed in new[] { 0, 7, 123456 })
        {
            GameRandom.Seed(seed);
            var own = new RoundRandom(seed);
            for (var i = 0; i < 200; i++)
            {
                // Both sources are drawn in step, so one extra or missing draw on either side
                // would shift all later values. Mixing Value with Range shows that both calls use
                // up the sequence alike; i = 4, for example, asks for Range(-4, 9).
                if (i % 3 == 0) Assert.Equal(GameRandom.Value, own.Value);
                else Assert.Equal(GameRandom.Range(-i, i * 2 + 1), own.Range(-i, i * 2 + 1));
            }
        }
    }
}
