/// <summary>A seeded mutator of text: the same seed gives the same damage.</summary>
static class Fuzz
{
    /// <summary>
    /// Fragments that matter to a level file: markup, separators, line ends, an entity declaration,
    /// a NUL that XML forbids, and 2147483648, one more than an int holds.
    /// </summary>
    static readonly string[] pieces = { "<", ">", "/>", "</data>", "<data>", "&", "&amp;", "\"", "=", ",", ",,", "0", "9", "-1", "2147483648", "\n", "\r\n", " ", "<!DOCTYPE a [<!ENTITY e \"1\">]>", "width", "height", "\u0000", "\uFFFD", "é" };

    public static string Mutate(string text, Random random)
    {
        var chars = new System.Text.StringBuilder(text);
        // One to five edits, as the upper bound of Next is exclusive.
        for (var n = random.Next(1, 6); n > 0; n--)
        {
            var at = chars.Length == 0 ? 0 : random.Next(chars.Length);
            switch (random.Next(5))
            {
                // On empty text the guards send cases 0, 2 and 3 to the default, which leaves it
                // empty; only case 1 can make it grow again.
                case 0 when chars.Length > 0: chars.Remove(at, Math.Min(chars.Length - at, random.Next(1, 20))); break;
                case 1: chars.Insert(at, pieces[random.Next(pieces.Length)]); break;
                case 2 when chars.Length > 0: chars[at] = (char)random.Next(32, 127); break;
                case 3 when chars.Length > 0: chars.Insert(at, chars.ToString(at, Math.Min(chars.Length - at, random.Next(1, 40)))); break;
                // Cuts the tail; Min keeps the length from growing, which would pad with NULs.
                default: chars.Length = Math.Min(chars.Length, at + random.Next(0, 200)); break;
            }
        }
        return chars.ToString();
    }
}
