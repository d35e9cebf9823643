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

    /// <summary>
    /// A font's glyphs drawn and packed into an atlas's pixels, not yet on the graphics card: made on any
    /// thread (reading the file, rasterising and packing), uploaded on the window's by <see cref="Upload"/>.
    /// </summary>
    internal readonly unsafe struct Rasterised
    {
        public readonly GlyphInfo* Glyphs;
        public readonly Rectangle* Recs;
        public readonly Raylib_cs.Image Atlas;
        public readonly int Count, PixelSize;

        public Rasterised(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count, int pixelSize)
        {
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
            Count = count;
            PixelSize = pixelSize;
        }

        /// <summary>The file could not be read or holds no font.</summary>
        public bool Failed => Glyphs == null;
    }

    /// <summary>The font, or one whose texture id is 0 when the file cannot be read or holds no font.</summary>
    public static Font Load(string file, int pixelSize, ReadOnlySpan<int> codepoints) => Upload(Rasterise(file, pixelSize, codepoints));

    /// <summary>
    /// Reads the font file and draws its glyphs at one pixel size into an atlas's pixels. Touches nothing of
    /// the graphics card, so that it may run off the window's thread.
    /// </summary>
    public static unsafe Rasterised Rasterise(string file, int pixelSize, ReadOnlySpan<int> codepoints)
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
        // Each glyph's own picture becomes its place in the atlas, white with coverage as alpha, as raylib's
        // loader leaves it: drawn into an image (an outlined caption's picture) it tints and blends.
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterised(glyphs, recs, atlas, count, pixelSize);
    }

    /// <summary>Puts a rasterised font's atlas on the graphics card (on the window's thread) and lets go of its pixels.</summary>
    public static unsafe Font Upload(in Rasterised rasterised)
    {
        if (rasterised.Failed) return default;
        var font = new Font
        {
            BaseSize = rasterised.PixelSize,
            GlyphCount = rasterised.Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(rasterised.Atlas),
            Recs = rasterised.Recs,
            Glyphs = rasterised.Glyphs,
        };
        Raylib.MemFree(rasterised.Atlas.Data);
        return font;
    }

    /// <summary>Lets go of a rasterised font that was never uploaded.</summary>
    public static unsafe void Free(in Rasterised rasterised)
    {
        if (rasterised.Failed) return;
        for (var i = 0; i < rasterised.Count; i++) Raylib.UnloadImage(rasterised.Glyphs[i].Image);
        Raylib.MemFree(rasterised.Glyphs);
        Raylib.MemFree(rasterised.Recs);
        Raylib.MemFree(rasterised.Atlas.Data);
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
