/*
 * Alignment choices held by Text's Align field.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Center is zero, so an unset value centres.
/// </summary>
public enum TextAlign { Center, Left, Right }
