using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The few pad calls <see cref="Gamepads"/> makes, so that a test can plug and pull pads where no real one can be made.</summary>
interface IGamepadDevice
{
    bool IsAvailable(int pad);
    string Name(int pad);
    /// <summary>The button went down since the last frame.</summary>
    bool IsPressed(int pad, GamepadButton button);
    bool IsDown(int pad, GamepadButton button);
    float Axis(int pad, GamepadAxis axis);
}
