using System.Text.RegularExpressions;

namespace Velmora.Services;

/// <summary>
/// Opens outside addresses. A store-application address ("market://details?id=…") has no handler on a
/// desktop, so it opens as the same app's page on the store's web site; anything else must be http or https.
/// </summary>
public static partial class StoreLinks
{
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageId();

    /// <summary>Hands the address to the system's handler; false when it was refused.</summary>
    public static bool Open(string url) => Application.OpenUrl(ToWebAddress(url));

    /// <summary>The web address that stands for <paramref name="url"/>; other addresses are returned unchanged.</summary>
    public static string ToWebAddress(string url)
    {
        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "market") return url;
        if (uri.Host != "details") return url;
        string id = null;
        foreach (var part in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split('=', 2);
            if (pair.Length == 2 && pair[0] == "id") id = Uri.UnescapeDataString(pair[1]);
        }
        return id != null && PackageId().IsMatch(id) ? StoreWebPage + id : url;
    }
}
