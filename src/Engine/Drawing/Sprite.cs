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
        // Worked out once: drawing asks every sprite on screen for them every frame.
        WorldWidth = texture.Width / pixelsPerUnit;
        WorldHeight = texture.Height / pixelsPerUnit;
    }

    public float WorldWidth { get; }
    public float WorldHeight { get; }
}
