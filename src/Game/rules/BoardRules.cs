namespace Velmora.Rules;

/// <summary>
/// The rules of the board on plain data, shared by the round controller, the level bot and the level
/// check: neighbours, colour groups, the rainbow and bomb reach, and which bubbles no longer hang from the
/// top row. Each search clears the marks first and leaves its own marks behind; the callers pass their
/// work lists so that a search on a large board makes no garbage.
/// </summary>
public static class BoardRules
{
    /// <summary>Smallest colour group that bursts, the parked bubble included.</summary>
    public const int ChainMinimum = 3;

    public static bool Bursts(int groupSize) => groupSize >= ChainMinimum;

    public static bool IsOnBoard<TBoard>(TBoard board, Index cell) where TBoard : IBoardCells =>
        cell.row >= 0 && cell.row < board.Rows && cell.col >= 0 && cell.col < board.Cols;

    /// <summary>A neighbour takes part in a search when it is on the board, not yet marked and occupied.</summary>
    public static bool Counts<TBoard>(TBoard board, Index cell) where TBoard : IBoardCells =>
        IsOnBoard(board, cell) && !board.IsMarked(cell) && board.Holds(cell);

    /// <summary>Clears the marks of the rows that take part; the spare row keeps its marks.</summary>
    public static void ClearMarks<TBoard>(TBoard board) where TBoard : IBoardCells
    {
        for (var row = 0; row < board.Rows; row++)
            for (var col = 0; col < board.Cols; col++)
                board.Mark(new Index(row, col), false);
    }

    /// <summary>
    /// The group of colour <paramref name="id"/> connected to <paramref name="start"/>, the start first and
    /// then breadth-first; the start itself is never tested for colour. It bursts when <see cref="Bursts"/>.
    /// </summary>
    public static void ColourGroup<TBoard>(TBoard board, Index start, int id, Queue<Index> pending, List<Index> collected)
        where TBoard : IBoardCells
    {
        ClearMarks(board);
        collected.Clear();
        pending.Clear();
        pending.Enqueue(start);
        board.Mark(start, true);
        CollectColour(board, pending, collected, id);
    }

    /// <summary>A fresh search that holds only its start, marked.</summary>
    static void StartWith<TBoard>(TBoard board, Index start, List<Index> collected) where TBoard : IBoardCells
    {
        ClearMarks(board);
        collected.Clear();
        collected.Add(start);
        board.Mark(start, true);
    }

    /// <summary>The rainbow's reach: the start and, for each occupied neighbour, that neighbour's colour group.</summary>
    public static void RainbowGroups<TBoard>(TBoard board, Index start, Queue<Index> pending, List<Index> collected)
        where TBoard : IBoardCells
    {
        StartWith(board, start, collected);
        foreach (var neighbour in Misc.NeighboursOf(start))
        {
            if (!Counts(board, neighbour)) continue;
            var colour = board.IdAt(neighbour);
            pending.Clear();
            pending.Enqueue(neighbour);
            board.Mark(neighbour, true);
            CollectColour(board, pending, collected, colour);
        }
    }

    /// <summary>The bomb's reach: the start and every occupied neighbour.</summary>
    public static void BombCells<TBoard>(TBoard board, Index start, List<Index> collected) where TBoard : IBoardCells
    {
        StartWith(board, start, collected);
        foreach (var neighbour in Misc.NeighboursOf(start))
        {
            if (!Counts(board, neighbour)) continue;
            collected.Add(neighbour);
            board.Mark(neighbour, true);
        }
    }

    /// <summary>
    /// Every occupied cell not connected to an occupied cell of the top row, top to bottom and left to
    /// right; the linked cells are left marked.
    /// </summary>
    public static void Unlinked<TBoard>(TBoard board, Queue<Index> pending, List<Index> unlinked) where TBoard : IBoardCells
    {
        ClearMarks(board);
        pending.Clear();
        for (var col = 0; col < board.Cols; col++)
        {
            var top = new Index(0, col);
            if (board.Rows > 0 && board.Holds(top))
            {
                pending.Enqueue(top);
                board.Mark(top, true);
            }
        }
        while (pending.Count > 0)
        {
            var current = pending.Dequeue();
            foreach (var neighbour in Misc.NeighboursOf(current))
            {
                if (!Counts(board, neighbour)) continue;
                pending.Enqueue(neighbour);
                board.Mark(neighbour, true);
            }
        }
        unlinked.Clear();
        for (var row = 0; row < board.Rows; row++)
            for (var col = 0; col < board.Cols; col++)
            {
                var cell = new Index(row, col);
                if (board.Holds(cell) && !board.IsMarked(cell)) unlinked.Add(cell);
            }
    }

    /// <summary>Breadth-first fill over same-coloured neighbours, appending every dequeued cell to the collected list.</summary>
    static void CollectColour<TBoard>(TBoard board, Queue<Index> pending, List<Index> collected, int id) where TBoard : IBoardCells
    {
        while (pending.Count > 0)
        {
            var current = pending.Dequeue();
            collected.Add(current);
            foreach (var neighbour in Misc.NeighboursOf(current))
            {
                if (!Counts(board, neighbour)) continue;
                if (id != 0 && board.IdAt(neighbour) == id)
                {
                    pending.Enqueue(neighbour);
                    board.Mark(neighbour, true);
                }
            }
        }
    }
}
