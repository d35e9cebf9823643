namespace Engine;

/// <summary>What a line is drawn with.</summary>
public sealed class Material
{
    public string Name;
    public Texture MainTexture;
    public Color Color = Color.White;
    public Material(string name) { Name = name; }
}
