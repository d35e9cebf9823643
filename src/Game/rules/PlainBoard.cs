namespace Velmora.Rules;

/// <summary>
/// A board of plain colour ids, one row per array (0 for an empty cell), with its own marks. The tables
/// may hold more rows than take part (the round's spare row). A value over shared tables: the searches,
/// generic over the board, are compiled for it alone.
/// </summary>
public readonly struct PlainBoard : IBoardCells
{
    public readonly int[][] ids;
    readonly bool[][] marks;

    public PlainBoard(int[][] ids, int rows = -1)
    {
        this.ids = ids;
        Rows = rows < 0 ? ids.Length : rows;
        Cols = ids.Length == 0 ? 0 : ids[0].Length;
        marks = ids.Select(row => new bool[row.Length]).ToArray();
    }

    public int Rows { get; }
    public int Cols { get; }

    /// <summary>Whether the tables store the cell (taking part or not).</summary>
    public bool Stores(Index cell) => cell.row >= 0 && cell.row < ids.Length && cell.col >= 0 && cell.col < ids[cell.row].Length;

    public bool Holds(Index cell) => ids[cell.row][cell.col] != 0;
    public int IdAt(Index cell) => ids[cell.row][cell.col];
    public bool IsMarked(Index cell) => marks[cell.row][cell.col];
    public void Mark(Index cell, bool marked) => marks[cell.row][cell.col] = marked;

    /// <summary>How many cells that take part hold a bubble.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var r = 0; r < Rows; r++)
                foreach (var id in ids[r]) if (id != 0) count++;
            return count;
        }
    }
}
