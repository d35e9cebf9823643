using System.Numerics;

namespace Engine;

/// <summary>
/// Root of an interface hierarchy. Children place themselves in reference pixels
/// (<see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>, origin bottom left, y up),
/// scaled onto the main camera's viewport so the interface letterboxes with the game.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 480, ReferenceHeight = 854;
    /// <summary>Higher canvases are drawn later and hit first; among equals, the one created first is drawn first.</summary>
    public int SortOrder;

    /// <summary>Every live canvas in creation order, so that drawing need not search the whole world for them.</summary>
    internal static readonly List<Canvas> Live = new();

    protected override void OnCreate() => Live.Add(this);
    protected override void OnDestroyed() => Live.Remove(this);

    public static float Scale => Camera.Main.PixelHeight / ReferenceHeight;

    public static Vector2 ToScreen(Vector2 canvas)
    {
        var vp = Camera.Main.Viewport;
        var origin = new Vector2(vp.X * Screen.Width, vp.Y * Screen.Height);
        var scale = Scale;
        var offsetX = (Camera.Main.PixelWidth - ReferenceWidth * scale) / 2;
        return origin + new Vector2(offsetX, 0) + canvas * scale;
    }

    public static Vector2 FromScreen(Vector2 screen)
    {
        var vp = Camera.Main.Viewport;
        var origin = new Vector2(vp.X * Screen.Width, vp.Y * Screen.Height);
        var scale = Scale;
        var offsetX = (Camera.Main.PixelWidth - ReferenceWidth * scale) / 2;
        return scale <= 0 ? Vector2.Zero : (screen - origin - new Vector2(offsetX, 0)) / scale;
    }
}

/// <summary>A rectangle of the interface centred on its object's position, in reference pixels.</summary>
public abstract class UiElement : Component
{
    public Vector2 Size = new(100, 40);
    /// <summary>Whether touches stop at this element (and reach the buttons above it).</summary>
    public bool RaycastTarget = true;

    public Vector2 Center { get { var p = SceneObject.Position; return new Vector2(p.X, p.Y); } }
    public Vector2 ScaledSize { get { var s = SceneObject.LossyScale; return Size * new Vector2(s.X, s.Y); } }

    public bool Contains(Vector2 canvasPoint)
    {
        var half = ScaledSize / 2;
        var c = Center;
        return canvasPoint.X >= c.X - half.X && canvasPoint.X <= c.X + half.X &&
               canvasPoint.Y >= c.Y - half.Y && canvasPoint.Y <= c.Y + half.Y;
    }
}

public enum TextAlign { Center, Left, Right }

public sealed class Text : UiElement
{
    public string Value = "";
    public float FontSize = 24;
    public Color Color = Color.White;
    public bool Outline;
    public Color OutlineColor = Color.Black;
    public float OutlineWidth = 2;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>
    /// The text is already in the order it is drawn, left to right (right-to-left words stored reversed);
    /// drawing then only joins Arabic letters and does not reorder. See <see cref="TextShaping"/>.
    /// </summary>
    public bool VisualOrder;
    public Text() { RaycastTarget = false; }
}

public sealed class Image : UiElement
{
    public Sprite Sprite;
    public Color Color = Color.White;
    /// <summary>Corner size in texture pixels kept unstretched when the picture is resized (panels, buttons).</summary>
    public int SliceBorder;
}

public sealed class RawImage : UiElement
{
    public Texture Texture;
    public Color Color = Color.White;
}

/// <summary>A component that hears clicks on its element or any element below it.</summary>
public interface IClickHandler
{
    /// <summary><paramref name="hit"/> is the topmost element under the pointer.</summary>
    void OnClick(SceneObject hit);
}

public sealed class Button : Component, IClickHandler
{
    public bool Interactable = true;
    public event Action Clicked;
    /// <summary>Drawn darker while held.</summary>
    public bool IsPressed { get; internal set; }
    public void OnClick(SceneObject hit) { if (Interactable) Clicked?.Invoke(); }
    /// <summary>Clicks the button as a player would (tests, keyboard shortcuts).</summary>
    public void Click() => Ui.Click(SceneObject);
}

/// <summary>
/// Marks a panel that takes no press meant for what was under it: a press that began before the panel
/// opened, or in its first <see cref="QuietSeconds"/>, clicks nothing on it (keys neither).
/// </summary>
public sealed class PressGuard : Component
{
    public float QuietSeconds = 0.3f;
    /// <summary>When the panel was last seen opening, in real seconds; while it is closed, nothing.</summary>
    internal float? openedAt;

    internal static readonly List<PressGuard> Live = new();

    protected override void OnCreate() => Live.Add(this);
    protected override void OnDestroyed() => Live.Remove(this);

    /// <summary>Whether a press that began at <paramref name="began"/> (real seconds) may press the panel's buttons.</summary>
    internal bool Accepts(float began) =>
        !IsActiveAndEnabled || (openedAt is { } opened && began >= opened + QuietSeconds);

    /// <summary>Whether a press that begins now may press the panel's buttons; a panel opened in this very frame is not yet watched.</summary>
    internal bool TakesPressesNow => openedAt != null && Accepts(Time.RealTime);

    /// <summary>Notes an opening; once a frame, before the frame's touches are dispatched.</summary>
    internal void Watch()
    {
        if (!IsActiveAndEnabled) openedAt = null;
        else openedAt ??= Time.RealTime;
    }
}

/// <summary>Turns touches into clicks on the topmost interface element, before the frame's per-frame steps.</summary>
public static class Ui
{
    static SceneObject pressedOn;
    /// <summary>When the touch now down (or last down) began, in real seconds.</summary>
    static float pressBegan;
    static readonly List<UiElement> drawList = new();
    static readonly List<Canvas> canvases = new();

