using Velmora.Rules;
using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

/// <summary>The pictures of the bubbles that are no colour: the rainbow, the bomb and the stone.</summary>
public static partial class GameArt
{
    static Sprite rainbowBubble, bombBubble, stoneBubble;

    /// <summary>A rainbow bubble: bands of every bubble colour turning around its centre, under the bubbles' glass.</summary>
    public static Sprite RainbowBubble => Once(ref rainbowBubble, static () => new Sprite(Redrawable("bubble_rainbow", detail => DrawPower(PowerBubbles.Rainbow, BubbleSize, detail)), BubbleSize));

    /// <summary>A bomb bubble: a dark iron ball with a lit fuse.</summary>
    public static Sprite BombBubble => Once(ref bombBubble, static () => new Sprite(Redrawable("bubble_bomb", detail => DrawPower(PowerBubbles.Bomb, BubbleSize, detail)), BubbleSize));

    /// <summary>A stone: a matt grey rock with cracks, no glass, so it never reads as a colour.</summary>
    public static Sprite StoneBubble => Once(ref stoneBubble, static () => new Sprite(Redrawable("bubble_stone", detail => DrawPower(PowerBubbles.Stone, BubbleSize, detail)), BubbleSize));

    /// <summary>The picture of any bubble id on a board: a colour of <paramref name="colours"/> (entry id − 1), a special bubble, or null.</summary>
    public static Sprite PictureOf(Sprite[] colours, int id) => id switch
    {
        >= 1 when id <= colours.Length => colours[id - 1],
        PowerBubbles.Rainbow => RainbowBubble,
        PowerBubbles.Bomb => BombBubble,
        PowerBubbles.Stone => StoneBubble,
        _ => null,
    };

    internal static ArtCanvas DrawPower(int id, int size, float detail = 1)
    {
        var canvas = new ArtCanvas(size, size, detail);
        float c = size / 2f, r = size / 2f - 1f;
        var light = Vector3.Normalize(new Vector3(-0.42f, -0.6f, 0.68f));
        float Lit(float x, float y, out float len)
        {
            float u = (x - c) / r, v = (y - c) / r;
            var d2 = MathF.Min(1f, u * u + v * v);
            len = MathF.Sqrt(d2);
            return Math.Clamp(Vector3.Dot(new Vector3(u, v, MathF.Sqrt(1 - d2)), light), 0f, 1f);
        }
        switch (id)
        {
            case PowerBubbles.Rainbow:
                canvas.Fill(Circle(c, c, r), (x, y) =>
                {
                    var diffuse = Lit(x, y, out var len);
                    // The colour wheel turned by the distance from the centre: a swirl.
                    var turn = (MathF.Atan2(y - c, x - c) / (2 * MathF.PI) + 0.5f + 0.35f * len) % 1f;
                    var at = turn * BubbleColors.Length;
                    var i = (int)at % BubbleColors.Length;
                    var band = ArtColor.Lerp(BubbleColors[i], BubbleColors[(i + 1) % BubbleColors.Length], Smooth(0.6f, 1f, at - MathF.Floor(at)));
                    var col = ArtColor.Lerp(ArtColor.Shade(band, 0.75f), band, Smooth(0.02f, 0.62f, diffuse));
                    col = ArtColor.Lerp(col, Color.White, 0.5f * Smooth(0.0f, 0.35f, 0.35f - len));
                    return ArtColor.Lerp(col, ArtColor.Shade(band, 0.9f), 0.8f * Smooth(0.86f, 1f, len));
                }, x0: 0, y0: 0, x1: size, y1: size);
                canvas.Fill(Star(c, c, r * 0.3f, r * 0.13f, 5), Color.White, soft: r * 0.04f, opacity: 0.85f);
                break;
            case PowerBubbles.Bomb:
                var iron = ArtColor.Hex("2B2F3A");
                canvas.Fill(Circle(c, c + r * 0.1f, r * 0.88f), (x, y) =>
                {
                    var diffuse = Lit(x, y, out var len);
                    var col = ArtColor.Lerp(ArtColor.Shade(iron, 0.6f), ArtColor.Lighten(iron, 0.35f), Smooth(0.1f, 0.9f, diffuse));
                    return ArtColor.Lerp(col, ArtColor.Shade(iron, 0.5f), 0.7f * Smooth(0.8f, 1f, len));
                }, x0: 0, y0: 0, x1: size, y1: size);
                // The cap and fuse at the top right, and its spark.
                canvas.Fill(Rotate(RoundBox(c + r * 0.42f, c - r * 0.62f, r * 0.16f, r * 0.1f, r * 0.04f), c + r * 0.42f, c - r * 0.62f, 0.6f), ArtColor.Hex("8A8F9C"), soft: r * 0.03f);
                canvas.Fill(Arc(c + r * 0.78f, c - r * 0.52f, r * 0.3f, r * 0.05f, 3.3f, 1.3f), ArtColor.Hex("C9A26B"), soft: r * 0.03f);
                canvas.Fill(Star(c + r * 0.72f, c - r * 0.86f, r * 0.2f, r * 0.07f, 8), ArtColor.Hex("FFD34D"), soft: r * 0.04f);
                canvas.Fill(Circle(c + r * 0.72f, c - r * 0.86f, r * 0.07f), Color.White, soft: r * 0.03f);
                canvas.Fill(Ellipse(c - r * 0.32f, c - r * 0.2f, r * 0.2f, r * 0.12f), Color.White, soft: r * 0.12f, opacity: 0.45f);
                break;
            default:
                var rock = ArtColor.Hex("8B8680");
                canvas.Fill(Regular(c, c, r * 0.97f, 9, 0.2f), (x, y) =>
                {
                    var diffuse = Lit(x, y, out var len);
                    // Speckles: a fixed pattern from the pixel's place, so the stone reads as grain.
                    var grain = (MathF.Sin(x * 1.7f) * MathF.Sin(y * 2.3f) + MathF.Sin((x + y) * 0.9f)) * 0.04f;
                    var col = ArtColor.Lerp(ArtColor.Shade(rock, 0.55f), ArtColor.Lighten(rock, 0.25f), Smooth(0.05f, 0.95f, diffuse) + grain);
                    return ArtColor.Lerp(col, ArtColor.Shade(rock, 0.5f), 0.6f * Smooth(0.85f, 1f, len));
                }, x0: 0, y0: 0, x1: size, y1: size);
                var crack = ArtColor.Shade(rock, 0.35f);
                canvas.Fill(Segment(c - r * 0.5f, c - r * 0.35f, c - r * 0.05f, c + r * 0.05f, r * 0.035f), crack, soft: r * 0.02f);
                canvas.Fill(Segment(c - r * 0.05f, c + r * 0.05f, c + r * 0.15f, c + r * 0.55f, r * 0.03f), crack, soft: r * 0.02f);
                canvas.Fill(Segment(c - r * 0.05f, c + r * 0.05f, c + r * 0.5f, c - r * 0.1f, r * 0.028f), crack, soft: r * 0.02f);
                break;
        }
        if (id == PowerBubbles.Rainbow) Gloss(canvas, c, r);
        return canvas;
    }
}
