namespace Engine;

/// <summary>The running application: focus, quitting, outside addresses, language.</summary>
public static class Application
{
    public static ISystemServices Services { get; internal set; } = new RecordingSystemServices();
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsQuitting { get; internal set; }

    public static void Quit() { IsQuitting = true; Services.Quit(); }

    /// <summary>A short message from the system for the player: a title and a few lines (where a shared picture went).</summary>
    public static event Action<string, string[]> Notice;

    public static void PostNotice(string title, params string[] lines) => Notice?.Invoke(title, lines ?? Array.Empty<string>());

    /// <summary>Only http and https addresses leave the game, each as one argument to the handler.</summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error($"refused to open an address that is not http or https: {url}");
            return false;
        }
        Services.OpenUrl(url);
        return true;
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static string SystemLanguage => Services.SystemLanguage;
    public static string Platform => Services.Platform;

    internal static void Reset(ISystemServices services)
    {
        Services = services;
        IsFocused = true;
        IsQuitting = false;
        Notice = null;
    }
}
