using Engine.Desktop;
using Raylib_cs;
using Velmora.Art;

/// <summary>
/// Gamepads plugged in and pulled out while a round runs, through the desktop backend's pad reading on the
/// headless host: this machine can make no real or virtual pad, so a stand-in answers raylib's pad calls.
/// </summary>
public class GamepadPlugTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>
    /// Pads in raylib's four places, read as raylib reads them: a press is a button down now that was up at
    /// the last frame. A pulled pad keeps its buttons and stick as a driver may, so only not reading it lets go.
    /// </summary>
    sealed class StandInPads : IGamepadDevice
    {
        sealed class Pad
        {
            public string Name;
            public bool Plugged;
            public float StickX;
            public readonly HashSet<GamepadButton> Down = new(), WasDown = new();
        }

        readonly Pad[] places = { new(), new(), new(), new() };

        public void PlugIn(int place, string name) { places[place].Name = name; places[place].Plugged = true; }
        public void PullOut(int place) => places[place].Plugged = false;
        public void Hold(int place, GamepadButton button) => places[place].Down.Add(button);
        public void Release(int place, GamepadButton button) => places[place].Down.Remove(button);
        public void Tilt(int place, float x) => places[place].StickX = x;

        /// <summary>The frame has read the pads: what is down now was down at the last frame.</summary>
        public void EndFrame()
        {
            foreach (var pad in places)
            {
                pad.WasDown.Clear();
                pad.WasDown.UnionWith(pad.Down);
            }
        }

        public bool IsAvailable(int pad) => places[pad].Plugged;
        public string Name(int pad) => places[pad].Name;
        public bool IsPressed(int pad, GamepadButton button) => places[pad].Down.Contains(button) && !places[pad].WasDown.Contains(button);
        public bool IsDown(int pad, GamepadButton button) => places[pad].Down.Contains(button);
        public float Axis(int pad, GamepadAxis axis) => axis == GamepadAxis.LeftX ? places[pad].StickX : 0;
    }

    /// <summary>A round of ten moves whose frames read their pads from <paramref name="pads"/>.</summary>
    static PlayBoard Round(StandInPads pads)
    {
        var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty, Empty, Empty);
        var gamepads = new Gamepads(pads);
        play.Host.PadInput = input =>
        {
            gamepads.Poll(input);
            pads.EndFrame();
        };
        return play;
    }

    static int Count(HeadlessHost host, string line)
    {
        lock (host.LogLines) return host.LogLines.Count(l => l.line == line);
    }

    [Fact]
    public void A_pad_plugged_in_mid_round_aims_and_fires_and_one_pulled_out_while_held_is_logged_and_lets_go()
    {
        var pads = new StandInPads();
        using var play = Round(pads);
        var (host, game) = (play.Host, play.Game);

        host.Step(5);
        lock (host.LogLines) Assert.DoesNotContain(host.LogLines, l => l.line.StartsWith("gamepad", StringComparison.Ordinal));
        Assert.Equal(90, game.shooterAngle);
        Assert.False(game.IsAiming);

        // Plugged in with the d-pad's left already held: it turns the aim from the first frame.
        pads.PlugIn(0, "Test Pad");
        pads.Hold(0, GamepadButton.LeftFaceLeft);
        host.Step(10);
        Assert.Equal(1, Count(host, "gamepad 1 connected: Test Pad"));
        var turnedLeft = game.shooterAngle;
        Assert.True(turnedLeft > 90, $"the d-pad turned the aim to {turnedLeft}");
        Assert.True(game.IsAiming);

        // The stick to the right turns it back past straight up.
        pads.Release(0, GamepadButton.LeftFaceLeft);
        pads.Tilt(0, 1);
        host.StepSeconds(0.5f);
        pads.Tilt(0, 0);
        host.Step();
        var aim = game.shooterAngle;
        Assert.True(aim < 90, $"the stick turned the aim to {aim}");

        // A fires along the aim, once however long it is held.
        pads.Hold(0, GamepadButton.RightFaceDown);
        host.Step();
        Assert.True(game.fired);
        Assert.Equal(9, game.Moves);
        Assert.Equal(1, play.Played(GameSounds.Shot));
        Assert.Equal(aim, game.shooterAngle, 1e-3f);
        Assert.True(play.StepUntilParked());
        Assert.Equal(9, game.Moves);
        pads.Release(0, GamepadButton.RightFaceDown);
        host.Step();

        // Pulled out with the d-pad's right and the stick held: logged, and nothing stays held.
        pads.Hold(0, GamepadButton.LeftFaceRight);
        pads.Tilt(0, -1);
        host.Step(5);
        Assert.True(Input.GetPadButton(PadButton.Right));
        Assert.True(game.shooterAngle < aim);
        pads.PullOut(0);
        host.Step();
        Assert.Equal(1, Count(host, "gamepad 1 disconnected: Test Pad"));
        Assert.False(Input.GetPadButton(PadButton.Right));
        Assert.Equal(0, Input.PadStickX);
        var left = game.shooterAngle;
        host.StepSeconds(1);
        Assert.Equal(left, game.shooterAngle);
        Assert.Equal(9, game.Moves);
        Assert.Empty(host.Errors);

        // Plugged back in, it plays again and is logged again.
        pads.Release(0, GamepadButton.LeftFaceRight);
        pads.Tilt(0, 0);
        pads.PlugIn(0, "Test Pad");
        host.Step();
        Assert.Equal(2, Count(host, "gamepad 1 connected: Test Pad"));
        pads.Hold(0, GamepadButton.RightFaceDown);
        host.Step();
        Assert.True(game.fired);
        Assert.Equal(8, game.Moves);
        Assert.Equal(left, game.shooterAngle, 1e-3f);
    }

    [Fact]
    public void Pulling_out_one_of_two_pads_leaves_the_other_one_playing()
    {
        var pads = new StandInPads();
        using var play = Round(pads);
        var (host, game) = (play.Host, play.Game);

        pads.PlugIn(0, "First Pad");
        pads.PlugIn(2, "Second Pad");
        pads.Tilt(0, 0.4f);
        pads.Tilt(2, -0.9f);
        host.Step();
        Assert.True(host.Logged("gamepad 1 connected: First Pad"));
        Assert.True(host.Logged("gamepad 3 connected: Second Pad"));
        // The stick tilted furthest is the one that counts.
        Assert.Equal(-0.9f, Input.PadStickX);

        // The first pad's d-pad right outweighs the second's stick to the left while both are in.
        pads.Hold(0, GamepadButton.LeftFaceRight);
        host.Step(10);
        var turnedRight = game.shooterAngle;
        Assert.True(turnedRight < 90, $"the d-pad turned the aim to {turnedRight}");

        pads.PullOut(0);
        host.Step(10);
        Assert.True(host.Logged("gamepad 1 disconnected: First Pad"));
        Assert.False(host.Logged("gamepad 3 disconnected: Second Pad"));
        Assert.False(Input.GetPadButton(PadButton.Right));
        Assert.Equal(-0.9f, Input.PadStickX);
        Assert.True(game.shooterAngle > turnedRight, "the second pad's stick turns the aim to the left");

        pads.Tilt(2, 0);
        host.Step();
        var aim = game.shooterAngle;
        pads.Hold(2, GamepadButton.RightFaceDown);
        host.Step();
        Assert.True(game.fired);
        Assert.Equal(9, game.Moves);
        Assert.Equal(aim, game.shooterAngle, 1e-3f);
        Assert.Empty(host.Errors);
    }

    /// <summary>A pad that gives no name is logged by a plain one; a stick that reads as no number is still and hides no other pad's tilt.</summary>
    [Theory]
    [InlineData("", float.NaN, "gamepad")]
    [InlineData(null, float.PositiveInfinity, "gamepad")]
    [InlineData(" \t", float.NegativeInfinity, "gamepad")]
    [InlineData("  Arcade Stick \t", float.NaN, "Arcade Stick")]
    public void A_pad_with_no_name_or_a_stick_that_reads_no_number_is_logged_plainly_and_still_plays(string name, float stick, string logged)
    {
        var pads = new StandInPads();
        using var play = Round(pads);
        var (host, game) = (play.Host, play.Game);

        pads.PlugIn(1, name);
        pads.Tilt(1, stick);
        host.Step(10);
        Assert.True(host.Logged("gamepad 2 connected: " + logged));
        Assert.Equal(0, Input.PadStickX);
        Assert.Equal(90, game.shooterAngle);
        Assert.False(game.IsAiming);

        // Its buttons still play: A fires straight up.
        pads.Hold(1, GamepadButton.RightFaceDown);
        host.Step();
        Assert.True(game.fired);
        Assert.Equal(90, game.shooterAngle, 1e-3f);
        Assert.True(play.StepUntilParked());

        // Nor does it hide another pad's tilt.
        pads.PlugIn(3, "Other Pad");
        pads.Tilt(3, -0.6f);
        host.Step();
        Assert.Equal(-0.6f, Input.PadStickX);

        pads.PullOut(1);
        host.Step();
        Assert.True(host.Logged("gamepad 2 disconnected: " + logged));
        Assert.Empty(host.Errors);
    }
}
