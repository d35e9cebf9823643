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
