namespace Velmora.Persistence;

/// <summary>
/// The network addresses the services use, kept in the settings store so that players and tests can
/// point them elsewhere. A key that is absent (or holds an empty text) means the default below.
///
/// Keys (all texts):
///   "Internet Probe 1" .. "Internet Probe 4" — the connectivity check's four probe addresses (https, root page);
///   "Cross Promo Feed" — the address of the cross-promotion feed;
///   "Cross Promo Images" — the address that image names from the feed are appended to.
/// </summary>
public static class ServiceSettings
{
    public const string ProbeKeyPrefix = "Internet Probe ";
    public const string FeedKey = "Cross Promo Feed";
    public const string ImagesKey = "Cross Promo Images";

    public static readonly string[] DefaultProbes =
    {
        "https://www.google.com/",
        "https://www.wikipedia.org/",
        "https://www.apple.com/",
        "https://www.cloudflare.com/",
    };

    public const string DefaultFeed = "https://www.velmoragames.com/crosspromo/bubble-game.txt";
    public const string DefaultImages = "https://www.velmoragames.com/crosspromo/images/";

    /// <summary>The four probe addresses in their fixed order.</summary>
    public static string[] Probes()
    {
        var probes = new string[DefaultProbes.Length];
        for (var i = 0; i < probes.Length; i++) probes[i] = Read(ProbeKeyPrefix + (i + 1), DefaultProbes[i]);
        return probes;
    }

    public static string Feed => Read(FeedKey, DefaultFeed);
    public static string Images => Read(ImagesKey, DefaultImages);

    static string Read(string key, string fallback)
    {
        var value = Settings.GetString(key, "");
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
