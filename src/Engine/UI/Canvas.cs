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
