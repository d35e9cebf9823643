/*
 * Pins down how LevelFile.Parse turns level XML into a size, a move count and rows of cells, and
 * what is reported when the text cannot be read. Several tests wrap a few cell lines with
 * LevelFixtures.LevelXml and parse the string in memory; the load test alone goes through
 * LevelFiles and a host with a resources folder. The last test reads each document a second time
 * with XDocument and LevelFile's own path constants, and demands the same selection from both
 * readings.
 */
using System.Xml;
using System.Xml.Linq;
using System.Xml.XPath;
using Velmora.Levels;
using Velmora.Rules;

public class LevelFileTests
{
    [Fact]
    public void ReadsSizeCellsAndMoves()
    {
        var level = LevelFile.Parse(LevelFixtures.LevelXml("\n1,2,3,4,5,6,7,8,\n1,2,3,4,5,6,7,0\n",
            properties: " <properties><property name=\"moves\" value=\"12\"/></properties>\n"));
        Assert.Equal(8, level.width);
        Assert.Equal(2, level.height);
        Assert.Equal(12, level.moves);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, level.rows[0].values);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 0 }, level.rows[1].values);
    }

    [Fact]
    public void TheLastMovesPropertyThatParsesWins()
    {
        // Document order decides across nesting levels: 9 is read first, 14 replaces it, and
        // "many" does not parse, so it leaves 14 standing.
        var props = " <properties><property name=\"moves\" value=\"9\"/><property name=\"speed\" value=\"3\"/></properties>\n" +
                    " <group><property name=\"moves\" value=\"14\"/><property name=\"moves\" value=\"many\"/></group>\n";
        Assert.Equal(14, LevelFile.Parse(LevelFixtures.LevelXml("\n1,0\n", 2, 1, props)).moves);
    }

    [Fact]
    public void NoMovesPropertyLeavesMovesUnset() =>
        Assert.Null(LevelFile.Parse(LevelFixtures.LevelXml("\n1,0\n", 2, 1)).moves);

    [Fact]
    public void SizeThatDoesNotParseIsLeftUnset()
    {
        var xml = "<map><layer width=\"wide\" height=\"\"><data>\n1,2\n</data></layer></map>";
        var level = LevelFile.Parse(xml);
        Assert.Null(level.width);
        Assert.Null(level.height);
    }

    /// <summary>
    /// Unreadable cells are listed by their index in the finished row, so a flip moves them too: in
    /// "1,x,3,4," the x sits at 1 and is reported at 4 - 1 - 1 = 2. An empty text between two
    /// commas counts as unreadable, while the one after a closing comma is no cell at all.
    /// </summary>
    [Theory]
    [InlineData("\n1,2,3,\n", false, new[] { 1, 2, 3 }, new int[0])]
    [InlineData("\r\n 1 , 2,x,3\r\n\r\n", false, new[] { 1, 2, 0, 3 }, new[] { 2 })]
    [InlineData("\n1,\uFFFD\uFFFD,3,4,5,6,7,8\n", false, new[] { 1, 0, 3, 4, 5, 6, 7, 8 }, new[] { 1 })]
    [InlineData("\n1,,3,\n", false, new[] { 1, 0, 3 }, new[] { 1 })]
    [InlineData("\n1,x,3,4,\n", true, new[] { 4, 3, 0, 1 }, new[] { 2 })]
    public void ACellThatCannotBeReadKeepsItsPlaceAsAnEmptyCell(string cells, bool flip, int[] expected, int[] unreadable)
    {
        var level = LevelFile.Parse(LevelFixtures.LevelXml(cells, expected.Length, 1), flip);
        Assert.Single(level.rows);
        Assert.Equal(expected, level.rows[0].values);
        Assert.Equal(unreadable, level.rows[0].unreadable.Select(u => u.cell));
    }

    [Fact]
    public void FlipMirrorsEvenAndOddRows()
    {
        // Odd rows are one bubble shorter and close with a 0 that must stay last. A plain reversal
        // of 1..7,0 would put the 0 first; the expected row is 7..1,0, while the even row 1..8
        // turns fully round to 8..1.
        var level = LevelFile.Parse(LevelFixtures.LevelXml("\n1,2,3,4,5,6,7,8,\n1,2,3,4,5,6,7,0,\n1,2,3,4,5,6,7,8,\n1,2,3,4,5,6,7,0\n", height: 4), flip: true);
        Assert.Equal(new[] { 8, 7, 6, 5, 4, 3, 2, 1 }, level.rows[0].values);
        Assert.Equal(new[] { 7, 6, 5, 4, 3, 2, 1, 0 }, level.rows[1].values);
        Assert.Equal(new[] { 7, 6, 5, 4, 3, 2, 1, 0 }, level.rows[3].values);
    }

    /// <summary>
    /// The whole last cell is judged, with or without a closing comma: 10 ends in the digit 0 and
    /// 00 is written with two, and neither counts.
    /// </summary>
    [Theory]
    [InlineData("1,2,0,", true)]
    [InlineData("1,2,0", true)]
    [InlineData("1,2,10,", false)]
    [InlineData("1,2,3", false)]
    [InlineData("1,2,00,", false)]
    public void KnowsWhetherTheMirrorCanDropTheLastCell(string line, bool droppable) =>
        Assert.Equal(droppable, new LevelFile.Row { text = line }.EndsWithSingleZero);

    [Fact]
    public void RowsKnowTheirLineInTheFile()
    {
        var level = LevelFile.Parse(LevelFixtures.LevelXml("\n1,2,\n3,0\n", 2, 2));
        // Line 1 declaration, 2 map, 3 layer, 4 the data tag, then the rows.
        Assert.Equal(5, level.rows[0].line);
        Assert.Equal(6, level.rows[1].line);
    }

    [Fact]
    public void AFileWithoutACellLayerNamesTheFile()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse("<map><layer width=\"8\"/></map>", false, "Levels/5"));
        Assert.Contains("Levels/5", e.Message);
        Assert.Contains("no cell layer", e.Message);
    }

    [Fact]
    public void AFileThatIsNotXmlNamesFileAndLine()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse("<map>\n<layer>\n</map>", false, "Levels/10"));
        Assert.Equal("Levels/10", e.file);
        Assert.Equal(3, e.line);
    }

    [Fact]
    public void DocumentTypesAreNotExpanded()
    {
        // Expanded, the entity would give three cells that fit the layer's width; the parse must
        // throw instead, with the file's name in the message.
        var xml = "<?xml version=\"1.0\"?>\n<!DOCTYPE map [<!ENTITY big \"1,1,1\">]>\n<map><layer width=\"3\" height=\"1\"><data>&big;</data></layer></map>";
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(xml, false, "Levels/15"));
        Assert.Contains("Levels/15", e.Message);
    }

    [Fact]
    public void LoadingNamesAMissingFile()
    {
        var root = LevelFixtures.TempFolder();
        using var host = new HeadlessHost(resourcesRoot: root);
        // The name carries a carriage return, as an entry split from a catalogue with Windows line
        // ends would. The message names Levels/20 without it, and Load returns null with the error
        // instead of throwing.
        Assert.Null(LevelFiles.Load("20\r", false, out var error));
        Assert.Equal("Levels/20: no such level file", error);
    }

    /// <summary>Documents whose reading depends on which elements the level file's paths select, and in what order.</summary>
    public static TheoryData<string> Selections => new()
    {
        // Size from the first layer that has it; cells from the first cell layer, a later layer's when the first has none.
        "<map><layer name=\"a\"/><layer width=\"3\"><data>\n9,9,9\n</data></layer><layer width=\"4\" height=\"5\"><data>\n1,2\n</data></layer></map>",
        // A cell layer's text is all the text inside it, comments left out, CDATA and nested elements' text kept.
        "<map>\n<layer width=\"2\" height=\"3\">\n <data><!-- c -->\n1,<![CDATA[2,]]>\n<b>3,<i>0</i></b>\n&#52;,0\n</data>\n</layer>\n</map>",
        // Elements in a namespace, or not where the paths look, are not read; properties are read wherever they are.
        "<map><layer xmlns=\"urn:x\" width=\"7\"><data>\n7\n</data></layer><group><layer width=\"6\"><data>\n6\n</data></layer></group>" +
            "<layer height=\"2\"><data>\n1,0\n</data><data>\n5,5\n</data></layer><x:property xmlns:x=\"urn:x\" name=\"moves\" value=\"3\"/></map>",
        "<other><layer width=\"2\"><data>\n1,0\n</data></layer><property name=\"moves\" value=\"8\"/><property name=\"twoStars\" value=\"40\"/></other>",
        "<map><layer width=\"2\" height=\"1\"><data/></layer><layer><data>\n1,1\n</data></layer><deep><property name=\"threeStars\" value=\" 90 \"/></deep></map>",
        "<map><data>\n4,4\n</data><layer width=\"2\"><properties><property name=\"moves\" value=\"4\"/></properties><data>\r\n2,3\r\n</data></layer></map>",
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void ReadsWhatTheLevelFilePathsSelect(string xml)
    {
        // What a document tree and its path evaluator select from the same text.
        var document = XDocument.Load(XmlReader.Create(new StringReader(xml)), LoadOptions.SetLineInfo | LoadOptions.PreserveWhitespace);
        // A path that ends in an attribute yields attributes in document order, and the first is
        // taken even if its value does not parse. The first document gives width 3 from its second
        // layer and height 5 from its third.
        string Attribute(string path) => ((IEnumerable<object>)document.XPathEvaluate(path)).OfType<XAttribute>().FirstOrDefault()?.Value;
        // Unlike the size, a property is the last one that parses. The name is matched without a
        // namespace, so x:property and its value of 3 are not picked up.
        int? Property(string name) => document.Descendants("property").Where(p => (string)p.Attribute("name") == name)
            .Select(p => LevelFile.TryParseInt((string)p.Attribute("value"), out var v) ? v : (int?)null).LastOrDefault(v => v != null);
        var data = document.XPathSelectElement(LevelFile.DataPath);

        Assert.Equal(data != null, LevelFile.IsLevel(xml, "level"));
        if (data == null)
        {
            Assert.Throws<LevelFileException>(() => LevelFile.Parse(xml));
            return;
        }
        var level = LevelFile.Parse(xml);
        Assert.Equal(LevelFile.TryParseInt(Attribute(LevelFile.WidthPath), out var w) ? w : null, level.width);
        Assert.Equal(LevelFile.TryParseInt(Attribute(LevelFile.HeightPath), out var h) ? h : null, level.height);
        Assert.Equal(Property(LevelFile.MovesProperty), level.moves);
        Assert.Equal(Property(LevelFile.TwoStarsProperty), level.twoStars);
        Assert.Equal(Property(LevelFile.ThreeStarsProperty), level.threeStars);
        var rows = data.Value.Replace("\r\n", "\n").Split('\n').Select((l, i) => (text: l.Trim(), line: ((IXmlLineInfo)data).LineNumber + i)).Where(l => l.text.Length > 0);
        Assert.Equal(rows, level.rows.Select(r => (r.text, r.line)));
    }
}
