namespace Velmora.Persistence;

/// <summary>The start-up flag and the outside addresses of the game and its maker.</summary>
public static partial class Global
{
    /// <summary>True once per program start; the first home visit clears it and goes straight into play.</summary>
    public static bool newStart = true;

    public static readonly string velmoraCom = "http://www.velmora.com";
    public static readonly string velmoraOnGooglePlayWebPageLink = "https://play.google.com/store/apps/dev?id=6048135502931117264";
    public static readonly string velmoraOnFacebook = "https://www.facebook.com/velmoragames";
    public static readonly string velmoraOnYouTube = "https://www.youtube.com/@velmoragames?sub_confirmation=1";
    public static readonly string velmoraOnTwitter = "https://twitter.com/velmoragames";
    public static readonly string bubbleShooterGooglePlayAndroidAppLink = "market://details?id=com.velmora.bubblegame";
    public static readonly string bubbleShooterGooglePlayWebPageLink = "https://play.google.com/store/apps/details?id=com.velmora.bubblegame";
    public static readonly string lumiskGooglePlayAndroidAppLink = "market://details?id=com.velmora.lumisk";
    public static readonly string lumiskGooglePlayWebPageLink = "https://play.google.com/store/apps/details?id=com.velmora.lumisk";
    public static readonly string torvaneGooglePlayAndroidAppLink = "market://details?id=com.velmora.torvane";
    public static readonly string torvaneGooglePlayWebPageLink = "https://play.google.com/store/apps/details?id=com.velmora.torvane";
}
