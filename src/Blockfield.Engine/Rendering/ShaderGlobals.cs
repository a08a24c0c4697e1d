namespace Blockfield.Engine;

/// <summary>Values every shader can read by name, such as "_SkyColorTop" or "_BlockTextures".</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Texture> textures = new();

    /// <summary>Counts the changes, so a backend copies the values only when they changed.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, Color> Colors => colors;

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Texture> Textures => textures;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public void SetTexture(string name, Texture value)
    {
        ArgumentNullException.ThrowIfNull(value);
        textures[name] = value;
        Version++;
    }

    /// <summary>The colour set under the name, or <paramref name="fallback"/>.</summary>
    public Color GetColor(string name, Color fallback = default) => colors.TryGetValue(name, out var v) ? v : fallback;

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;
}
