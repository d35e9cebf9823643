using System.Numerics;

namespace Engine;

/// <summary>Input as the backend saw it at the start of this frame.</summary>
public static class Input
{
    static readonly HashSet<Key> down = new(), pressed = new();
    static readonly HashSet<PadButton> padDown = new(), padPressed = new();
    static Touch? touch;
    /// <summary>Touch changes not yet shown to the game, oldest first: one is shown each frame.</summary>
    static readonly List<Touch> waiting = new();

    public static int TouchCount => touch.HasValue ? 1 : 0;
    public static Touch GetTouch(int index) =>
        index == 0 && touch.HasValue ? touch.Value : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => pressed.Contains(key);
    /// <summary>By name, as "escape" or "f9" (any case). A number such as "1" is the name of a digit key, not of a key code.</summary>
    public static bool GetKeyDown(string name) => name != null && keysByName.TryGetValue(name, out var key) && pressed.Contains(key);

    static readonly Dictionary<string, Key> keysByName =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);
    public static bool GetKey(Key key) => down.Contains(key);

    /// <summary>The button of any connected gamepad went down in this frame.</summary>
    public static bool GetPadButtonDown(PadButton button) => padPressed.Contains(button);
    public static bool GetPadButton(PadButton button) => padDown.Contains(button);
    /// <summary>The left stick's sideways tilt, -1 (full left) to 1 (full right); 0 without a pad.</summary>
    public static float PadStickX { get; private set; }
    /// <summary>The mouse wheel's turn since the last frame, in notches: positive away from the player (scroll up).</summary>
    public static float WheelDelta { get; private set; }

    /// <summary>What the backend fills each frame.</summary>
    public sealed class State
    {
        /// <summary>
        /// The first touch since the last frame, oldest first: every press and release that happened, then
        /// the touch as it is now (moved or still) while the finger is down. Empty: no finger and nothing happened.
        /// </summary>
        public readonly List<Touch> Touches = new();
        public readonly HashSet<Key> Down = new();
        public readonly HashSet<Key> Pressed = new();
        public readonly HashSet<PadButton> PadDown = new();
        public readonly HashSet<PadButton> PadPressed = new();
        public float PadStickX;
        public float WheelDelta;
    }

    internal static void Apply(State state)
    {
        // A press and a release between two frames are shown in two frames, so that every touch begins and
        // ends as a slow one does; a finger that only moved or stayed meanwhile is shown where it is now.
        foreach (var t in state.Touches)
        {
            if (IsStillDown(t.Phase) && waiting.Count > 0 && IsStillDown(waiting[^1].Phase))
                waiting[^1] = waiting[^1].Phase == TouchPhase.Moved ? t with { Phase = TouchPhase.Moved } : t;
            else waiting.Add(t);
        }
        touch = null;
        if (waiting.Count > 0)
        {
            touch = waiting[0];
            waiting.RemoveAt(0);
        }
        CopyInto(down, state.Down);
        CopyInto(pressed, state.Pressed);
        CopyInto(padDown, state.PadDown);
        CopyInto(padPressed, state.PadPressed);
        PadStickX = Math.Clamp(float.IsFinite(state.PadStickX) ? state.PadStickX : 0, -1, 1);
        WheelDelta = float.IsFinite(state.WheelDelta) ? Math.Clamp(state.WheelDelta, -100, 100) : 0;
    }

    // A set's own enumerator, not UnionWith's boxed one: a frame with a key down makes no garbage.
    static void CopyInto<T>(HashSet<T> to, HashSet<T> from)
    {
        to.Clear();
        foreach (var item in from) to.Add(item);
    }

    /// <summary>The interface took this frame's touch: everything after it in the frame sees it marked.</summary>
    internal static void TakeTouch()
    {
        if (touch is { } t) touch = t with { TakenByInterface = true };
    }

    static bool IsStillDown(TouchPhase phase) => phase is TouchPhase.Moved or TouchPhase.Stationary;

    internal static void Reset()
    {
        touch = null; waiting.Clear(); down.Clear(); pressed.Clear(); padDown.Clear(); padPressed.Clear(); PadStickX = 0; WheelDelta = 0;
    }
}
