namespace Velmora.Screens;

/// <summary>
/// Keeps the picture at the portrait shape of the game (480 × 854) by narrowing the main camera's viewport,
/// split evenly on both sides, on any window without room for the landscape layout; in landscape
/// (<see cref="ScreenLayout"/>) the picture gets the whole window.
/// </summary>
public class GameOrientation : Component
{
    public const float ReferenceWidth = 480, ReferenceHeight = 854;
    const float centring = 0.5f;

    protected override void OnCreate()
    {
        Screen.SizeChanged += DimensionsChanged;
        DimensionsChanged();
    }

    protected override void OnDestroyed() => Screen.SizeChanged -= DimensionsChanged;

    void DimensionsChanged()
    {
        if (IsDestroyed) return;
        if (ScreenLayout.Landscape) AspectRatio(Screen.Width, Screen.Height);
        else AspectRatio(ReferenceWidth, ReferenceHeight);
    }

    /// <summary>Sets the main camera's viewport so the picture has this shape; bars fill the rest.</summary>
    public void AspectRatio(float width, float height)
    {
        // A minimised window has no area: keep the viewport until it is given room again.
        if (Screen.Width <= 0 || Screen.Height <= 0 || width <= 0 || height <= 0) return;
        var target = width / height;
        var screen = Screen.Width / (float)Screen.Height;
        var scale = screen / target;
        Camera.Main.Viewport = scale < 1
            ? new ViewRect(0, (1 - scale) * centring, 1, scale)
            : new ViewRect((1 - 1 / scale) * centring, 0, 1 / scale, 1);
    }
}
