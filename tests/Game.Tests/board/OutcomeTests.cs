using Velmora.Board;
using Velmora.Screens;

/// <summary>Whole shots on small levels: touch, flight, parking, clearing, then the level's outcome.</summary>
public class OutcomeTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    static bool LauncherLoaded(GameManager g) => g.bubbleShooter.GetComponentInChildren<Bubble>() != null;

    [Fact]
    public void AProgramStartGoesStraightIntoPlayOfTheStoredLevel()
    {
        // The controller counts the catalogue in its first frame before the screen controller starts play.
        using var game = BoardGame.WithScreens(BoardGame.Level(4, "0,0,0,1,1,0,0,0", Empty));
        var g = game.Game;
        Assert.Equal(GameState.States.Play, GameState.state);
        Assert.Equal(PanelManager.InfoLevels, g.level);
        Assert.Equal(2, g.Grid.Count);
        Assert.True(g.restart);
        Assert.True(game.Played(9));
        game.WaitForPlay();
        Assert.True(g.whirl.ActiveSelf);
        Assert.Equal(4, g.Moves);
    }

    [Fact]
    public void ClearingTheBoardWithTheLastMoveWinsTheLevel()
    {
        // Two bubbles of one colour hang over the launcher; a shot straight up completes the group of three.
        using var game = BoardGame.WithScreens(BoardGame.Level(1, "0,0,0,1,1,0,0,0", Empty));
        game.WaitForPlay();
        var g = game.Game;
        Assert.Equal(1, g._bubbleShooter.Id);

        game.TapAboveLauncher();
        Assert.True(game.StepUntilParked());
        Assert.Equal(0, g.Grid.Count);
        Assert.Equal(0, g.Moves);
        Assert.Equal(0, g.Rows);
        Assert.Equal(g.minBorderTop, g.moveBorderTopTo);
        Assert.False(LauncherLoaded(g));
        Assert.Equal(GameState.States.Win, GameState.state);
        Assert.True(game.Played(0));
        Assert.False(game.Played(1));
    }

    [Fact]
    public void UsingTheLastMoveWithBubblesLeftFailsTheLevel()
    {
        using var game = BoardGame.WithScreens(BoardGame.Level(1, "1,0,0,0,0,0,0,0", Empty));
        game.WaitForPlay();
        var g = game.Game;

        game.TapAboveLauncher();
        Assert.True(game.StepUntilParked());
        Assert.Equal(0, g.Moves);
        Assert.Equal(2, g.Grid.Count);
        // The shot went straight up to the ceiling, next to nothing of its colour.
        Assert.Equal(2, g.Grid.GetGrid()[0].Count(b => b != null));
        Assert.False(LauncherLoaded(g));
        Assert.Equal(GameState.States.Fail, GameState.state);
        Assert.True(game.Played(1));
        Assert.False(game.Played(0));
    }

    [Fact]
    public void AShotThatLeavesBubblesAndMovesPlaysOn()
    {
        using var game = BoardGame.WithScreens(BoardGame.Level(3, "1,0,0,0,0,0,0,0", Empty));
        game.WaitForPlay();
        var g = game.Game;

        game.TapAboveLauncher();
        Assert.True(game.StepUntilParked());
        Assert.Equal(2, g.Moves);
        Assert.Equal(GameState.States.Play, GameState.state);
        Assert.True(LauncherLoaded(g));
        Assert.False(game.Played(0));
        Assert.False(game.Played(1));

        game.Host.Step();
        game.TapAboveLauncher();
        Assert.True(g.fired);
    }
}
