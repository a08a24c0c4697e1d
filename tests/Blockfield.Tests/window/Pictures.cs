using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

/// <summary>Test scenes and pixel helpers shared by the window tests.</summary>
internal static class Pictures
{
    public static readonly SceneLighting Daylight = new(
        new Vector3(0.7692239f, 0.7906416f, 0.8113208f),
        new Vector3(0.3632075f, 0.6424405f, 1f),
        new Vector3(0.1632253f, 0.2146282f, 0.2641509f),
        MinLightLevel: 0.1f,
        FogStart: 1e6f,
        FogEnd: 2e6f);

    /// <summary>Artefacts go under the repository's artifacts/screenshots so a person can look.</summary>
    public static string Save(string name, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        string path = ArtifactPath(name + ".png");
        PngFile.Write(path, pixels, width, height);
        return path;
    }

    /// <summary>Where an artefact file of this name goes (the folder is created).</summary>
    public static string ArtifactPath(string fileName)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Blockfield.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        string folder = Path.Combine(dir ?? Path.GetTempPath(), "artifacts", "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, fileName);
    }

    /// <summary>
    /// An orthographic camera at z = -10 looking along +z at the rectangle of the given size
    /// centred on (cx, cy): one world unit is width / pixels across.
    /// </summary>
    public static CameraView FacingFront(float cx, float cy, float width, float height)
    {
        var position = new Vector3(cx, cy, -10f);
        return new CameraView(ViewMatrices.Look(position, Vector3.UnitZ, Vector3.UnitY), ViewMatrices.Orthographic(width, height, 0.1f, 100f), position);
    }

    /// <summary>An atlas of 8 x 8 tiles of 16 pixels whose tile (c, r) is coloured by its column and row; the lower half of each tile is darker in blue.</summary>
    public static Color32[] Atlas()
    {
        var pixels = new Color32[128 * 128];
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                pixels[y * 128 + x] = TileColor(x / 16, y / 16, lowerHalf: y % 16 >= 8);
            }
        }

        return pixels;
    }

    public static Color32 TileColor(int column, int row, bool lowerHalf) =>
        new((byte)(20 + column * 30), (byte)(20 + row * 30), (byte)(lowerHalf ? 60 : 220), 255);

    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    public static Color32 ToColor32(Vector3 c) =>
        new((byte)MathF.Round(c.X * 255f), (byte)MathF.Round(c.Y * 255f), (byte)MathF.Round(c.Z * 255f), 255);

    public static int Luma(Color32 c) => c.r * 299 + c.g * 587 + c.b * 114;
}

/// <summary>Builds meshes of quads facing -z, wound and textured the way chunk faces are.</summary>
internal sealed class QuadMesh
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color32> colors = new();
    private readonly List<int> indices = new();

    public int QuadCount => positions.Count / 4;

    /// <summary>A quad from (x, y) to (x + w, y + h) in the plane z, showing atlas tile (column, row).</summary>
    public QuadMesh Add(float x, float y, float z, float w, float h, int column = 0, int row = 0, Color32? tint = null, byte light = 15)
    {
        int i = positions.Count;
        positions.Add(new Vector3(x, y, z));
        positions.Add(new Vector3(x, y + h, z));
        positions.Add(new Vector3(x + w, y + h, z));
        positions.Add(new Vector3(x + w, y, z));
        for (int k = 0; k < 4; k++)
        {
            normals.Add(-Vector3.UnitZ);
        }

        uvs.Add(new Vector2(column, row + 1));
        uvs.Add(new Vector2(column, row));
        uvs.Add(new Vector2(column + 1, row));
        uvs.Add(new Vector2(column + 1, row + 1));
        Color32 c = tint ?? new Color32(255, 255, 255, 255);
        for (int k = 0; k < 4; k++)
        {
            colors.Add(c with { a = light });
        }

        indices.AddRange(new[] { i, i + 1, i + 2, i + 2, i + 3, i });
        return this;
    }

    /// <summary>Reverses the order of the quads in the index list, so parts cannot be cut along vertex order.</summary>
    public QuadMesh ReverseTriangles()
    {
        var reversed = new List<int>(indices.Count);
        for (int q = indices.Count / 6 - 1; q >= 0; q--)
        {
            reversed.AddRange(indices.GetRange(q * 6, 6));
        }

        indices.Clear();
        indices.AddRange(reversed);
        return this;
    }

    /// <summary>
    /// Shuffles the vertex order (keeping every triangle's corners), so the corners of one quad lie
    /// far apart in the vertex list and no window of 65,536 vertices holds a run of triangles.
    /// </summary>
    public QuadMesh ScatterVertices()
    {
        int n = positions.Count;
        const int stride = 7919;
        if (n % stride == 0)
        {
            throw new InvalidOperationException("The stride must be coprime with the vertex count.");
        }

        // Old vertex v moves to (v * stride) mod n, a permutation because the stride is prime.
        var moved = new int[n];
        for (int v = 0; v < n; v++)
        {
            moved[v] = (int)((long)v * stride % n);
        }

        Permute(positions, moved);
        Permute(normals, moved);
        Permute(uvs, moved);
        Permute(colors, moved);
        for (int i = 0; i < indices.Count; i++)
        {
            indices[i] = moved[indices[i]];
        }

        return this;

        static void Permute<T>(List<T> list, int[] moved)
        {
            var result = new T[list.Count];
            for (int v = 0; v < list.Count; v++)
            {
                result[moved[v]] = list[v];
            }

            list.Clear();
            list.AddRange(result);
        }
    }

    public Mesh Build(Mesh? into = null)
    {
        Mesh mesh = into ?? new Mesh { name = "TestQuads" };
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(uvs.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetIndices(indices.ToArray());
        return mesh;
    }
}
