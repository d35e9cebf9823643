using Velmora.Scenes;

namespace Velmora.Screens;

/// <summary>
/// The two shapes of the game's picture. A window with room beside the portrait board for a side panel on
/// each side is laid out in landscape: the board keeps its portrait strip at full height, the top bar's
/// content and the next bubble with its swap control move into the side panels, and the backdrop reaches
/// the window's edges. Any other window keeps the portrait picture. The board itself (its cells, the
/// launcher, the aim) is the same world in both: only views move.
/// </summary>
public static class ScreenLayout
{
    public const float BoardWidth = Canvas.ReferenceWidth, BoardHeight = Canvas.ReferenceHeight;
    /// <summary>A side panel's width, and the gap between it and the board strip, in interface pixels.</summary>
    public const float SidePanelWidth = 180, SidePanelGap = 10;
    /// <summary>The centres of the left and right side panels, in interface pixels (the strip runs from 0 to 480).</summary>
    public const float LeftPanelX = -SidePanelGap - SidePanelWidth / 2, RightPanelX = BoardWidth + SidePanelGap + SidePanelWidth / 2;

    /// <summary>The window has room for the board at full height with a side panel on each side.</summary>
    public static bool Landscape => IsLandscape(Screen.Width, Screen.Height);

    public static bool IsLandscape(int width, int height) =>
        width > 0 && height > 0 && width * BoardHeight >= height * (BoardWidth + 2 * (SidePanelWidth + SidePanelGap));

    /// <summary>How wide the interface is, in interface pixels, across the whole window (at least the strip).</summary>
    public static float InterfaceWidth => Canvas.Scale <= 0 ? BoardWidth : MathF.Max(BoardWidth, Camera.Main.PixelWidth / Canvas.Scale);

    /// <summary>Interface pixels per world unit: the interface and the world share the camera's height.</summary>
    public const float PixelsPerUnit = BoardHeight / (2 * GameSceneValues.CameraHalfHeight);

    /// <summary>The world point under an interface point (the strip's centre is the world's x = 0).</summary>
    public static Vector2 ToWorld(Vector2 canvas) =>
        new((canvas.X - BoardWidth / 2) / PixelsPerUnit, (canvas.Y - BoardHeight / 2) / PixelsPerUnit);
}
