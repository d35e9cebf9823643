/*
 * Plays the same shots in the game's scene and in a bare Round and demands the same board after
 * each. Both sides start from one level and one seed, fire at the same angle, run until the bubble
 * parks and then advance the same number of frames. The frame counts matter because the ceiling
 * moves with time, and its height is compared exactly. Ids turns either board into text, so one
 * string comparison covers all cells. If the two drift apart, results that bots get from bare
 * rounds no longer describe the game.
 */
using Velmora.Board;
using Velmora.Levels.Authoring;
using Velmora.Rules;

/// <summary>The game's board is a view of its round: the players' rounds play the board the game shows, shot for shot.</summary>
public class RoundAndSceneTests
{
    [Fact]
    public void ThePlayersPlayTheGameScenesPlayArea()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", "0,0,0,0,0,0,0,0");
        var round = play.Game.round;
        var alone = BotRound.Build(LevelFile.Parse(BoardGame.Level(10, "1,2,1,2,1,2,1,2", "0,0,0,0,0,0,0,0")), 0);
        Assert.Equal((alone.Border.left, alone.Border.bottom, alone.Border.width, alone.Border.Top), (round.Border.left, round.Border.bottom, round.Border.width, round.Border.Top));
        Assert.Equal((alone.LauncherX, alone.LauncherY), (round.LauncherX, round.LauncherY));
        Assert.Equal((alone.LauncherX, alone.LauncherY), (play.LauncherPosition.X, play.LauncherPosition.Y));
        // BotRound keeps its own copy of values that the scene's GameManager also holds. A change
        // to one side alone fails here; the colour count is compared with the number of bubble
        // sprites.
        var settings = BotRound.Settings();
        Assert.Equal(
            (settings.colours, settings.anyColour, settings.levelColour, settings.defaultMoves, settings.bubbleSpeed, settings.collisionEpsilon, settings.shooterMinAngle, settings.minBorderLimit),
            (play.Game.bubbleSprites.Length, play.Game.randomIdBubbleSprites, play.Game.randomIdLevelData, play.Game.defaultMoves, play.Game.bubbleSpeed, play.Game.collisionEpsilon, play.Game.shooterMinAngle, play.Game.minBorderLimit));
    }

    [Fact]
    public void AShippedLevelPlayedByTheGameAndByARoundOfTheSameSeedParksBurstsAndDropsAlike()
    {
        const int level = 30, seed = 11;
        using var host = new HeadlessHost();
        var game = BotBoard.Build(host);
        // Seeded before Load, so that the draws made while loading start at the same point as
        // those of the round built from this seed.
        GameRandom.Seed(seed);
        BotBoard.Load(host, game, level, flip: true);
        var set = LevelSet.Read(Resources.Root, new[] { (level, true) });
        var round = set.Build(level, true, seed);

        for (var shot = 0; shot < 20 && game.moves > 0 && game.grid.Count > 0; shot++)
        {
            Assert.Equal(Ids(game), Ids(round));
            Assert.Equal((game._bubbleShooter.Id, game.moves), (round.LauncherId, round.Moves));
            // The remainder is taken before the addition, so angles run from 20 to 159: shot 4
            // gives 148 % 140 = 8, hence 28 degrees.
            var angle = 20f + shot * 37 % 140;
            game.shooterAngle = angle;
            game.Shot();
            Assert.True(host.StepUntil(() => !game.fired, 2000));
            // The pause alternates between short and long, so some shots leave soon after a
            // parking and others later. The round must run the same number of frames below.
            host.Step(shot % 3 == 0 ? 5 : 30);
            round.Fire(angle);
            Assert.True(BotRound.FlyUntilParked(round, 2000));
            for (var i = 0; i < (shot % 3 == 0 ? 5 : 30); i++) BotRound.Frame(round);
            Assert.Equal(game.border.Top, round.Border.Top);
        }
        // The loop compares boards before each shot, so the result of the last shot is checked
        // here.
        Assert.Equal(Ids(game), Ids(round));
    }

    [Fact]
    public void OnATallBoardShotsFiredWhileTheCeilingMovesParkAlikeInTheGameAndInItsRound()
    {
        var random = new Random(5);
        // Sixteen rows of colours 1 to 4, as the upper bound of Next is exclusive. This Random
        // only builds the rows; the colours drawn in play come from seed 21.
        var rows = Enumerable.Range(0, 16).Select(r => PlayBoard.Row(r, Enumerable.Range(0, 8).Select(_ => random.Next(1, 5)).ToArray())).ToArray();
        using var play = new PlayBoard(40, false, rows);
        // Must come before Play, so that the game's draws line up with those of the round built
        // with 21.
        GameRandom.Seed(21);
        play.Play();
        var game = play.Game;
        var round = BotRound.Build(LevelFile.Parse(BoardGame.Level(40, rows)), 21);
        Assert.True(round.Rows > round.MinCeilingRows, "the board is taller than a short board, so its ceiling moves");

        var movedWhileFlying = 0;
        for (var shot = 0; shot < 25 && game.moves > 0 && game.grid.Count > 0; shot++)
        {
            Assert.Equal(Ids(game), Ids(round));
            Assert.Equal((game._bubbleShooter.Id, game._next?.Id ?? 0, game.moves), (round.LauncherId, round.NextId, round.Moves));
            var angle = 25f + shot * 53 % 130;
            game.shooterAngle = angle;
            game.Shot();
            round.Fire(angle);
            // Read straight after Fire, so it counts shots that leave while the ceiling is still
            // on its way.
            if (round.CeilingMoving) movedWhileFlying++;
            Assert.True(play.StepUntilParked());
            Assert.True(BotRound.FlyUntilParked(round, 1200));
            Assert.Equal(game.border.Top, round.Border.Top);
            // Only a few frames between shots: the next one flies while the ceiling still moves.
            play.Host.Step(4);
            for (var i = 0; i < 4; i++) BotRound.Frame(round);
        }
        Assert.Equal(Ids(game), Ids(round));
        // Without such a shot the comparisons above would pass and prove nothing about a moving
        // ceiling.
        Assert.True(movedWhileFlying > 0, "some shots flew while the ceiling moved");
    }

    static string Ids(GameManager game) => string.Join("/", game.grid.GetGrid().Select(row => string.Join(",", row.Select(b => b?.Id ?? 0))));
    /// <summary>
    /// Goes through StoredRows and not Rows, so that the text has as many rows as the game's grid;
    /// a cell without a bubble reads 0 on both sides.
    /// </summary>
    static string Ids(Round round) => string.Join("/", Enumerable.Range(0, round.StoredRows).Select(r => string.Join(",", round.RowIds(r))));
}
