using System.Numerics;

namespace Engine;

/// <summary>A gamepad's buttons, named by their place on an Xbox-style pad; the d-pad's four directions are buttons too.</summary>
public enum PadButton { None, A, B, X, Y, Start, Left, Right, Up, Down }
