using System.Text;
using System.Xml;
using System.Xml.Linq;
using System.Xml.XPath;
using Velmora.Rules;
using Velmora.Scenes;

namespace Velmora.Levels;

/// <summary>
/// The level authoring tools: importing a level set written as text, and renumbering the level files
/// with the catalogue they are played from. They work in the game's source folders, never in a player's.
/// </summary>
public partial class LevelManager
{
    public const string LevelSetResource = "Levels/levels";
    /// <summary>Below the authoring data folder: the level files and "Files.txt".</summary>
    public const string LevelFolder = "resources/Levels";
    /// <summary>Below the authoring data folder: the level file template.</summary>
    public const string TemplateFolder = "resources/Templates";
    public const string TemplateName = "8 Columns.xml";
    public const string CatalogueName = "Files.txt";
    public const int ImportRows = 12;
    public const int ImportCols = 8;
    public const int LevelSetRows = 10;

    /// <summary>The authoring data folder (the game project's folder holding resources/); found from the build when empty.</summary>
    public string dataPath;

    /// <summary>Imports the packaged level set "Levels/levels" into fb_0.xml, fb_1.xml, … of the level folder.</summary>
    public void GenerateFrozenBubbleLevelFiles() =>
        ImportLevelSet(Resources.LoadText(LevelSetResource), LevelSetResource, dataPath ?? FindSourceDataPath());

    /// <summary>Renumbers the level folder's files as 5.xml, 10.xml, … in natural order and writes "Files.txt".</summary>
    public void GenerateLevelFiles() => RenumberLevelFiles(dataPath ?? FindSourceDataPath());

    /// <summary>What an authoring run did: the files it wrote and every problem, each naming its file (and line).</summary>
    public sealed class GenerationReport
    {
        public readonly List<string> written = new();
        public readonly List<string> problems = new();
        public bool Succeeded => problems.Count == 0;

        internal void Problem(string text)
        {
            problems.Add(text);
            Log.Error(text);
        }
    }

