using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// The desktop's form of the system services: web addresses go to the system's opener, a shared
/// picture is copied into the player's pictures folder, the language comes from the locale.
/// </summary>
public sealed class DesktopSystemServices : ISystemServices
{
    /// <summary>Where the last shared file was copied to, with what it was shared with (null before any share).</summary>
    public (string savedTo, string subject, string text, string title)? LastShare { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>The command that opens an address; tests replace it.</summary>
    public string Opener { get; set; } = DefaultOpener();

    static string DefaultOpener() =>
        OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    /// <summary>
    /// Starts the opener with the address as its only argument, never through a shell, and does not
    /// wait for it. Only http and https addresses are handed on.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!Application.IsWebAddress(url))
        {
            Log.Error($"refused to open an address that is not http or https: {url}");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardInput = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"could not open {url}: {e.Message}");
            var copied = CopyToClipboard(url);
            if (copied) Log.Info($"copied {url} to the clipboard");
            var lines = new List<string>(AddressLines(url, NoticeAddressCharacters));
            lines.Add(copied ? "It is copied to the clipboard." : "Type it into a web browser.");
            Application.PostNotice(LinkNoticeTitle, lines.ToArray());
        }
    }

    public const string LinkNoticeTitle = "This link could not be opened";
    /// <summary>The most characters of an address on one line of a notice; a longer one is split over two.</summary>
    public const int NoticeAddressCharacters = 36;

    /// <summary>Puts text on the system's clipboard, where there is one; whether it is there now. Tests replace it.</summary>
    public Func<string, bool> CopyToClipboard { get; set; } = WindowClipboard;

    static bool WindowClipboard(string text)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        Raylib_cs.Raylib.SetClipboardText(text);
        return Raylib_cs.Raylib.GetClipboardText_() == text;
    }

    /// <summary>
    /// An address in lines of at most <paramref name="width"/> characters, broken after a '/', '?' or '&amp;'
    /// where one is near enough, and never in more than two lines: the second is shortened in its middle.
    /// </summary>
    public static string[] AddressLines(string url, int width)
    {
        if (url.Length <= width) return new[] { url };
        var cut = url.LastIndexOfAny(new[] { '/', '?', '&' }, width - 1) + 1;
        if (cut < width / 2) cut = width;
        var rest = url[cut..];
        if (rest.Length > width) rest = rest[..(width / 2 - 1)] + "…" + rest[^(width - width / 2)..];
        return new[] { url[..cut], rest };
    }

    /// <summary>The largest picture shared; a screenshot of the largest screens is a few tens of megabytes.</summary>
    const int MaxSharedBytes = 256 << 20;

    /// <summary>
    /// The desktop has no share sheet: the file is copied into the pictures folder and a notice names the
    /// folder and where the picture is. A folder that cannot be written is logged and named in the notice,
    /// with where the picture stays instead.
    /// </summary>
    public void Share(string filePath, string subject, string text, string title)
    {
        if (!File.Exists(filePath))
        {
            Log.Error($"could not save the picture to share {filePath}: there is no such file");
            return;
        }
        var folder = PicturesFolder();
        var target = Path.Combine(folder, Path.GetFileName(filePath));
        try
        {
            if (!string.Equals(Path.GetFullPath(target), Path.GetFullPath(filePath), StringComparison.Ordinal))
            {
                Directory.CreateDirectory(folder);
                AtomicFile.WriteAllBytes(target, AtomicFile.ReadCapped(filePath, MaxSharedBytes));
            }
            LastShare = (target, subject, text, title);
            Log.Info($"picture to share saved as {target} (subject \"{subject}\", text \"{text}\", title \"{title}\")");
            Application.PostNotice(title, $"Saved in {FolderName(folder)}:", HomeShortened(target), subject, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            Log.Error($"could not save the picture to share in {folder}: {e.Message}; it stays at {filePath}");
            Application.PostNotice(title, $"Could not save in {FolderName(folder)}:", HomeShortened(folder), "The picture stays at:", HomeShortened(filePath));
        }
    }

    /// <summary>A folder's own name, as a file manager shows it.</summary>
    static string FolderName(string folder)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        return string.IsNullOrEmpty(name) ? folder : name;
    }

    /// <summary>A path under the home folder written from "~", as a shell shows it.</summary>
    public static string HomeShortened(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) return path;
        home = Path.TrimEndingDirectorySeparator(home);
        if (string.Equals(path, home, StringComparison.Ordinal)) return "~";
        return path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    /// <summary>XDG_PICTURES_DIR (environment or user-dirs.dirs), else ~/Pictures (made when first used), else the data folder.</summary>
    public static string PicturesFolder() => PicturesFolder(
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"),
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));

    /// <summary>The pictures folder for a home folder and the two variables that may name it or the configuration folder.</summary>
    public static string PicturesFolder(string home, string picturesVariable, string configHome)
    {
        if (IsUsable(picturesVariable)) return picturesVariable;
        var fromUserDirs = ReadUserDirs(home, configHome);
        if (IsUsable(fromUserDirs)) return fromUserDirs;
        return string.IsNullOrEmpty(home) ? DataFolder.Path : Path.Combine(home, "Pictures");
    }

    static bool IsUsable(string folder) => !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder);

    /// <summary>The pictures entry of ~/.config/user-dirs.dirs (XDG_PICTURES_DIR="$HOME/Pictures").</summary>
    static string ReadUserDirs(string home, string config)
    {
        try
        {
            if (!IsUsable(config))
            {
                if (string.IsNullOrEmpty(home)) return null;
                config = Path.Combine(home, ".config");
            }
            var file = Path.Combine(config, "user-dirs.dirs");
            var text = AtomicFile.TryReadText(file, 64 << 10, out _);
            if (text == null) return null;
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    public void Quit() => QuitRequested = true;

    public string SystemLanguage => LanguageFromLocale(Locale());

    public string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsMacOS() ? "OSX" : OperatingSystem.IsWindows() ? "Windows" : "Unknown";

    /// <summary>The locale that names the language of messages: LC_ALL, then LC_MESSAGES, then LANG.</summary>
    static string Locale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        return "";
    }

    static readonly Dictionary<string, string> languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    /// <summary>"ru_RU.UTF-8" → "Russian"; "zh_CN" → "ChineseSimplified", "zh_TW" → "ChineseTraditional"; "C" → "English".</summary>
    public static string LanguageFromLocale(string locale)
    {
        if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return "English";
        var code = locale.Split('.', '@')[0];
        var parts = code.Split('_', '-');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
            return region switch
            {
                "CN" or "SG" or "HANS" => "ChineseSimplified",
                "TW" or "HK" or "MO" or "HANT" => "ChineseTraditional",
                _ => "Chinese",
            };
        }
        return languages.TryGetValue(language, out var name) ? name : "Unknown";
    }
}
