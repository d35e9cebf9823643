/*
 * Turns the engine's float colours into raylib's byte colours and multiplies colours channel by
 * channel.
 */
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

internal static class Convert
{
    /// <summary>
    /// Rounds before clamping, so 1.2 becomes 306, then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static RlColor ToRl(Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
