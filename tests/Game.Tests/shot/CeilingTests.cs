/*
 * Follows the height of the ceiling, border.Top, through the introduction and through ordinary
 * moves, and then the pulsing scale of the bubbles. Introduce builds a board outside play and
 * restarts it, after which the tests advance the host by seconds or frames and sample the ceiling
 * between steps. While the introduction runs, game.restart stays true: a wait of about 0.2 seconds
 * comes first, then a linear motion, then a slow-down to moveBorderTopTo. An ordinary move is made
 * by setting moveBorderTopTo and then calling MoveBorderTop, in that order.
 */
using Velmora.Board;
using Velmora.Screens;

/// <summary>The ceiling introduction, its slow-down, the ordinary ceiling move and the board's breathing.</summary>
public class CeilingTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>The board is built in the Home state, then play restarts it with the introduction.</summary>
    static PlayBoard Introduce(Action<GameManager> before = null, params string[] rows)
    {
        var play = new PlayBoard(10, false, rows);
        // Runs after the board is built and before Restart, so that values a test changes here are
        // in place when the introduction is started.
        before?.Invoke(play.Game);
        GameState.SetState(GameState.States.Play);
        play.Game.Restart();
        return play;
    }

    static void AssertBoardFollowsCeiling(PlayBoard play)
    {
        // The grid's table has one row more than Rows, a spare one at the bottom without bubbles,
        // so the loop stops at Rows.
        var table = play.Game.Grid.GetGrid();
        for (var r = 0; r < play.Game.Rows; r++)
            for (var c = 0; c < table[r].Count; c++)
                if (table[r][c] != null)
                {
                    // The board's container carries the bubbles with the ceiling: the sum may differ from a cell's
                    // centre in the last bit of a float.
                    var (cell, at) = (play.Centre(r, c), table[r][c].SceneObject.Position);
                    Assert.True(Vector3.Distance(cell, at) < 1e-5f, $"the bubble of cell ({r}, {c}) is at {at}, its cell's centre at {cell}");
                }
        // Compared without tolerance: the container has to sit exactly at the ceiling's height,
        // because its bubbles move with it.
        Assert.Equal(play.Game.border.Top, play.Game.holder.Position.Y);
    }

    [Fact]
    public void TheIntroductionWaitsThenMovesTheBoardIntoPlaceAndOpensPlay()
    {
        using var play = Introduce(null, PlayBoard.Column(14, 3, 4));
        var game = play.Game;
        var target = game.moveBorderTopTo;
        Assert.True(target > game.minBorderLimit);   // a tall board rises into place
        Assert.Equal(game.minBorderLimit, game.border.Top, 1e-5f);
        Assert.True(game.restart);
        Assert.Equal(1, play.Played(9));

        // Together with the next step this brackets the wait: the ceiling is still at rest after
        // 0.18 seconds and has moved by 0.28.
        play.Host.StepSeconds(0.18f);
        Assert.Equal(game.minBorderLimit, game.border.Top, 1e-5f);
        play.Host.StepSeconds(0.1f);
        Assert.True(game.border.Top > game.minBorderLimit);
        AssertBoardFollowsCeiling(play);

        Assert.True(play.Host.StepUntil(() => !game.restart, 900));
        Assert.Equal(target, game.border.Top, 1e-5f);
        // Row 13 is the last of the 14 rows, and its centre ends one radius above the bottom
        // border, so the lowest bubbles just touch it.
        Assert.Equal(game.border.Bottom + game.bubbleRadius, play.Centre(13, 0).Y, 1e-4f);
        AssertBoardFollowsCeiling(play);
    }

    [Fact]
    public void TheIntroductionRunsLinearlyThenSlowsDownForItsLastPart()
    {
        using var play = Introduce(null, PlayBoard.Column(20, 3, 4));
        var game = play.Game;
        var rows = game.Rows;
        // Rows are packed in a hexagonal pattern, each lying radius times the square root of 3
        // below the last. For 20 rows that is 2 radii plus 19 * 1.732, about 34.9 radii in all.
        var height = game.bubbleDiameter + game.bubbleRadius * 1.7320508f * (rows - 1);
        // The result is a time in seconds. restartMoveBorderSpeed multiplies the height, so a
        // larger value makes the motion slower, and the slow-down part is cut from the end of that
        // time.
        var linear = height * game.restartMoveBorderSpeed - game.restartMoveBorderSlowDownPart;
        Assert.True(linear > 0.5f);

        // The first 0.2 seconds pass the wait, so the samples fall at a quarter, a half and three
        // quarters of the linear motion.
        play.Host.StepSeconds(0.2f + linear * 0.25f);
        var quarter = game.border.Top;
        play.Host.StepSeconds(linear * 0.25f);
        var half = game.border.Top;
        play.Host.StepSeconds(linear * 0.25f);
        var threeQuarters = game.border.Top;
        // Evenly spaced times, evenly spaced heights.
        Assert.Equal(half - quarter, threeQuarters - half, 0.02f);
        Assert.True(Tweens.IsPlaying(GameManager.RestartMoveBorderTag));

        // The extra 0.05 seconds carry the clock past the end of the linear motion, while restart
        // must still hold because the slow-down is running.
        play.Host.StepSeconds(linear * 0.25f + 0.05f);
        Assert.False(Tweens.IsPlaying(GameManager.RestartMoveBorderTag));
        Assert.True(game.restart);
        play.Host.StepSeconds(game.restartMoveBorderSlowDownDuration);
        Assert.Equal(game.moveBorderTopTo, game.border.Top, 1e-5f);
    }

    [Fact]
    public void AShortIntroductionIsAllSlowDownAndAShortBoardSettlesAtItsOwnCeiling()
    {
        // 100 seconds is more than this board's whole motion takes, so no time is left for the
        // linear part.
        using var play = Introduce(g => g.restartMoveBorderSlowDownPart = 100, "1,2,1,2,1,2,1,2", Empty);
        var game = play.Game;
        Assert.Equal(game.minBorderTop, game.moveBorderTopTo, 1e-5f);
        // The target lies below the starting height, so this board moves down, unlike the tall
        // one, which rises.
        Assert.True(game.minBorderTop < game.minBorderLimit);
        play.Host.StepSeconds(0.22f);
        // The linear motion has been replaced by the slow-down right after the wait.
        Assert.False(Tweens.IsPlaying(GameManager.RestartMoveBorderTag));
        Assert.True(game.border.Top < game.minBorderLimit);
        play.Host.StepSeconds(game.restartMoveBorderSlowDownDuration);
        Assert.Equal(game.minBorderTop, game.border.Top, 1e-5f);
        Assert.True(play.Host.StepUntil(() => !game.restart, 120));
    }

    [Fact]
    public void ASecondCeilingMoveReplacesTheFirstFromWhereverTheCeilingIs()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty);
        var game = play.Game;
        var start = game.border.Top;
        game.moveBorderTopTo = start + 1;
        game.MoveBorderTop(0.4f, Ease.OutQuad);
        play.Host.Step(6);
        var between = game.border.Top;
        // Confirms that the first move is really under way and unfinished when the second one
        // replaces it.
        Assert.InRange(between, start + 0.05f, start + 0.95f);

        game.moveBorderTopTo = start - 0.5f;
        game.MoveBorderTop(1f, Ease.OutQuad);
        play.Host.Step();
        // The new move has to start from the current height: a jump back to the start, followed by
        // a descent, is not told apart here, but any further rise is.
        Assert.InRange(game.border.Top, start - 0.5f, between);
        // By now the first move's 0.4 seconds are over; had it survived, it would have taken the
        // ceiling up to start + 1.
        play.Host.StepSeconds(0.5f);
        Assert.True(game.border.Top < between);
        AssertBoardFollowsCeiling(play);
        play.Host.StepSeconds(0.55f);
        Assert.Equal(start - 0.5f, game.border.Top, 1e-5f);
        Assert.False(game.round.CeilingMoving);
        AssertBoardFollowsCeiling(play);
    }

    [Fact]
    public void TwoCeilingMovesInOneFrameLeaveOnlyTheSecond()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty);
        var game = play.Game;
        var start = game.border.Top;
        game.moveBorderTopTo = start + 1;
        game.MoveBorderTop(0.4f, Ease.OutQuad);
        game.moveBorderTopTo = start - 0.25f;
        game.MoveBorderTop(0.4f, Ease.OutQuad);
        play.Host.Step();
        // Even the first frame must show no trace of the upward move.
        Assert.True(game.border.Top < start);
        play.Host.StepSeconds(0.45f);
        Assert.Equal(start - 0.25f, game.border.Top, 1e-5f);
    }

    [Fact]
    public void TheBoardBreathesInCyclesThatStartFromRestAndTakeInNewBubbles()
    {
        using var play = new PlayBoard(10, false, "1,2,1,2,1,2,1,2", Empty);
        var game = play.Game;
        GameState.SetState(GameState.States.Play);
        game.Restart();
        var rest = game.bubbleTemplate.LocalScale;
        Assert.True(game.animBubbles);
        var bubble = play.At(0, 0).SceneObject;
        // The pulse is read from the ChildPulse on the bubbles' container, as the scale it draws
        // for a bubble, and compared with the template's resting scale.
        Vector3 Drawn(SceneObject obj) => game.bubbles.GetComponent<ChildPulse>().DrawnScale(obj);
        play.Host.Step(2);
        Assert.False(game.animBubbles);
        // The pulse widens a bubble while flattening it.
        Assert.True(Drawn(bubble).X > rest.X && Drawn(bubble).Y < rest.Y);

        Assert.True(play.Host.StepUntil(() => !game.restart, 600));
        // Id 5 occurs nowhere on the board, so the bubble parks without a burst and is there for
        // the next cycle.
        var shot = play.ShootAt(1, 3, id: 5);
        // The cycle ends together for every bubble, back at rest, and the next one includes the new bubble.
        Assert.True(play.Host.StepUntil(() => game.animBubbles, 600));
        Assert.Equal(rest, Drawn(bubble));
        Assert.Equal(rest, Drawn(shot.SceneObject));
        play.Host.Step(3);
        Assert.True(Drawn(shot.SceneObject).X > rest.X);
        Assert.True(Drawn(bubble).X > rest.X);
    }

    [Fact]
    public void ABubbleBurstDuringACycleLeavesTheOthersBreathing()
    {
        using var play = new PlayBoard(10, "1,1,0,2,2,2,2,2", Empty);
        var game = play.Game;
        var rest = game.bubbleTemplate.LocalScale;
        Vector3 Drawn(SceneObject obj) => game.bubbles.GetComponent<ChildPulse>().DrawnScale(obj);
        Assert.True(play.Host.StepUntil(() => game.animBubbles, 600));
        // Moves a few frames into the cycle, so the shot is not fired from rest.
        play.Host.Step(3);
        // The third 1 bursts with the two beside it; the row of 2s stays and has to finish its
        // cycle.
        play.ShootAt(0, 2, id: 1);
        Assert.True(play.Host.StepUntil(() => game.animBubbles, 600));
        Assert.Equal(rest, Drawn(play.At(0, 3).SceneObject));
    }
}
