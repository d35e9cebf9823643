using Velmora.Board;

/// <summary>Aiming at the end of a touch, the flight frame by frame, wall bounces and where a bubble stops.</summary>
public class AimAndFlightTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>Where the touch ends relative to the launcher (at or above its line: below it, the aim is taken back), and the aim it gives.</summary>
    [Theory]
    [InlineData(2f, 0.001f, 10f)]      // level on the right: clamped to the smallest angle
    [InlineData(-2.6f, 0.001f, 170f)]  // level on the left (beyond the swap button): clamped to the largest
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, 135f)]
    public void TheTouchPointSetsTheClampedAim(float dx, float dy, float expected)
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty);
        var launcher = play.LauncherPosition;
        var shot = play.Launcher;
        play.TouchAt(launcher + new Vector3(dx, dy, 0));

        Assert.True(play.Game.fired);
        Assert.Equal(expected, play.Game.shooterAngle, 0.05f);
        // The first flight step went along the aim, in the frame of the touch.
        var moved = shot.SceneObject.Position - launcher;
        Assert.Equal(play.Game.bubbleSpeed, moved.Length(), 1e-4f);
        Assert.Equal(expected, MathF.Atan2(moved.Y, moved.X) * 180 / MathF.PI, 0.05f);
    }

    [Fact]
    public void AShotCountsAMoveAndTheBubbleRisesAFixedDistanceEachFrame()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty);
        var shot = play.Launcher;
        play.TouchAt(play.LauncherPosition + new Vector3(0.3f, 2, 0));
        Assert.Equal(9, play.Game.Moves);
        Assert.Equal("9", play.Game.movesText.Value);
        Assert.Equal(1, play.Played(2));
        Assert.Same(play.Game.bubbles, shot.SceneObject.Parent);
        Assert.False(play.Game.whirl.ActiveSelf);

        var last = shot.SceneObject.Position;
        for (var frame = 0; frame < 20; frame++)
        {
            play.Host.Step();
            var now = shot.SceneObject.Position;
            Assert.Equal(play.Game.bubbleSpeed, Vector3.Distance(last, now), 1e-4f);
            Assert.True(now.Y > last.Y);
            last = now;
        }
        Assert.True(play.Game.fired);
    }

    [Fact]
    public void ABubbleBouncesOffTheLeftWallAndCarriesOnToTheRight()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty, Empty, Empty);
        var game = play.Game;
        var shot = play.Launcher;
        // Level and left of the swap button, whose click would take the touch.
        play.TouchAt(play.LauncherPosition + new Vector3(-2.6f, 0.001f, 0));
        var wall = game.border.Left + game.bubbleRadius;
        Assert.True(play.Host.StepUntil(() => shot.SceneObject.Position.X <= wall, 300));

        Assert.Equal(wall, shot.SceneObject.Position.X);
        Assert.True(game._dx > 0);
        Assert.Equal(1, play.Played(4));
        play.Host.Step();
        Assert.True(shot.SceneObject.Position.X > wall);
    }

    [Fact]
    public void ABubbleStopsAgainstTheBoardAndParksInTheFreeCellItReached()
    {
        // Odd row 1, cell 3 is right above the launcher, under the colours 2 and 3 of row 0.
        using var play = new PlayBoard(10, "1,1,1,2,3,1,1,1", Empty);
        var shot = play.ShootAt(1, 3, id: 4);

        Assert.Same(shot, play.At(1, 3));
        Assert.Equal(play.Centre(1, 3), shot.SceneObject.Position);
        Assert.Equal(1, play.Played(3));
        Assert.Equal(0, play.Played(4));
        Assert.Equal(2, play.Game.Rows);
        Assert.Equal(GameManager.RemoveType.None, play.Game.removeType);
        // The launcher is loaded again.
        Assert.False(play.Game.fired);
        Assert.NotSame(shot, play.Launcher);
        Assert.Same(play.Game.bubbleShooter, play.Launcher.SceneObject.Parent);
    }

    [Fact]
    public void ABubbleThatReachesTheCeilingParksInTheTopRow()
    {
        using var play = new PlayBoard(10, "1,0,0,0,0,0,0,1", Empty);
        var shot = play.ShootAt(0, 4, id: 2);
        Assert.Same(shot, play.At(0, 4));
        Assert.Equal(play.Game.border.Top - play.Game.bubbleRadius, shot.SceneObject.Position.Y, 1e-4f);
    }

    [Theory]
    [InlineData(8, 0.3f)]
    [InlineData(8, 1.1f)]
    [InlineData(40, 0.3f)]
    [InlineData(40, 1.1f)]
    // The widest board a level file may hold: its bubbles are far smaller than a frame's flight.
    [InlineData(100, 0.3f)]
    [InlineData(100, 0.7f)]
    [InlineData(100, 1.1f)]
    public void AShotStopsAtTheFirstRowItMeetsHoweverSmallTheBubbles(int cols, float aimRight)
    {
        // A single full row hanging from the ceiling by a column at the left edge, open space above it:
        // a shot of another colour from below parks right under the row and bursts nothing.
        string Row(int r) => string.Join(",", Enumerable.Range(0, cols).Select(c =>
            r == 9 ? ((r & 1) == 1 && c == cols - 1 ? 0 : 1) : r < 9 && c == 0 ? 1 : 0));
        using var play = new PlayBoard(20, Enumerable.Range(0, 12).Select(Row).ToArray());
        var before = play.Game.Grid.Count;

        var shot = play.ShootAt(play.LauncherPosition + new Vector3(aimRight, 3, 0), id: 2);

        Assert.Equal(10, play.Find(shot)?.row);
        Assert.Equal(before + 1, play.Game.Grid.Count);
        Assert.Empty(play.Host.Errors);
    }

    /// <summary>The contact test looks only at the cells near the flying bubble; it finds what a search of every bubble finds.</summary>
    [Fact]
    public void TheContactTestFindsWhatASearchOfTheWholeBoardFinds()
    {
        var random = new Random(12);
        var rows = Enumerable.Range(0, 11).Select(r => PlayBoard.Row(r, Enumerable.Range(0, 8).Select(_ => random.Next(4) == 0 ? 0 : random.Next(1, 5)).ToArray())).ToArray();
        using var play = new PlayBoard(30, rows);
        var game = play.Game;

        void SameAsWholeBoard(string when)
        {
            var bubbles = game.Grid.GetGrid().SelectMany(row => row).Where(b => b != null).Select(b => b.SceneObject.Position).ToArray();
            var d = game.bubbleDiameter;
            var (left, right, top) = (game.border.Left - 2 * d, game.border.Right + 2 * d, game.border.Top + 2 * d);
            var checkedTouching = 0;
            for (var y = top; y > game.border.Top - 14 * d; y -= d / 7)
                for (var x = left; x < right; x += d / 7)
                {
                    var at = new Vector3(x, y, 0);
                    var touching = bubbles.Any(b => game.IsCloseEnough(at, b));
                    Assert.True(touching == game.IsCollidingOthers(at), $"{when}: contact at ({x}, {y}) should be {touching}");
                    if (touching) checkedTouching++;
                }
            Assert.True(checkedTouching > 100, $"{when}: the board was not where the test looked");
        }

        SameAsWholeBoard("at rest");
        // The ceiling introduction moves the whole board down frame by frame.
        game.RestartMoveBorder();
        play.Host.Step(20);
        Assert.True(game.restart);
        SameAsWholeBoard("while the ceiling comes in");
        play.Host.StepUntil(() => !game.restart, 3000);
        play.ShootAt(10, 3, 1);
        play.StepUntilParked();
        SameAsWholeBoard("after a parking in the spare row");
    }

    [Fact]
    public void TouchesDuringAFlightAreIgnored()
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty);
        var shot = play.Launcher;
        play.TouchAt(play.LauncherPosition + new Vector3(0.2f, 2, 0));
        var aim = play.Game.shooterAngle;
        play.TouchAt(play.LauncherPosition + new Vector3(-2, 1, 0));
        Assert.Equal(aim, play.Game.shooterAngle);
        Assert.Equal(9, play.Game.Moves);
        Assert.True(play.Host.StepUntil(() => !play.Game.fired, 600));
        Assert.Equal(9, play.Game.Moves);
        Assert.Contains(play.Game.Grid.GetGrid().SelectMany(r => r), b => b == shot);
    }
}
