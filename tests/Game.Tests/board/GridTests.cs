/*
 * Covers the table of bubbles and the neighbour geometry that searches walk. Odd rows sit half a
 * bubble to the right of even ones, and the neighbour functions ignore the board's edges, so a
 * caller has to pair them with IsIndexValid. The grid keeps a bubble table and a visited table of
 * equal size, each with one spare row below the board rows, and MakeSmaller and MakeBigger must
 * resize both together. Apart from the neighbour test, each test builds a small board with
 * BuildForHome and then reads or alters its grid.
 */
using Velmora.Board;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

public class GridTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    [Theory]
    // even row: up-left, up-right, left, right, down-left, down-right
    [InlineData(2, 3, new[] { 1, 2, 1, 3, 2, 2, 2, 4, 3, 2, 3, 3 })]
    // odd row: shifted right by one above and below
    [InlineData(3, 3, new[] { 2, 3, 2, 4, 3, 2, 3, 4, 4, 3, 4, 4 })]
    // row 0: two neighbours lie in row -1
    [InlineData(0, 0, new[] { -1, -1, -1, 0, 0, -1, 0, 1, 1, -1, 1, 0 })]
    // a negative odd row counts as odd
    [InlineData(-1, 2, new[] { -2, 2, -2, 3, -1, 1, -1, 3, 0, 2, 0, 3 })]
    public void NeighboursComeInSearchOrderWithoutFiltering(int row, int col, int[] expected)
    {
        var neighbours = Misc.GetNeighbours(new Index(row, col));
        Assert.Equal(6, neighbours.Length);
        // The expected array is flattened to row, column pairs, two numbers per neighbour: for (2,
        // 3) it reads (1, 2), (1, 3), (2, 2), (2, 4), (3, 2), (3, 3).
        Assert.Equal(expected, neighbours.SelectMany(n => new[] { n.row, n.col }).ToArray());
        // The searches' allocation-free form walks the same cells in the same order.
        Assert.Equal(neighbours, Misc.NeighboursOf(new Index(row, col)));
    }

    [Fact]
    public void ValidityStopsAtTheBoardEdgesAndExcludesTheSpareRow()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,2,1,2,1,2,1,2", "1,2,1,2,1,2,1,0", Empty));
        game.BuildForHome();
        var g = game.Game;

        // The first neighbour of an even row's first cell lies off the board.
        Assert.False(g.IsIndexValid(Misc.GetNeighbours(new Index(2, 0))[0]));
        // The right neighbour of an odd row's second-to-last cell is its always-empty last cell: valid, empty.
        var right = Misc.GetNeighbours(new Index(1, 6))[3];
        Assert.Equal(new Index(1, 7), right);
        Assert.True(g.IsIndexValid(right));
        Assert.Null(g.Grid.GetBubble(right));
        // Row 3 is the spare row of this three-row board. The grid can be asked for it, yet it is
        // no valid index, while (2, 7), the last cell of the last board row, is valid although
        // empty.
        Assert.False(g.IsIndexValid(new Index(3, 0)));
        Assert.True(g.IsIndexValid(new Index(2, 7)));
        Assert.False(g.IsIndexValid(new Index(0, 8)));
        Assert.False(g.IsIndexValid(new Index(0, -1)));
    }

    [Fact]
    public void TheGridHoldsTheBoardRowsAndOneEmptySpareRow()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,2,1,2,1,2,1,2", "1,2,1,2,1,2,1,0", Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;

        // An empty last row in the level text still counts as a board row, so Rows is 3 and both
        // tables hold 3 + 1 = 4 rows.
        Assert.Equal(3, game.Game.Rows);
        Assert.Equal(4, grid.GetGrid().Count);
        Assert.Equal(4, grid.GetVisited().Count);
        Assert.All(grid.GetGrid(), row => Assert.Equal(8, row.Count));
        Assert.All(grid.GetGrid()[3], Assert.Null);
        Assert.All(grid.GetVisited().SelectMany(r => r), Assert.False);
        // Eight bubbles in row 0 and seven in row 1; cells given as 0 stay null and add nothing.
        Assert.Equal(15, grid.Count);
    }

    /// <summary>
    /// Three board rows and the spare one take indices 0 to 3, so row 4 is the first past the
    /// table, as column 8 is past the eight cells. Readers and writers of both tables throw alike,
    /// so a caller must check an index before using it here.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(4, 0)]
    [InlineData(0, 8)]
    public void CellsOutsideTheTablesCannotBeReadOrWritten(int row, int col)
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,2,1,2,1,2,1,2", "1,2,1,2,1,2,1,0", Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.GetBubble(row, col));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.GetVisited(new Index(row, col)));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetBubble(row, col, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetVisited(row, col, true));
    }

    [Fact]
    public void CountAndColoursIncludeABubbleInTheSpareRow()
    {
        using var game = new BoardGame(BoardGame.Level(10, "3,1,3,2,0,0,0,0", Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;
        // Ids come back once each and in ascending order although the row reads 3, 1, 3, 2, and
        // the cells given as 0 add no colour.
        Assert.Equal(new List<int> { 1, 2, 3 }, grid.GetUniqueIds());

        // Held to show that filling the spare row leaves a bubble already on the board with its Id
        // of 3.
        var parking = grid.GetBubble(0, 0);
        // Two board rows make row 2 the spare one. A bubble placed there counts at once, 4 + 1 =
        // 5, without the table having grown first.
        grid.SetBubble(2, 5, game.Game.SpawnBubble(Vector3.Zero, 5, GameManager.Parent.Bubbles));
        Assert.Equal(5, grid.Count);
        Assert.Equal(new List<int> { 1, 2, 3, 5 }, grid.GetUniqueIds());
        Assert.Equal(3, parking.Id);
    }

    [Fact]
    public void AnEmptyBoardHasNoColours()
    {
        using var game = new BoardGame(BoardGame.Level(10, "3,1,3,2,0,0,0,0", Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;
        // The level fills just these four cells. With them gone, GetUniqueIds has to return an
        // empty collection, not null.
        for (var c = 0; c < 4; c++) grid.RemoveBubble(new Index(0, c));
        Assert.Equal(0, grid.Count);
        Assert.Empty(grid.GetUniqueIds());
    }

    [Fact]
    public void MakeSmallerDropsOnlyTheEmptyRowsDirectlyAboveTheSpareRow()
    {
        // rows: 0 full, 1 empty, 2 holds one bubble, 3 and 4 empty, then the spare row
        using var game = new BoardGame(BoardGame.Level(10, "1,1,1,1,1,1,1,1", Empty, "0,2,0,0,0,0,0,0", Empty, Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;

        // The result is the number of rows dropped. Rows 3 and 4 go and the table shrinks from 6
        // rows to 4; the empty row 1 has to stay, because removing it would move row 2 to an odd
        // index and so change its neighbours.
        Assert.Equal(2, grid.MakeSmaller());
        Assert.Equal(4, grid.GetGrid().Count);
        Assert.Equal(4, grid.GetVisited().Count);
        Assert.NotNull(grid.GetBubble(2, 1));

        // The row directly above the spare row holds a bubble: nothing changes, even with an empty row higher up.
        Assert.Equal(0, grid.MakeSmaller());
        Assert.Equal(4, grid.GetGrid().Count);
    }

    [Fact]
    public void MakeSmallerOnAnEmptyBoardLeavesOnlyTheSpareRow()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,0,0,0,0,0,0,0", Empty, Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;
        grid.RemoveBubble(new Index(0, 0));

        // All three board rows go, including the one just emptied. Rows is evaluated before
        // MakeSmaller runs, so it is the count from before the cut.
        Assert.Equal(game.Game.Rows, grid.MakeSmaller());
        Assert.Single(grid.GetGrid());
        Assert.Single(grid.GetVisited());
    }

    [Fact]
    public void MakeBiggerAppendsAnEmptyRowOfTheBoardWidth()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,0,0,0,0,0,0,0", Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;
        grid.MakeBigger();
        // Two board rows and the spare one made three, so the new row has index 3. The visited
        // table must grow with it, or marking a cell of that row would throw.
        Assert.Equal(4, grid.GetGrid().Count);
        Assert.Equal(8, grid.GetGrid()[3].Count);
        Assert.All(grid.GetGrid()[3], Assert.Null);
        Assert.Equal(8, grid.GetVisited()[3].Count);
    }

    [Fact]
    public void ResetEmptiesBothTables()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,0,0,0,0,0,0,0", Empty));
        game.BuildForHome();
        var grid = game.Game.Grid;
        grid.ResetGrid();
        grid.ResetVisited();
        // Not even the spare row is left after a reset, and Count has to return 0 for a table
        // without rows.
        Assert.Empty(grid.GetGrid());
        Assert.Empty(grid.GetVisited());
        Assert.Equal(0, grid.Count);
    }
}