    /// <summary>This frame's touch ended in a click: it was the interface's, and nothing else acts on it.</summary>
    public static bool TouchConsumed { get; private set; }

    /// <summary>The touch now down went down on an element that hears clicks.</summary>
    public static bool TouchOnInterface => pressedOn != null && Handler(pressedOn) != null;

    /// <summary>The element name of the last click, for handlers that dispatch by name.</summary>
    public static string LastClickedName { get; private set; }

    /// <summary>Active elements in drawing order: canvases by sort order, each depth first.</summary>
    public static IReadOnlyList<UiElement> DrawList()
    {
        drawList.Clear();
        canvases.Clear();
        // By sort order, keeping creation order among equals (an insertion sort: there are only a few).
        foreach (var c in Canvas.Live)
        {
            if (!c.IsActiveAndEnabled) continue;
            var at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder) at--;
            canvases.Insert(at, c);
        }
        for (var i = 0; i < canvases.Count; i++) Collect(canvases[i].SceneObject);
        canvases.Clear();
        return drawList;
    }

    static void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        // By index: an enumerator over the read-only lists would be boxed on every call, every frame.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiElement e && e.Enabled) drawList.Add(e);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    public static UiElement HitTest(Vector2 screen)
    {
        var canvasPoint = Canvas.FromScreen(screen);
        var list = DrawList();
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].RaycastTarget && list[i].Contains(canvasPoint)) return list[i];
        return null;
    }

    internal static void Dispatch()
    {
        TouchConsumed = false;
        for (var i = 0; i < PressGuard.Live.Count; i++) PressGuard.Live[i].Watch();
        if (Input.TouchCount == 0) { SetPressed(null); return; }
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            pressBegan = Time.RealTime;
            SetPressed(HitTest(touch.Position)?.SceneObject);
        }
        else if (touch.Phase == TouchPhase.Ended)
        {
            var hit = HitTest(touch.Position)?.SceneObject;
            var was = pressedOn;
            SetPressed(null);
            // A click needs the finger lifted over what it went down on: the same element, or an element
            // answered by the same handler (a button's icon and the button around it).
            if (hit != null && was != null && (hit == was || (Handler(hit) is { } handler && handler == Handler(was))))
            {
                TouchConsumed = true;
                // A panel that opened under the press, or only just before it, takes nothing from it.
                if (GuardOf(hit) is not { } guard || guard.Accepts(pressBegan)) Click(hit);
            }
            else if (hit != null && GuardOf(hit) != null) TouchConsumed = true;
        }
        else if (touch.Phase == TouchPhase.Canceled) SetPressed(null);
    }

    /// <summary>
    /// Whether a touch on the middle of <paramref name="element"/> would click it now: it is shown and nothing
    /// that catches touches lies over it. Keys that press buttons act only where a touch could.
    /// </summary>
    public static bool CanBeClicked(SceneObject element)
    {
        var ui = element?.GetComponent<UiElement>();
        if (ui == null || !ui.IsActiveAndEnabled) return false;
        var hit = HitTest(Canvas.ToScreen(ui.Center))?.SceneObject;
        return hit != null && (hit == element || (Handler(hit) is { } handler && handler == Handler(element)));
    }

    /// <summary>
    /// Whether the panel <paramref name="element"/> lies on, if any, takes a press that begins now (a key
    /// pressed now is such a press): not in its first moments.
    /// </summary>
    public static bool PanelTakesPresses(SceneObject element) => GuardOf(element) is not { } guard || guard.TakesPressesNow;

    /// <summary>Every open panel takes presses now: none is in its first moments.</summary>
    public static bool PanelsTakePresses
    {
        get
        {
            foreach (var guard in PressGuard.Live)
                if (guard.IsActiveAndEnabled && !guard.TakesPressesNow) return false;
            return true;
        }
    }

    /// <summary>The panel guard over <paramref name="obj"/>, from it up, if any.</summary>
    static PressGuard GuardOf(SceneObject obj)
    {
        for (var p = obj; p != null; p = p.Parent)
            for (var i = 0; i < p.components.Count; i++)
                if (p.components[i] is PressGuard guard && guard.IsActiveAndEnabled) return guard;
        return null;
    }

    /// <summary>The nearest object, from <paramref name="obj"/> up, with a component that hears clicks.</summary>
    static SceneObject Handler(SceneObject obj)
    {
        // By index: an enumerator over the read-only list would be made for every object on the way up.
        for (var p = obj; p != null; p = p.Parent)
            for (var i = 0; i < p.components.Count; i++)
                if (p.components[i] is IClickHandler && p.components[i].IsActiveAndEnabled) return p;
        return null;
    }

    static void SetPressed(SceneObject obj)
    {
        if (pressedOn != null) foreach (var b in pressedOn.GetComponentsInChildren<Button>()) b.IsPressed = false;
        pressedOn = obj;
        if (obj != null) for (var p = obj; p != null; p = p.Parent) { var b = p.GetComponent<Button>(); if (b != null) { b.IsPressed = true; break; } }
    }

    /// <summary>Delivers a click on <paramref name="hit"/> to the handlers on it and its ancestors.</summary>
    public static void Click(SceneObject hit)
    {
        LastClickedName = hit.Name;
        for (var p = hit; p != null; p = p.Parent)
            foreach (var c in p.Components.ToArray())
                if (c is IClickHandler h && c.IsActiveAndEnabled)
                    try { h.OnClick(hit); }
                    catch (Exception e) when (GameLoop.Contained(e, c, "click handler")) { }
    }

    internal static void Reset() { pressedOn = null; pressBegan = 0; LastClickedName = null; TouchConsumed = false; Canvas.Live.Clear(); PressGuard.Live.Clear(); }
}
