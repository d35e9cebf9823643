using System.Collections;

namespace Velmora.Rules;

/// <summary>Small board helpers.</summary>
public static class Misc
{
    /// <summary>
    /// The six neighbours of a cell, in search order: up-left, up-right, left, right, down-left, down-right.
    /// Nothing is filtered: indices may lie outside the board, callers test them with IsIndexValid.
    /// </summary>
    public static Index[] GetNeighbours(Index current) => NeighboursOf(current).ToArray();

    /// <summary>The same six neighbours, in the same order, without making an array (the board searches).</summary>
    public static Neighbours NeighboursOf(Index current) => new(current);
}
