/*
 * Checks which cell a flying bubble takes and what that does to the row count and the ceiling.
 * Most tests fire a real shot with ShootAt, which returns once `fired` is false; the refusal and
 * wall tests call ParkBubble or place the bubble by hand. `Rows` counts the board's rows, and the
 * grid holds one more, the empty spare row at the end. Parking sets the ceiling's target,
 * `moveBorderTopTo`, at once, while `border.Top` travels there over later frames, so tests step
 * the host before reading it.
 */
using Velmora.Board;
using Velmora.Screens;

/// <summary>Parking: the cell taken, the spare row, growth and shrinking with the ceiling, and refused parkings.</summary>
public class ParkingTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>How many rows fit between the bottom line and the limit of a short board, in this scene.</summary>
    static int RowsThatFit()
    {
        // The limit depends on the scene, so it is read from a throwaway board after Restart,
        // without waiting for the introduction. PlayBoard reads the single static game instance,
        // so the probe is disposed on return, before the caller builds its own board.
        using var probe = new PlayBoard(10, false, "1,2,0,0,0,0,0,0");
        GameState.SetState(GameState.States.Play);
        probe.Game.Restart();
        return probe.Game.minBorderTotalRows;
    }

    [Fact]
    public void ABubbleWithoutAMatchJoinsItsRowAndNothingMoves()
    {
        using var play = new PlayBoard(10, "1,2,1,3,4,1,2,1", Empty);
        var top = play.Game.border.Top;
        // Above (1, 3) lie (0, 3) with colour 3 and (0, 4) with colour 4, so the group has two
        // bubbles. Row 1 is part of the level, though empty, so the board need not grow: two rows
        // plus the spare make three.
        var shot = play.ShootAt(1, 3, id: 3);  // touches one bubble of its colour: a pair stays

        Assert.Same(shot, play.At(1, 3));
        Assert.Equal(2, play.Game.Rows);
        Assert.Equal(3, play.Game.Grid.GetGrid().Count);
        Assert.False(play.Game.round.CeilingMoving);
        Assert.Equal(top, play.Game.border.Top);
        Assert.Equal(GameManager.RemoveType.None, play.Game.removeType);
    }

    [Fact]
    public void ABubbleInTheSpareRowOfAFullHeightBoardAddsARowAndLiftsTheCeiling()
    {
        var fit = RowsThatFit();
        using var play = new PlayBoard(10, PlayBoard.Column(fit, 3, 4, 3, 4, 3, 4, 3, 4));
        var game = play.Game;
        Assert.Equal(fit, game.Rows);
        var top = game.border.Top;
        Assert.Equal(game.minBorderTop, top, 1e-4f);

        // Rows run from 0 to fit - 1, so index `fit` is the spare row. The row above holds only 3
        // and 4, so colour 5 finds no match and stays.
        var shot = play.ShootAt(fit, 3, id: 5);

        Assert.Equal(fit, play.Find(shot)?.row);
        Assert.Equal(fit + 1, game.Rows);
        // The old spare row now counts as a board row and a fresh empty one follows it: fit + 1
        // rows and one spare.
        Assert.Equal(fit + 2, game.Grid.GetGrid().Count);
        Assert.All(game.Grid.GetGrid()[^1], Assert.Null);
        // One pitch is the distance between two rows, the bubble radius times 1.7320508: a radius
        // of 0.5 would give about 0.866.
        Assert.Equal(top + play.Pitch, game.moveBorderTopTo, 1e-4f);
        Assert.True(play.Game.round.CeilingMoving);

        // After 0.2 seconds the ceiling must be strictly between its two heights, which rules out
        // a jump; after 0.45 it must have arrived.
        play.Host.StepSeconds(0.2f);
        Assert.InRange(game.border.Top, top + 0.01f, top + play.Pitch - 0.01f);
        play.Host.StepSeconds(0.25f);
        Assert.Equal(top + play.Pitch, game.border.Top, 1e-4f);
        // The new last row rests on the line, and every bubble followed the ceiling.
        Assert.Equal(game.border.Bottom + game.bubbleRadius, shot.SceneObject.Position.Y, 1e-4f);
        Assert.Equal(play.Centre(0, 0), play.At(0, 0).SceneObject.Position);
    }

    [Fact]
    public void ABubbleInTheSpareRowOfAShortBoardAddsARowUnderTheSameCeiling()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", "3,4,3,4,3,4,3,0");
        var game = play.Game;
        var top = game.border.Top;
        var shot = play.ShootAt(2, 3, id: 5);

        Assert.Equal(2, play.Find(shot)?.row);
        Assert.Equal(3, game.Rows);
        // The target equals the present height, yet `CeilingMoving` is true: the flag tells that a
        // move is running, not that the ceiling will end up elsewhere.
        Assert.Equal(top, game.moveBorderTopTo, 1e-4f);
        Assert.True(play.Game.round.CeilingMoving);
        play.Host.StepSeconds(0.5f);
        Assert.Equal(top, game.border.Top, 1e-4f);
    }

    [Fact]
    public void AGroupThatEmptiesTheLastRowOfATallBoardBringsTheCeilingDownARow()
    {
        var fit = RowsThatFit();
        using var play = new PlayBoard(10, PlayBoard.Column(fit + 1, 6, 6, 6, 6));
        var game = play.Game;
        var top = game.border.Top;
        Assert.Equal(fit + 1, game.Rows);

        // The shot lands in the spare row and joins the four bubbles of colour 6 above it. All
        // five burst, which empties row `fit`, so the count falls from fit + 1 to fit.
        var shot = play.ShootAt(fit + 1, 2, id: 6);

        Assert.True(shot.IsDestroyed);
        Assert.Equal(fit, game.Rows);
        Assert.Equal(fit + 1, game.Grid.GetGrid().Count);
        Assert.Equal(game.minBorderTop, game.moveBorderTopTo, 1e-4f);
        Assert.Equal(top - play.Pitch, game.moveBorderTopTo, 1e-3f);
        // The way down is slower than the way up: still moving at 0.5 seconds, where a lift has
        // ended by 0.45, and done by 1.05.
        play.Host.StepSeconds(0.5f);
        Assert.InRange(game.border.Top, top - play.Pitch + 0.001f, top - 0.01f);
        play.Host.StepSeconds(0.55f);
        Assert.Equal(top - play.Pitch, game.border.Top, 1e-3f);
        Assert.Equal(GameManager.RemoveType.None, game.removeType);
    }

    [Fact]
    public void ABubbleInTheSpareRowThatCompletesAGroupIsRemovedWithItAndTheBoardDoesNotGrow()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", "3,3,3,0,0,0,0,0");
        // The bubble would have made a third row, but it completes a group of four with the 3s of
        // row 1. The group goes before any growth counts, row 1 is left as the empty spare, and
        // one row remains.
        var shot = play.ShootAt(2, 2, id: 3);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(1, play.Game.Rows);
        Assert.Equal(new[] { 1, 2, 1, 2, 1, 2, 1, 2 }, play.Ids()[0]);
        Assert.All(play.Ids()[1], id => Assert.Equal(0, id));
    }

    [Fact]
    public void TheShotThatClearsTheBoardDropsEveryRowAndLoadsNothing()
    {
        using var play = new PlayBoard(10, "1,1,0,0,0,0,0,0");
        var game = play.Game;
        var next = game._next;
        // The two bubbles of colour 1 are the whole board, so completing their group of three
        // clears it.
        var shot = play.ShootAt(0, 2, id: 1);

        Assert.Equal(0, game.Grid.Count);
        Assert.Equal(0, game.Rows);
        Assert.Single(game.Grid.GetGrid());
        Assert.Equal(game.minBorderTop, game.moveBorderTopTo);
        Assert.False(game.fired);
        // No new bubble was loaded, so the field keeps the spent shot. The holder's children,
        // checked next, tell that the launcher is empty.
        Assert.Same(shot, game._bubbleShooter);
        Assert.DoesNotContain(game.bubbleShooter.Children, c => !c.IsDestroyed && c.GetComponent<Bubble>() != null);
        Assert.False(next.IsDestroyed);   // the next bubble already shown stays
        // Nothing is left to fire.
        play.TouchAt(play.LauncherPosition + new Vector3(0, 2, 0));
        Assert.False(game.fired);
        // Only the clearing shot was paid for; the touch on the empty launcher took no move.
        Assert.Equal(9, game.Moves);
    }

    [Fact]
    public void AParkingOnATakenCellIsRefusedWithItsLogLineAndTheFlightGoesOn()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty);
        var game = play.Game;
        var shot = play.Launcher;
        play.TouchAt(play.LauncherPosition + new Vector3(0, 2, 0));
        var before = play.Ids();
        var flying = shot.SceneObject.Position;
        // A little off the centre of (0, 5), but still within that cell, which holds colour 2. The
        // offset also shows that the log line gives the point passed in, not the cell's centre.
        var taken = play.Centre(0, 5) + new Vector3(0.1f, -0.05f, 0);

        game.ParkBubble(taken);

        Assert.True(play.Host.Logged(string.Format("The index (0, 5) should be null, got from position ({0}, {1}).", taken.X, taken.Y)));
        Assert.Equal(before, play.Ids());
        Assert.Null(play.Find(shot));
        // A refusal changes nothing: the bubble is still flying, from the same position, and later
        // frames carry it on to a free cell.
        Assert.True(game.fired);
        Assert.Same(shot, game._bubbleShooter);
        Assert.Equal(flying, shot.SceneObject.Position);
        Assert.True(play.Host.StepUntil(() => !game.fired, 600));
        Assert.NotNull(play.Find(shot));
    }

    [Fact]
    public void AStopPointBeyondTheWallParksInTheNearestCellOfItsRow()
    {
        // Backing off along a path that just bounced off a wall can leave the playfield.
        using var play = new PlayBoard(10, "1,2,1,2,1,2,0,0", Empty);
        var game = play.Game;
        var shot = play.Launcher;
        play.TouchAt(play.LauncherPosition + new Vector3(0, 2, 0));
        // Just past the right wall at the height of row 0, this point works out as column 8. The
        // last column is 7 and is free, so the bubble is parked there, snapped to the cell's
        // centre, and the odd index is still logged.
        var beyond = new Vector3(game.border.Right + 0.1f, play.Centre(0, 0).Y, 0);

        game.ParkBubble(beyond);

        Assert.Same(shot, play.At(0, 7));
        Assert.Equal(play.Centre(0, 7), shot.SceneObject.Position);
        Assert.Contains(play.Host.LogLines, l => l.line.StartsWith("The index (0, 8) is outside the board"));
        Assert.False(game.fired);
    }

    [Fact]
    public void ARefusedParkingOnTheLastMoveEndsTheLevelAsFailed()
    {
        // The bubble meets (1, 0) right after bouncing off the left wall: backing off along the bounced
        // path leads out through the wall, where the cell is still (1, 0), so the parking is refused.
        using var play = new PlayBoard(1, "1,2,1,2,1,2,1,2", "2,0,0,0,0,0,0,0");
        var game = play.Game;
        var shot = play.Launcher;
        play.TouchAt(play.LauncherPosition + new Vector3(-0.5f, 2, 0));
        // The touch has spent the only move, so nothing is left to fire after this flight.
        Assert.Equal(0, game.Moves);
        var start = new Vector3(game.border.Left + game.bubbleRadius + 0.05f, play.Centre(1, 0).Y, 0);
        // The flight keeps its own X and Y beside the scene object's position, so both are set to
        // the same point. It lies 0.05 short of touching the left wall, near enough to bounce
        // within the single frame stepped below.
        shot.SceneObject.Position = start;
        (game.round.FlightX, game.round.FlightY) = (start.X, start.Y);
        // Ten degrees above level, towards the left: about -0.985 across and 0.174 up.
        game._dx = -MathF.Cos(10 * MathF.PI / 180);
        game._dy = MathF.Sin(10 * MathF.PI / 180);

        play.Host.Step();

        // The logged point here is the centre of (1, 0), although the bubble itself is left at
        // `start`.
        var centre = play.Centre(1, 0);
        Assert.True(play.Host.Logged(string.Format("The index (1, 0) should be null, got from position ({0}, {1}).", centre.X, centre.Y)));
        // `fired` stays true after this refusal, so waiting for it to turn false would not show
        // that the level has ended.
        Assert.True(game.fired);
        Assert.Null(play.Find(shot));
        Assert.Equal(start, shot.SceneObject.Position);
        // The sideways direction has turned from left to right, which proves that the bounce came
        // before the refusal.
        Assert.True(game._dx > 0);
        Assert.Equal(1, play.Played(4));
        // Effect 1 is also the one LauncherTests counts once when the last move is used up, so
        // here it marks the failed level.
        Assert.Equal(1, play.Played(1));
        Assert.Equal(0, play.Played(3));
    }
}
