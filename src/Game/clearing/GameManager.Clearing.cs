// Clearing rules: which bubbles a parking removes. Each rule asks the board rules which cells it takes
// and hands them to RemoveBubbles; parking applies the colour chain after every shot.
public partial class GameManager
{
    /// <summary>The board searches' work lists, kept so that a parking on a large board makes no garbage.</summary>
    readonly Queue<Index> searchPending = new();
    readonly List<Index> searchCollected = new();

    /// <summary>The board as the rules read it: the grid's bubbles and visited flags, rows 0 .. rows − 1 taking part.</summary>
    readonly struct GridCells : IBoardCells
    {
        readonly Grid grid;

        public GridCells(Grid grid, int rows, int cols)
        {
            this.grid = grid;
            Rows = rows;
            Cols = cols;
        }

        public int Rows { get; }
        public int Cols { get; }
        public bool Holds(Index cell) => grid.GetBubble(cell) != null;
        public int IdAt(Index cell) => grid.GetBubble(cell).Id;
        public bool IsMarked(Index cell) => grid.GetVisited(cell);
        public void Mark(Index cell, bool marked) => grid.SetVisited(cell, marked);
    }

    GridCells Cells => new(grid, rows, cols);

    /// <summary>Removes the parked bubble's colour group when it holds three or more bubbles.</summary>
    internal void Chain(Index startIndex)
    {
        BoardRules.ColourGroup(Cells, startIndex, _bubbleShooter.Id, searchPending, searchCollected);
        if (BoardRules.Bursts(searchCollected.Count))
        {
            PlayPop(searchCollected.Count);
            removeType = RemoveType.Chain;
            RemoveBubbles(searchCollected);
        }
    }

    /// <summary>A rainbow bubble removes itself and, for each occupied neighbour, that neighbour's colour group.</summary>
    internal void Rainbow(Index startIndex)
    {
        BoardRules.RainbowGroups(Cells, startIndex, searchPending, searchCollected);
        if (searchCollected.Count > 1) removeType = RemoveType.Rainbow;
        RemoveBubbles(searchCollected);
    }

    /// <summary>A bomb bubble removes itself and every occupied neighbour.</summary>
    internal void Bomb(Index startIndex)
    {
        BoardRules.BombCells(Cells, startIndex, searchCollected);
        if (searchCollected.Count > 1) removeType = RemoveType.Bomb;
        RemoveBubbles(searchCollected);
    }
}
