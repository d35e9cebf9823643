/*
 * Fixes the numbers of scoring: points per parking, the bonus for moves left, and the stars
 * earned. The tables call ScoreRule and StarRule directly with no game running. The last test has
 * a bot play a level in the headless game, works out from the board what each shot burst and
 * dropped, and compares the score shown with what the rule gives for those counts.
 */
using Velmora.Levels.Authoring;
using Velmora.Rules;

/// <summary>The score rule as a table, and a whole seeded level played to a win with its score checked shot by shot.</summary>
public class ScoreRuleTests
{
    /// <summary>
    /// The rows fit this sum: 10 per burst bubble, plus for n dropped 15 + 5n each, at most 100
    /// each, all times combo + 1, at most 5. So 4 burst and 3 dropped at combo 2 give (40 + 90) * 3
    /// = 390. A parking without a burst scores nothing and resets the combo, which itself keeps
    /// counting past the cap.
    /// </summary>
    [Theory]
    // burst, dropped, combo before → points, combo after
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 4, 0, 0)]
    [InlineData(3, 0, 0, 30, 1)]
    [InlineData(14, 0, 0, 140, 1)]
    [InlineData(3, 1, 0, 30 + 20, 1)]
    [InlineData(3, 2, 0, 30 + 2 * 25, 1)]
    [InlineData(3, 10, 0, 30 + 10 * 65, 1)]
    [InlineData(3, 17, 0, 30 + 17 * 100, 1)]
    [InlineData(3, 40, 0, 30 + 40 * 100, 1)]
    [InlineData(3, 0, 1, 60, 2)]
    [InlineData(4, 3, 2, (40 + 3 * 30) * 3, 3)]
    [InlineData(3, 0, 4, 150, 5)]
    [InlineData(3, 0, 9, 150, 10)]
    public void AParkingScoresItsBurstAndDropTimesTheCombo(int burst, int dropped, int combo, int points, int comboAfter)
    {
        Assert.Equal(new ScoreRule.Shot(points, comboAfter), ScoreRule.Parked(burst, dropped, combo));
    }

    [Fact]
    public void ALargeDropIsWorthMorePerBubbleThanASmallOne()
    {
        // Equality is allowed because the worth per bubble stops growing at 100, from 17 dropped
        // on. The strict check below shows that it does grow before that.
        for (var n = 1; n < 30; n++)
            Assert.True(ScoreRule.Dropped(n + 1) / (double)(n + 1) >= ScoreRule.Dropped(n) / (double)n);
        Assert.True(ScoreRule.Dropped(10) / 10.0 > ScoreRule.Dropped(2) / 2.0);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 50)]
    [InlineData(7, 350)]
    [InlineData(-2, 0)]
    public void EachMoveLeftAtAWinIsABonus(int movesLeft, int bonus) => Assert.Equal(bonus, ScoreRule.WinBonus(movesLeft));

    /// <summary>
    /// A threshold is met by reaching it: 1000 already earns the second star, while 999 does not.
    /// Even a score of 0 earns one star, as the level was won.
    /// </summary>
    [Theory]
    [InlineData(100, 1)]
    [InlineData(999, 1)]
    [InlineData(1000, 2)]
    [InlineData(1999, 2)]
    [InlineData(2000, 3)]
    [InlineData(0, 1)]
    public void AWinEarnsOneStarAtLeastAndMoreFromTheLevelsThresholds(int score, int stars) =>
        Assert.Equal(stars, StarRule.Stars(score, new StarRule.Thresholds(1000, 2000)));

    [Fact]
    public void ALevelWithoutThresholdsGetsThemFromItsBubbleCount()
    {
        Assert.Equal(StarRule.Thresholds.FromBubbles(40), StarRule.Thresholds.Of(null, null, 40));
        // A missing value is filled on its own: the two-star score comes from the 40 bubbles, and
        // the given 5000 is kept.
        Assert.Equal(new StarRule.Thresholds(40 * StarRule.TwoStarsPerBubble, 5000), StarRule.Thresholds.Of(null, 5000, 40));
        // A two-star score above the three-star one is lowered to it.
        Assert.Equal(new StarRule.Thresholds(300, 300), StarRule.Thresholds.Of(900, 300, 40));
    }

    [Fact]
    public void ASeededShippedLevelPlayedToAWinScoresByTheRuleShotByShot()
    {
        using var host = new HeadlessHost();
        var game = BotBoard.Build(host);
        // The sixth level, past the lessons; the seed fixes the colours drawn.
        GameRandom.Seed(7);
        BotBoard.Load(host, game, 5, flip: false);
        var score = game.score;
        // The first three are snapshots renewed before each shot. The combo is carried from shot
        // to shot by this test's own reckoning, so a wrong combo in the game cannot hide itself.
        var (count, started, total, combo) = (0, 0, 0, 0);
        var shots = 0;
        var outcome = LevelBot.Play(host, game, LevelPlayer.Skilled, new Random(7),
            beforeShot: () => (count, started, total) = (game.grid.Count, game.pops.Started, score.Score),
            afterShot: () =>
            {
                shots++;
                var burst = game.pops.Started - started;
                // The fired bubble joins the board, hence the + 1; what neither burst nor remains
                // must have fallen. With 40 before, 3 burst and 36 left, 40 + 1 - 3 - 36 = 2
                // dropped.
                var dropped = count + 1 - burst - game.grid.Count;
                var expected = ScoreRule.Parked(burst, dropped, combo);
                combo = expected.combo;
                // The bonus is added with the shot that clears the board, so it belongs to that
                // shot's expected total.
                var bonus = game.grid.Count == 0 ? ScoreRule.WinBonus(game.moves) : 0;
                Assert.Equal(total + expected.points + bonus, score.Score);
                Assert.Equal(expected.combo, score.Combo);
            });
        Assert.True(outcome.won);
        Assert.True(shots >= 3);
        Assert.Equal(ScoreRule.WinBonus(outcome.movesLeft), score.Bonus);
        Assert.True(score.Score > score.Bonus);
        Assert.Equal(score.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), score.scoreText.Value);
    }
}
