/*
 * Drives the aim through held and tapped keys, pad buttons and the stick, then checks the angle,
 * the arrow and the shot. Angles are in degrees, with 90 straight up, 170 the left limit and 10
 * the right one. Input given to the host takes effect when a frame is stepped, so the tests step
 * after a press before they read shooterAngle, IsAiming or fired. One test fires by key on one
 * board and by touch on a second, and compares the cells and the boards. Others cover states in
 * which keys are ignored and a touch that replaces the aim made by keys.
 */
using Velmora.Art;
using Velmora.Board;
using Velmora.Screens;
using Index = Velmora.Rules.Index;

/// <summary>Aiming and firing from the keyboard and a gamepad: the same aim, limits and shot as a touch.</summary>
public class KeyAimTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>
    /// The three empty rows leave room below the bubbles for the shot to fly and park.
    /// </summary>
    static PlayBoard Board(int moves = 10) => new(moves, "1,2,1,2,1,2,1,2", Empty, Empty, Empty);

    public enum Turn { LeftKey, RightKey, PadLeft, PadRight, StickLeft, StickRight }

    /// <summary>
    /// Gives keys, pad buttons and stick one on/off form, so a single test body serves all six; the
    /// stick has no release call and is set back to 0 instead.
    /// </summary>
    static void Hold(HeadlessHost host, Turn turn, bool on)
    {
        switch (turn)
        {
            case Turn.LeftKey: if (on) host.HoldKey(Key.Left); else host.ReleaseKey(Key.Left); break;
            case Turn.RightKey: if (on) host.HoldKey(Key.Right); else host.ReleaseKey(Key.Right); break;
            case Turn.PadLeft: if (on) host.HoldPad(PadButton.Left); else host.ReleasePad(PadButton.Left); break;
            case Turn.PadRight: if (on) host.HoldPad(PadButton.Right); else host.ReleasePad(PadButton.Right); break;
            case Turn.StickLeft: host.SetPadStick(on ? -1 : 0); break;
            case Turn.StickRight: host.SetPadStick(on ? 1 : 0); break;
        }
    }

    /// <summary>Held long enough, every way of turning stops at the same limits a touch is clamped to, and the arrow shows the aim.</summary>
    [Theory]
    [InlineData(Turn.LeftKey, 170f)]
    [InlineData(Turn.RightKey, 10f)]
    [InlineData(Turn.PadLeft, 170f)]
    [InlineData(Turn.PadRight, 10f)]
    [InlineData(Turn.StickLeft, 170f)]
    [InlineData(Turn.StickRight, 10f)]
    public void TurningStopsAtTheTouchLimitsAndTheArrowFollows(Turn turn, float limit)
    {
        using var play = Board();
        var game = play.Game;
        Assert.False(game.IsAiming);
        Assert.False(game.aimArrow.ActiveSelf);

        Hold(play.Host, turn, true);
        play.Host.Step(10);
        var partWay = game.shooterAngle;
        // After ten frames the aim must have left 90 but not reached the limit, which shows a
        // gradual turn and not a jump.
        Assert.True(limit > 90 ? partWay > 90 && partWay < limit : partWay < 90 && partWay > limit, $"after ten frames the aim is at {partWay}");
        Assert.True(game.IsAiming);
        Assert.True(game.aimArrow.ActiveInHierarchy);
        // The arrow points up at rotation 0, so its rotation is the aim less 90: 80 at the left
        // limit and -80 at the right.
        Assert.Equal(partWay - 90, game.aimArrow.LocalRotation, 0.01f);
        Assert.Equal(play.LauncherPosition, game.aimArrow.Position);
        // Turning by keys also moves the finger point, so the angle worked out from it agrees with
        // shooterAngle.
        Assert.Equal(partWay, game.AimAngle(game.finger), 0.01f);

        // Far longer than the turn needs, so the aim is being pushed against the limit for most of
        // this time.
        play.Host.StepSeconds(5);
        Assert.Equal(limit, game.shooterAngle, 1e-4f);
        Assert.Equal(limit, game.AimAngle(game.finger), 0.01f);
        Hold(play.Host, turn, false);
        play.Host.Step();
        // The aim stays where it was turned to, and still shows, until the shot.
        Assert.True(game.IsAiming);
        Assert.Equal(limit, game.shooterAngle, 1e-4f);
        Assert.False(game.fired);
        Assert.Equal(10, game.Moves);
    }

    [Fact]
    public void AKeyTapTurnsOneStepShiftAFineStepAndHoldingSpeedsUp()
    {
        using var play = Board();
        var game = play.Game;
        play.Host.PressKey(Key.Left);
        play.Host.Step();
        // A tap adds one whole step, however short the press.
        Assert.Equal(90 + game.aimTurnStep, game.shooterAngle, 1e-4f);

        // Shift has to be down before the arrow key is pressed for the tap to count as a fine one.
        play.Host.HoldKey(Key.Shift);
        play.Host.PressKey(Key.Right);
        play.Host.Step();
        Assert.Equal(90 + game.aimTurnStep - game.aimFineTurnStep, game.shooterAngle, 1e-4f);
        // Held with Shift, the turn stays slow.
        play.Host.HoldKey(Key.Right);
        play.Host.Step();
        // Measured after the first frame, so that the step made by the press itself stays out of
        // the one-second measurement.
        var start = game.shooterAngle;
        play.Host.StepSeconds(1);
        // aimFineTurnSpeed is in degrees per second, so one second turns by just that amount;
        // Right lowers the angle, hence start minus the current value.
        Assert.Equal(game.aimFineTurnSpeed, start - game.shooterAngle, 0.2f);
        play.Host.ReleaseKey(Key.Right);
        play.Host.ReleaseKey(Key.Shift);
        play.Host.Step();

        // From the right limit, a held Left turns slowly at first and fast after holding.
        play.Host.HoldKey(Key.Right);
        // Starting from the right limit gives the Left turn the full 160 degrees, so that the left
        // limit is less likely to cut the later measurement short.
        play.Host.StepSeconds(5);
        play.Host.ReleaseKey(Key.Right);
        play.Host.Step();
        Assert.Equal(10, game.shooterAngle, 1e-4f);
        play.Host.HoldKey(Key.Left);
        play.Host.Step();
        var first = game.shooterAngle;
        // Two windows of equal length are compared, the first quarter second after the press and
        // the one from 0.75 to 1 second.
        play.Host.StepSeconds(0.25f);
        var early = game.shooterAngle - first;
        play.Host.StepSeconds(0.5f);
        var middle = game.shooterAngle;
        play.Host.StepSeconds(0.25f);
        var late = game.shooterAngle - middle;
        Assert.True(late > 2 * early, $"a quarter second turned {early} degrees at first and {late} after holding");
    }

    public enum Fire { Space, Up, PadA }

    [Theory]
    [InlineData(Fire.Space)]
    [InlineData(Fire.Up)]
    [InlineData(Fire.PadA)]
    public void FiringCountsAMoveAndFliesAlongTheAim(Fire fire)
    {
        using var play = Board();
        var game = play.Game;
        var shot = play.Launcher;
        play.Host.HoldKey(Key.Right);
        play.Host.StepSeconds(0.3f);
        play.Host.ReleaseKey(Key.Right);
        play.Host.Step();
        var aim = game.shooterAngle;
        // The aim must be clearly off vertical, or the direction check below would also pass for a
        // shot that ignored it.
        Assert.True(aim < 80);

        if (fire == Fire.PadA) play.Host.PressPad(PadButton.A);
        else play.Host.PressKey(fire == Fire.Space ? Key.Space : Key.Up);
        play.Host.Step();

        Assert.True(game.fired);
        Assert.Equal(9, game.Moves);
        Assert.Equal(1, play.Played(GameSounds.Shot));
        Assert.Equal(aim, game.shooterAngle, 1e-3f);
        // The bubble has already moved in the firing frame, so its offset from the launcher gives
        // the direction of flight, which Atan2 turns into an angle.
        var moved = shot.SceneObject.Position - play.LauncherPosition;
        Assert.Equal(aim, MathF.Atan2(moved.Y, moved.X) * 180 / MathF.PI, 1e-3f);
        Assert.False(game.IsAiming);
        Assert.False(game.aimArrow.ActiveSelf);
    }

    [Fact]
    public void WithoutTurningAKeyShotGoesStraightUpOnANewBoard()
    {
        using var play = Board();
        play.Host.PressKey(Key.Space);
        play.Host.Step();
        Assert.True(play.Game.fired);
        // No turn was made, so this is the angle a new board starts with.
        Assert.Equal(90, play.Game.shooterAngle, 1e-3f);
    }

    /// <summary>Turned by keys to an angle that bounces off a wall, the key shot parks where a touch along that angle parks.</summary>
    [Theory]
    [InlineData(Key.Left, 0.55f)]
    [InlineData(Key.Right, 0.8f)]
    [InlineData(Key.Right, 0.1f)]
    public void AKeyShotParksInTheSameCellAsATouchAtThatAngle(Key turn, float seconds)
    {
        float aim;
        Index keyCell;
        int[][] keyBoard;
        // The block disposes of the first board before the second is built, since game state and
        // camera are reached through statics.
        using (var keys = new PlayBoard(10, "1,1,2,3,1,2,3,1", Empty, Empty, Empty))
        {
            // Id 4 matches none of the colours 1 to 3, so the bubble stays where it parks and can
            // be found there.
            keys.Load(4);
            var shot = keys.Launcher;
            keys.Host.HoldKey(turn);
            keys.Host.StepSeconds(seconds);
            keys.Host.ReleaseKey(turn);
            keys.Host.PressKey(Key.Space);
            keys.Host.Step();
            // Read after the firing frame, so it is the angle the shot really took, including
            // whatever the held key added.
            aim = keys.Game.shooterAngle;
            Assert.True(keys.StepUntilParked());
            // Find gives null for a bubble that is not in the grid; failing here names the cause,
            // where a comparison of cells would not.
            keyCell = keys.Find(shot) ?? throw new Xunit.Sdk.XunitException("the key shot did not park");
            keyBoard = keys.Ids();
            Assert.Equal(9, keys.Game.Moves);
        }
        using var touch = new PlayBoard(10, "1,1,2,3,1,2,3,1", Empty, Empty, Empty);
        // Rebuilds the aim as a point three units from the launcher. At 150 degrees, for example,
        // the touch lands at about (-2.6, 1.5) from it.
        var radians = aim * MathF.PI / 180;
        var touched = touch.ShootAt(touch.LauncherPosition + new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0) * 3, id: 4);
        // The cells can be compared only if both shots left at the same angle, so that is settled
        // first.
        Assert.Equal(aim, touch.Game.shooterAngle, 1e-3f);
        Assert.Equal(keyCell, touch.Find(touched));
        Assert.Equal(keyBoard, touch.Ids());
        Assert.Equal(9, touch.Game.Moves);
    }

    [Fact]
    public void KeysDoNothingDuringTheIntroductionNorWithNoMovesLeft()
    {
        // The single move is spent later in the test, so one board serves for both the
        // introduction and the lack of moves.
        using var play = new PlayBoard(1, false, "1,2,1,2,1,2,1,2", Empty, Empty, Empty);
        var game = play.Game;
        GameState.SetState(GameState.States.Play);
        game.Restart();
        play.Host.Step();
        Assert.True(game.restart);
        play.Host.HoldKey(Key.Left);
        play.Host.PressKey(Key.Space);
        play.Host.Step(5);
        // Let go before play opens, or the held key would turn the aim then and the later shot
        // would not go straight up.
        play.Host.ReleaseKey(Key.Left);
        Assert.True(game.restart);
        Assert.False(game.fired);
        // Compared without tolerance: the held key must not have turned the aim at all.
        Assert.Equal(90, game.shooterAngle);
        Assert.False(game.IsAiming);

        // Once the introduction is over the same key fires, which shows that it was the
        // introduction that blocked it.
        Assert.True(play.Host.StepUntil(() => !game.restart, 2000));
        play.Host.PressKey(Key.Space);
        play.Host.Step();
        Assert.True(play.StepUntilParked());
        Assert.Equal(0, game.Moves);
        play.Host.PressKey(Key.Space);
        play.Host.Step();
        Assert.False(game.fired);
        Assert.Equal(0, game.Moves);
    }

    [Fact]
    public void ATouchTakesOverFromTheKeysAim()
    {
        using var play = Board();
        var game = play.Game;
        // Turns to the left on purpose, so the touch at 45 degrees on the right cannot be mistaken
        // for what the keys left behind.
        play.Host.PressKey(Key.Left);
        play.Host.Step();
        Assert.True(game.IsAiming);
        var above = Camera.Main.WorldToScreen(play.LauncherPosition + new Vector3(1, 1, 0));
        play.Host.BeginTouch(new Vector2(above.X, above.Y));
        play.Host.Step();
        Assert.True(game.IsAiming);
        // The touch is one unit right and one up from the launcher, which makes 45 degrees; the
        // arrow's rotation is then -45.
        Assert.Equal(45, game.AimAngle(game.finger), 0.05f);
        Assert.Equal(45, game.aimArrow.LocalRotation + 90, 0.05f);
        play.Host.EndTouch(new Vector2(above.X, above.Y));
        play.Host.Step();
        Assert.True(game.fired);
        Assert.Equal(45, game.shooterAngle, 0.05f);
        Assert.False(game.IsAiming);
    }
}
