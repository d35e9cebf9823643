using Velmora.Levels;

/// <summary>Small level files and folders for the level tests.</summary>
static class LevelFixtures
{
    /// <summary>A level file with the given cell lines (each as written between the data tags) and extra map content.</summary>
    public static string LevelXml(string cells, int width = 8, int height = 2, string properties = "") =>
        $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<map width=\"{width}\" height=\"{height}\">\n{properties}" +
        $" <layer name=\"Bubbles\" width=\"{width}\" height=\"{height}\">\n  <data encoding=\"csv\">{cells}</data>\n </layer>\n</map>\n";

    static readonly List<string> madeForThisTest = new();

    /// <summary>A new empty folder, removed when the test that asked for it ends (<see cref="RemoveTempFoldersAttribute"/>).</summary>
    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bubble-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        lock (madeForThisTest) madeForThisTest.Add(dir);
        return dir;
    }

    public static void RemoveTempFolders()
    {
        lock (madeForThisTest)
        {
            foreach (var dir in madeForThisTest)
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            madeForThisTest.Clear();
        }
    }

    /// <summary>An authoring data folder holding the game's own template and an empty level folder.</summary>
    public static string AuthoringFolder()
    {
        var dir = TempFolder();
        Directory.CreateDirectory(Path.Combine(dir, LevelManager.LevelFolder));
        var templates = Path.Combine(dir, LevelManager.TemplateFolder);
        Directory.CreateDirectory(templates);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "resources", "Templates", LevelManager.TemplateName),
            Path.Combine(templates, LevelManager.TemplateName));
        return dir;
    }

    /// <summary>Ten rows of a level in the level-set text format.</summary>
    public static string LevelSetLevel(string firstRow = "0 1 2 3 4 5 6 7", string oddRow = " 0 1 2 3 4 5 6")
    {
        var lines = new List<string> { firstRow, oddRow };
        for (var r = 2; r < 10; r++) lines.Add(r % 2 == 0 ? "- - - - - - - -" : " - - - - - - -");
        return string.Join("\n", lines);
    }
}
