namespace Velmora.Art;

/// <summary>
/// A picture being drawn: premultiplied float RGBA, rows top to bottom. Shapes are signed distance
/// functions, so every edge is anti-aliased from the distance itself; a wider <c>soft</c> gives
/// blurred edges for glows and shadows.
/// </summary>
sealed class ArtCanvas
{
    /// <summary>The picture's size in pixels.</summary>
    public readonly int Width, Height;
    /// <summary>
    /// Pixels per unit of the shapes' coordinates: a picture drawn at detail 2 has the same shapes in
    /// twice the pixels each way, for a screen that shows it twice as large. Only shapes are drawn at a detail.
    /// </summary>
    public readonly float Detail;
    readonly float[] px;

    public ArtCanvas(int width, int height) : this(width, height, 1) { }

    /// <param name="width">Width in shape units; the canvas is <paramref name="detail"/> times as many pixels.</param>
    public ArtCanvas(int width, int height, float detail)
    {
        Detail = detail > 0 && float.IsFinite(detail) ? detail : 1;
        Width = Math.Max(1, (int)MathF.Round(width * Detail));
        Height = Math.Max(1, (int)MathF.Round(height * Detail));
        px = new float[Width * Height * 4];
    }

    /// <summary>Paints <paramref name="shape"/> over what is there, limited to the box (x0, y0)–(x1, y1) in shape units.</summary>
    public void Fill(ArtShape shape, ArtPaint paint, float soft = 1f, float opacity = 1f,
        float x0 = float.NegativeInfinity, float y0 = float.NegativeInfinity, float x1 = float.PositiveInfinity, float y1 = float.PositiveInfinity)
    {
        if (GameArt.SizesOnly) return;
        var d = Detail;
        // Clamp in floats first: an unbounded box must not overflow the integer conversion.
        int ix0 = (int)MathF.Floor(Math.Clamp((x0 - soft) * d, 0, Width)), iy0 = (int)MathF.Floor(Math.Clamp((y0 - soft) * d, 0, Height));
        int ix1 = (int)MathF.Ceiling(Math.Clamp((x1 + soft + 1) * d, 0, Width)), iy1 = (int)MathF.Ceiling(Math.Clamp((y1 + soft + 1) * d, 0, Height));
        // Work in tiles and skip those the shape cannot reach: a shape's distance never changes faster
        // than the distance itself, so a tile whose centre is far enough outside is empty.
        const int tile = 8;
        var softPixels = soft * d;
        var reach = tile * 1.5f + MathF.Max(softPixels, 1f) * 0.5f + 1;
        for (var ty = iy0; ty < iy1; ty += tile)
        for (var tx = ix0; tx < ix1; tx += tile)
        {
            int ex = Math.Min(ix1, tx + tile), ey = Math.Min(iy1, ty + tile);
            if (shape((tx + ex) * 0.5f / d, (ty + ey) * 0.5f / d) * d > reach) continue;
            for (var y = ty; y < ey; y++)
            for (var x = tx; x < ex; x++)
            {
                float fx = (x + 0.5f) / d, fy = (y + 0.5f) / d;
                var cover = Coverage(shape(fx, fy) * d, softPixels);
                if (cover <= 0) continue;
                Blend(x, y, paint(fx, fy), cover * opacity);
            }
        }
    }

    public void Fill(ArtShape shape, Color color, float soft = 1f, float opacity = 1f,
        float x0 = float.NegativeInfinity, float y0 = float.NegativeInfinity, float x1 = float.PositiveInfinity, float y1 = float.PositiveInfinity)
        => Fill(shape, (_, _) => color, soft, opacity, x0, y0, x1, y1);

    /// <summary>Paints every pixel (backgrounds, whole-picture effects).</summary>
    public void FillAll(ArtPaint paint) => Fill((_, _) => -1e6f, paint);

