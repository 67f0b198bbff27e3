namespace Engine.Rendering;

/// <summary>A named texture of a material.</summary>
public struct MaterialTextureProperty
{
    public string Name;
    public Texture2D? Texture;

    public MaterialTextureProperty(string name, Texture2D? texture)
    {
        Name = name;
        Texture = texture;
    }
}
