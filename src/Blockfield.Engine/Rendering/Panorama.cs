using System.Numerics;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// The cube of six views around a point and its conversion into one equirectangular (longitude by
/// latitude) picture. The picture's centre looks along +z, its right half turns toward +x, its top row
/// is straight up.
/// </summary>
public static class Panorama
{
    /// <summary>
    /// The rotations of the six 90-degree square views, in the order +x, -x, +y, -y, +z, -z. Each view is
    /// drawn like a camera with that rotation: its right (+x) to the right of the picture, its up at the top.
    /// </summary>
    public static readonly IReadOnlyList<Quaternion> FaceRotations = new[]
    {
        Angles.FromEuler(0f, 90f, 0f),
        Angles.FromEuler(0f, -90f, 0f),
        Angles.FromEuler(-90f, 0f, 0f),
        Angles.FromEuler(90f, 0f, 0f),
        Angles.FromEuler(0f, 0f, 0f),
        Angles.FromEuler(0f, 180f, 0f),
    };

    /// <summary>
    /// Fills <paramref name="destination"/> from the six square faces (all of one size, order as in
    /// <see cref="FaceRotations"/>), sampling each face bilinearly.
    /// </summary>
    public static void FromCubeFaces(IReadOnlyList<Texture2D> faces, Texture2D destination)
    {
        if (faces.Count != 6)
        {
            throw new ArgumentException($"A cube has six faces, not {faces.Count}.", nameof(faces));
        }

        int size = faces[0].Width;
        for (int i = 0; i < 6; i++)
        {
            if (faces[i].Width != size || faces[i].Height != size)
            {
                throw new ArgumentException("The cube faces must be square and of one size.", nameof(faces));
            }
        }

        var axes = new (Vector3 Forward, Vector3 Right, Vector3 Up)[6];
        for (int i = 0; i < 6; i++)
        {
            var q = FaceRotations[i];
            axes[i] = (Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q));
        }

        int width = destination.Width;
        int height = destination.Height;
        var row = new Color32[width];
        for (int y = 0; y < height; y++)
        {
            float latitude = MathF.PI / 2f - (y + 0.5f) / height * MathF.PI;
            float cosLat = MathF.Cos(latitude);
            float sinLat = MathF.Sin(latitude);
            for (int x = 0; x < width; x++)
            {
                float longitude = (x + 0.5f) / width * 2f * MathF.PI - MathF.PI;
                var direction = new Vector3(cosLat * MathF.Sin(longitude), sinLat, cosLat * MathF.Cos(longitude));
                int face = FaceOf(direction);
                var (forward, right, up) = axes[face];
                float depth = Vector3.Dot(direction, forward);
                float u = Vector3.Dot(direction, right) / depth;
                float v = Vector3.Dot(direction, up) / depth;
                row[x] = Sample(faces[face].GetPixels(), size, (u + 1f) * 0.5f * size - 0.5f, (1f - v) * 0.5f * size - 0.5f);
            }

            destination.SetPixels(0, y, width, 1, row);
        }
    }

    private static int FaceOf(Vector3 d)
    {
        float ax = MathF.Abs(d.X);
        float ay = MathF.Abs(d.Y);
        float az = MathF.Abs(d.Z);
        if (ax >= ay && ax >= az)
        {
            return d.X >= 0f ? 0 : 1;
        }

        if (ay >= az)
        {
            return d.Y >= 0f ? 2 : 3;
        }

        return d.Z >= 0f ? 4 : 5;
    }

    private static Color32 Sample(ReadOnlySpan<Color32> pixels, int size, float px, float py)
    {
        px = Math.Clamp(px, 0f, size - 1);
        py = Math.Clamp(py, 0f, size - 1);
        int x0 = (int)px;
        int y0 = (int)py;
        int x1 = Math.Min(x0 + 1, size - 1);
        int y1 = Math.Min(y0 + 1, size - 1);
        float fx = px - x0;
        float fy = py - y0;
        var a = pixels[y0 * size + x0];
        var b = pixels[y0 * size + x1];
        var c = pixels[y1 * size + x0];
        var d = pixels[y1 * size + x1];
        return new Color32(
            Mix(a.r, b.r, c.r, d.r, fx, fy),
            Mix(a.g, b.g, c.g, d.g, fx, fy),
            Mix(a.b, b.b, c.b, d.b, fx, fy),
            Mix(a.a, b.a, c.a, d.a, fx, fy));
    }

    private static byte Mix(byte a, byte b, byte c, byte d, float fx, float fy)
    {
        float top = a + (b - a) * fx;
        float bottom = c + (d - c) * fx;
        return (byte)MathF.Round(top + (bottom - top) * fy);
    }
}
