using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

// The game's name as a drawn title: round, fat strokes in the colours of the bubbles, outlined and lit
// like the bubbles themselves; the O of the first word is a bubble.
public static partial class GameArt
{
    static Sprite title;

    public const int TitleWidth = 440, TitleHeight = 176;

    /// <summary>"Velmora Bubbles" on two lines, for the home screen.</summary>
    public static Sprite Title => Once(ref title, static () => new Sprite(Redrawable("title", DrawTitle), 100));

    /// <summary>A letter's strokes on a unit box (x across its width, y down its height), and that width in heights.</summary>
    static (float width, Func<float, float, float, float, ArtShape> shape) Letter(char c) => c switch
    {
        'V' => (0.8f, (x, y, h, t) => Union(S(x, y, h, 0, 0, 0.4f, 1, t), S(x, y, h, 0.4f, 1, 0.8f, 0, t))),
        'E' => (0.62f, (x, y, h, t) => Union(S(x, y, h, 0, 0, 0, 1, t), S(x, y, h, 0, 0, 0.6f, 0, t), S(x, y, h, 0, 0.5f, 0.5f, 0.5f, t), S(x, y, h, 0, 1, 0.6f, 1, t))),
        'L' => (0.58f, (x, y, h, t) => Union(S(x, y, h, 0, 0, 0, 1, t), S(x, y, h, 0, 1, 0.58f, 1, t))),
        'M' => (0.96f, (x, y, h, t) => Union(S(x, y, h, 0, 1, 0, 0, t), S(x, y, h, 0, 0, 0.48f, 0.62f, t), S(x, y, h, 0.48f, 0.62f, 0.96f, 0, t), S(x, y, h, 0.96f, 0, 0.96f, 1, t))),
        'R' => (0.7f, (x, y, h, t) => Union(S(x, y, h, 0, 1, 0, 0, t), S(x, y, h, 0, 0, 0.38f, 0, t), S(x, y, h, 0, 0.52f, 0.38f, 0.52f, t),
            Arc(x + 0.38f * h, y + 0.26f * h, 0.26f * h, t, -MathF.PI / 2, MathF.PI), S(x, y, h, 0.34f, 0.52f, 0.7f, 1, t))),
        'A' => (0.82f, (x, y, h, t) => Union(S(x, y, h, 0, 1, 0.41f, 0, t), S(x, y, h, 0.41f, 0, 0.82f, 1, t), S(x, y, h, 0.2f, 0.64f, 0.62f, 0.64f, t))),
        'B' => (0.68f, (x, y, h, t) => Union(S(x, y, h, 0, 0, 0, 1, t), S(x, y, h, 0, 0, 0.36f, 0, t), S(x, y, h, 0, 0.48f, 0.4f, 0.48f, t), S(x, y, h, 0, 1, 0.4f, 1, t),
            Arc(x + 0.36f * h, y + 0.24f * h, 0.24f * h, t, -MathF.PI / 2, MathF.PI), Arc(x + 0.4f * h, y + 0.74f * h, 0.26f * h, t, -MathF.PI / 2, MathF.PI))),
        'U' => (0.72f, (x, y, h, t) => Union(S(x, y, h, 0, 0, 0, 0.64f, t), S(x, y, h, 0.72f, 0, 0.72f, 0.64f, t), Arc(x + 0.36f * h, y + 0.64f * h, 0.36f * h, t, 0, MathF.PI))),
        'S' => (0.64f, (x, y, h, t) => Union(Arc(x + 0.32f * h, y + 0.26f * h, 0.26f * h, t, -0.15f, -MathF.PI * 1.5f + 0.15f),
            Arc(x + 0.32f * h, y + 0.74f * h, 0.26f * h, t, -MathF.PI / 2, MathF.PI * 1.5f - 0.15f))),
        _ => (0.5f, (x, y, h, t) => Circle(x + 0.25f * h, y + 0.5f * h, t)),
    };

    /// <summary>A stroke between two points of a letter's unit box at (x, y) of height h.</summary>
    static ArtShape S(float x, float y, float h, float ax, float ay, float bx, float by, float t) => Segment(x + ax * h, y + ay * h, x + bx * h, y + by * h, t);

    static ArtCanvas DrawTitle(float detail)
    {
        const int w = TitleWidth, h = TitleHeight;
        var canvas = new ArtCanvas(w, h, detail);
        DrawWord(canvas, "VELMORA", 56, 18, detail, ArtColor.Hex("FF7AD0"), ArtColor.Hex("B04AF0"), bubbleO: true);
        DrawWord(canvas, "BUBBLES", 56, 100, detail, ArtColor.Hex("7FE3FF"), ArtColor.Hex("3A7BFF"), bubbleO: false);
        return canvas;
    }

    /// <summary>One word centred across the picture, its letters <paramref name="height"/> tall from <paramref name="top"/>.</summary>
    static void DrawWord(ArtCanvas canvas, string word, float height, float top, float detail, Color light, Color dark, bool bubbleO)
    {
        const float gap = 0.3f;
        var t = height * 0.13f;
        var widths = word.Select(c => c == 'O' ? 0.9f : Letter(c).width).ToArray();
        var total = (widths.Sum() + gap * (word.Length - 1)) * height;
        var x = (TitleWidth - total) / 2;
        foreach (var (c, width) in word.Zip(widths))
        {
            float x0 = x - t - 6, x1 = x + width * height + t + 6, y0 = top - t - 6, y1 = top + height + t + 6;
            if (c == 'O' && bubbleO)
            {
                var bubble = ArtCanvas.From(Bubble(5).Texture);
                var size = height + 2 * t;
                canvas.Draw(bubble, x + width * height / 2 - size / 2, top - t, size, size);
            }
            else
            {
                var shape = c == 'O'
                    ? Ring(x + width * height / 2, top + height / 2, height / 2, t)
                    : Letter(c).shape(x, top, height, t);
                // A soft shadow, a dark rim, the letter lit from above, and a glint along its upper strokes.
                canvas.Fill(Move(Grow(shape, 3), 0, 4), Color.Black, soft: 6, opacity: 0.45f, x0: x0, y0: y0, x1: x1, y1: y1 + 6);
                canvas.Fill(Grow(shape, 4), Color.White, x0: x0, y0: y0, x1: x1, y1: y1);
                canvas.Fill(Grow(shape, 1.5f), ArtColor.Shade(dark, 0.45f), x0: x0, y0: y0, x1: x1, y1: y1);
                canvas.Fill(shape, (_, py) => ArtColor.Lerp(light, dark, Math.Clamp((py - top) / height, 0, 1)), x0: x0, y0: y0, x1: x1, y1: y1);
                canvas.Fill(Intersect(Grow(shape, -t * 0.45f), RoundBox(x + width * height / 2, top + height * 0.22f, width * height, height * 0.22f, 0)),
                    Color.White, soft: 3, opacity: 0.55f, x0: x0, y0: y0, x1: x1, y1: y1);
            }
            x += (width + gap) * height;
        }
    }
}
