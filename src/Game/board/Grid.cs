using Index = Velmora.Rules.Index;

namespace Velmora.Board;

/// <summary>
/// The board: rows of bubble slots (an empty slot is null) and a matching table of visited flags used by
/// the board searches. It always holds one empty spare row more than the board's rows.
/// </summary>
public class Grid : Component
{
    public List<List<Bubble>> grid = new();
    GameManager owner;

    /// <summary>The round controller on the same object, whose round this table shows.</summary>
    GameManager Owner => owner ??= SceneObject.GetComponent<GameManager>();
    public List<List<bool>> visited = new();

    public void AddBubbles(List<Bubble> sublist) => grid.Add(sublist);
    public void AddVisited(List<bool> sublist) => visited.Add(sublist);

    /// <summary>How many cells, the spare row included, hold a bubble.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var row in grid)
                foreach (var bubble in row)
                    if (bubble != null) count++;
            return count;
        }
    }

    /// <summary>Whether any cell holds a live bubble (stops at the first).</summary>
    public bool HasAnyBubble()
    {
        foreach (var row in grid)
            foreach (var bubble in row)
                if (bubble != null && !bubble.IsDestroyed) return true;
        return false;
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for a row or cell that does not exist.</summary>
    public Bubble GetBubble(Index idx) => GetBubble(idx.row, idx.col);
    public Bubble GetBubble(int row, int col) => grid[row][col];

    public bool GetVisited(Index idx) => GetVisited(idx.row, idx.col);
    public bool GetVisited(int row, int col) => visited[row][col];

    public List<List<Bubble>> GetGrid() => grid;
    public List<List<bool>> GetVisited() => visited;

    /// <summary>The distinct colour ids on the board (spare row included), ascending.</summary>
    public List<int> GetUniqueIds()
    {
        var ids = new List<int>();
        foreach (var row in grid)
            foreach (var bubble in row)
                if (bubble != null && !ids.Contains(bubble.Id)) ids.Add(bubble.Id);
        ids.Sort();
        return ids;
    }

    /// <summary>Moves every bubble of the first <paramref name="rows"/> rows to its cell's place under the current ceiling.</summary>
    public void Recalculate(int rows, int cols)
    {
        var game = Owner;
        for (var r = 0; r < rows && r < grid.Count; r++)
        {
            var row = grid[r];
            for (var c = 0; c < cols && c < row.Count; c++)
            {
                var bubble = row[c];
                if (bubble != null && !bubble.IsDestroyed) bubble.SceneObject.Position = game.IndexToPosition(new Index(r, c));
            }
        }
    }

    /// <summary>Empties the cell; the bubble object itself is left alone.</summary>
    public void RemoveBubble(Index idx) => grid[idx.row][idx.col] = null;

    public void ResetGrid()
    {
        grid.Clear();
        grid.TrimExcess();
    }

    public void ResetVisited()
    {
        visited.Clear();
        visited.TrimExcess();
    }

    public void SetBubble(Index idx, Bubble bubble) => SetBubble(idx.row, idx.col, bubble);
    public void SetBubble(int row, int col, Bubble bubble) => grid[row][col] = bubble;

    public void SetVisited(Index idx, bool flag) => SetVisited(idx.row, idx.col, flag);
    public void SetVisited(int row, int col, bool flag) => visited[row][col] = flag;

    /// <summary>Rows the board lost, a few kept for the next rows it grows: growing and shrinking in play makes no new ones.</summary>
    readonly Stack<(List<Bubble> bubbles, List<bool> visited)> lostRows = new(LostRowsKept);
    const int LostRowsKept = 16;

    /// <summary>
    /// Rows of the board's width made ahead (when a level is built) among the kept ones, with room for them in
    /// the table: a parking that grows the board then makes nothing.
    /// </summary>
    public void StockRows()
    {
        var cols = Owner.cols;
        grid.EnsureCapacity(grid.Count + LostRowsKept);
        visited.EnsureCapacity(visited.Count + LostRowsKept);
        foreach (var (bubbles, _) in lostRows)
            if (bubbles.Count != cols) { lostRows.Clear(); break; }
        while (lostRows.Count < LostRowsKept) lostRows.Push((new List<Bubble>(new Bubble[cols]), new List<bool>(new bool[cols])));
    }

    /// <summary>Appends an empty row of the board's width to both tables.</summary>
    public void MakeBigger()
    {
        var cols = Owner.cols;
        while (lostRows.TryPop(out var row))
        {
            if (row.bubbles.Count != cols) continue;
            for (var c = 0; c < cols; c++) (row.bubbles[c], row.visited[c]) = (null, false);
            grid.Add(row.bubbles);
            visited.Add(row.visited);
            return;
        }
        grid.Add(new List<Bubble>(new Bubble[cols]));
        visited.Add(new List<bool>(new bool[cols]));
    }

    /// <summary>Drops the empty rows directly above the last (spare) row; returns how many went.</summary>
    public int MakeSmaller()
    {
        var n = 0;
        for (var r = grid.Count - 2; r >= 0; r--)
        {
            if (RowHoldsBubble(grid[r])) break;
            n++;
        }
        if (n == 0) return 0;
        var first = grid.Count - 1 - n;
        for (var r = first; r < first + n && lostRows.Count < LostRowsKept; r++) lostRows.Push((grid[r], visited[r]));
        grid.RemoveRange(first, n);
        visited.RemoveRange(first, n);
        return n;
    }

    static bool RowHoldsBubble(List<Bubble> row)
    {
        foreach (var bubble in row)
            if (bubble != null) return true;
        return false;
    }
}
