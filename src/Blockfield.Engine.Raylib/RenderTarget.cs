using Raylib_cs;

namespace Blockfield.Engine.Raylib;

// The engine has an Image widget; here the name means raylib's.
using Image = Raylib_cs.Image;

/// <summary>An off-screen colour and depth target that a camera view can be drawn into.</summary>
public sealed unsafe class RenderTarget : IDisposable
{
    private readonly BlockRenderer owner;

    internal RenderTarget(BlockRenderer owner, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target cannot be {width} x {height}.");
        }

        this.owner = owner;
        Target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(Target))
        {
            throw new InvalidOperationException($"The GPU refused a {width} x {height} render target.");
        }
    }

    internal RenderTexture2D Target { get; }

    public int Width => Target.Texture.Width;

    public int Height => Target.Texture.Height;

    public bool IsDisposed { get; private set; }

    /// <summary>Reads the target's pixels with row 0 at the top of the view.</summary>
    public Color32[] ReadPixels()
    {
        var pixels = new Color32[Width * Height];
        ReadPixels(pixels);
        return pixels;
    }

    /// <summary>Reads the target's pixels into <paramref name="destination"/>, row 0 at the top of the view.</summary>
    public void ReadPixels(Span<Color32> destination)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (destination.Length < Width * Height)
        {
            throw new ArgumentException($"The destination holds {destination.Length} pixels, the target has {Width * Height}.", nameof(destination));
        }

        // Pending batched draws must reach the target before it is read.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib_cs.Raylib.LoadImageFromTexture(Target.Texture);
        try
        {
            // OpenGL stores the target bottom row first; copying rows in reverse puts the top first.
            CopyFlipped(image, destination);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    internal static void CopyFlipped(Image image, Span<Color32> destination)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
        {
            throw new InvalidOperationException($"Read-back gave an image of format {image.Format}, expected 8-bit RGBA.");
        }

        int width = image.Width;
        int height = image.Height;
        var source = new ReadOnlySpan<Color32>(image.Data, width * height);
        for (int row = 0; row < height; row++)
        {
            source.Slice((height - 1 - row) * width, width).CopyTo(destination.Slice(row * width, width));
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadRenderTexture(Target);
        IsDisposed = true;
        owner.Forget(this);
    }
}
