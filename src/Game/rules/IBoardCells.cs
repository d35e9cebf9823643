namespace Velmora.Rules;

/// <summary>
/// A board as the rules see it: which cells hold a bubble and of which colour, and one mark per cell
/// that the searches set. Only rows 0 .. <see cref="Rows"/> − 1 and columns 0 .. <see cref="Cols"/> − 1
/// take part; a search may start in the spare row below them.
/// </summary>
public interface IBoardCells
{
    int Rows { get; }
    int Cols { get; }
    bool Holds(Index cell);
    /// <summary>The colour id of the bubble in the cell; 0 matches nothing.</summary>
    int IdAt(Index cell);
    bool IsMarked(Index cell);
    void Mark(Index cell, bool marked);
}
