/*
 * An immutable colour whose channels are stored as given, never clamped; hex text and bytes are
 * divided by 255 to make them.
 */
namespace Engine;

/// <summary>A colour of four floats, 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Alpha blends too, and t outside 0 to 1 runs past a or b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From "RRGGBB" or "RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string hex, out Color color)
    {
        color = default;
        if (hex == null || (hex.Length != 6 && hex.Length != 8)) return false;
        // Checked before converting, because Convert.ToInt32 throws on a non-hex digit.
        foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        // Reads two digits from i: "80" is 128, about 0.502.
        float Byte(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        color = new Color(Byte(0), Byte(2), Byte(4), hex.Length == 8 ? Byte(6) : 1);
        return true;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };
}
