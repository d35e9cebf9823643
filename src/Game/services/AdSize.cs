namespace Velmora.Services;

/// <summary>An advert's size in interface pixels.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>A banner as wide as the screen, as tall as suits that width in the current orientation.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(float width)
    {
        var portrait = Screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        var height = portrait ? Math.Clamp(width * HouseAdLayer.BannerHeightPerWidth, HouseAdLayer.BannerMinHeight, HouseAdLayer.BannerMaxHeight) : HouseAdLayer.BannerMinHeight;
        return new AdSize(width, height);
    }

    public static float FullWidth => Canvas.ReferenceWidth;
}
