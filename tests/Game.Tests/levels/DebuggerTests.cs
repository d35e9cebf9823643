/*
 * Checks the text that Debugger prints about a board, character by character. Host supplies a
 * catalogue with one level three cells wide and two rows high, and SmallBoard builds the game on
 * that host and loads the level. The dumps are then read as return values or from the host's log.
 */
using Helper;
using Velmora.Board;
using Velmora.Levels.Authoring;
using Index = Velmora.Rules.Index;

public class DebuggerTests
{
    static GameManager SmallBoard(HeadlessHost host)
    {
        var game = BotBoard.Build(host);
        BotBoard.Load(host, game, 0, flip: false);
        return game;
    }

    static HeadlessHost Host() =>
        new(resourcesRoot: new LevelPack().Add("5", LevelFixtures.LevelXml("\n1,2,3,\n0,0,0\n", 3, 2, LevelPack.Moves(5))).Catalogue().root);

    [Fact]
    public void BubblesAndVisitedShowEveryRowShiftedLikeTheBoard()
    {
        using var host = Host();
        SmallBoard(host);
        var text = Debugger.BubblesAndVisited("");
        // Cells are right-aligned in six characters and odd rows are shifted by three more. Empty
        // cells show a dash, and a third, empty row follows the level's two.
        Assert.Equal(
            "Bubbles & Visited\n\nLast row always have to be \"empty\"!\n\n" +
            "Bubbles\n000:     1     2     3\n001:        ‒     ‒     ‒\n002:     ‒     ‒     ‒\n" +
            "\nVisited\n000:     ‒     ‒     ‒\n001:        ‒     ‒     ‒\n002:     ‒     ‒     ‒\n", text);
        // Four characters of label, three of shift and five of padding put the first cell of row 1
        // at offset 12. The dash is U+2012, which is easily mistaken for a hyphen.
        Assert.Equal('\u2012', text[text.IndexOf("001:", StringComparison.Ordinal) + 12]);
    }

    [Fact]
    public void AMessageLeadsTheDump()
    {
        using var host = Host();
        SmallBoard(host);
        Debugger.ShowBubblesAndVisited("after shot");
        Assert.Contains(host.LogLines, l => l.line.StartsWith("after shot - Bubbles & Visited\n", StringComparison.Ordinal));
    }

    [Fact]
    public void AWideIdOverflowsItsField()
    {
        using var host = Host();
        var game = SmallBoard(host);
        // Seven digits in a field of six: the number is printed whole and pushes the rest of the
        // row one place to the right.
        game.grid.GetBubble(0, 0).Id = 1000000;
        Assert.Contains("000:1000000     2     3\n", Debugger.GetList(Debugger.List.Bubbles));
    }

    [Fact]
    public void IndexListMarksValidCellsAndCountsDuplicates()
    {
        using var host = Host();
        SmallBoard(host);
        // Indexes are row first, so (0,1) marks the middle of the top row. It counts twice, while
        // (2,0), in the extra last row, is neither marked nor counted: three go in and the count
        // is 2.
        Debugger.ShowIndexList(new List<Index> { new(0, 1), new(0, 1), new(2, 0) }, "");
        var text = host.LogLines.Last().line;
        Assert.Equal(
            "Index List\n000:     ‒     I     ‒\n001:        ‒     ‒     ‒\n002:     ‒     ‒     ‒\n" +
            "\n<b>Match 'I' with Count!</b>\n\nCount: 2\n(0,1)\n(0,1)\n", text);
    }

    [Fact]
    public void LogNamesTheMember()
    {
        using var host = Host();
        var game = SmallBoard(host);
        Debugger.Log(() => game.moves);
        Assert.True(host.Logged("moves: 5"));
        // The name is taken from the expression, so it must be a plain member; a sum has no name
        // to print.
        Assert.Throws<ArgumentException>(() => Debugger.Log(() => game.moves + 1));
    }
}
