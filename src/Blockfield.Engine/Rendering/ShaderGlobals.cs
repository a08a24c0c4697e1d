namespace Blockfield.Engine.Rendering;

/// <summary>Values every shader can read by name, such as "_SkyColorTop" or "_BlockTextures".</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Texture> textures = new();

    /// <summary>Counts the changes, so a backend copies the values only when they changed.</summary>
    public int Version { get; private set; }

    /// <summary>The colours set, by name.</summary>
    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>The floats set, by name.</summary>
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The textures set, by name.</summary>
    public IReadOnlyDictionary<string, Texture> Textures => textures;

    /// <summary>Sets the colour called <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>Sets the float called <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    /// <summary>Sets the texture called <paramref name="name"/>.</summary>
    public void SetTexture(string name, Texture value)
    {
        ArgumentNullException.ThrowIfNull(value);
        textures[name] = value;
        Version++;
    }

    /// <summary>The colour set under the name, or <paramref name="fallback"/>.</summary>
    public Color GetColor(string name, Color fallback = default) => colors.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>The float set under the name, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>The texture set under the name, or null.</summary>
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;
}
