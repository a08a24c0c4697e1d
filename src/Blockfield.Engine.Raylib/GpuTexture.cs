using Raylib_cs;

namespace Blockfield.Engine.Raylib;

using Image = Raylib_cs.Image;
// The engine has its own Material, Texture2D and Image; here the names mean raylib's.
using Texture2D = Raylib_cs.Texture2D;

/// <summary>A 2D texture uploaded from RGBA pixels whose row 0 is the top of the image.</summary>
public sealed unsafe class GpuTexture : IDisposable
{
    private readonly BlockRenderer owner;

    /// <param name="mipLevels">
    /// Levels to upload, 1 for none. A texture atlas wants a short chain: past the level where a
    /// tile is one texel, averaging would mix neighbouring tiles.
    /// </param>
    internal GpuTexture(BlockRenderer owner, ReadOnlySpan<Color32> pixels, int width, int height, bool pointFilter, int mipLevels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"A {width} x {height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        }

        this.owner = owner;
        Color32[] chain = MipChain.Build(pixels, width, height, mipLevels, out int levels);
        int fullChain = MipChain.FullLength(width, height);
        if (levels > 1 && levels < fullChain && !GlTextureLevels.CanLimitLevels)
        {
            // Without a way to cap the chain a short one would sample black; a full one only blurs.
            chain = MipChain.Build(pixels, width, height, fullChain, out levels);
        }

        fixed (Color32* data = chain)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }

        if (Texture.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {width} x {height} texture.");
        }

        if (levels > 1 && levels < fullChain)
        {
            GlTextureLevels.TrySetMaxLevel(Texture.Id, levels - 1);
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
