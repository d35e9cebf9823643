namespace Velmora.Screens;

/// <summary>
/// Puts its object where the current shape of the picture wants it, at creation and at every change of
/// the window's size: <see cref="Portrait"/> or <see cref="Landscape"/> (its local position, interface
/// pixels on a canvas, world units in the world). An object with <see cref="OnlyIn"/> set is shown only in
/// that shape, by enabling its own interface element (an element hidden with its controls stays hidden).
/// </summary>
public sealed class LayoutPlace : Component
{
    public Vector2 Portrait, Landscape;
    public enum Shape { Both, Portrait, Landscape }
    public Shape OnlyIn = Shape.Both;
    /// <summary>Shown only while this object is (the controls a backdrop sits behind), when set.</summary>
    public SceneObject ShownWith;

    protected override void OnCreate()
    {
        Screen.SizeChanged += Apply;
        Apply();
    }

    protected override void OnDestroyed() => Screen.SizeChanged -= Apply;

    protected override void OnUpdate()
    {
        if (OnlyIn != Shape.Both || ShownWith != null) ShowInShape();
    }

    void Apply()
    {
        if (IsDestroyed) return;
        var at = ScreenLayout.Landscape ? Landscape : Portrait;
        var z = SceneObject.LocalPosition.Z;
        SceneObject.LocalPosition = new Vector3(at, z);
        ShowInShape();
    }

    void ShowInShape()
    {
        var shape = ScreenLayout.Landscape ? Shape.Landscape : Shape.Portrait;
        var shown = (OnlyIn == Shape.Both || OnlyIn == shape) && (ShownWith == null || ShownWith.ActiveInHierarchy);
        var element = SceneObject.GetComponent<UiElement>();
        if (element != null && element.Enabled != shown) element.Enabled = shown;
    }

    /// <summary>Adds a placement to <paramref name="obj"/>: here in portrait, there in landscape.</summary>
    public static LayoutPlace Add(SceneObject obj, Vector2 portrait, Vector2 landscape) =>
        obj.AddComponent<LayoutPlace>(p => { p.Portrait = portrait; p.Landscape = landscape; });
}
