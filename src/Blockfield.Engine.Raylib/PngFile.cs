using Blockfield.Engine.Storage;
using StbImageWriteSharp;

namespace Blockfield.Engine.Raylib;
/// <summary>Writes RGBA pixels (row 0 at the top) as a PNG file.</summary>
public static unsafe class PngFile
{
    public static void Write(string path, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            throw new ArgumentException($"A {width} x {height} image needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        }

        string? directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        // Made new, so a link planted at the name is replaced rather than written through.
        using FileStream stream = DurableFile.CreateNew(path);
        fixed (Color32* data = pixels)
        {
            new ImageWriter().WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        }
    }
}