    /// <summary>Fraction of a pixel inside the shape: a one-pixel ramp for crisp edges, a smooth ramp for soft ones.</summary>
    public static float Coverage(float distance, float soft)
    {
        if (soft <= 1f) return Math.Clamp(0.5f - distance, 0f, 1f);
        var t = Math.Clamp(0.5f - distance / soft, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Source-over of a straight colour with extra coverage.</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        var a = Math.Clamp(c.A * cover, 0f, 1f);
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var k = 1 - a;
        px[i] = c.R * a + px[i] * k;
        px[i + 1] = c.G * a + px[i + 1] * k;
        px[i + 2] = c.B * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    /// <summary>Draws another canvas over this one with its top-left corner at (dx, dy), resampled to (w, h).</summary>
    public void Draw(ArtCanvas src, float dx, float dy, float w, float h, float opacity = 1f) => Draw(src, dx, dy, w, h, Color.White.WithAlpha(opacity));

    /// <summary>As <see cref="Draw(ArtCanvas, float, float, float, float, float)"/>, multiplied by a tint the way a sprite renderer tints.</summary>
    public void Draw(ArtCanvas src, float dx, float dy, float w, float h, Color tint)
    {
        if (GameArt.SizesOnly) return;
        var opacity = tint.A;
        int ix0 = Math.Max(0, (int)MathF.Floor(dx)), iy0 = Math.Max(0, (int)MathF.Floor(dy));
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(dx + w)), iy1 = Math.Min(Height, (int)MathF.Ceiling(dy + h));
        float sx = src.Width / w, sy = src.Height / h;
        for (var y = iy0; y < iy1; y++)
        for (var x = ix0; x < ix1; x++)
        {
            // Box filter over the source footprint of this pixel (handles both shrinking and growing).
            float u0 = (x - dx) * sx, v0 = (y - dy) * sy, u1 = u0 + sx, v1 = v0 + sy;
            var p = src.Average(u0, v0, u1, v1);
            if (p.a <= 0) continue;
            var i = (y * Width + x) * 4;
            var o = opacity;
            var k = 1 - p.a * o;
            px[i] = p.r * tint.R * o + px[i] * k;
            px[i + 1] = p.g * tint.G * o + px[i + 1] * k;
            px[i + 2] = p.b * tint.B * o + px[i + 2] * k;
            px[i + 3] = p.a * o + px[i + 3] * k;
        }
    }

    (float r, float g, float b, float a) Average(float u0, float v0, float u1, float v1)
    {
        if (u1 - u0 < 1 && v1 - v0 < 1)
        {
            // Enlarging: bilinear sample at the footprint centre.
            float u = (u0 + u1) * 0.5f - 0.5f, v = (v0 + v1) * 0.5f - 0.5f;
            int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
            float fu = u - x0, fv = v - y0;
            var a = At(x0, y0); var b = At(x0 + 1, y0); var c = At(x0, y0 + 1); var d = At(x0 + 1, y0 + 1);
            float L(float p, float q, float r, float s) => (p * (1 - fu) + q * fu) * (1 - fv) + (r * (1 - fu) + s * fu) * fv;
            return (L(a.r, b.r, c.r, d.r), L(a.g, b.g, c.g, d.g), L(a.b, b.b, c.b, d.b), L(a.a, b.a, c.a, d.a));
        }
        int sx0 = Math.Max(0, (int)u0), sy0 = Math.Max(0, (int)v0);
        int sx1 = Math.Min(Width, Math.Max(sx0 + 1, (int)MathF.Ceiling(u1))), sy1 = Math.Min(Height, Math.Max(sy0 + 1, (int)MathF.Ceiling(v1)));
        float sr = 0, sg = 0, sb = 0, sa = 0; var n = 0;
        for (var y = sy0; y < sy1; y++)
        for (var x = sx0; x < sx1; x++)
        {
            var i = (y * Width + x) * 4;
            sr += px[i]; sg += px[i + 1]; sb += px[i + 2]; sa += px[i + 3]; n++;
        }
        return n == 0 ? default : (sr / n, sg / n, sb / n, sa / n);
    }

    (float r, float g, float b, float a) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Straight-alpha colour of a pixel.</summary>
    public Color Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = px[i + 3];
        return a <= 0 ? Color.Clear : new Color(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>A copy with every column moved down by <paramref name="shift"/>(x) pixels (bends straight pictures into arches).</summary>
    public ArtCanvas BendColumns(Func<float, float> shift)
    {
        var result = new ArtCanvas(Width, Height);
        if (GameArt.SizesOnly) return result;
        for (var x = 0; x < Width; x++)
        {
            var d = shift(x + 0.5f);
            for (var y = 0; y < Height; y++)
            {
                var v = y - d;
                var y0 = (int)MathF.Floor(v);
                var f = v - y0;
                var i = (y * Width + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    float a = y0 >= 0 && y0 < Height ? px[(y0 * Width + x) * 4 + c] : 0;
                    float b = y0 + 1 >= 0 && y0 + 1 < Height ? px[((y0 + 1) * Width + x) * 4 + c] : 0;
                    result.px[i + c] = a * (1 - f) + b * f;
                }
            }
        }
        return result;
    }

    /// <summary>A canvas holding a copy of a texture's picture.</summary>
    public static ArtCanvas From(Texture t)
    {
        var c = new ArtCanvas(t.Width, t.Height);
        if (GameArt.SizesOnly) return c;
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
        {
            var p = t.GetPixel(x, y);
            if (p.A > 0) c.Blend(x, y, p, 1);
        }
        return c;
    }

    /// <summary>The picture as a texture with straight alpha, the way the backends expect it.</summary>
    public Texture ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        if (GameArt.SizesOnly) return new Texture(name, Width, Height, bytes);
        for (var i = 0; i < Width * Height; i++)
        {
            var a = px[i * 4 + 3];
            if (a <= 0.5f / 255f) continue;
            for (var c = 0; c < 3; c++) bytes[i * 4 + c] = ToByte(px[i * 4 + c] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        BleedEdges(bytes, Width, Height);
        return new Texture(name, Width, Height, bytes);
    }

    /// <summary>
    /// Gives the fully transparent pixels next to a drawn edge the colour of their drawn neighbours, so
    /// a picture drawn smaller or larger with filtering gets no dark fringe from the empty pixels' black.
    /// </summary>
    static void BleedEdges(byte[] bytes, int w, int h)
    {
        var known = new bool[w * h];
        for (var i = 0; i < w * h; i++) known[i] = bytes[i * 4 + 3] > 0;
        var next = new List<(int i, byte r, byte g, byte b)>();
        for (var pass = 0; pass < 4; pass++)
        {
            next.Clear();
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                if (known[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || !known[ny * w + nx]) continue;
                    var j = (ny * w + nx) * 4;
                    r += bytes[j]; g += bytes[j + 1]; b += bytes[j + 2]; n++;
                }
                if (n > 0) next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
            }
            if (next.Count == 0) break;
            foreach (var (i, r, g, b) in next)
            {
                bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b;
                known[i] = true;
            }
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
