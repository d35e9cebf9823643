using System.Collections;
using System.Globalization;

namespace Velmora.Levels;

/// <summary>
/// Natural order for file names: runs of digits compare by their value, so "level2" sorts before "level10".
/// Anything that is not a pair of strings compares equal.
/// </summary>
public class AlphanumComparatorFast : IComparer, IComparer<string>
{
    public int Compare(object x, object y) => x is string a && y is string b ? Compare(a, b) : 0;

    public int Compare(string a, string b)
    {
        if (a == null || b == null) return 0;
        var i = 0;
        var j = 0;
        while (i < a.Length && j < b.Length)
        {
            var chunkA = NextChunk(a, ref i);
            var chunkB = NextChunk(b, ref j);
            int result;
            if (char.IsDigit(chunkA[0]) && char.IsDigit(chunkB[0]))
                result = CompareNumbers(chunkA, chunkB);
            else
                result = string.Compare(chunkA, chunkB, StringComparison.CurrentCulture);
            if (result != 0) return result;
        }
        return a.Length - b.Length;
    }

    /// <summary>A maximal run of digits or of non-digits starting at <paramref name="position"/>.</summary>
    static string NextChunk(string s, ref int position)
    {
        var start = position;
        var digits = char.IsDigit(s[position]);
        position++;
        while (position < s.Length && char.IsDigit(s[position]) == digits) position++;
        return s.Substring(start, position - start);
    }

    // Compares two digit runs by value without parsing them, so a run of any length (and any Unicode
    // decimal digit, which int.Parse would refuse) compares: drop leading zeros, then the longer run is
    // the larger number, and runs of equal length compare digit by digit.
    static int CompareNumbers(string a, string b)
    {
        var x = StripZeros(a);
        var y = StripZeros(b);
        if (x.Length != y.Length) return x.Length < y.Length ? -1 : 1;
        for (var k = 0; k < x.Length; k++)
        {
            var dx = (int)char.GetNumericValue(x[k]);
            var dy = (int)char.GetNumericValue(y[k]);
            if (dx != dy) return dx < dy ? -1 : 1;
        }
        return 0;
    }

    static string StripZeros(string digits)
    {
        var k = 0;
        while (k < digits.Length - 1 && char.GetNumericValue(digits[k]) == 0) k++;
        return digits.Substring(k);
    }
}
