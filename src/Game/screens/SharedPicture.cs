/*
 * Paints a square picture in code, so no image file is needed. WhenShared returns a texture tied
 * to Paint, which fills a vertical gradient, lays staggered rows of bubbles over it and adds one
 * lone bubble. Disc writes straight into the texture, so whatever is drawn later covers what was
 * there.
 */
namespace Velmora.Screens;

/// <summary>The picture of the game offered by the share button: coloured bubbles hanging over a blue sky.</summary>
public static class SharedPicture
{
    public const int Size = 512;
    const int Columns = 8, Rows = 5;
    static readonly Color Top = new(0.12f, 0.2f, 0.45f), Bottom = new(0.35f, 0.6f, 0.95f);
    static readonly Color[] BubbleColors =
    {
        new(0.9f, 0.25f, 0.25f), new(0.25f, 0.75f, 0.3f), new(0.25f, 0.45f, 0.95f), new(0.95f, 0.8f, 0.2f), new(0.7f, 0.3f, 0.85f),
    };

    /// <summary>The picture, painted only when it is shared: its 1 MiB of pixels are not held while nobody shares.</summary>
    public static Texture WhenShared() => Texture.PaintedWhenRead(Name, Size, Size, Paint);

    const string Name = "velmora-bubble-game";

    public static Texture Paint()
    {
        var texture = new Texture(Name, Size, Size);
        for (var y = 0; y < Size; y++)
        {
            var row = Color.Lerp(Top, Bottom, y / (float)Size);
            for (var x = 0; x < Size; x++) texture.SetPixel(x, y, row);
        }
        // Eight columns in 512 pixels give a 64-pixel cell; the radius is 29.44 rather than 32,
        // which leaves a gap of about 5 pixels between neighbours.
        var d = Size / (float)Columns;
        var r = d / 2 * 0.92f;
        for (var row = 0; row < Rows; row++)
            for (var col = 0; col < Columns - (row & 1); col++)
            {
                var cx = d / 2 + col * d + ((row & 1) == 1 ? d / 2 : 0);
                // Odd rows hold 7 bubbles, shifted by 32. Rows lie 0.866 (about √3/2) of a cell
                // apart, some 55 pixels, so diagonal neighbours are also about 64 apart.
                var cy = d / 2 + row * d * 0.866f;
                Disc(texture, cx, cy, r, BubbleColors[(row * 3 + col) % BubbleColors.Length]);
            }
        Disc(texture, Size / 2f, Size - d, r, BubbleColors[2]);
        texture.Apply();
        return texture;
    }

    /// <summary>A shaded bubble: lighter towards its upper left, with a small highlight.</summary>
    static void Disc(Texture texture, float cx, float cy, float r, Color color)
    {
        for (var y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (var x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                if (x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) continue;
                var dx = x - cx;
                var dy = y - cy;
                var dist = MathF.Sqrt(dx * dx + dy * dy);
                if (dist > r) continue;
                // Brightness falls from 1.15 at the centre to 0.7 at the rim, hence the cap at 1.
                var light = 1.15f - 0.45f * dist / r;
                var c = new Color(MathF.Min(1, color.R * light), MathF.Min(1, color.G * light), MathF.Min(1, color.B * light));
                var hx = dx + r * 0.35f;
                var hy = dy + r * 0.35f;
                // 0.04 is 0.2 squared: the highlight's radius is a fifth of the bubble's.
                if (hx * hx + hy * hy < r * r * 0.04f) c = Color.White;
                texture.SetPixel(x, y, c);
            }
    }
}
