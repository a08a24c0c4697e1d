namespace Blockfield.Engine;

/// <summary>How a mesh is drawn: a shader, chosen by name, with its main texture and tint.</summary>
public sealed class Material
{
    public Material(string shaderName)
    {
        ShaderName = shaderName;
    }

    /// <summary>The shader the backend draws with, such as "Blocks"; the backend knows the names it offers.</summary>
    public string ShaderName { get; set; }

    public Texture? MainTexture { get; set; }

    public Color Color { get; set; } = Color.white;

    public string Name { get; set; } = "";
}
