/*
 * Requests append to public lists in call order or set a flag, so a caller can read back
 * afterwards what was asked.
 */
namespace Engine;

/// <summary>The headless host's services: it remembers what was asked and does nothing else.</summary>
public sealed class RecordingSystemServices : ISystemServices
{
    public readonly List<string> OpenedUrls = new();
    public readonly List<(string file, string subject, string text, string title)> Shares = new();
    /// <summary>
    /// Stays true once Quit has run, since nothing here clears it.
    /// </summary>
    public bool QuitRequested { get; private set; }
    public string SystemLanguage { get; set; } = "English";
    public string Platform { get; set; } = "Linux";
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Share(string filePath, string subject, string text, string title) => Shares.Add((filePath, subject, text, title));
    public void Quit() => QuitRequested = true;
}
