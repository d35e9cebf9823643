namespace Velmora.Rules;

/// <summary>The address of one board cell. Row 0 hangs from the ceiling; odd rows sit half a cell to the right.</summary>
public struct Index : IEquatable<Index>
{
    public int row;
    public int col;

    public Index(int row, int col)
    {
        this.row = row;
        this.col = col;
    }

    public bool Equals(Index other) => row == other.row && col == other.col;
    public override bool Equals(object obj) => obj is Index other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(row, col);
    public static bool operator ==(Index a, Index b) => a.Equals(b);
    public static bool operator !=(Index a, Index b) => !a.Equals(b);
    public override string ToString() => $"({row}, {col})";
}
