/// <summary>Small board helpers.</summary>
public static class Misc
{
    /// <summary>
    /// The six neighbours of a cell, in search order: up-left, up-right, left, right, down-left, down-right.
    /// Nothing is filtered: indices may lie outside the board, callers test them with IsIndexValid.
    /// </summary>
    public static Index[] GetNeighbours(Index current)
    {
        var r = current.row;
        var c = current.col;
        // Odd rows sit half a cell to the right, so their upper and lower neighbours are shifted by one.
        var shift = (r & 1) == 1 ? 1 : 0;
        return new[]
        {
            new Index(r - 1, c - 1 + shift),
            new Index(r - 1, c + shift),
            new Index(r, c - 1),
            new Index(r, c + 1),
            new Index(r + 1, c - 1 + shift),
            new Index(r + 1, c + shift),
        };
    }
}
