/*
 * Checks the two conversions that flight and parking rest on: cell to centre point and point to
 * cell. Cells wraps a Round and offers both as world points, and the tests use a six-row level
 * whose top row is full. Expected places are derived from the bubble radius r and the border:
 * cells are 2r wide, odd rows sit r further right, and rows are r times the root of 3 apart.
 * Several cases sit on or near the border between two cells, where a change in rounding would show
 * first.
 */
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

/// <summary>The cell geometry of a round: cell centres under the ceiling and the cell a point lies in.</summary>
public class RoundGeometryTests
{
    const string Empty = "0,0,0,0,0,0,0,0";
    const float Tolerance = 1e-4f;

    static string[] Rows(int count) => Enumerable.Range(0, count).Select(r => r == 0 ? "1,2,3,4,5,6,7,8" : Empty).ToArray();

    /// <summary>The round's geometry in world points, as the game's scene reads it.</summary>
    sealed class Cells(Round round)
    {
        public int Rows => round.Rows;
        public int Cols => round.Cols;
        public float bubbleRadius => round.BubbleRadius;
        public Border border => round.Border;
        public Vector3 IndexToPosition(Index cell) { var (x, y) = round.CellCentre(cell); return new Vector3(x, y, 0); }
        /// <summary>
        /// Z is ignored; a cell depends on X and Y alone.
        /// </summary>
        public Index PositionToIndex(Vector3 point) => round.CellAt(point.X, point.Y);
    }

    [Fact]
    public void EveryCellMapsBackToItselfExceptTheLastCellOfAnOddRow()
    {
        var g = new Cells(BotRound.Build(LevelFile.Parse(BoardGame.Level(10, Rows(6))), 0));
        for (var row = 0; row < g.Rows; row++)
            for (var col = 0; col < g.Cols; col++)
            {
                var back = g.PositionToIndex(g.IndexToPosition(new Index(row, col)));
                // Row 0 spans 16r from wall to wall. In an odd row, cell 7 would be centred at
                // Left + 2r + 14r, right on the wall, so it is not a usable cell and the point
                // maps to cell 6.
                var expected = row % 2 == 1 && col == g.Cols - 1 ? new Index(row, g.Cols - 2) : new Index(row, col);
                Assert.Equal(expected, back);
            }
    }

    [Fact]
    public void CellsFillTheWidthAndRowsLieOnePitchApart()
    {
        var g = new Cells(BotRound.Build(LevelFile.Parse(BoardGame.Level(10, Rows(6))), 0));
        var r = g.bubbleRadius;
        Assert.Equal(g.border.Left + r, g.IndexToPosition(new Index(0, 0)).X, Tolerance);
        Assert.Equal(g.border.Right - r, g.IndexToPosition(new Index(0, 7)).X, Tolerance);
        Assert.Equal(g.border.Left + 2 * r, g.IndexToPosition(new Index(1, 0)).X, Tolerance);
        Assert.Equal(g.border.Top - r, g.IndexToPosition(new Index(0, 3)).Y, Tolerance);
        // Touching bubbles in neighbouring rows are 2r apart and r to the side, so the height
        // between rows is the root of 4r² - r², which is r times the root of 3.
        Assert.Equal(r * MathF.Sqrt(3), g.IndexToPosition(new Index(2, 0)).Y - g.IndexToPosition(new Index(3, 0)).Y, Tolerance);
        Assert.Equal(0, g.IndexToPosition(new Index(4, 4)).Z);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheWallsMapToTheOuterCells(int row)
    {
        var g = new Cells(BotRound.Build(LevelFile.Parse(BoardGame.Level(10, Rows(6))), 0));
        var r = g.bubbleRadius;
        var y = g.IndexToPosition(new Index(row, 0)).Y;
        Assert.Equal(new Index(row, 0), g.PositionToIndex(new Vector3(g.border.Left + r, y, 0)));
        // In row 1 the rightmost centre position, Left + 15r, lies midway between cell 6 at 14r
        // and the unusable cell 7 at 16r; it must give 6.
        Assert.Equal(new Index(row, row == 0 ? 7 : 6), g.PositionToIndex(new Vector3(g.border.Right - r, y, 0)));
    }

    [Fact]
    public void RowBoundariesLieHalfAPitchFromTheCentres()
    {
        var g = new Cells(BotRound.Build(LevelFile.Parse(BoardGame.Level(10, Rows(6))), 0));
        var r = g.bubbleRadius;
        // Half of r times the root of 3, so the factor is the root of 3 divided by 2.
        var halfPitch = r * 0.8660254f;
        var x = g.IndexToPosition(new Index(0, 3)).X;
        Assert.Equal(0, g.PositionToIndex(new Vector3(x, g.border.Top - r, 0)).row);
        // A point exactly on the boundary belongs to the lower row; the next check, 2 percent
        // nearer to row 0, still gives row 0.
        Assert.Equal(1, g.PositionToIndex(new Vector3(x, g.border.Top - r - halfPitch, 0)).row);
        Assert.Equal(0, g.PositionToIndex(new Vector3(x, g.border.Top - r - halfPitch * 0.98f, 0)).row);
        // Below the last board row by more than half a pitch: the spare row.
        var last = g.IndexToPosition(new Index(g.Rows - 1, 3));
        // The row is not held back to the last board row: an index equal to Rows is a valid
        // answer, and a bubble parked there makes the board grow.
        Assert.Equal(g.Rows, g.PositionToIndex(last - new Vector3(0, halfPitch * 1.02f, 0)).row);
    }
}
