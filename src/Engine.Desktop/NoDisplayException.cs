using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>The window could not be opened (no display, or the display refused it).</summary>
public sealed class NoDisplayException(string message) : Exception(message);
