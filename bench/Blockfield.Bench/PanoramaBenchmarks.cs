/*
 * Times the conversion of six flat-coloured faces into one picture. The set-up makes the faces and
 * the picture once, and each call reuses them, so their allocation is not measured.
 */
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;

namespace Blockfield.Bench;

/// <summary>The equirectangular conversion of a cube of 512-pixel faces into a 1024 x 512 picture.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PanoramaBenchmarks
{
    private readonly List<Texture2D> faces = new();
    private Texture2D picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 6; i++)
        {
            var face = new Texture2D(512, 512);
            var pixels = new Color32[512 * 512];
            // Red tells the faces apart, running from 0 to 200 within a byte.
            Array.Fill(pixels, new Color32((byte)(40 * i), 100, 200, 255));
            face.SetPixels(pixels);
            faces.Add(face);
        }

        picture = new Texture2D(1024, 512);
    }

    [Benchmark]
    public void FromCubeFaces() => Panorama.FromCubeFaces(faces, picture);
}