    /// <summary>
    /// The game project's own folder (the one holding resources/Levels), looked for upwards from the program;
    /// null when the program does not run from a source tree.
    /// </summary>
    public static string FindSourceDataPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game");
            if (File.Exists(Path.Combine(candidate, "Game.csproj"))) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Reads a level set: ten row lines per level ("-" empty, digits 0-9 the colours 1-10, "*" any colour of
    /// the level, "?" any colour at all, "R" a rainbow, "B" a bomb, "#" a stone, spaces ignored),
    /// then one separator line. A separator reading "moves N" gives that level N moves, and "moves N stars A B"
    /// also the scores a win needs for two and three stars; any other separator is ignored. Every complete level becomes fb_n.xml, made from the template.
    /// </summary>
    public static GenerationReport ImportLevelSet(string text, string sourceName, string dataPath)
    {
        var report = new GenerationReport();
        if (text == null)
        {
            Log.Info("frozen bubble levels.TXT data is null");
            report.problems.Add($"{sourceName}: no level set");
            return report;
        }
        if (dataPath == null)
        {
            report.Problem("no authoring data folder: run from the source tree or name one");
            return report;
        }

        var levels = new List<(LevelData level, Separator separator)>();
        var reader = new StringReader(text);
        var lineNumber = 0;
        var reading = true;
        while (reading && reader.Peek() >= 0)
        {
            var level = new LevelData(ImportRows, ImportCols);
            var startLine = lineNumber + 1;
            for (var j = 0; j < LevelSetRows; j++)
            {
                var line = reader.ReadLine();
                if (line == null)
                {
                    Log.Info("frozen bubble data format is corrupted");
                    report.problems.Add($"{sourceName}:{lineNumber}: the level set ends in the middle of the level starting on line {startLine}");
                    level = null;
                    reading = false;
                    break;
                }
                lineNumber++;
                var cells = line.Trim().Replace(" ", "");
                if (cells.Length > ImportCols)
                {
                    report.Problem($"{sourceName}:{lineNumber}: a row of {cells.Length} cells, at most {ImportCols} fit; nothing imported");
                    return report;
                }
                for (var i = 0; i < cells.Length; i++) level.data[j, i] = CellString(cells[i]);
            }
            if (level == null) break;

            var separator = reader.ReadLine();
            if (separator != null) lineNumber++;
            levels.Add((level, Separator.Read(separator)));
            if (separator == null) break;
        }

        var levelFolder = Path.Combine(dataPath, LevelFolder);
        var template = Path.Combine(dataPath, TemplateFolder, TemplateName);
        if (!TemplateFitsTheTable(template, report)) return report;
        for (var n = 0; n < levels.Count; n++)
        {
            var target = Path.Combine(levelFolder, "fb_" + n + ".xml");
            try
            {
                Directory.CreateDirectory(levelFolder);
                // Written whole over whatever stands there, never opened for writing where a named pipe could wait.
                AtomicFile.WriteAllBytes(target, AtomicFile.ReadCapped(template, Resources.MaxTextBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                report.Problem(e is InvalidDataException ? $"{template}: {e.Message}" : e.Message);
                if (!File.Exists(target)) return report;
            }
            try
            {
                WriteLevel(target, levels[n].level, levels[n].separator);
                report.written.Add(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFileException or InvalidDataException)
            {
                report.Problem(e is InvalidDataException ? $"{target}: {e.Message}" : e.Message);
                return report;
            }
        }
        Log.Info("generate frozen bubble level files done");
        return report;
    }

    /// <summary>
    /// The game reads a level's table by the size its layer declares, so a template of another size than the
    /// imported table would give every level a misread board. A missing template is left to the copy to report.
    /// </summary>
    static bool TemplateFitsTheTable(string template, GenerationReport report)
    {
        if (!File.Exists(template) && FileKind.NotRegular(template) == null) return true;
        try
        {
            var layer = LevelFile.Parse(AtomicFile.ReadCappedText(template, Resources.MaxTextBytes), name: template);
            if (layer.width == ImportCols && layer.height == ImportRows) return true;
            report.Problem($"{template}: the layer must be {ImportCols} wide and {ImportRows} high like the imported levels, " +
                $"it is {layer.width?.ToString() ?? "?"} wide and {layer.height?.ToString() ?? "?"} high; nothing imported");
        }
        catch (InvalidDataException e)
        {
            report.Problem($"{template}: {e.Message}; nothing imported");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFileException)
        {
            report.Problem(e.Message);
        }
        return false;
    }

    /// <summary>In the level set text, a cell of any of the level's own colours.</summary>
    public const char LevelColourCell = '*';
    /// <summary>In the level set text, a cell of any colour at all.</summary>
    public const char AnyColourCell = '?';
    /// <summary>In the level set text, a rainbow bubble, a bomb bubble and a stone.</summary>
    public const char RainbowCell = 'R', BombCell = 'B', StoneCell = '#';

    /// <summary>
    /// The cell string of one level-set character: "-" empty, a digit d the colour d + 1, "*" and "?" the
    /// game's two wildcards, "R", "B" and "#" the rainbow, the bomb and the stone, anything else colour 1.
    /// </summary>
    public static string CellString(char c) => c switch
    {
        '-' => "0",
        >= '0' and <= '9' => (c - '0' + 1).ToString(),
        LevelColourCell => GameSceneValues.RandomIdLevelData.ToString(),
        AnyColourCell => GameSceneValues.RandomIdBubbleSprites.ToString(),
        RainbowCell => PowerBubbles.Rainbow.ToString(),
        BombCell => PowerBubbles.Bomb.ToString(),
        StoneCell => PowerBubbles.Stone.ToString(),
        _ => "1",
    };

    /// <summary>The cell table in the map editor's comma-separated layout.</summary>
    public static string CellText(string[,] data)
    {
        var rows = data.GetLength(0);
        var cols = data.GetLength(1);
        var text = new StringBuilder("\n");
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++) text.Append(data[r, c]).Append(',');
            if (r == rows - 1) text.Length--;
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>What a level set's separator line grants: "moves N", optionally followed by "stars A B".</summary>
    public readonly record struct Separator(int? moves, int? twoStars, int? threeStars)
    {
        public const string StarsWord = "stars";

        public static Separator Read(string line)
        {
            var words = (line ?? "").Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2 || words[0] != MovesProperty || !LevelFile.TryParseInt(words[1], out var m)) return default;
            if (words.Length == 5 && words[2] == StarsWord && LevelFile.TryParseInt(words[3], out var two) && LevelFile.TryParseInt(words[4], out var three))
                return new Separator(m, two, three);
            return new Separator(words.Length == 2 ? m : null, null, null);
        }

        public string Text() => twoStars is int two && threeStars is int three
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MovesProperty} {moves} {StarsWord} {two} {three}")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MovesProperty} {moves}");
    }

    static void WriteLevel(string file, LevelData level, Separator separator)
    {
        XDocument document;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(AtomicFile.ReadCappedText(file, Resources.MaxTextBytes)), settings);
            document = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }
        catch (XmlException e)
        {
            throw new LevelFileException(file, e.LineNumber, "the template is not well-formed XML: " + e.Message);
        }
        var data = document.XPathSelectElement(LevelFile.DataPath)
            ?? throw new LevelFileException(file, 0, "the template has no cell layer (" + LevelFile.DataPath + ")");
        data.Value = CellText(level.data);

