using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Raylib's gamepads as the platform layer's pad: the buttons of every connected pad together and the left
/// stick that is tilted furthest. Raylib looks for pads at every frame, so one plugged in while the game runs
/// is used from its first frame; one that comes or goes is logged.
/// </summary>
sealed class Gamepads(IGamepadDevice device)
{
    public Gamepads() : this(new RaylibGamepadDevice()) { }

    /// <summary>Raylib's number of pad places.</summary>
    const int Places = 4;

    static readonly (PadButton button, GamepadButton raylib)[] buttons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
    };

    readonly string[] connected = new string[Places];

    public void Poll(Input.State input)
    {
        input.PadPressed.Clear();
        input.PadDown.Clear();
        input.PadStickX = 0;
        for (var pad = 0; pad < Places; pad++)
        {
            var available = device.IsAvailable(pad);
            if (available != (connected[pad] != null)) Report(pad, available);
            if (!available) continue;
            foreach (var (button, raylib) in buttons)
            {
                if (device.IsPressed(pad, raylib)) input.PadPressed.Add(button);
                if (device.IsDown(pad, raylib)) input.PadDown.Add(button);
            }
            var stick = device.Axis(pad, GamepadAxis.LeftX);
            if (float.IsFinite(stick) && MathF.Abs(stick) > MathF.Abs(input.PadStickX)) input.PadStickX = stick;
        }
    }

    void Report(int pad, bool available)
    {
        if (available)
        {
            var name = device.Name(pad);
            connected[pad] = string.IsNullOrWhiteSpace(name) ? "gamepad" : name.Trim();
            Log.Info($"gamepad {pad + 1} connected: {connected[pad]}");
        }
        else
        {
            Log.Info($"gamepad {pad + 1} disconnected: {connected[pad]}");
            connected[pad] = null;
        }
    }
}
