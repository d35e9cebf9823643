using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Uploads pictures to the graphics card the first time they are drawn and again whenever their
/// <see cref="Engine.Texture.Version"/> changes; copies of pictures the game has dropped are freed.
/// Small pictures drawn through <see cref="Place"/> share one atlas, so that a board of bubbles in many
/// colours and drawing orders is one batch for the graphics driver instead of one per picture change.
/// A picture drawn in code that the screen shows larger than its pixels is drawn again, on another
/// thread, at twice (four, eight times) the detail, and that copy is drawn from once it is ready.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Uploaded
    {
        public TextureCache Owner;
        public Texture2D Gpu;
        public int Version;
        /// <summary>Where the picture's own pixels start in <see cref="Gpu"/> (an atlas), or zero.</summary>
        public Vector2 Offset;
        public bool InAtlas;
        /// <summary>Whether every pixel of the uploaded picture is opaque (pictures of their own only).</summary>
        public bool Opaque;
        /// <summary>Whether copies of the picture at another detail were ever asked for, and those copies.</summary>
        public bool HasFiner;
        public Finer Copies;
    }

    /// <summary>Where a picture is on the graphics card: the texture, and the offset of its pixels in it.</summary>
    public readonly record struct Placed(Texture2D Gpu, Vector2 Offset);

    readonly List<(WeakReference<Engine.Texture> owner, Uploaded copy)> all = new();
    int framesSinceSweep;

    // The atlas: shelves filled left to right, each as high as its tallest picture.
    const int AtlasSize = 1024, AtlasLargest = 256;
    /// <summary>Each picture in the atlas is surrounded by one texel of its own opposite edges, so that filtering at its border samples what it would sample alone (pictures repeat).</summary>
    const int Pad = 1;
    Texture2D atlas;
    int shelfX, shelfY, shelfHeight;
    bool atlasFull;

    /// <summary>The copies of a picture drawn in code at other details, by their detail, and the one being drawn.</summary>
    sealed class Finer
    {
        // Room for every detail there is (1/8 to 8): a copy made late, taken up in a frame of play, makes no garbage.
        public readonly SortedList<float, Engine.Texture> Ready = new(8);
        public Task<Engine.Texture> Pending;
        public float PendingDetail;
        public bool Failed;
        public float LastDetail = 1;
    }

    readonly ConditionalWeakTable<Engine.Texture, Finer> finer = new();

    /// <summary>No copy is made wider or taller than this many pixels.</summary>
    internal const int MaxFinerSide = 2048;

    /// <summary>
    /// The picture to draw <paramref name="source"/> of <paramref name="texture"/> from into a box of
    /// <paramref name="dest"/> window units (<paramref name="pixelsPerUnit"/> framebuffer pixels each): the
    /// texture itself or a finer copy, and how many of its pixels there are to one of the texture's.
    /// </summary>
    public (Engine.Texture picture, float detail) Finest(Engine.Texture texture, PixelRect source, PixelRect dest, float pixelsPerUnit = 1)
    {
        if (texture.Redraw == null) return (texture, 1);
        var wanted = WantedDetail(texture, pixelsPerUnit * MathF.Max(Ratio(dest.Width, source.Width), Ratio(dest.Height, source.Height)));
        // Pictures shown at about their size: nothing to look up for them.
        if (wanted == 1 && !HasFiner(texture)) return (texture, 1);
        var mine = texture.BackendHandle as Uploaded;
        if (mine?.Owner != this) mine = null;
        var f = mine?.Copies ?? finer.GetOrCreateValue(texture);
        if (mine != null) { mine.HasFiner = true; mine.Copies = f; }
        if (f.Pending is { IsCompleted: true } done)
        {
            if (done.IsCompletedSuccessfully && done.Result != null) f.Ready[f.PendingDetail] = done.Result;
            else
            {
                f.Failed = true;
                Log.Error($"picture {texture.Name} could not be drawn at {f.PendingDetail} times its detail: {done.Exception?.InnerException?.Message}");
            }
            f.Pending = null;
        }
        if (wanted != 1 && !f.Failed && f.Pending == null && !f.Ready.ContainsKey(wanted) && (wanted < 1 || f.Ready.Count == 0 || f.Ready.Keys[^1] < wanted))
        {
            f.PendingDetail = wanted;
            f.Pending = RedrawLater(texture, wanted);
        }
        // The least detailed copy that is enough (the picture itself counting as detail 1), else the most detailed one there is.
        float detail = 1;
        Engine.Texture use = texture;
        if (wanted != 1)
        {
            var found = false;
            // By index: the sorted list's enumerator would be made anew for every picture drawn.
            for (var i = 0; i < f.Ready.Count; i++)
            {
                var key = f.Ready.Keys[i];
                if (key < wanted) continue;
                if (key > 1 && wanted <= 1) break;
                (detail, use, found) = (key, f.Ready.Values[i], true);
                break;
            }
            if (!found && wanted > 1 && f.Ready.Count > 0 && f.Ready.Keys[^1] > 1)
                (detail, use) = (f.Ready.Keys[^1], f.Ready.Values[^1]);
        }
        f.LastDetail = detail;
        return (use, detail);
    }

    // Apart from Finest: the lambda's closure would otherwise be made on every call, for every picture drawn.
    static Task<Engine.Texture> RedrawLater(Engine.Texture texture, float detail)
    {
        Interlocked.Increment(ref drawing);
        return Task.Run(() =>
        {
            try { return texture.Redraw(detail); }
            finally { Interlocked.Decrement(ref drawing); }
        });
    }

    static int drawing;
    /// <summary>Copies of pictures being drawn on other threads now (for tests).</summary>
    internal static int Drawing => Volatile.Read(ref drawing);

    /// <summary>The detail <paramref name="texture"/> was last drawn at (1 for the picture itself).</summary>
    public float DetailDrawn(Engine.Texture texture) => finer.TryGetValue(texture, out var f) ? f.LastDetail : 1;

    static float Ratio(float dest, float source) => source == 0 ? 0 : MathF.Abs(dest / source);

    /// <summary>
    /// 1 while the picture is shown at its size or up to half as large; else the power of two that covers the
    /// enlargement (within <see cref="MaxFinerSide"/>), or for a picture shown at half its size or less the
    /// power of two just above the reduction (no smaller than <see cref="MinCoarserSide"/>): a picture is
    /// drawn from pixels about as many as it covers, which costs the rasteriser least and looks as sharp.
    /// </summary>
    static float WantedDetail(Engine.Texture texture, float enlargement)
    {
        if (enlargement <= 0.5f && enlargement > 0)
        {
            var coarser = 1f;
            while (coarser / 2 >= enlargement && coarser > 1 / 8f && Math.Min(texture.Width, texture.Height) * coarser / 2 >= MinCoarserSide) coarser /= 2;
            return coarser;
        }
        if (!(enlargement > 1.01f)) return 1;
        var detail = 2f;
        while (detail < enlargement && detail < 8) detail *= 2;
        while (detail > 1 && Math.Max(texture.Width, texture.Height) * detail > MaxFinerSide) detail /= 2;
        return detail;
    }

    /// <summary>No coarser copy is made narrower or shorter than this many pixels.</summary>
    internal const int MinCoarserSide = 16;

    public unsafe Texture2D Get(Engine.Texture texture)
    {
        if (texture.BackendHandle is Uploaded { InAtlas: false } up && up.Owner == this)
        {
            if (up.Version != texture.Version)
            {
                fixed (byte* data = texture.Pixels) Raylib.UpdateTexture(up.Gpu, data);
                up.Version = texture.Version;
                up.Opaque = AllOpaque(texture.Pixels);
                texture.ReleasePixels();
            }
            return up.Gpu;
        }
        Texture2D gpu;
        fixed (byte* data = texture.Pixels)
            gpu = Raylib.LoadTextureFromImage(ImageOf(data, texture.Width, texture.Height));
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Remember(texture, new Uploaded { Owner = this, Gpu = gpu, Version = texture.Version, Opaque = AllOpaque(texture.Pixels) });
        // The graphics card's copy is the one drawn from; a picture that can be painted again lets go of its own.
        texture.ReleasePixels();
        return gpu;
    }

    /// <summary>Whether <paramref name="texture"/>, as last placed, is a picture of its own with no pixel less than opaque.</summary>
    public bool IsOpaque(Engine.Texture texture) =>
        texture.BackendHandle is Uploaded { InAtlas: false, Opaque: true } up && up.Owner == this && up.Version == texture.Version;

    static bool AllOpaque(byte[] rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var all = 0xFF000000u;
        foreach (var w in words) all &= w;
        // Little-endian RGBA: alpha is the high byte.
        return BitConverter.IsLittleEndian ? (all & 0xFF000000u) == 0xFF000000u : (all & 0xFFu) == 0xFFu;
    }

    /// <summary>The picture's place for drawing: in the atlas when it is small and there is room, else a texture of its own.</summary>
    public Placed Place(Engine.Texture texture)
    {
        if (texture.BackendHandle is Uploaded { InAtlas: true } up && up.Owner == this)
        {
            if (up.Version != texture.Version)
            {
                CopyIntoAtlas(texture, (int)up.Offset.X, (int)up.Offset.Y);
                up.Version = texture.Version;
                texture.ReleasePixels();
            }
            return new Placed(up.Gpu, up.Offset);
        }
        if (texture.BackendHandle is not Uploaded { Owner: var owner } || owner != this)
            if (texture.Width <= AtlasLargest && texture.Height <= AtlasLargest && TryReserve(texture.Width + 2 * Pad, texture.Height + 2 * Pad, out var x, out var y))
            {
                CopyIntoAtlas(texture, x + Pad, y + Pad);
                var copy = new Uploaded { Owner = this, Gpu = atlas, Version = texture.Version, Offset = new Vector2(x + Pad, y + Pad), InAtlas = true };
                Remember(texture, copy);
                texture.ReleasePixels();
                return new Placed(atlas, copy.Offset);
            }
        return new Placed(Get(texture), Vector2.Zero);
    }

    bool HasFiner(Engine.Texture texture) =>
        texture.BackendHandle is Uploaded up && up.Owner == this ? up.HasFiner : finer.TryGetValue(texture, out _);

    void Remember(Engine.Texture texture, Uploaded copy)
    {
        copy.HasFiner = finer.TryGetValue(texture, out _);
        texture.BackendHandle = copy;
        all.Add((new WeakReference<Engine.Texture>(texture), copy));
    }

    internal static unsafe Raylib_cs.Image ImageOf(byte* data, int width, int height) => new()
    {
        Data = data,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    bool TryReserve(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (atlasFull) return false;
        if (atlas.Id == 0)
        {
            var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, Raylib_cs.Color.Blank);
            atlas = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        }
        if (shelfX + width > AtlasSize)
        {
            shelfY += shelfHeight;
            shelfX = shelfHeight = 0;
        }
        if (shelfY + height > AtlasSize)
        {
            // Later pictures get textures of their own; those placed so far stay.
            atlasFull = true;
            return false;
        }
        x = shelfX;
        y = shelfY;
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    /// <summary>Writes the picture at (x, y) of the atlas with its one-texel border of wrapped-round pixels.</summary>
    unsafe void CopyIntoAtlas(Engine.Texture texture, int x, int y)
    {
        int w = texture.Width, h = texture.Height, pw = w + 2 * Pad, ph = h + 2 * Pad;
        var padded = new byte[pw * ph * 4];
        var pixels = texture.Pixels;
        for (var row = 0; row < ph; row++)
        {
            var sourceRow = ((row - Pad) % h + h) % h;
            for (var col = 0; col < pw; col++)
            {
                var sourceCol = ((col - Pad) % w + w) % w;
                Buffer.BlockCopy(pixels, (sourceRow * w + sourceCol) * 4, padded, (row * pw + col) * 4, 4);
            }
        }
        fixed (byte* data = padded)
            Raylib.UpdateTextureRec(atlas, new Rectangle(x - Pad, y - Pad, pw, ph), data);
    }

    /// <summary>Frees the copies of pictures that no longer exist (checked every few seconds).</summary>
    public void Sweep()
    {
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].owner.TryGetTarget(out _)) continue;
            // A place in the atlas is not given back: the game's small pictures are made once.
            if (!all[i].copy.InAtlas) Raylib.UnloadTexture(all[i].copy.Gpu);
            all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, copy) in all)
            if (!copy.InAtlas) Raylib.UnloadTexture(copy.Gpu);
        all.Clear();
        if (atlas.Id != 0) Raylib.UnloadTexture(atlas);
        atlas = default;
    }
}
