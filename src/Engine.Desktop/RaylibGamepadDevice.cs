/*
 * Answers gamepad queries straight from raylib's polled input state, keeping none of its own.
 */
using Raylib_cs;

namespace Engine.Desktop;

sealed class RaylibGamepadDevice : IGamepadDevice
{
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
    public string Name(int pad) => Raylib.GetGamepadName_(pad);
    /// <summary>
    /// True only for the frame the button goes down, whereas IsDown holds while it is held.
    /// </summary>
    public bool IsPressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);
    public bool IsDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
