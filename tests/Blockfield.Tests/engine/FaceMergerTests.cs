/*
 * Checks that neighbouring unit faces of a mesh are joined into larger quads only where the result
 * looks the same. Tests describe faces as FaceSpec records, MeshOf lays them out as vertices and
 * indices, and Merge first builds the sections of that mesh and then the merger on both. The
 * results are compared by quad count, by corner positions and tile repeats, and against the
 * drawing of the source mesh. Meshes of other shapes must be turned down, and sections built from
 * another mesh must throw.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class FaceMergerTests
{
    private static readonly Color32 Lit = new(255, 255, 255, 15);

    /// <summary>A unit face as the chunk builder lays it: corners a b c d, the tile's corners bl tl tr br on them.</summary>
    public sealed record FaceSpec(char Facing, int X, int Y, int Z, Int2 Tile, Color32[] Colors, bool Turned = false);

    /// <summary>
    /// Light is given for the corners a b c d, or left out for 15 at all four. On a top face a and
    /// b lie at low x and c and d at high x, so 10, 10, 12, 12 rises along x, while 10, 12, 12, 10
    /// rises along z.
    /// </summary>
    private static FaceSpec Top(int x, int y, int z, int tile = 0, Color32? tint = null, params byte[] light) =>
        new('y', x, y, z, new Int2(tile, 1), Colors(tint ?? new Color32(255, 255, 255, 0), light));

    private static FaceSpec Side(int x, int y, int z, params byte[] light) =>
        new('x', x, y, z, new Int2(1, 0), Colors(new Color32(255, 255, 255, 0), light));

    /// <summary>
    /// The tint's own alpha is replaced by the light of the corner. A light list that is not empty
    /// needs four values, or the index runs past its end.
    /// </summary>
    private static Color32[] Colors(Color32 tint, byte[] light) =>
        [.. Enumerable.Range(0, 4).Select(k => tint with { a = light.Length == 0 ? (byte)15 : light[k] })];

    /// <summary>A mesh of one section column (two sections of 16) holding the faces in the order given.</summary>
    public static Mesh MeshOf(params FaceSpec[] faces)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var indices = new List<int>();
        foreach (FaceSpec f in faces)
        {
            (Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) = f.Facing switch
            {
                'y' => (new Vector3(f.X, f.Y + 1, f.Z), new Vector3(f.X, f.Y + 1, f.Z + 1), new Vector3(f.X + 1, f.Y + 1, f.Z + 1), new Vector3(f.X + 1, f.Y + 1, f.Z), Vector3.UnitY),
                'x' => (new Vector3(f.X + 1, f.Y, f.Z), new Vector3(f.X + 1, f.Y + 1, f.Z), new Vector3(f.X + 1, f.Y + 1, f.Z + 1), new Vector3(f.X + 1, f.Y, f.Z + 1), Vector3.UnitX),
                _ => (new Vector3(f.X + 1, f.Y, f.Z + 1), new Vector3(f.X + 1, f.Y + 1, f.Z + 1), new Vector3(f.X, f.Y + 1, f.Z + 1), new Vector3(f.X, f.Y, f.Z + 1), Vector3.UnitZ),
            };
            // Taken before the four corners are added, so it is the index of this face's corner a.
            int i = positions.Count;
            positions.AddRange([a, b, c, d]);
            normals.AddRange([normal, normal, normal, normal]);
            var tl = new Vector2(f.Tile.x, f.Tile.y);
            // In the order bl tl tr br, with v growing downwards: tile (3, 1) gives (3, 2), (3,
            // 1), (4, 1), (4, 2).
            Vector2[] corners = [tl + Vector2.UnitY, tl, tl + Vector2.UnitX, tl + Vector2.One];

            // Turned: the same tile a quarter turn round.
            uvs.AddRange(f.Turned ? [corners[1], corners[2], corners[3], corners[0]] : corners);
            colors.AddRange(f.Colors);
            // The triangles are a b c and c d a. The merger expects this very order and turns down
            // the same two triangles written as 0 1 2, 0 2 3.
            indices.AddRange([i, i + 1, i + 2, i + 2, i + 3, i]);
        }

        var mesh = new Mesh { Connectivity = new SectionConnectivity(2, 16) };
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(uvs.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetIndices(indices.ToArray());
        return mesh;
    }

    /// <summary>
    /// A row holds a label, the faces and the number of quads that must remain. Only full
    /// rectangles merge, so an L of three leaves two quads, and a side face at y 15 stays apart
    /// from one at y 16 because a new section starts there.
    /// </summary>
    public static TheoryData<string, FaceSpec[], int> Cases()
    {
        byte[] even = [15, 15, 15, 15];
        var data = new TheoryData<string, FaceSpec[], int>
        {
            { "a square of four alike", [Top(0, 4, 0), Top(1, 4, 0), Top(0, 4, 1), Top(1, 4, 1)], 1 },
            { "a row of three", [Top(3, 4, 2), Top(4, 4, 2), Top(5, 4, 2)], 1 },
            { "an L of three", [Top(0, 4, 0), Top(1, 4, 0), Top(0, 4, 1)], 2 },
            { "a gap between two", [Top(0, 4, 0), Top(2, 4, 0)], 2 },
            { "another tint", [Top(0, 4, 0), Top(1, 4, 0, tint: new Color32(168, 255, 68, 0))], 2 },
            { "another tile", [Top(0, 4, 0), Top(1, 4, 0, tile: 2)], 2 },
            { "the tile turned", [Top(0, 4, 0), Top(1, 4, 0) with { Turned = true }], 2 },
            { "two planes side by side", [Top(0, 4, 0), Top(1, 5, 0)], 2 },
            { "two facings at one edge", [Top(0, 4, 0), new('z', 0, 4, 0, new Int2(0, 1), Colors(Lit, even))], 2 },
            { "across the line between sections", [Side(0, 15, 0), Side(0, 16, 0)], 2 },
            { "up a side within a section", [Side(0, 14, 0), Side(0, 15, 0)], 1 },

            // Light that changes only along the row keeps the row's faces apart, and only that.
            { "light rising along a row", [Top(0, 4, 0, light: [10, 10, 12, 12]), Top(1, 4, 0, light: [12, 12, 14, 14])], 2 },
            { "light rising along a row, alike on both", [Top(0, 4, 0, light: [10, 10, 12, 12]), Top(1, 4, 0, light: [10, 10, 12, 12])], 2 },
            { "light rising across a row", [Top(0, 4, 0, light: [10, 12, 12, 10]), Top(1, 4, 0, light: [10, 12, 12, 10])], 1 },
            { "light rising up a wall, faces side by side", [Side(0, 4, 0, [10, 12, 12, 10]), Side(0, 4, 1, [10, 12, 12, 10])], 1 },
            { "light rising up a wall, faces one above the other", [Side(0, 4, 0, [10, 12, 12, 10]), Side(0, 5, 0, [12, 14, 14, 12])], 2 },
        };

        // A different light at any one corner of the second face keeps the two apart.
        for (int corner = 0; corner < 4; corner++)
        {
            // A new array for each corner, so the corner darkened in the pass before is back at
            // 15.
            byte[] light = [15, 15, 15, 15];
            light[corner] = 14;
            data.Add($"corner {corner} darker", [Top(0, 4, 0), Top(1, 4, 0, light: light)], 2);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FacesMergeOnlyWhereTheyLookTheSame(string name, FaceSpec[] faces, int expected)
    {
        Mesh mesh = MeshOf(faces);
        FaceMerger merger = Merge(mesh);

        Assert.True(expected == merger.QuadCount, $"{name}: {merger.QuadCount} faces, {expected} expected");
        Assert.Equal(faces.Length, merger.SourceFaces);
        // The right number of quads could still cover the wrong cells or show the wrong tile, so
        // they are also held against the mesh.
        MergedDrawing.AssertDrawsAsTheMesh(mesh, merger);
    }

    [Fact]
    public void AMergedFaceSpansItsCellsWithTheTileRepeatedAcrossIt()
    {
        // Six cells, x 4 to 6 and z 2 to 3, listed out of row order. Their tops lie at y = 8,
        // inside the lower section, which is why the one quad is counted under section 0.
        Mesh mesh = MeshOf(Top(4, 7, 2, tile: 3), Top(5, 7, 2, tile: 3), Top(4, 7, 3, tile: 3), Top(5, 7, 3, tile: 3), Top(6, 7, 2, tile: 3), Top(6, 7, 3, tile: 3));
        FaceMerger merger = Merge(mesh);

        Assert.Equal(1, merger.QuadCount);
        Assert.Equal(1, merger.QuadCountOf(SectionConnectivity.PositiveY, 0));
        MergedVertex[] corners = merger.Vertices.ToArray();

        // In the first face's order: (x, z) = low-low, low-high, high-high, high-low, a 3 x 2 rectangle at y = 8.
        Assert.Equal([new(4, 8, 2), new(4, 8, 4), new(7, 8, 4), new(7, 8, 2)], corners.Select(c => c.Position));
        Assert.All(corners, c => Assert.Equal(new Int2(3, 1), c.Tile));

        // The tile's u runs with x and its v against z, three and two times across.
        Assert.Equal([new(0, 2), new(0, 0), new(3, 0), new(3, 2)], corners.Select(c => c.Repeat));
    }

    [Fact]
    public void AFaceNoLargerThanASectionSide()
    {
        // Twenty cells in a row are more than a section's 16, so one quad cannot hold them; two
        // can, for example 16 and 4 long.
        var faces = new List<FaceSpec>();
        for (int x = 0; x < 20; x++)
        {
            faces.Add(Top(x, 4, 0));
        }

        Mesh mesh = MeshOf([.. faces]);
        FaceMerger merger = Merge(mesh);

        Assert.Equal(2, merger.QuadCount);
        Assert.All(merger.Vertices.ToArray(), c => Assert.InRange(c.Repeat.x, 0, FaceMerger.MaxSpan));
        MergedDrawing.AssertDrawsAsTheMesh(mesh, merger);
    }

    /// <summary>
    /// Each entry spoils one property of a mesh with a single good face, so the refusal can only
    /// come from that property.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> NotUnitFaces() => new()
    {
        { "a face two cells long", m => m.SetVertices([new(0, 1, 0), new(0, 1, 1), new(2, 1, 1), new(2, 1, 0)]) },
        { "corners off the whole numbers", m => m.SetVertices([new(0.5f, 1, 0), new(0.5f, 1, 1), new(1.5f, 1, 1), new(1.5f, 1, 0)]) },
        { "half a tile", m => m.SetUvs([new(0, 1), new(0, 0.5f), new(1, 0.5f), new(1, 1)]) },
        { "triangles that are no face", m => m.SetIndices([0, 1, 2, 0, 2, 3]) },
    };

    [Theory]
    [MemberData(nameof(NotUnitFaces))]
    public void AMeshNotMadeOfUnitFacesIsLeftAsItIs(string name, Action<Mesh> spoil)
    {
        Mesh mesh = MeshOf(Top(0, 0, 0));
        // Spoiled before the sections are built, so they belong to the mesh as the merger sees it
        // and the result is false, not an exception.
        spoil(mesh);
        var sections = new MeshSections();
        sections.Build(mesh);

        Assert.False(new FaceMerger().Build(mesh, sections), name);
    }

    [Fact]
    public void SectionsOfAnotherMeshAreRefused()
    {
        var sections = new MeshSections();
        sections.Build(MeshOf(Top(0, 0, 0)));

        // The two meshes hold equal faces, so the check goes by the mesh object and not by its
        // content.
        Assert.Throws<ArgumentException>(() => new FaceMerger().Build(MeshOf(Top(0, 0, 0)), sections));
    }

    /// <summary>
    /// The sections must be built from the same mesh before the merger runs. A refused mesh fails
    /// here, so callers can rely on a finished merge.
    /// </summary>
    private static FaceMerger Merge(Mesh mesh)
    {
        var sections = new MeshSections();
        sections.Build(mesh);
        var merger = new FaceMerger();
        Assert.True(merger.Build(mesh, sections));
        return merger;
    }
}
