using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

/// <summary>Checks that merged faces draw what the unit faces they were made of draw.</summary>
internal static class MergedDrawing
{
    /// <summary>
    /// Every unit face of <paramref name="mesh"/> lies inside exactly one merged face of its facing
    /// and section, in its plane, and at points across it that merged face shows the same spot of
    /// the same tile (the repeat coordinate's fraction added to the tile's origin) in the same
    /// colour; the merged faces cover no more than the unit faces do.
    /// </summary>
    public static void AssertDrawsAsTheMesh(Mesh mesh, FaceMerger merger)
    {
        var sections = new MeshSections();
        sections.Build(mesh);
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector2> uvs = mesh.Uvs;
        ReadOnlySpan<Color32> colors = mesh.Colors;
        ReadOnlySpan<int> indices = mesh.Indices;
        ReadOnlySpan<int> order = sections.TriangleOrder;
        ReadOnlySpan<MergedVertex> merged = merger.Vertices;
        float mergedArea = 0f;
        for (int q = 0; q < merger.QuadCount; q++)
        {
            mergedArea += Area(merged[4 * q].Position, merged[(4 * q) + 1].Position, merged[(4 * q) + 2].Position);
        }

        Assert.Equal(merger.SourceFaces, mergedArea, 3);
        int checkedFaces = 0;
        for (int facing = 0; facing < MeshSections.FacingCount; facing++)
        {
            for (int section = 0; section < sections.SectionCount; section++)
            {
                int first = sections.FirstTriangle(facing, section);
                int firstQuad = merger.FirstQuad(facing, section);
                int quads = merger.QuadCountOf(facing, section);
                for (int t = 0; t < sections.TriangleCount(facing, section); t += 2)
                {
                    int tri = order[first + t];
                    int[] v = [indices[3 * tri], indices[(3 * tri) + 1], indices[(3 * tri) + 2], indices[(3 * order[first + t + 1]) + 1]];
                    foreach ((float s, float r) in new[] { (0.5f, 0.5f), (0.1f, 0.2f), (0.9f, 0.1f), (0.2f, 0.85f), (0.95f, 0.95f) })
                    {
                        // A point of the face as a blend of its corners a, b, c, d (bilinear over a to d and b to c).
                        Vector3 point = Blend(positions[v[0]], positions[v[1]], positions[v[2]], positions[v[3]], s, r);
                        Vector2 uv = Blend(uvs[v[0]], uvs[v[1]], uvs[v[2]], uvs[v[3]], s, r);
                        Vector4 color = Blend(ToVector(colors[v[0]]), ToVector(colors[v[1]]), ToVector(colors[v[2]]), ToVector(colors[v[3]]), s, r);
                        int found = 0;
                        for (int q = firstQuad; q < firstQuad + quads; q++)
                        {
                            ReadOnlySpan<MergedVertex> quad = merged.Slice(4 * q, 4);

                            // Faces that look into foliage share a group whatever way they face: two may lie back to back.
                            if (!Inside(quad, point, out float qs, out float qr) || !SameWay(quad, positions[v[0]], positions[v[1]], positions[v[3]]))
                            {
                                continue;
                            }

                            found++;
                            Vector2 repeat = Blend(ToVector(quad[0].Repeat), ToVector(quad[1].Repeat), ToVector(quad[2].Repeat), ToVector(quad[3].Repeat), qs, qr);
                            Vector2 shown = ToVector(quad[0].Tile) + new Vector2(repeat.X - MathF.Floor(repeat.X), repeat.Y - MathF.Floor(repeat.Y));
                            Assert.True(Vector2.Distance(uv, shown) < 1e-3f, $"face at {positions[v[0]]} shows tile spot {shown} instead of {uv}");
                            Vector4 mergedColor = Blend(ToVector(quad[0].Color), ToVector(quad[1].Color), ToVector(quad[2].Color), ToVector(quad[3].Color), qs, qr);
                            Assert.True(Vector4.Distance(color, mergedColor) < 1e-3f, $"face at {positions[v[0]]} is coloured {mergedColor} instead of {color}");
                        }

                        Assert.True(found == 1, $"a point of the face at {positions[v[0]]} lies in {found} merged faces");
                    }

                    checkedFaces++;
                }
            }
        }

        Assert.Equal(merger.SourceFaces, checkedFaces);
    }

    /// <summary>Whether the point lies in the quad's plane and rectangle, with its blend weights there.</summary>
    private static bool Inside(ReadOnlySpan<MergedVertex> quad, Vector3 point, out float s, out float r)
    {
        Vector3 a = quad[0].Position, b = quad[1].Position, d = quad[3].Position;
        Vector3 up = b - a, across = d - a, offset = point - a;
        s = Vector3.Dot(offset, across) / across.LengthSquared();
        r = Vector3.Dot(offset, up) / up.LengthSquared();
        Vector3 rest = offset - (s * across) - (r * up);
        return rest.LengthSquared() < 1e-8f && s > 0f && s < 1f && r > 0f && r < 1f;
    }

    private static bool SameWay(ReadOnlySpan<MergedVertex> quad, Vector3 a, Vector3 b, Vector3 d) =>
        Vector3.Dot(Vector3.Cross(quad[1].Position - quad[0].Position, quad[3].Position - quad[0].Position), Vector3.Cross(b - a, d - a)) > 0f;

    // s runs from a to d (and b to c), r from a to b (and d to c).
    private static Vector3 Blend(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float s, float r) =>
        Vector3.Lerp(Vector3.Lerp(a, d, s), Vector3.Lerp(b, c, s), r);

    private static Vector2 Blend(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float s, float r) =>
        Vector2.Lerp(Vector2.Lerp(a, d, s), Vector2.Lerp(b, c, s), r);

    private static Vector4 Blend(Vector4 a, Vector4 b, Vector4 c, Vector4 d, float s, float r) =>
        Vector4.Lerp(Vector4.Lerp(a, d, s), Vector4.Lerp(b, c, s), r);

    private static Vector4 ToVector(Color32 c) => new(c.r, c.g, c.b, c.a);

    private static Vector2 ToVector(Int2 v) => new(v.x, v.y);

    private static float Area(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - b).Length();
}
