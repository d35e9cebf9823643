using System.Globalization;

namespace Engine;

/// <summary>How a counter writes its number.</summary>
public enum NumberStyle
{
    /// <summary>In digits: "1234".</summary>
    Plain,
    /// <summary>With its thousands grouped: "1,234".</summary>
    Grouped,
    /// <summary>Points won, signed: "+120".</summary>
    Gain,
}

/// <summary>
/// The texts of numbers shown by counters (moves, scores, level numbers), in the invariant culture as
/// every counter is drawn. <see cref="Write"/> writes one into a buffer (a <see cref="Text"/> shows it so,
/// making no string); the strings of the others are made once per value and kept.
/// </summary>
public static class NumberText
{
    /// <summary>Characters enough for any value in any style ("-9,223,372,036,854,775,808").</summary>
    public const int MaxLength = 32;

    /// <summary>Values kept per kind; a value past this many is made as a new string each time.</summary>
    const int Limit = 8192;

    static readonly Dictionary<long, string> plain = new(), grouped = new(), gains = new();

    /// <summary>The value in digits: "1234".</summary>
    public static string Of(long value) => Get(plain, value, NumberStyle.Plain);

    /// <summary>The value in the style.</summary>
    public static string Of(long value, NumberStyle style) => style switch
    {
        NumberStyle.Grouped => Grouped(value),
        NumberStyle.Gain => Gain(value),
        _ => Of(value),
    };

    /// <summary>The value with its thousands grouped: "1,234".</summary>
    public static string Grouped(long value) => Get(grouped, value, NumberStyle.Grouped);

    /// <summary>Points won, signed: "+120".</summary>
    public static string Gain(long value) => Get(gains, value, NumberStyle.Gain);

    /// <summary>Writes the value in the style into <paramref name="into"/> (at least <see cref="MaxLength"/> long); returns the characters written.</summary>
    public static int Write(Span<char> into, long value, NumberStyle style)
    {
        value.TryFormat(into, out var written, FormatOf(style), CultureInfo.InvariantCulture);
        return written;
    }

    static string FormatOf(NumberStyle style) => style switch
    {
        NumberStyle.Grouped => "N0",
        NumberStyle.Gain => "+0;-0;0",
        _ => "D",
    };

    static string Get(Dictionary<long, string> cache, long value, NumberStyle style)
    {
        lock (cache)
        {
            if (cache.TryGetValue(value, out var known)) return known;
            Span<char> chars = stackalloc char[MaxLength];
            var made = new string(chars[..Write(chars, value, style)]);
            if (cache.Count < Limit) cache[value] = made;
            return made;
        }
    }
}
