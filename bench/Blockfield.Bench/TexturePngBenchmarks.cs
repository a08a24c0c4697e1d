/*
 * Times PNG encoding and decoding apart: setup fills one texture and encodes it once, so Decode
 * starts from ready bytes.
 */
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;

namespace Blockfield.Bench;

/// <summary>PNG encoding and decoding of a block atlas sized texture.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class TexturePngBenchmarks
{
    private Texture2D texture = null!;
    private byte[] png = null!;

    [GlobalSetup]
    public void Setup()
    {
        texture = new Texture2D(256, 256);
        var random = new Random(1);
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                // Red is noise from a fixed seed, green and blue are regular: x = 5, y = 3 gives
                // green 6 and blue 3.
                texture.SetPixel(x, y, new Color32((byte)random.Next(256), (byte)(x ^ y), (byte)y, 255));
            }
        }

        png = texture.EncodePng();
    }

    [Benchmark]
    public int Encode() => texture.EncodePng().Length;

    [Benchmark]
    public int Decode() => Texture2D.DecodePng(png).Width;
}
