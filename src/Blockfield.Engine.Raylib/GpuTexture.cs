using Raylib_cs;

namespace Blockfield.Engine.Raylib;

/// <summary>A 2D texture uploaded from RGBA pixels whose row 0 is the top of the image.</summary>
public sealed unsafe class GpuTexture : IDisposable
{
    private readonly BlockRenderer owner;

    internal GpuTexture(BlockRenderer owner, ReadOnlySpan<Color32> pixels, int width, int height, bool pointFilter, bool mipmaps)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"A {width} x {height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        }

        this.owner = owner;
        fixed (Color32* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }

        if (Texture.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {width} x {height} texture.");
        }

        if (mipmaps)
        {
            Texture2D texture = Texture;
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
            Texture = texture;
        }

        // With mipmaps, point filtering picks the nearest level and the nearest texel in it.
        Raylib_cs.Raylib.SetTextureFilter(Texture, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    internal Texture2D Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public int MipLevels => Texture.Mipmaps;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadTexture(Texture);
        IsDisposed = true;
        owner.Forget(this);
    }
}