        if (separator.moves is int m) SetProperty(document, MovesProperty, m);
        if (separator.twoStars is int two) SetProperty(document, LevelFile.TwoStarsProperty, two);
        if (separator.threeStars is int three) SetProperty(document, LevelFile.ThreeStarsProperty, three);

        var output = new XmlWriterSettings { Encoding = new UTF8Encoding(false), OmitXmlDeclaration = document.Declaration == null };
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, output)) document.Save(writer);
        AtomicFile.WriteAllBytes(file, buffer.ToArray());
    }

    const string MovesProperty = LevelFile.MovesProperty;

    /// <summary>Sets every map property of the name to the value, or adds one to the map's properties, laid out as a map editor writes them.</summary>
    static void SetProperty(XDocument document, string name, int value)
    {
        var properties = document.Descendants("property").Where(p => (string)p.Attribute("name") == name).ToList();
        if (properties.Count > 0)
        {
            foreach (var p in properties) p.SetAttributeValue("value", value);
            return;
        }
        var map = document.Root;
        var block = map.Element("properties");
        if (block == null)
        {
            map.AddFirst(block = new XElement("properties", new XText("\n ")));
            block.AddAfterSelf(new XText("\n "));
        }
        var property = new XElement("property", new XAttribute("name", name), new XAttribute("type", "int"), new XAttribute("value", value));
        if (block.LastNode is XText closing) closing.AddBeforeSelf(new XText("\n  "), property);
        else block.Add(property);
    }

    /// <summary>
    /// Renames every level file of the level folder, in natural order, to 5.xml, 10.xml, 15.xml, …, removes
    /// the files left under old names and writes the catalogue "Files.txt" listing the new names.
    /// A *.xml file counts as a level file only when it reads as one (a map with a cell layer); any other is
    /// left alone and named in one line. A level the old catalogue lists under another name the game loads
    /// (a .tmx file) keeps its name and stays in the catalogue, after the renumbered ones. A level file that
    /// cannot be read, or a name the new sequence needs that is taken, stops it before anything is changed.
    /// </summary>
    public static GenerationReport RenumberLevelFiles(string dataPath)
    {
        var report = new GenerationReport();
        if (dataPath == null)
        {
            report.Problem("no authoring data folder: run from the source tree or name one");
            return report;
        }
        var folder = Path.Combine(dataPath, LevelFolder);
        try
        {
            var candidates = Directory.GetFiles(folder, "*.xml").Where(f => f.EndsWith(".xml", StringComparison.Ordinal)).ToList();
            candidates.Sort(new AlphanumComparatorFast());
            var files = new List<string>();
            var notLevels = new List<string>();
            foreach (var candidate in candidates)
            {
                var reads = ReadsAsLevel(candidate, report);
                if (reads == null) return report;
                (reads.Value ? files : notLevels).Add(candidate);
            }
            if (notLevels.Count > 0)
                Log.Info($"{folder}: left alone, not level files (no map with a cell layer): {string.Join(", ", notLevels.Select(Path.GetFileName))}");

            var kept = KeptEntries(folder, report);
            if (kept == null) return report;

            // An empty catalogue would leave the game with one level that names no file: keep the old one.
            if (files.Count == 0 && kept.Count == 0)
            {
                report.Problem($"{folder}: no level files (*.xml) to renumber; {CatalogueName} is left as it was");
                return report;
            }

            // A file already holding a new name, bare or under another extension the game looks for, would stop
            // the renaming half way or be played instead of the renumbered level: refuse before anything is moved.
            for (var k = 1; k <= files.Count; k++)
            {
                foreach (var ext in Resources.TextExtensions)
                {
                    if (ext == ".xml") continue;
                    var taken = Path.Combine(folder, (5 * k) + ext);
                    if (File.Exists(taken) || Directory.Exists(taken))
                    {
                        report.Problem($"{taken}: the renumbering needs this name; move it away first (nothing was renamed)");
                        return report;
                    }
                }
            }

            // Each file first takes a bare number and only then its extension, so no new name meets an old
            // file that is still waiting to be moved.
            var names = new List<string>();
            var n = 5;
            foreach (var file in files)
            {
                var name = n.ToString();
                File.Move(file, Path.Combine(folder, name));
                names.Add(name);
                n += 5;
            }
            // The map editor's companion of a renumbered file would carry its old name: it goes with it.
            // Nothing else is touched (backups, editor copies, notes).
            foreach (var file in files)
            {
                var companion = file + ".meta";
                if (File.Exists(companion)) File.Delete(companion);
            }
            foreach (var name in names)
            {
                File.Move(Path.Combine(folder, name), Path.Combine(folder, name + ".xml"));
                report.written.Add(Path.Combine(folder, name + ".xml"));
            }
            AtomicFile.WriteAllText(Path.Combine(folder, CatalogueName), string.Join("\n", names.Concat(kept)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Problem(e.Message);
            return report;
        }
        Log.Info("generate level files done");
        return report;
    }

    /// <summary>Whether a *.xml file of the level folder is a level; null, with the problem reported, when it cannot be read.</summary>
    static bool? ReadsAsLevel(string file, GenerationReport report)
    {
        try { return LevelFile.IsLevel(AtomicFile.ReadCappedText(file, Resources.MaxTextBytes), file); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            report.Problem($"{file}: {e.Message}; nothing was renamed");
        }
        catch (LevelFileException e)
        {
            report.Problem($"{e.Message}; nothing was renamed");
        }
        return null;
    }

    /// <summary>
    /// The old catalogue's entries that the game finds under another name than *.xml (a .tmx level, say) and
    /// that read as levels, in their order; they are not renumbered. Null, reported, when the catalogue or one
    /// of those files cannot be read.
    /// </summary>
    static List<string> KeptEntries(string folder, GenerationReport report)
    {
        var catalogue = Path.Combine(folder, CatalogueName);
        var text = AtomicFile.TryReadText(catalogue, Resources.MaxTextBytes, out var refused);
        if (refused != null)
        {
            report.Problem($"{catalogue}: {refused}; nothing was renamed");
            return null;
        }
        var kept = new List<string>();
        foreach (var entry in (text ?? "").Split('\n').Select(e => e.Replace("\r", "")))
        {
            if (entry.Length == 0 || ContainedPath.Refusal(entry) != null || kept.Contains(entry)) continue;
            var file = Resources.TextExtensions.Select(ext => Path.Combine(folder, entry + ext)).FirstOrDefault(File.Exists);
            if (file == null || file.EndsWith(".xml", StringComparison.Ordinal) || !ContainedPath.StaysIn(folder, file)) continue;
            var reads = ReadsAsLevel(file, report);
            if (reads == null) return null;
            if (reads.Value) kept.Add(entry);
        }
        return kept;
    }
}
