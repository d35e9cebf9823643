using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Uploads pictures to the graphics card the first time they are drawn and again whenever their
/// <see cref="Engine.Texture.Version"/> changes; copies of pictures the game has dropped are freed.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Uploaded
    {
        public TextureCache Owner;
        public Texture2D Gpu;
        public int Version;
    }

    readonly List<(WeakReference<Engine.Texture> owner, Uploaded copy)> all = new();
    int framesSinceSweep;

    public unsafe Texture2D Get(Engine.Texture texture)
    {
        if (texture.BackendHandle is Uploaded up && up.Owner == this)
        {
            if (up.Version != texture.Version)
            {
                fixed (byte* data = texture.Pixels) Raylib.UpdateTexture(up.Gpu, data);
                up.Version = texture.Version;
            }
            return up.Gpu;
        }
        Texture2D gpu;
        fixed (byte* data = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        var copy = new Uploaded { Owner = this, Gpu = gpu, Version = texture.Version };
        texture.BackendHandle = copy;
        all.Add((new WeakReference<Engine.Texture>(texture), copy));
        return gpu;
    }

    /// <summary>Frees the copies of pictures that no longer exist (checked every few seconds).</summary>
    public void Sweep()
    {
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(all[i].copy.Gpu);
            all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, copy) in all) Raylib.UnloadTexture(copy.Gpu);
        all.Clear();
    }
}
