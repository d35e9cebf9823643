using System.Collections;

namespace Velmora.Rules;

/// <summary>
/// The six neighbours of a cell, worked out as they are read. The board searches visit every bubble of
/// a board after each parking; a value that allocates nothing keeps those frames free of garbage.
/// </summary>
public readonly struct Neighbours : IReadOnlyList<Index>
{
    readonly int row, col, shift;

    public Neighbours(Index cell)
    {
        row = cell.row;
        col = cell.col;
        // Odd rows sit half a cell to the right, so their upper and lower neighbours are shifted by one.
        shift = (row & 1) == 1 ? 1 : 0;
    }

    public int Count => 6;

    public Index this[int i] => i switch
    {
        0 => new Index(row - 1, col - 1 + shift),
        1 => new Index(row - 1, col + shift),
        2 => new Index(row, col - 1),
        3 => new Index(row, col + 1),
        4 => new Index(row + 1, col - 1 + shift),
        5 => new Index(row + 1, col + shift),
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public bool Contains(Index cell)
    {
        for (var i = 0; i < 6; i++)
            if (this[i] == cell) return true;
        return false;
    }

    public Index[] ToArray()
    {
        var cells = new Index[6];
        for (var i = 0; i < 6; i++) cells[i] = this[i];
        return cells;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Index> IEnumerable<Index>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Index>
    {
        readonly Neighbours neighbours;
        int next;

        public Enumerator(Neighbours neighbours) { this.neighbours = neighbours; next = -1; }
        public Index Current => neighbours[next];
        object IEnumerator.Current => Current;
        public bool MoveNext() => ++next < 6;
        public void Reset() => next = -1;
        public void Dispose() { }
    }
}
