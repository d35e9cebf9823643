using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

/// <summary>
/// The game's own pictures, drawn in code the first time each is asked for and kept afterwards.
/// Every picture placed in the world (bubbles, whirl, launcher, next holder) is one world unit across,
/// so the scene sizes it by the cell size alone. Interface pictures are stretched by their element;
/// those meant for stretching expose the border kept unstretched.
/// </summary>
public static partial class GameArt
{
    /// <summary>Side of a bubble picture in pixels.</summary>
    public const int BubbleSize = 128;

    /// <summary>Side of one tile of the level template's tileset strip.</summary>
    public const int TileSize = 64;

    /// <summary>The size of the background picture: the game's portrait reference screen.</summary>
    public const int ReferenceWidth = 480, ReferenceHeight = 854;

    /// <summary>Bubble colours by id: entry id - 1. Warm to cool around the colour wheel, each with its own brightness.</summary>
    public static readonly Color[] BubbleColors =
    {
        ArtColor.Hex("F0303F"), // 1 red
        ArtColor.Hex("FF8C1A"), // 2 orange
        ArtColor.Hex("FFD829"), // 3 yellow
        ArtColor.Hex("3FCB3A"), // 4 green
        ArtColor.Hex("22D3E6"), // 5 cyan
        ArtColor.Hex("1A6AF0"), // 6 blue
        ArtColor.Hex("A43FE6"), // 7 purple
        ArtColor.Hex("FF62C8"), // 8 pink
    };

    /// <summary>The launcher swirl's tint per bubble id (entry id - 1): the bubble's colour, lighter and a little see-through.</summary>
    public static readonly Color[] WhirlColors = BubbleColors.Select(c => ArtColor.Lighten(c, 0.25f).WithAlpha(0.85f)).ToArray();

    /// <summary>Names of the bubble colours, for logs and picture names.</summary>
    public static readonly string[] BubbleColorNames = { "red", "orange", "yellow", "green", "cyan", "blue", "purple", "pink" };

    static Sprite[] bubbleSprites;
    static Texture tileset;

    /// <summary>The bubble picture of every colour, entry id - 1; each is exactly one world unit wide.</summary>
    public static Sprite[] BubbleSprites => Once(ref bubbleSprites, static () => Enumerable.Range(1, BubbleColors.Length).Select(MakeBubbleSprite).ToArray());

    /// <summary>The bubble picture of colour <paramref name="id"/>, drawn again at the detail a screen shows it at.</summary>
    internal static Sprite MakeBubbleSprite(int id) => new(Redrawable("bubble_" + id, detail => DrawBubble(id, BubbleSize, detail)), BubbleSize);

    /// <summary>
    /// A picture kept in a field, drawn the first time it is asked for. Two threads asking at once may both
    /// draw it (each on its own canvas); the first finished is kept and both get that one.
    /// </summary>
    static T Once<T>(ref T field, Func<T> draw) where T : class => LazyInitializer.EnsureInitialized(ref field, draw);

    /// <summary>A picture drawn in code that can be drawn again at a finer detail for a screen that shows it larger.</summary>
    internal static Texture Redrawable(string name, Func<float, ArtCanvas> draw)
    {
        var texture = draw(1).ToTexture(name);
        texture.Redraw = detail => Repaintable(name, () => draw(detail));
        texture.Repaint = () => draw(1).ToTexture(name);
        return texture;
    }

    /// <summary>A picture drawn in code that can be painted again, so its pixels need not be kept once it is on the graphics card.</summary>
    internal static Texture Repaintable(string name, Func<ArtCanvas> draw)
    {
        var texture = draw().ToTexture(name);
        texture.Repaint = () => draw().ToTexture(name);
        return texture;
    }

    /// <summary>The picture of bubble colour <paramref name="id"/> (1 … 8).</summary>
    public static Sprite Bubble(int id)
    {
        if (id < 1 || id > BubbleColors.Length) throw new ArgumentOutOfRangeException(nameof(id), id, "bubble colours are 1 to " + BubbleColors.Length);
        return BubbleSprites[id - 1];
    }

