using System.Collections.Concurrent;

namespace Velmora.Art;

/// <summary>Colour arithmetic for drawing the game's pictures.</summary>
public static class ArtColor
{
    // The pictures are drawn on several threads at once, and all of them ask for colours.
    static readonly ConcurrentDictionary<string, Color> parsed = new();

    /// <summary>A colour from "RRGGBB"; remembered, since pictures ask for the same colours at every pixel.</summary>
    public static Color Hex(string hex) => parsed.GetOrAdd(hex, static h => Color.TryParseHex(h, out var c) ? c : Color.White);

    /// <summary>Forgets the remembered colours, so that the next pictures start from nothing (a test of a cold start).</summary>
    internal static void Forget() => parsed.Clear();

    public static Color Mul(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Towards white by t, keeping alpha.</summary>
    public static Color Lighten(Color c, float t) => Lerp(c, Color.White.WithAlpha(c.A), t);

    /// <summary>Darker and a little cooler, the way shadows in the game's pictures lean towards violet.</summary>
    public static Color Shade(Color c, float t)
    {
        var shadow = new Color(c.R * 0.25f + 0.04f, c.G * 0.2f + 0.02f, c.B * 0.35f + 0.12f, c.A);
        return Lerp(c, shadow, t);
    }

    public static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>CIE L*a*b* of an sRGB colour, for judging how far apart two colours look.</summary>
    public static (float L, float a, float b) Lab(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>How different two colours look (CIE76 ΔE): about 2 is barely visible, above 40 is a different colour.</summary>
    public static float Difference(Color p, Color q)
    {
        var a = Lab(p); var b = Lab(q);
        return MathF.Sqrt((a.L - b.L) * (a.L - b.L) + (a.a - b.a) * (a.a - b.a) + (a.b - b.b) * (a.b - b.b));
    }
}
