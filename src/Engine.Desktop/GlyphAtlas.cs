using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Loads a font file at one pixel size with a set of characters, packed into an atlas that always
/// holds them all. raylib's own packing guesses the atlas size from the font size and, with many wide
/// glyphs (a Japanese caption after the Latin letters), leaves the last characters out.
/// </summary>
internal static class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph, as raylib's loader keeps, so filtering never bleeds between glyphs.</summary>
    internal const int Padding = 4;

    /// <summary>The font, or one whose texture id is 0 when the file cannot be read or holds no font.</summary>
    public static unsafe Font Load(string file, int pixelSize, int[] codepoints)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }

        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;

        var count = codepoints.Length;
        var (width, height, places) = Pack(glyphs, count);
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x, y) = places[i];
            var source = (byte*)image.Data;
            // Glyph images are one byte of coverage a pixel; the atlas is white with that coverage as alpha.
            for (var row = 0; row < image.Height; row++)
                for (var column = 0; column < image.Width; column++)
                {
                    var at = ((y + row) * width + x + column) * 2;
                    pixels[at + 1] = source == null ? (byte)0 : source[row * image.Width + column];
                }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
        }
        // White everywhere, the space between glyphs too, so bilinear filtering at their edges fades only the alpha.
        for (var at = 0; at < width * height * 2; at += 2) pixels[at] = 255;

        var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        // Each glyph's own picture becomes its place in the atlas, white with coverage as alpha, as raylib's
        // loader leaves it: drawn into an image (an outlined caption's picture) it tints and blends.
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        Raylib.MemFree(pixels);
        return font;
    }

    /// <summary>
    /// Places glyphs in rows, left to right, on an atlas of a power-of-two width and the height the rows
    /// need. Every glyph gets a place: the height grows with the rows instead of being guessed first.
    /// </summary>
    internal static unsafe (int width, int height, (int x, int y)[] places) Pack(GlyphInfo* glyphs, int count)
    {
        var area = 0L;
        var widest = 0;
        var tallest = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
            tallest = Math.Max(tallest, glyphs[i].Image.Height + 2 * Padding);
        }
        var width = 64;
        while (width < widest || (long)width * width < area) width *= 2;

        var places = new (int, int)[count];
        int x = Padding, y = Padding;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width;
            if (x + w + Padding > width) { x = Padding; y += tallest; }
            places[i] = (x, y);
            x += w + 2 * Padding;
        }
        return (width, y + tallest, places);
    }
}
