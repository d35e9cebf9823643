namespace Velmora.Services;

/// <summary>Fills the connectivity notice's caption with "Internet ?" in the device's language, once.</summary>
public class LocalizationInternet : Component
{
    public Text txtText;
    string txtString = "";
    int lastActiveFrame = -2;

    /// <summary>The caption for each system language; Arabic and Hebrew are stored in reading order and reversed for drawing.</summary>
    static readonly Dictionary<string, string> captions = new()
    {
        ["Arabic"] = "إنترنت ؟",
        ["Belarusian"] = "Інтэрнэт ?",
        ["Bulgarian"] = "Интернет ?",
        ["Russian"] = "Интернет ?",
        ["Chinese"] = "互联网 ？",
        ["ChineseSimplified"] = "互联网 ？",
        ["ChineseTraditional"] = "互聯網 ？",
        ["French"] = "L'Internet ?",
        ["Greek"] = "Διαδίκτυο ?",
        ["Hebrew"] = "מרשתת ?",
        ["Japanese"] = "インターネット ？",
        ["Korean"] = "인터넷 ?",
        ["Latvian"] = "Internets ?",
        ["Lithuanian"] = "Internetas ?",
        ["Norwegian"] = "Internett ?",
        ["Spanish"] = "¿ Internet ?",
        ["Thai"] = "อินเทอร์เน็ต ?",
        ["Turkish"] = "İnternet ?",
        ["Ukrainian"] = "Інтернет ?",
    };
    public const string DefaultCaption = "Internet ?";

    /// <summary>Language codes as some systems report them, by the language names above.</summary>
    static readonly Dictionary<string, string> codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ar"] = "Arabic", ["be"] = "Belarusian", ["bg"] = "Bulgarian", ["ru"] = "Russian", ["zh"] = "Chinese",
        ["zh-hans"] = "ChineseSimplified", ["zh-cn"] = "ChineseSimplified", ["zh-sg"] = "ChineseSimplified",
        ["zh-hant"] = "ChineseTraditional", ["zh-tw"] = "ChineseTraditional", ["zh-hk"] = "ChineseTraditional", ["zh-mo"] = "ChineseTraditional",
        ["fr"] = "French", ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["es"] = "Spanish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
    };

    protected override void OnCreate() => ChooseCaption();

    protected override void OnUpdate()
    {
        // A frame without an update means the caption was switched off: it has just become active again.
        if (lastActiveFrame != Time.FrameCount - 1 && lastActiveFrame != Time.FrameCount) ChooseCaption();
        lastActiveFrame = Time.FrameCount;
    }

    void ChooseCaption()
    {
        lastActiveFrame = Time.FrameCount;
        if (txtString != "") return;
        var language = LanguageName(Application.SystemLanguage);
        var caption = captions.TryGetValue(language, out var c) ? c : DefaultCaption;
        var reversed = language is "Arabic" or "Hebrew";
        if (reversed) caption = Reverse(caption);
        if (!TextShaping.CanDraw(TextShaping.ToVisual(caption, reversed)))
        {
            Log.Info($"no font on this system draws the {language} caption; showing \"{DefaultCaption}\"");
            caption = DefaultCaption;
            reversed = false;
        }
        txtString = caption;
        if (txtText != null)
        {
            txtText.Value = txtString;
            // The reversed captions are already in the order they are drawn.
            txtText.VisualOrder = reversed;
        }
    }

    /// <summary>The language's name as in the table ("Russian"), from a name or a code such as "ru-RU" or "zh-Hant-TW".</summary>
    public static string LanguageName(string system)
    {
        if (string.IsNullOrWhiteSpace(system)) return "";
        var s = system.Trim().Replace('_', '-');
        if (captions.ContainsKey(s)) return s;
        var dot = s.IndexOf('.');
        if (dot >= 0) s = s[..dot];
        var parts = s.Split('-');
        if (parts.Length >= 2 && codes.TryGetValue(parts[0] + "-" + parts[1], out var two)) return two;
        return codes.TryGetValue(parts[0], out var one) ? one : system;
    }

    /// <summary><paramref name="s"/> with its UTF-16 code units in reverse order.</summary>
    public static string Reverse(string s)
    {
        var units = s.ToCharArray();
        Array.Reverse(units);
        return new string(units);
    }

    public void SetShareLocalization(string shareNew)
    {
        txtString = shareNew;
        if (txtText != null)
        {
            txtText.Value = shareNew;
            txtText.VisualOrder = false;
        }
    }

    /// <summary>The caption chosen so far.</summary>
    public string Caption => txtString;
}
