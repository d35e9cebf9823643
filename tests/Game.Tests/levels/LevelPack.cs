/// <summary>A packaged-resources folder with a catalogue and level files, for building levels on the bot board.</summary>
sealed class LevelPack
{
    public readonly string root = LevelFixtures.TempFolder();
    readonly List<string> entries = new();

    public string Levels => Path.Combine(root, "Levels");

    public LevelPack Add(string name, string xml)
    {
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, name + ".xml"), xml);
        entries.Add(name);
        return this;
    }

    /// <summary>Writes the catalogue; extra entries may name files that do not exist.</summary>
    public LevelPack Catalogue(params string[] extra)
    {
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, "Files.txt"), string.Join("\n", entries.Concat(extra)));
        return this;
    }

    public static string Moves(int n) => $" <properties><property name=\"moves\" value=\"{n}\"/></properties>\n";
}
