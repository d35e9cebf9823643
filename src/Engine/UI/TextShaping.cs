using System.Text;

namespace Engine;

/// <summary>
/// Prepares a text for drawing glyph after glyph from left to right: Arabic letters take their joined
/// (initial, medial, final, isolated) presentation forms, "lam alef" becomes its ligature, and
/// right-to-left runs (Arabic, Hebrew) are put into visual order with the digits and left-to-right
/// words inside them kept readable. A simplified form of the Unicode bidirectional algorithm for
/// single lines: explicit embeddings are not honoured.
/// </summary>
public static class TextShaping
{
    /// <summary>
    /// Whether the running backend has fonts for every character of a text (prepared by <see cref="ToVisual"/>).
    /// The headless host draws nothing, so there everything can be drawn.
    /// </summary>
    public static Func<string, bool> CanDraw { get; set; } = _ => true;

    static readonly Dictionary<(string, bool), string> cache = new();

    /// <summary>
    /// The text as drawn left to right. With <paramref name="visualOrder"/> the text is already in
    /// drawing order (right-to-left words stored reversed): it is read back into reading order first.
    /// </summary>
    public static string ToVisual(string text, bool visualOrder = false)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!visualOrder && !HasRightToLeft(text)) return text;
        lock (cache)
        {
            if (cache.TryGetValue((text, visualOrder), out var known)) return known;
            var logical = visualOrder ? ReverseRunes(text) : text;
            var result = Reorder(ShapeArabic(logical));
            if (cache.Count > 512) cache.Clear();
            cache[(text, visualOrder)] = result;
            return result;
        }
    }

    public static bool HasRightToLeft(string text) => HasRightToLeft(text.AsSpan());

    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text) if (IsRightToLeft(c)) return true;
        return false;
    }

    static bool IsRightToLeft(int c) =>
        c is >= 0x0590 and <= 0x08FF && !IsArabicDigit(c) || c is >= 0xFB1D and <= 0xFDFF || c is >= 0xFE70 and <= 0xFEFF;

    static bool IsArabicDigit(int c) => c is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9;

    static string ReverseRunes(string s)
    {
        var runes = s.EnumerateRunes().ToArray();
        Array.Reverse(runes);
        var sb = new StringBuilder(s.Length);
        foreach (var r in runes) sb.Append(r.ToString());
        return sb.ToString();
    }

    // ---- Arabic joining ----

    /// <summary>Presentation forms: isolated, final, initial, medial (0 = the letter has no such form).</summary>
    static readonly Dictionary<char, (char iso, char fin, char ini, char med)> forms = new()
    {
        ['\u0621'] = ('\uFE80', '\0', '\0', '\0'),
        ['\u0622'] = ('\uFE81', '\uFE82', '\0', '\0'),
        ['\u0623'] = ('\uFE83', '\uFE84', '\0', '\0'),
        ['\u0624'] = ('\uFE85', '\uFE86', '\0', '\0'),
        ['\u0625'] = ('\uFE87', '\uFE88', '\0', '\0'),
        ['\u0626'] = ('\uFE89', '\uFE8A', '\uFE8B', '\uFE8C'),
        ['\u0627'] = ('\uFE8D', '\uFE8E', '\0', '\0'),
        ['\u0628'] = ('\uFE8F', '\uFE90', '\uFE91', '\uFE92'),
        ['\u0629'] = ('\uFE93', '\uFE94', '\0', '\0'),
        ['\u062A'] = ('\uFE95', '\uFE96', '\uFE97', '\uFE98'),
        ['\u062B'] = ('\uFE99', '\uFE9A', '\uFE9B', '\uFE9C'),
        ['\u062C'] = ('\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0'),
        ['\u062D'] = ('\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4'),
        ['\u062E'] = ('\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8'),
        ['\u062F'] = ('\uFEA9', '\uFEAA', '\0', '\0'),
        ['\u0630'] = ('\uFEAB', '\uFEAC', '\0', '\0'),
        ['\u0631'] = ('\uFEAD', '\uFEAE', '\0', '\0'),
        ['\u0632'] = ('\uFEAF', '\uFEB0', '\0', '\0'),
        ['\u0633'] = ('\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4'),
        ['\u0634'] = ('\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8'),
        ['\u0635'] = ('\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC'),
        ['\u0636'] = ('\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0'),
        ['\u0637'] = ('\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4'),
        ['\u0638'] = ('\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8'),
        ['\u0639'] = ('\uFEC9', '\uFECA', '\uFECB', '\uFECC'),
        ['\u063A'] = ('\uFECD', '\uFECE', '\uFECF', '\uFED0'),
        ['\u0641'] = ('\uFED1', '\uFED2', '\uFED3', '\uFED4'),
        ['\u0642'] = ('\uFED5', '\uFED6', '\uFED7', '\uFED8'),
        ['\u0643'] = ('\uFED9', '\uFEDA', '\uFEDB', '\uFEDC'),
        ['\u0644'] = ('\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0'),
        ['\u0645'] = ('\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4'),
        ['\u0646'] = ('\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8'),
        ['\u0647'] = ('\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC'),
        ['\u0648'] = ('\uFEED', '\uFEEE', '\0', '\0'),
        ['\u0649'] = ('\uFEEF', '\uFEF0', '\0', '\0'),
        ['\u064A'] = ('\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4'),
        ['\u067E'] = ('\uFB56', '\uFB57', '\uFB58', '\uFB59'),
        ['\u0686'] = ('\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D'),
        ['\u0698'] = ('\uFB8A', '\uFB8B', '\0', '\0'),
        ['\u06A9'] = ('\uFB8E', '\uFB8F', '\uFB90', '\uFB91'),
        ['\u06AF'] = ('\uFB92', '\uFB93', '\uFB94', '\uFB95'),
        ['\u06CC'] = ('\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF'),
    };

    /// <summary>Lam followed by these alefs joins into one ligature: (isolated, final).</summary>
    static readonly Dictionary<char, (char iso, char fin)> lamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    const char Tatweel = '\u0640';

    static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED';

    /// <summary>Joins to the letter after it (has initial and medial forms).</summary>
    static bool JoinsForward(char c) => c == Tatweel || forms.TryGetValue(c, out var f) && f.ini != '\0';
    /// <summary>Joins to the letter before it.</summary>
    static bool JoinsBackward(char c) => c == Tatweel || forms.TryGetValue(c, out var f) && f.fin != '\0';

    /// <summary>Arabic letters in reading order → their presentation forms.</summary>
    public static string ShapeArabic(string text)
    {
        var hasArabic = false;
        foreach (var c in text) if (forms.ContainsKey(c)) { hasArabic = true; break; }
        if (!hasArabic) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!forms.TryGetValue(c, out var f)) { sb.Append(c); continue; }
            var prev = Neighbour(text, i, -1);
            var next = Neighbour(text, i, +1);
            var joinsPrev = prev >= 0 && JoinsForward(text[prev]) && f.fin != '\0';
            if (c == '\u0644' && next >= 0 && lamAlef.TryGetValue(text[next], out var ligature))
            {
                sb.Append(joinsPrev ? ligature.fin : ligature.iso);
                for (var k = i + 1; k < next; k++) sb.Append(text[k]); // marks on the lam
                i = next;
                continue;
            }
            var joinsNext = next >= 0 && f.ini != '\0' && JoinsBackward(text[next]);
            sb.Append(joinsPrev && joinsNext ? f.med : joinsPrev ? f.fin : joinsNext ? f.ini : f.iso);
        }
        return sb.ToString();
    }

    /// <summary>The nearest letter before or after <paramref name="i"/> skipping vowel marks; −1 when there is none.</summary>
    static int Neighbour(string text, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < text.Length; k += step)
            if (!IsTransparent(text[k])) return k;
        return -1;
    }

    // ---- visual order ----

    enum Kind { L, R, Number, Neutral }

    static Kind KindOf(Rune r)
    {
        var c = r.Value;
        if (IsRightToLeft(c)) return Kind.R;
        if (c is >= '0' and <= '9' || IsArabicDigit(c)) return Kind.Number;
        if (Rune.IsLetter(r)) return Kind.L;
        return Kind.Neutral;
    }

    /// <summary>Reading order → drawing order, one line.</summary>
    public static string Reorder(string text)
    {
        var runes = text.EnumerateRunes().ToArray();
        var kinds = runes.Select(KindOf).ToArray();
        var paragraphRtl = false;
        foreach (var k in kinds)
            if (k is Kind.L or Kind.R) { paragraphRtl = k == Kind.R; break; }

        // Numbers take the direction of the letters before them when placing neutrals.
        var strong = new Kind[runes.Length];
        var last = paragraphRtl ? Kind.R : Kind.L;
        for (var i = 0; i < runes.Length; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) last = kinds[i];
            strong[i] = kinds[i] == Kind.Number ? (last == Kind.R ? Kind.R : Kind.L) : kinds[i];
        }

        var levels = new int[runes.Length];
        for (var i = 0; i < runes.Length; i++)
        {
            var k = kinds[i];
            if (k == Kind.Neutral)
            {
                var before = Strong(strong, i, -1) ?? (paragraphRtl ? Kind.R : Kind.L);
                var after = Strong(strong, i, +1) ?? (paragraphRtl ? Kind.R : Kind.L);
                k = before == after ? before : paragraphRtl ? Kind.R : Kind.L;
            }
            else if (k == Kind.Number) k = strong[i] == Kind.R ? Kind.Number : Kind.L;
            levels[i] = paragraphRtl
                ? k == Kind.R ? 1 : 2
                : k == Kind.R ? 1 : k == Kind.Number ? 2 : 0;
        }

        var max = levels.Length == 0 ? 0 : levels.Max();
        for (var level = max; level >= 1; level--)
            for (var i = 0; i < runes.Length;)
            {
                if (levels[i] < level) { i++; continue; }
                var j = i;
                while (j < runes.Length && levels[j] >= level) j++;
                Array.Reverse(runes, i, j - i);
                Array.Reverse(levels, i, j - i);
                i = j;
            }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < runes.Length; i++)
            sb.Append((levels[i] % 2 == 1 ? Mirror(runes[i]) : runes[i]).ToString());
        return sb.ToString();
    }

    static Kind? Strong(Kind[] strong, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < strong.Length; k += step)
            if (strong[k] is Kind.L or Kind.R) return strong[k];
        return null;
    }

    static Rune Mirror(Rune r) => r.Value switch
    {
        '(' => new Rune(')'), ')' => new Rune('('), '[' => new Rune(']'), ']' => new Rune('['),
        '{' => new Rune('}'), '}' => new Rune('{'), '<' => new Rune('>'), '>' => new Rune('<'),
        '«' => new Rune('»'), '»' => new Rune('«'),
        _ => r,
    };
}
