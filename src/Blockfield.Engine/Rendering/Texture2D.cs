using StbImageSharp;
using StbImageWriteSharp;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// A 2D texture with 8-bit RGBA pixels kept in memory. Pixel (x, y) has y = 0 at the top row, as in an
/// image file. Changes to the pixels reach the backend after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Color32[] pixels;

    /// <summary>A transparent black texture; <paramref name="mipLevels"/> levels (1: none), sRGB colours unless <paramref name="srgb"/> is false.</summary>
    public Texture2D(int width, int height, int mipLevels = 1, bool srgb = true)
        : base(width, height)
    {
        int maxLevels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        if (mipLevels < 1 || mipLevels > maxLevels)
        {
            throw new ArgumentOutOfRangeException(nameof(mipLevels), $"A {width} x {height} texture has 1 to {maxLevels} mip levels.");
        }

        pixels = new Color32[width * height];
        MipLevels = mipLevels;
        Srgb = srgb;
    }

    /// <summary>Levels of detail the backend keeps, 1 for the full-resolution level only; lower levels are computed from it.</summary>
    public int MipLevels { get; }

    /// <summary>True when the pixels are sRGB-encoded colours (the backend converts them when sampling).</summary>
    public bool Srgb { get; }

    /// <summary>False after <see cref="Apply"/> was told to drop the pixels' readability; reading then fails.</summary>
    public bool Readable { get; private set; } = true;

    /// <summary>The pixel at (x, y), row 0 at the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        ThrowIfUnreadable();
        return pixels[Index(x, y)];
    }

    /// <summary>Sets the pixel at (x, y), row 0 at the top; the backend sees it after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color32 color) => pixels[Index(x, y)] = color;

    /// <summary>All pixels, row by row from the top.</summary>
    public ReadOnlySpan<Color32> GetPixels()
    {
        ThrowIfUnreadable();
        return pixels;
    }

    /// <summary>Sets every pixel, rows from the top; the backend sees them after <see cref="Apply"/>.</summary>
    public void SetPixels(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length)
        {
            throw new ArgumentException($"The texture has {pixels.Length} pixels but {source.Length} were given.", nameof(source));
        }

        source.CopyTo(pixels);
    }

    /// <summary>Writes a block of pixels of <paramref name="width"/> x <paramref name="height"/> at (x, y).</summary>
    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<Color32> source)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The block {width} x {height} at ({x}, {y}) is outside the {Width} x {Height} texture.");
        }

        if (source.Length != width * height)
        {
            throw new ArgumentException($"The block needs {width * height} pixels but {source.Length} were given.", nameof(source));
        }

        for (int row = 0; row < height; row++)
        {
            source.Slice(row * width, width).CopyTo(pixels.AsSpan(Index(x, y + row), width));
        }
    }

    /// <summary>The pixel array itself, for a backend's upload; row 0 is the top.</summary>
    public ReadOnlySpan<Color32> PixelData => pixels;

    /// <summary>
    /// Hands the pixels to the backend: bumps <see cref="Version"/>, so the next draw uploads them and
    /// recomputes the lower mip levels. With <paramref name="keepReadable"/> false the pixels can no longer be read.
    /// </summary>
    public void Apply(bool keepReadable = true)
    {
        Version++;
        Readable = keepReadable;
    }

    /// <summary>Marks a change of the sampling settings for the backend.</summary>
    public void MarkSettingsChanged() => Version++;

    /// <summary>The texture as PNG file bytes (8-bit RGBA).</summary>
    public byte[] EncodePng()
    {
        ThrowIfUnreadable();
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            bytes[i * 4] = p.r;
            bytes[i * 4 + 1] = p.g;
            bytes[i * 4 + 2] = p.b;
            bytes[i * 4 + 3] = p.a;
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Reads a PNG (or another format the decoder knows) into a new texture of one mip level.</summary>
    public static Texture2D DecodePng(byte[] fileBytes, bool srgb = true)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(fileBytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The bytes are not an image that can be decoded.", e);
        }

        var texture = new Texture2D(image.Width, image.Height, 1, srgb);
        var data = image.Data;
        for (int i = 0; i < texture.pixels.Length; i++)
        {
            texture.pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Reads an image file into a new texture.</summary>
    public static Texture2D Load(string path, bool srgb = true)
    {
        var texture = DecodePng(File.ReadAllBytes(path), srgb);
        texture.Name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} x {Height} texture.");
        }

        return y * Width + x;
    }

    private void ThrowIfUnreadable()
    {
        if (!Readable)
        {
            throw new InvalidOperationException($"The pixels of texture '{Name}' are no longer readable.");
        }
    }
}
