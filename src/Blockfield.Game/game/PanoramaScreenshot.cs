namespace Blockfield.Game.GameFlow;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// A 360-degree picture of the world around a point: six square views rendered through render
/// textures, turned into one equirectangular picture and written as a PNG. The GPU part runs at
/// once on the calling (main) thread; the conversion and the PNG encoding, which take seconds at
/// full size, run on a worker thread so the game does not freeze for them.
/// </summary>
public static class PanoramaScreenshot
{
    public const int FACE_SIZE = 4096;
    public const int WIDTH = 4096;
    public const int HEIGHT = 2048;

    /// <summary>
    /// Renders the cube around <paramref name="position"/> with <paramref name="camera"/>'s clip
    /// planes and layers now, then converts and writes it to <paramref name="path"/> in the
    /// background. The task gives the finished picture (no mipmaps) or the failure to write it.
    /// </summary>
    public static Task<Texture2D> Capture(Host host, Camera camera, Vector3 position, string path, int faceSize = FACE_SIZE, int width = WIDTH, int height = HEIGHT)
    {
        var targets = new RenderTexture[6];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = new RenderTexture(faceSize, faceSize);
        }

        host.Renderer.RenderCubeFaces(camera, position, targets, host.RenderView);
        var faces = new Texture2D[6];
        for (int i = 0; i < faces.Length; i++)
        {
            faces[i] = new Texture2D(faceSize, faceSize, mipLevels: 1);
            host.Renderer.ReadPixels(targets[i], faces[i]);
        }

        // The faces and the picture belong to the worker alone until the task ends.
        return Task.Run(() => Write(faces, path, width, height));
    }

    private static Texture2D Write(Texture2D[] faces, string path, int width, int height)
    {
        var picture = new Texture2D(width, height, mipLevels: 1);
        Panorama.FromCubeFaces(faces, picture);
        picture.Apply(keepReadable: true);
        DurableFile.Write(path, picture.EncodePng());
        return picture;
    }
}
