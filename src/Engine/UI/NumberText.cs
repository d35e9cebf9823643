using System.Globalization;

namespace Engine;

/// <summary>
/// The texts of numbers shown by counters (moves, scores, level numbers), made once per value and kept:
/// a counter showing a value again (a level's moves counted down anew, a map scrolled back) makes no new
/// string, and the drawer finds its layout by the same text. Invariant culture, as every counter is drawn.
/// </summary>
public static class NumberText
{
    /// <summary>Values kept per kind; a value past this many is made as a new string each time.</summary>
    const int Limit = 8192;

    static readonly Dictionary<long, string> plain = new(), grouped = new(), gains = new();

    /// <summary>The value in digits: "1234".</summary>
    public static string Of(long value) => Get(plain, value);

    /// <summary>The value with its thousands grouped: "1,234".</summary>
    public static string Grouped(long value) => Get(grouped, value, "N0");

    /// <summary>Points won, signed: "+120".</summary>
    public static string Gain(long value) => Get(gains, value, "+0;-0;0");

    static string Get(Dictionary<long, string> cache, long value, string format = "D")
    {
        lock (cache)
        {
            if (cache.TryGetValue(value, out var known)) return known;
            var made = value.ToString(format, CultureInfo.InvariantCulture);
            if (cache.Count < Limit) cache[value] = made;
            return made;
        }
    }
}
