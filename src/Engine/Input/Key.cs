/*
 * Input's lookup by name uses these member names, ignoring case and leaving out None.
 */
using System.Numerics;

namespace Engine;

public enum Key { None, Escape, F9, Space, Enter, Left, Right, Up, Down, S, P, R, Tab, Shift, PageUp, PageDown, Home, End, M }
