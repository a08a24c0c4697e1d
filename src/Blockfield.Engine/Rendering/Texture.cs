namespace Blockfield.Engine;

/// <summary>Something a material or shader global can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    private static int nextId;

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

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Counts the changes a backend must take over (pixels applied, size or settings).</summary>
    public int Version { get; protected set; }
}
