using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using System.Xml.XPath;

namespace Velmora.Rules;

/// <summary>
/// One level file as the game reads it: a map-editor document (TMX) whose first layer holds the board as
/// comma-separated bubble ids, and "moves", "twoStars" and "threeStars" properties. Only the layer's size, its cell table and the
/// properties are read; everything else is whatever the map editor writes.
/// </summary>
public sealed class LevelFile
{
    public const string Folder = "Levels/";
    public const string HeightPath = "/map/layer/@height";
    public const string WidthPath = "/map/layer/@width";
    public const string DataPath = "/map/layer/data";
    public const string MovesProperty = "moves";
    /// <summary>The scores a win needs for two and for three stars.</summary>
    public const string TwoStarsProperty = "twoStars", ThreeStarsProperty = "threeStars";

    /// <summary>The resource path of the file ("Levels/5").</summary>
    public string name;
    /// <summary>The layer's width and height, or null when the attribute does not parse.</summary>
    public int? width, height;
    /// <summary>The last "moves" property whose value parses, or null when the file names none.</summary>
    public int? moves;
    /// <summary>The last "twoStars" and "threeStars" properties whose values parse, or null.</summary>
    public int? twoStars, threeStars;
    /// <summary>The board rows, top row first, as read (mirrored when asked).</summary>
    public List<Row> rows = new();

    /// <summary>One line of the cell table.</summary>
    public sealed class Row
    {
        /// <summary>Every cell of the line in board order, wildcards unresolved; a cell that cannot be read is 0 (empty).</summary>
        public List<int> values = new();
        /// <summary>The cells that could not be read, by their place in <see cref="values"/>, with the text written there.</summary>
        public List<(int cell, string text)> unreadable = new();
        /// <summary>The line as written in the file.</summary>
        public string text;
        /// <summary>The line of the file it stands on (1 = first).</summary>
        public int line;

        /// <summary>
        /// Whether the mirror can drop this row's last value: it must be written as the single digit 0
        /// ("0," inside the table, ",0" at the end of the text's last row).
        /// </summary>
        public bool EndsWithSingleZero =>
            text == "0" || text == "0," || text.EndsWith(",0,", StringComparison.Ordinal) || text.EndsWith(",0", StringComparison.Ordinal);
    }

    /// <summary>Reads a level file's text; fails with <see cref="LevelFileException"/> naming the file and line.</summary>
    public static LevelFile Parse(string xml, bool flip = false, string name = "level file")
    {
        var document = ReadDocument(xml, name);
        var level = new LevelFile { name = name };

        foreach (var property in document.Descendants("property"))
        {
            if (!TryParseInt((string)property.Attribute("value"), out var value)) continue;
            switch ((string)property.Attribute("name"))
            {
                case MovesProperty: level.moves = value; break;
                case TwoStarsProperty: level.twoStars = value; break;
                case ThreeStarsProperty: level.threeStars = value; break;
            }
        }

        level.height = TryParseInt(AttributeAt(document, HeightPath), out var h) ? h : null;
        level.width = TryParseInt(AttributeAt(document, WidthPath), out var w) ? w : null;

        var data = document.XPathSelectElement(DataPath);
        if (data == null) throw new LevelFileException(name, 0, "no cell layer (" + DataPath + ")");
        var firstLine = ((IXmlLineInfo)data).HasLineInfo() ? ((IXmlLineInfo)data).LineNumber : 0;

        var lines = data.Value.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0) continue;
            var row = new Row { text = text, line = firstLine == 0 ? 0 : firstLine + i };
            var r = level.rows.Count;
            string[] pieces;
            if (!flip) pieces = text.Split(',');
            else if (r % 2 == 0) pieces = text.Split(',').Reverse().ToArray();
            else pieces = ("0," + (text.Length >= 2 ? text[..^2] : "")).Split(',').Reverse().ToArray();
            // The empty piece after a trailing comma is no cell; any other piece keeps its place,
            // as an empty cell when it cannot be read, so the rest of the row stays where it belongs.
            var count = pieces.Length;
            var trailing = flip ? 0 : count - 1;
            if (count > 0 && pieces[trailing].Trim().Length == 0) count--;
            var start = flip && pieces.Length > count ? 1 : 0;
            for (var p = start; p < start + count; p++)
            {
                if (TryParseInt(pieces[p], out var v)) row.values.Add(v);
                else
                {
                    row.unreadable.Add((row.values.Count, pieces[p].Trim()));
                    row.values.Add(0);
                }
            }
            level.rows.Add(row);
        }
        return level;
    }

    /// <summary>Whether a file's text is a level (a map with a cell layer); fails with <see cref="LevelFileException"/> when it is not XML.</summary>
    public static bool IsLevel(string xml, string name) => ReadDocument(xml, name).XPathSelectElement(DataPath) != null;

    static XDocument ReadDocument(string xml, string name)
    {
        // Level files come from authors and map editors: a document type line is skipped, never expanded,
        // and nothing outside the file is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo | LoadOptions.PreserveWhitespace);
        }
        catch (XmlException e)
        {
            throw new LevelFileException(name, e.LineNumber, "not well-formed XML: " + e.Message);
        }
    }

    static string AttributeAt(XDocument document, string path) =>
        ((IEnumerable<object>)document.XPathEvaluate(path)).OfType<XAttribute>().FirstOrDefault()?.Value;

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
