namespace Engine.Desktop;

/// <summary>
/// A font file on the system and the characters it is chosen for. <see cref="Covers"/> null means
/// every character (the fallback face).
/// </summary>
public sealed record FontFace(string Name, string RegularFile, string BoldFile, Func<int, bool> Covers = null)
{
    // Looked up once: texts are drawn every frame.
    bool? hasRegular, hasBold;

    public bool IsAvailable => hasRegular ??= File.Exists(RegularFile);
    public string FileFor(bool bold) => bold && BoldFile != null && (hasBold ??= File.Exists(BoldFile)) ? BoldFile : RegularFile;
}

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

    public static FontLibrary CreateDefault() =>
        new(new FontFace("DejaVu Sans", Path.Combine(DejaVuFolder, "DejaVuSans.ttf"), Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf")));

    /// <summary>The font file for this character, or null when no font file is installed at all.</summary>
    public string FileFor(int codepoint, bool bold)
    {
        foreach (var face in faces)
            if ((face.Covers == null || face.Covers(codepoint)) && face.IsAvailable) return face.FileFor(bold);
        return Fallback.IsAvailable ? Fallback.FileFor(bold) : null;
    }
}
