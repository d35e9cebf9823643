namespace Engine;

/// <summary>What the operating system offers the game: outside addresses, sharing, quitting, language.</summary>
public interface ISystemServices
{
    /// <summary>Hands an address to the system's handler.</summary>
    void OpenUrl(string url);
    /// <summary>Offers a file to the player with a subject, a text and a title.</summary>
    void Share(string filePath, string subject, string text, string title);
    void Quit();
    string SystemLanguage { get; }
    string Platform { get; }
}
