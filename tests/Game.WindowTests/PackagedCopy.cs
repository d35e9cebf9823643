/// <summary>
/// The game's packaged files copied into a test's folder, where a test writes the catalogue and levels
/// it plays. A new level is a shipped level file with other cells.
/// </summary>
sealed class PackagedCopy
{
    const string DataOpen = "<data encoding=\"csv\">", DataClose = "</data>";
    public string Folder { get; }
    readonly string template;

    public PackagedCopy(string folder)
    {
        Folder = folder;
        var shipped = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        template = File.ReadAllText(Path.Combine(folder, "Levels", "5.xml"));
    }

    /// <summary>The catalogue "Files.txt": these level names, in play order.</summary>
    public void Catalogue(params string[] levels) =>
        File.WriteAllText(Path.Combine(Folder, "Levels", "Files.txt"), string.Join("\n", levels) + "\n");

    /// <summary>Twelve rows of eight cells: <paramref name="firstRow"/> under the ceiling, the rest empty.</summary>
    public static string[] OneRow(string firstRow) =>
        new[] { firstRow }.Concat(Enumerable.Repeat("0,0,0,0,0,0,0,0", 11)).ToArray();

    /// <summary>Level file <paramref name="name"/> with these rows of comma-separated cells; the template's moves unless given.</summary>
    public void Level(string name, IReadOnlyList<string> rows, int? moves = null)
    {
        var start = template.IndexOf(DataOpen, StringComparison.Ordinal) + DataOpen.Length;
        var end = template.IndexOf(DataClose, StringComparison.Ordinal);
        var text = template[..start] + "\n" + string.Join(",\n", rows) + "\n" + template[end..];
        if (moves is int count)
        {
            var at = text.IndexOf("name=\"moves\"", StringComparison.Ordinal);
            var value = text.IndexOf("value=\"", at, StringComparison.Ordinal) + "value=\"".Length;
            text = text[..value] + count + text[text.IndexOf('"', value)..];
        }
        File.WriteAllText(Path.Combine(Folder, "Levels", name + ".xml"), text);
    }
}