    /// <summary>
    /// A shaded glossy sphere in the colour of <paramref name="id"/>, filling a square of
    /// <paramref name="size"/> pixels (times <paramref name="detail"/>), with the colour's faint symbol inside.
    /// </summary>
    internal static ArtCanvas DrawBubble(int id, int size, float detail = 1)
    {
        var canvas = new ArtCanvas(size, size, detail);
        var baseColor = BubbleColors[id - 1];
        float c = size / 2f, r = size / 2f - 1f;
        var light = Vector3.Normalize(new Vector3(-0.42f, -0.6f, 0.68f));
        var rimSide = Vector2.Normalize(new Vector2(0.55f, 0.8f));
        var dark = ArtColor.Shade(baseColor, 0.78f);
        var edge = ArtColor.Shade(baseColor, 0.95f);
        var bright = ArtColor.Lighten(baseColor, 0.4f);
        var rimColor = ArtColor.Lighten(baseColor, 0.5f);

        // Body: lit from the upper left, light bouncing back in along the lower right, darker rim.
        canvas.Fill(Circle(c, c, r), (x, y) =>
        {
            float u = (x - c) / r, v = (y - c) / r;
            var d2 = MathF.Min(1f, u * u + v * v);
            var n = new Vector3(u, v, MathF.Sqrt(1 - d2));
            var diffuse = Math.Clamp(Vector3.Dot(n, light), 0f, 1f);
            var col = ArtColor.Lerp(dark, baseColor, Smooth(0.02f, 0.62f, diffuse));
            col = ArtColor.Lerp(col, bright, 0.55f * Smooth(0.7f, 1f, diffuse));
            var len = MathF.Sqrt(d2);
            var side = len > 0 ? Math.Clamp(0.25f + Vector2.Dot(new Vector2(u, v) / len, rimSide), 0f, 1f) : 0;
            col = ArtColor.Lerp(col, rimColor, 0.75f * MathF.Pow(Smooth(0.55f, 0.93f, len), 2f) * side);
            col = ArtColor.Lerp(col, edge, 0.85f * Smooth(0.86f, 1f, len));
            return col;
        }, x0: 0, y0: 0, x1: size, y1: size);

        // The colour's symbol, faint, so players who cannot tell the colours apart can tell the bubbles apart.
        var symbol = Place(BubbleSymbol(id), c, c + r * 0.04f, r * 0.36f);
        var dim = ArtColor.Luminance(baseColor) > 0.5f;
        var symbolColor = dim ? ArtColor.Shade(baseColor, 0.7f) : ArtColor.Lighten(baseColor, 0.85f);
        canvas.Fill(Move(symbol, r * 0.025f, r * 0.035f), dim ? ArtColor.Lighten(baseColor, 0.7f) : ArtColor.Shade(baseColor, 0.8f), soft: r * 0.04f, opacity: 0.3f);
        canvas.Fill(symbol, symbolColor, soft: r * 0.03f, opacity: dim ? 0.42f : 0.38f);

        Gloss(canvas, c, r);
        return canvas;
    }

    /// <summary>The glass of every bubble: a broad soft sheen, a sharp highlight and a thin reflection at the lower right.</summary>
    static void Gloss(ArtCanvas canvas, float c, float r)
    {
        var sheen = Rotate(Ellipse(c - r * 0.3f, c - r * 0.4f, r * 0.46f, r * 0.3f), c - r * 0.3f, c - r * 0.4f, -0.62f);
        canvas.Fill(sheen, (x, y) => Color.White.WithAlpha(0.75f - 0.6f * Math.Clamp((y - (c - r * 0.75f)) / (r * 0.7f), 0f, 1f)), soft: r * 0.22f, opacity: 0.8f);
        var spot = Rotate(Ellipse(c - r * 0.42f, c - r * 0.5f, r * 0.16f, r * 0.09f), c - r * 0.42f, c - r * 0.5f, -0.62f);
        canvas.Fill(spot, Color.White, soft: r * 0.05f, opacity: 0.95f);
        canvas.Fill(Circle(c - r * 0.2f, c - r * 0.66f, r * 0.045f), Color.White, soft: r * 0.03f, opacity: 0.8f);
        canvas.Fill(Arc(c, c, r * 0.8f, r * 0.045f, 0.25f, 1.05f), Color.White, soft: r * 0.06f, opacity: 0.35f);
    }

    /// <summary>The inner symbol of each colour in a unit box: heart, triangle, star, diamond, ring, square, plus, hexagon.</summary>
    static ArtShape BubbleSymbol(int id) => id switch
    {
        1 => Heart(0, 0.02f, 0.9f),
        2 => Grow(Polygon(new Vector2(0, -0.78f), new Vector2(0.8f, 0.6f), new Vector2(-0.8f, 0.6f)), 0.1f),
        3 => Grow(Star(0, 0.06f, 0.95f, 0.42f), 0.06f),
        4 => Grow(Polygon(new Vector2(0, -0.9f), new Vector2(0.68f, 0), new Vector2(0, 0.9f), new Vector2(-0.68f, 0)), 0.06f),
        5 => Ring(0, 0, 0.66f, 0.2f),
        6 => RoundBox(0, 0, 0.68f, 0.68f, 0.16f),
        7 => Union(RoundBox(0, 0, 0.26f, 0.85f, 0.12f), RoundBox(0, 0, 0.85f, 0.26f, 0.12f)),
        _ => Grow(Regular(0, 0, 0.8f, 6, 0), 0.06f),
    };

    /// <summary>
    /// The level template's tileset: the eight bubble colours side by side in id order, one
    /// <see cref="TileSize"/> square tile each, so tile number n of the map editor is bubble id n.
    /// </summary>
    public static Texture TilesetPicture() => Once(ref tileset, static () =>
    {
        var strip = new ArtCanvas(TileSize * BubbleColors.Length, TileSize);
        for (var id = 1; id <= BubbleColors.Length; id++)
            strip.Draw(ArtCanvas.From(Bubble(id).Texture), (id - 1) * TileSize, 0, TileSize, TileSize);
        return strip.ToTexture("bubbles");
    });
}
