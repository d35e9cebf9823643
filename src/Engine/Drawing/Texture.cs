namespace Engine;

/// <summary>A picture in memory: RGBA bytes, rows from top to bottom. Backends upload it when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public string Name;
    public int Width { get; }
    public int Height { get; }
    byte[] pixels;
    /// <summary>The picture's RGBA bytes; let go of once uploaded when the picture can be painted again, and then painted again on the next read.</summary>
    public byte[] Pixels => pixels ??= Repainted();
    /// <summary>Whether the pixels are in memory now (false once a backend let go of them).</summary>
    public bool HasPixels => pixels != null;
    public int Version { get; private set; }
    /// <summary>Backend-owned handle of the uploaded copy.</summary>
    public object BackendHandle;
    /// <summary>The picture's rank in the draw list built with <see cref="RankStamp"/> (a list ranks its pictures in the order it meets them).</summary>
    internal int Rank, RankStamp;

    /// <summary>
    /// For a picture drawn in code: the same picture drawn afresh with the given number of times as many
    /// pixels each way, so a screen that shows it larger than its pixels gets a sharp copy instead of an
    /// enlarged one. Null for a picture with no other size. It may run on another thread.
    /// </summary>
    public Func<float, Texture> Redraw;

    public Texture(string name, int width, int height, byte[] rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
    }

    /// <summary>
    /// A picture drawn in code whose pixels are painted only when first read (by <paramref name="paint"/>,
    /// again after they were let go of): a picture seldom wanted holds no memory until it is.
    /// </summary>
    public static Texture PaintedWhenRead(string name, int width, int height, Func<Texture> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture(name, width, height, paint);
    }

    Texture(string name, int width, int height, Func<Texture> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Repaint = paint;
    }

    /// <summary>
    /// For a picture drawn in code: the same picture drawn afresh at its own size. A backend lets go of the
    /// pixels of such a picture once it has uploaded them (the graphics card holds the one copy drawn from);
    /// a later read of <see cref="Pixels"/> paints them again.
    /// </summary>
    public Func<Texture> Repaint;

    /// <summary>Lets go of the pixels when they can be painted again (see <see cref="Repaint"/>); true when they were.</summary>
    public bool ReleasePixels()
    {
        if (Repaint == null) return false;
        pixels = null;
        return true;
    }

    byte[] Repainted()
    {
        var again = Repaint?.Invoke() ?? throw new InvalidOperationException($"the pixels of picture {Name} are gone and it cannot be painted again");
        if (again.Width != Width || again.Height != Height) throw new InvalidOperationException($"picture {Name} was painted again at another size");
        return again.Pixels;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
