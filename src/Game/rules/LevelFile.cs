using System.Globalization;
using System.Text;
using System.Xml;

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
        var document = Document.Read(xml, name);
        var level = new LevelFile
        {
            name = name,
            moves = document.moves,
            twoStars = document.twoStars,
            threeStars = document.threeStars,
            height = TryParseInt(document.height, out var h) ? h : null,
            width = TryParseInt(document.width, out var w) ? w : null,
        };
        if (document.data == null) throw new LevelFileException(name, 0, "no cell layer (" + DataPath + ")");
        var firstLine = document.dataLine;

        var lines = document.data.Replace("\r\n", "\n").Split('\n');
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
    public static bool IsLevel(string xml, string name) => Document.Read(xml, name).data != null;

    /// <summary>
    /// What the game reads of a level file, found in one pass of the XML reader over the whole document (so
    /// that a fault anywhere in it is found, as a document tree would): the <c>property</c> elements anywhere,
    /// and <see cref="HeightPath"/>, <see cref="WidthPath"/> and <see cref="DataPath"/>, each the first in
    /// document order as those paths select them. A pass of the reader needs neither a tree of the document
    /// nor a path evaluator, whose code the game would otherwise load and keep in memory for every level.
    /// </summary>
    sealed class Document
    {
        public int? moves, twoStars, threeStars;
        public string height, width;
        /// <summary>The text of the cell layer's element, its descendants' text included; null when there is none.</summary>
        public string data;
        /// <summary>The line the cell layer's element starts on (1 = first).</summary>
        public int dataLine;

        public static Document Read(string xml, string name)
        {
            // Level files come from authors and map editors: a document type line is skipped, never expanded,
            // and nothing outside the file is fetched.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            var document = new Document();
            try
            {
                using var reader = XmlReader.Create(new StringReader(xml), settings);
                document.ReadAll(reader);
            }
            catch (XmlException e)
            {
                throw new LevelFileException(name, e.LineNumber, "not well-formed XML: " + e.Message);
            }
            return document;
        }

        void ReadAll(XmlReader reader)
        {
            var lineInfo = (IXmlLineInfo)reader;
            // Where the reader is: inside the root "map" (depth 0), one of its "layer" children (depth 1), and the cell layer's element.
            bool inMap = false, inLayer = false, inData = false;
            StringBuilder text = null;
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        var named = reader.NamespaceURI.Length == 0 ? reader.LocalName : null;
                        if (named == "property") ReadProperty(reader);
                        if (reader.Depth == 0) inMap = named == "map";
                        else if (reader.Depth == 1 && inMap && named == "layer")
                        {
                            height ??= reader.GetAttribute("height", "");
                            width ??= reader.GetAttribute("width", "");
                            inLayer = !reader.IsEmptyElement;
                        }
                        else if (reader.Depth == 2 && inLayer && named == "data" && data == null && text == null)
                        {
                            dataLine = lineInfo.HasLineInfo() ? lineInfo.LineNumber : 0;
                            if (reader.IsEmptyElement) data = "";
                            else
                            {
                                text = new StringBuilder();
                                inData = true;
                            }
                        }
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace when inData:
                        text.Append(reader.Value);
                        break;
                    case XmlNodeType.EndElement:
                        if (reader.Depth == 1) inLayer = false;
                        else if (reader.Depth == 2 && inData)
                        {
                            data = text.ToString();
                            inData = false;
                        }
                        break;
                }
            }
        }

        void ReadProperty(XmlReader reader)
        {
            if (!TryParseInt(reader.GetAttribute("value", ""), out var value)) return;
            switch (reader.GetAttribute("name", ""))
            {
                case MovesProperty: moves = value; break;
                case TwoStarsProperty: twoStars = value; break;
                case ThreeStarsProperty: threeStars = value; break;
            }
        }
    }

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
