using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: screen pixels, origin bottom left.</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase);

public enum Key { None, Escape, F9, Space, Enter, Left, Right, Up, Down, S, P, R }

/// <summary>Input as the backend saw it at the start of this frame.</summary>
public static class Input
{
    static readonly HashSet<Key> down = new(), pressed = new();
    static Touch? touch;

    public static int TouchCount => touch.HasValue ? 1 : 0;
    public static Touch GetTouch(int index) =>
        index == 0 && touch.HasValue ? touch.Value : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => pressed.Contains(key);
    /// <summary>By name, as "escape" or "f9".</summary>
    public static bool GetKeyDown(string name) => name != null && keysByName.TryGetValue(name, out var key) && pressed.Contains(key);

    // Names only: a number or a list of names ("1", "escape, f9") names no key.
    static readonly Dictionary<string, Key> keysByName =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);
    public static bool GetKey(Key key) => down.Contains(key);

    /// <summary>What the backend fills each frame.</summary>
    public sealed class State
    {
        public Touch? Touch;
        public readonly HashSet<Key> Down = new();
        public readonly HashSet<Key> Pressed = new();
    }

    internal static void Apply(State state)
    {
        touch = state.Touch;
        down.Clear(); down.UnionWith(state.Down);
        pressed.Clear(); pressed.UnionWith(state.Pressed);
    }

    internal static void Reset()
    {
        touch = null; down.Clear(); pressed.Clear();
    }
}
