/*
 * Compares the aiming guide with the shot that follows it. A test builds a PlayBoard, holds a
 * finger down or turns the aim with keys, and reads the ghost cell, the dots and the visibility
 * from the guide found in the world. Several tests then fire and look up the cell in which the
 * bubble parked. The ghost and the launcher's bubble have to be read while the aim is still held,
 * because the shot ends the aim. The situation test drives the board into different states of play
 * and sets what the guide showed against whether the release fired.
 */
using Velmora.Art;
using Velmora.Board;
using Velmora.Rules;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Shot;
using Index = Velmora.Rules.Index;

/// <summary>
/// The aiming guide while a touch is held: its ghost shows the cell the shot then parks in, its dots follow
/// the flight off the walls and fade on long paths, and it shows exactly when a release would fire.
/// </summary>
public class AimGuideTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>
    /// Looked up anew on each access, so it finds the guide of the board in the world at that
    /// moment and means something only once a PlayBoard is built.
    /// </summary>
    static AimGuide Guide => World.FindComponent<AimGuide>();

    /// <summary>
    /// The host takes touches in screen points while the tests reason in world offsets from the
    /// launcher, so the main camera converts them and the depth is dropped.
    /// </summary>
    static Vector2 Screen(Vector3 world)
    {
        var s = Camera.Main.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts a finger down at the world point and holds it there for a frame.</summary>
    static void Hold(PlayBoard play, Vector3 world)
    {
        play.Host.BeginTouch(Screen(world));
        // The guide reacts to the touch when the frame runs; read before this step, it would still
        // show the state before the press.
        play.Host.Step();
    }

    /// <summary>Lifts the held finger at the world point.</summary>
    static void Release(PlayBoard play, Vector3 world)
    {
        play.Host.EndTouch(Screen(world));
        play.Host.Step();
    }

    /// <summary>A board of <paramref name="cols"/> columns with the top row full and the rows below it empty.</summary>
    static string[] TopRow(int cols, int rows)
    {
        // Row 0 alternates 1,2,1,2, so no two neighbours in it share a colour.
        var board = new string[rows];
        for (var r = 0; r < rows; r++)
            board[r] = string.Join(",", Enumerable.Range(0, cols).Select(c => r == 0 ? 1 + c % 2 : 0));
        return board;
    }

    /// <summary>
    /// The flatter the aim, the more often the flight meets a wall. On 8 columns (-2, 2.5) rises at
    /// about 51 degrees and bounces once, while (-2, 0.55) rises at about 15 degrees and bounces
    /// five times.
    /// </summary>
    public static TheoryData<string, int, float, float, int> Aims => new()
    {
        // case, columns, aim (x, y from the launcher), wall bounces of the shot
        { "straight up", 8, 0f, 3f, 0 },
        { "one bounce off the left wall", 8, -2f, 2.5f, 1 },
        { "one bounce off the right wall", 8, 2f, 2.2f, 1 },
        { "two bounces", 8, -2f, 1.6f, 2 },
        { "five bounces, the longest path", 8, -2f, 0.55f, 5 },
        { "a wide board", 40, 0.5f, 3f, 0 },
        { "a wide board, one bounce", 40, -2f, 2.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void TheGhostShowsTheCellTheShotParksIn(string aim, int cols, float x, float y, int bounces)
    {
        using var play = new PlayBoard(10, TopRow(cols, 10));
        var target = play.LauncherPosition + new Vector3(x, y, 0);
        Hold(play, target);

        var guide = Guide;
        Assert.True(guide.GhostShown, aim);
        var ghost = guide.GhostCell;
        // Checked before the shot: the foreseen cell has to be free to receive the bubble.
        Assert.Null(play.At(ghost.row, ghost.col));
        Assert.True(guide.DotCount > 3, aim);
        // The dots mark where the bubble's centre passes, so they stay one radius away from either
        // wall; the small tolerance below absorbs float rounding.
        var wallLeft = play.Game.border.Left + play.Game.bubbleRadius;
        var wallRight = play.Game.border.Right - play.Game.bubbleRadius;
        for (var i = 0; i < guide.DotCount; i++)
        {
            var dot = guide.Dot(i).position.X;
            Assert.InRange(dot, wallLeft - 1e-4f, wallRight + 1e-4f);
        }
        // Foreseeing the bounces plays none of their sounds.
        Assert.Equal(0, play.Played(GameSounds.WallBounce));

        // Kept before the release, so that this same bubble can be looked up in the grid once it
        // has left the launcher and parked.
        var shot = play.Launcher;
        Release(play, target);
        Assert.True(play.Host.StepUntil(() => !play.Game.fired, 2000), "the bubble never parked");
        // The count was still zero while aiming, so these sounds come from the flight alone.
        Assert.Equal(bounces, play.Played(GameSounds.WallBounce));
        Assert.Equal(ghost, play.Find(shot));
    }

    [Fact]
    public void AShotGrazingABubbleParksBesideItWhereTheGhostWas()
    {
        // One bubble hangs four rows down at the end of a column from the left edge; the aim passes just
        // inside contact distance of its right side.
        using var play = new PlayBoard(10, PlayBoard.Column(5, 0, 0, 0, 3).Concat(new[] { Empty, Empty, Empty }).ToArray());
        var game = play.Game;
        var lone = play.Centre(4, 3);
        // Contact distance is the diameter times collisionEpsilon; nine tenths of it puts the
        // aimed point just within reach of the lone bubble.
        var graze = lone + new Vector3(0.9f * game.bubbleDiameter * game.collisionEpsilon, 0, 0);
        var launcher = play.LauncherPosition;
        // A point 5 percent further along the line from the launcher must already be clear of the
        // bubble, or the aim would be a full hit and not a graze.
        Assert.False(game.IsCollidingOthers(graze + (graze - launcher) * 0.05f), "the path should pass beside the bubble");
        Hold(play, graze);

        var ghost = Guide.GhostCell;
        Assert.True(Guide.GhostShown);
        Assert.Contains(ghost, Misc.GetNeighbours(new Index(4, 3)));

        var shot = play.Launcher;
        Release(play, graze);
        Assert.True(play.Host.StepUntil(() => !game.fired, 2000), "the bubble never parked");
        Assert.Equal(ghost, play.Find(shot));
    }

    [Fact]
    public void TheGuideFollowsTheFingerAndTheGhostWearsTheLauncherColour()
    {
        using var play = new PlayBoard(10, TopRow(8, 10));
        play.Load(4);
        var launcher = play.LauncherPosition;
        Hold(play, launcher + new Vector3(-1, 3, 0));
        // Read before the finger moves, since the same guide then reports the new cell.
        var left = Guide.GhostCell;

        play.Host.MoveTouch(Screen(launcher + new Vector3(1, 3, 0)));
        play.Host.Step();
        var right = Guide.GhostCell;
        Assert.True(right.col > left.col);
        var ghost = Guide.SceneObject.Find("Path").Find("Ghost");
        // Bubble ids count from 1 and the sprites from 0, so the loaded id 4 wears sprite 3.
        Assert.Same(play.Game.bubbleSprites[3], ghost.GetComponent<SpriteRenderer>().Sprite);
        Assert.Equal(play.Centre(right.row, right.col), ghost.Position);
        Assert.True(ghost.GetComponent<SpriteRenderer>().Color.A < 1);
        // The path starts at the launcher bubble, one dot spacing out.
        var first = Guide.Dot(0).position;
        Assert.Equal(GameSceneValues.GuideDotSpacing, Vector3.Distance(first, play.Launcher.SceneObject.Position), 1e-3f);
    }

    [Fact]
    public void TurningTheAimWithTheKeysShowsTheGuideAndTheShotParksInItsGhost()
    {
        using var play = new PlayBoard(10, TopRow(8, 10));
        Assert.False(Guide.Shown);
        // Straight up is 90 degrees and Left raises the angle, so these presses have to carry the
        // aim more than 10 degrees to the left.
        for (var i = 0; i < 20; i++) play.Host.PressKey(Key.Left);
        play.Host.Step(20);
        Assert.True(play.Game.IsAiming);
        Assert.True(Guide.GhostShown);
        Assert.True(play.Game.shooterAngle > 100);
        var ghost = Guide.GhostCell;

        var shot = play.Launcher;
        play.Host.PressKey(Key.Space);
        play.Host.Step();
        Assert.False(Guide.Shown);
        Assert.True(play.Host.StepUntil(() => !play.Game.fired, 2000), "the bubble never parked");
        Assert.Equal(ghost, play.Find(shot));
    }

    [Fact]
    public void ALongPathFadesTowardsItsTopAndAShortOneDoesNot()
    {
        using var play = new PlayBoard(10, TopRow(8, 10));
        var launcher = play.LauncherPosition;
        Hold(play, launcher + new Vector3(0, 3, 0));
        var guide = Guide;
        // The path straight up is the short one: its dots keep the full opacity of the guide's
        // colour from first to last.
        for (var i = 0; i < guide.DotCount; i++) Assert.Equal(GameSceneValues.GuideDotColor.A, guide.Dot(i).alpha, 1e-4f);

        play.Host.MoveTouch(Screen(launcher + new Vector3(-2, 0.55f, 0)));
        play.Host.Step();
        // Makes sure the path, measured as dots times spacing, is longer than the length at which
        // fading begins; otherwise the checks below would prove nothing.
        Assert.True(guide.DotCount * GameSceneValues.GuideDotSpacing > GameSceneValues.GuideFadeFrom);
        Assert.Equal(GameSceneValues.GuideDotColor.A, guide.Dot(0).alpha, 1e-4f);
        var last = guide.Dot(guide.DotCount - 1);
        Assert.True(last.alpha < 0.3f, $"the top end of a long path is at opacity {last.alpha}");
        for (var i = 1; i < guide.DotCount; i++) Assert.True(guide.Dot(i).alpha <= guide.Dot(i - 1).alpha + 1e-5f);
        // Dot 0 is the one nearest the launcher, so the faint end of the path must be the higher
        // one.
        Assert.True(last.position.Y > guide.Dot(0).position.Y);
    }

    /// <summary>Situations of play in which the player holds a finger on the board.</summary>
    public enum Situation { Aiming, Introduction, Paused, Panel, Flying, NoMovesLeft, BoardCleared }

    [Theory]
    [InlineData(Situation.Aiming)]
    [InlineData(Situation.Introduction)]
    [InlineData(Situation.Paused)]
    [InlineData(Situation.Panel)]
    [InlineData(Situation.Flying)]
    [InlineData(Situation.NoMovesLeft)]
    [InlineData(Situation.BoardCleared)]
    public void TheGuideShowsExactlyWhenAReleaseWouldFire(Situation situation)
    {
        // With a single move, the shot fired in the switch below uses up the supply before the
        // guide is examined.
        var moves = situation == Situation.NoMovesLeft ? 1 : 10;
        using var play = new PlayBoard(moves, situation != Situation.Introduction,
            situation == Situation.BoardCleared ? new[] { "1,1,0,0,0,0,0,0", Empty } : new[] { "1,2,1,2,1,2,1,2", Empty });
        var game = play.Game;
        var aim = play.LauncherPosition + new Vector3(0.4f, 3, 0);
        switch (situation)
        {
            case Situation.Introduction:
                GameState.SetState(GameState.States.Play);
                game.Restart();
                play.Host.Step();
                break;
            case Situation.Paused: GameState.SetState(GameState.States.Pause); break;
            case Situation.Panel: GameState.SetState(GameState.States.Panel); break;
            case Situation.Flying: play.TouchAt(aim); break;
            // Id 3 matches neither colour of the board, so the bubble parks without clearing it
            // and only the lack of moves blocks the next shot.
            case Situation.NoMovesLeft: play.ShootAt(aim, id: 3); break;
            // A third 1 beside the two in the top row bursts all three and leaves the board empty,
            // with moves still left.
            case Situation.BoardCleared: play.ShootAt(0, 2, id: 1); break;
        }
        Assert.False(Guide.Shown);
        // Taken after the switch, because some situations have already spent a move or put a
        // bubble in flight.
        var movesBefore = game.Moves;
        var firedBefore = game.fired;

        Hold(play, aim);
        var shown = Guide.Shown;
        Release(play, aim);
        // A bubble already flying keeps fired true, so fired counts only when it was false before
        // the press; a spent move counts in either case.
        var fires = game.Moves < movesBefore || (game.fired && !firedBefore);

        Assert.Equal(situation == Situation.Aiming, fires);
        Assert.Equal(fires, shown);
        Assert.False(Guide.Shown);
    }
}
