using System.Numerics;

namespace Engine;

/// <summary>Turns touches into clicks on the topmost interface element, before the frame's per-frame steps.</summary>
public static class Ui
{
    static SceneObject pressedOn;
    /// <summary>When the touch now down (or last down) began, in real seconds.</summary>
    static float pressBegan;
    // Room for every element of the game's screens and panels at once: a panel opened for the first time makes nothing.
    static readonly List<UiElement> drawList = new(512);
    static readonly List<Canvas> canvases = new();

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

    /// <summary>Adds the elements under <paramref name="obj"/>, an active object (its parents are, as the walk came down through them).</summary>
    static void Collect(SceneObject obj)
    {
        // The lists themselves, by index: through their read-only interfaces every read would be a call through the interface.
        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiElement e && e.Enabled) drawList.Add(e);
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsDestroyed) Collect(children[i]);
    }

    public static UiElement HitTest(Vector2 screen)
    {
        var canvasPoint = Canvas.FromScreen(screen);
        var list = DrawList();
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].RaycastTarget && list[i].Contains(canvasPoint)) return list[i];
        return null;
    }

    /// <summary>
    /// Gives this frame's touch to the interface first: a press on a slider drags it, a release over what
    /// the touch went down on clicks it. True when the interface took the touch; nothing else acts on it then.
    /// </summary>
    internal static bool Dispatch()
    {
        for (var i = 0; i < PressGuard.Live.Count; i++) PressGuard.Live[i].Watch();
        if (Input.TouchCount == 0) { SetPressed(null); dragged = null; return false; }
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            pressBegan = Time.RealTime;
            SetPressed(HitTest(touch.Position)?.SceneObject);
            dragged = SliderUnder(pressedOn);
        }
        if (dragged != null)
        {
            if (touch.Phase == TouchPhase.Canceled || dragged.IsDestroyed || !dragged.IsActiveAndEnabled) { dragged = null; SetPressed(null); return false; }
            try { dragged.SetFromScreen(touch.Position); }
            catch (Exception e) when (GameLoop.Contained(e, dragged, "slider")) { }
            if (touch.Phase == TouchPhase.Ended) { dragged = null; SetPressed(null); }
            return true;
        }
        if (touch.Phase == TouchPhase.Ended)
        {
            var hit = HitTest(touch.Position)?.SceneObject;
            var was = pressedOn;
            SetPressed(null);
            // A click needs the finger lifted over what it went down on: the same element, or an element
            // answered by the same handler (a button's icon and the button around it).
            if (hit != null && was != null && (hit == was || (Handler(hit) is { } handler && handler == Handler(was))))
            {
                // A panel that opened under the press, or only just before it, takes nothing from it.
                if (GuardOf(hit) is not { } guard || guard.Accepts(pressBegan)) Click(hit);
                return true;
            }
            // A release on a panel still guarding its first moments is the panel's too.
            if (hit != null && GuardOf(hit) != null) return true;
        }
        else if (touch.Phase == TouchPhase.Canceled) SetPressed(null);
        return false;
    }

    /// <summary>The slider being dragged: the one the touch went down on, until it is lifted.</summary>
    static Slider dragged;

    /// <summary>The slider an object is part of (itself or one of its parts), or null.</summary>
    static Slider SliderUnder(SceneObject obj)
    {
        for (var p = obj; p != null; p = p.Parent)
            if (p.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider) return slider;
        return null;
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

    internal static void Reset() { pressedOn = null; dragged = null; pressBegan = 0; LastClickedName = null; Canvas.Live.Clear(); PressGuard.Live.Clear(); }
}
