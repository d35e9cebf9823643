namespace Engine.Desktop;

/// <summary>
/// Which font file draws which character. Faces are asked in order; the first one that is installed
/// and covers the character wins, and the fallback face (DejaVu Sans) draws everything else.
/// Scripts the fallback lacks (Chinese, Japanese, Korean, Arabic, Thai …) get their own faces with
/// <see cref="Add"/>.
/// </summary>
public sealed class FontLibrary
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    public static FontLibrary Current { get; set; } = CreateDefault();

    readonly List<FontFace> faces = new();
    public FontFace Fallback { get; }

    public FontLibrary(FontFace fallback) { Fallback = fallback; }

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Adds a face that is asked before the fallback (and after faces added earlier).</summary>
    public void Add(FontFace face) => faces.Add(face);

    public const string NotoFolder = "/usr/share/fonts/truetype/noto";

    /// <summary>Fonts shipped with the game, beside the executable, for scripts a system may lack.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "resources", "Fonts");

    /// <summary>
    /// DejaVu Sans for Latin, Greek, Cyrillic, Hebrew and Arabic; then, for what it lacks, the system's
    /// Noto faces, Droid Sans Fallback (Chinese, Japanese), Thai faces, and the fonts shipped with the game.
    /// Each face draws only the characters its character map holds, so a missing script is never drawn
    /// as empty boxes. Font collections (.ttc) are left out: the rasteriser reads single fonts only.
    /// </summary>
    public static FontLibrary CreateDefault()
    {
        var dejaVu = new FontFace("DejaVu Sans", Path.Combine(DejaVuFolder, "DejaVuSans.ttf"), Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf"));
        var library = new FontLibrary(dejaVu);
        library.Add(Mapped(dejaVu));
        foreach (var (name, regular, bold) in new[]
        {
            ("Noto Sans Arabic", Path.Combine(NotoFolder, "NotoSansArabic-Regular.ttf"), Path.Combine(NotoFolder, "NotoSansArabic-Bold.ttf")),
            ("Noto Sans Hebrew", Path.Combine(NotoFolder, "NotoSansHebrew-Regular.ttf"), Path.Combine(NotoFolder, "NotoSansHebrew-Bold.ttf")),
            ("Noto Sans Thai", Path.Combine(NotoFolder, "NotoSansThai-Regular.ttf"), Path.Combine(NotoFolder, "NotoSansThai-Bold.ttf")),
            ("Droid Sans Fallback", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", null),
            ("Loma", "/usr/share/fonts/truetype/tlwg/Loma.ttf", "/usr/share/fonts/truetype/tlwg/Loma-Bold.ttf"),
            ("Noto Sans Thai (shipped)", Path.Combine(ShippedFolder, "NotoSansThai-Regular.ttf"), null),
            ("Noto Sans CJK captions (shipped)", Path.Combine(ShippedFolder, "NotoSansCJK-Captions.otf"), null),
        })
            library.Add(Mapped(new FontFace(name, regular, bold)));
        return library;
    }

    /// <summary>The face, drawing exactly the characters its file maps.</summary>
    static FontFace Mapped(FontFace face) => face with { Covers = c => FontCoverage.Of(face.RegularFile).Covers(c) };

    /// <summary>Whether some installed face draws this character (white space always counts as drawable).</summary>
    public bool Covers(int codepoint)
    {
        if (codepoint <= 0x20 || System.Text.Rune.IsValid(codepoint) && System.Text.Rune.IsWhiteSpace(new System.Text.Rune(codepoint))) return true;
        foreach (var face in faces)
            if (face.Covers != null && face.IsAvailable && face.Covers(codepoint)) return true;
        return false;
    }

    /// <summary>Whether every character of a text has a face to draw it.</summary>
    public bool CanDraw(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Covers(rune.Value)) return false;
        return true;
    }

    /// <summary>The font file for this character, or null when no font file is installed at all.</summary>
    public string FileFor(int codepoint, bool bold)
    {
        foreach (var face in faces)
            if ((face.Covers == null || face.Covers(codepoint)) && face.IsAvailable) return face.FileFor(bold);
        return Fallback.IsAvailable ? Fallback.FileFor(bold) : null;
    }
}
