using Velmora.Shot;

/// <summary>
/// Taking an aim back: a release below the launcher's line, or a press cancelled while held (the right mouse
/// button while the left is down), fires nothing and costs no move; before the release the guide shows that
/// the shot would be taken back.
/// </summary>
public class AimCancelTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    [Theory]
    [InlineData("released straight below the launcher")]
    [InlineData("released down and to the left")]
    [InlineData("dragged from above the launcher's line to below it and released")]
    [InlineData("cancelled while held")]
    public void A_taken_back_aim_fires_nothing_and_costs_no_move(string how)
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty, Empty);
        var game = play.Game;
        var host = play.Host;
        var guide = World.FindComponent<AimGuide>();
        var shot = play.Launcher;
        var moves = game.Moves;
        var board = play.Ids();
        Vector2 OnScreen(float dx, float dy)
        {
            var s = Camera.Main.WorldToScreen(play.LauncherPosition + new Vector3(dx, dy, 0));
            return new Vector2(s.X, s.Y);
        }
        var above = OnScreen(0.5f, 2);
        var below = how == "released down and to the left" ? OnScreen(-1, -1) : OnScreen(0, -1);
        var startsAbove = how.StartsWith("dragged") || how == "cancelled while held";

        host.BeginTouch(startsAbove ? above : below);
        host.Step();
        if (startsAbove)
        {
            Assert.True(guide.Shown, how);
            Assert.False(guide.CancelShown, how);
        }
        if (how.StartsWith("dragged"))
        {
            host.MoveTouch(below);
            host.Step();
        }
        if (how == "cancelled while held") host.CancelTouch(above);
        else
        {
            // Before the release: no path and no arrow, the cancel sign over the launcher.
            Assert.True(guide.CancelShown, how);
            Assert.False(guide.Shown, how);
            Assert.False(game.aimArrow.ActiveSelf, how);
            host.EndTouch(below);
        }
        host.Step(3);

        Assert.False(game.fired, how);
        Assert.Equal(moves, game.Moves);
        Assert.Same(shot, play.Launcher);
        Assert.Same(game.bubbleShooter, shot.SceneObject.Parent);
        Assert.Equal(board, play.Ids());
        Assert.False(guide.CancelShown, how);

        // The next press aims and fires as ever.
        play.ShootAt(play.LauncherPosition + new Vector3(0.5f, 2, 0));
        Assert.Equal(moves - 1, game.Moves);
    }
}
