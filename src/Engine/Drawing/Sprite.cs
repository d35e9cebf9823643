namespace Engine;

/// <summary>A rectangle of a texture drawn in the world; its world size is its pixel size over <see cref="PixelsPerUnit"/>.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    public string Name => Texture.Name;
    public float PixelsPerUnit { get; }

    public Sprite(Texture texture, float pixelsPerUnit = 100)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
    }

    public float WorldWidth => Texture.Width / PixelsPerUnit;
    public float WorldHeight => Texture.Height / PixelsPerUnit;
}
