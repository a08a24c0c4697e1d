namespace Blockfield.Engine.Rendering;

/// <summary>Something a material or shader global can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    private static int nextId;

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A number unique to this texture, for a backend's table of uploaded textures.</summary>
    public int Id { get; }

    /// <summary>A name for logs and tests.</summary>
    public string Name { get; set; } = "";

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>How the texture is sampled between pixels.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Counts the changes a backend must take over (pixels applied, size or settings).</summary>
    public int Version { get; protected set; }
}
