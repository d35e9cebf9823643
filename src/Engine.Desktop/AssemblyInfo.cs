using System.Runtime.CompilerServices;

// The window tests stand in for raylib's gamepads, which cannot be plugged in on a machine without one.
[assembly: InternalsVisibleTo("Game.WindowTests")]
