namespace Blockfield.Engine.Rendering;

/// <summary>How a mesh is drawn: a shader, chosen by name, with its main texture and tint.</summary>
public sealed class Material
{
    /// <summary>A material drawn with the shader named <paramref name="shaderName"/>.</summary>
    public Material(string shaderName)
    {
        ShaderName = shaderName;
    }

    /// <summary>The shader the backend draws with, such as "Blocks"; the backend knows the names it offers.</summary>
    public string ShaderName { get; set; }

    /// <summary>The texture the shader samples, or null for the tint alone.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Tint multiplied into every pixel.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>A name for logs and tests.</summary>
    public string Name { get; set; } = "";
}
