/*
 * Checks which sections of column meshes a SectionCuller keeps, given a camera, a view-projection
 * matrix and a fog distance. A test builds a small mesh, lets MeshSections split it into sections
 * with their own boxes, then calls Begin once, Add for each column and Run, after which
 * statistics, draw order and masks can be read. One test isolates the fog with a row of columns
 * straight ahead; the other compares the culler with a plain box-by-box calculation over a grid.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class SectionCullerTests
{
    /// <summary>A one-section column holding one upward quad at height 1 across its whole top.</summary>
    private static (Mesh mesh, MeshSections layout) Column()
    {
        var mesh = new Mesh { Connectivity = new SectionConnectivity(1, 16) };
        mesh.SetVertices([new(0, 1, 0), new(0, 1, 16), new(16, 1, 16), new(16, 1, 0)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetIndices([0, 1, 2, 2, 3, 0]);
        var layout = new MeshSections();
        layout.Build(mesh);
        return (mesh, layout);
    }

    /// <summary>
    /// Distance runs from the camera to the near side of a column, here along z: the columns start
    /// 0, 8.5, 24.5, 40.5 and 56.5 away, so a fog end of 40 keeps three and 24 keeps two.
    /// </summary>
    [Theory]
    [InlineData(float.MaxValue, 5)]
    [InlineData(40f, 3)]   // columns at 0, 16 and 32: the one at 32 starts 24.5 away
    [InlineData(24f, 2)]
    public void ColumnsWhollyBeyondTheFogsEndAreLeftOut(float fogEnd, int drawn)
    {
        (Mesh mesh, MeshSections layout) = Column();
        var culler = new SectionCuller();
        // The camera stands inside the first column, 7 above its quad. That quad reaches 8.5
        // ahead, within the view's half-angle of 45 degrees, so the frustum removes none of the
        // five and the fog alone decides.
        var camera = new Vector3(8f, 8f, 7.5f);
        Matrix4x4 view = ViewMatrices.Look(camera, Vector3.UnitZ, Vector3.UnitY) * ViewMatrices.Perspective(90f, 1f, 0.1f, 1000f);
        culler.Begin(camera, view, fogEnd);
        for (int z = 0; z < 5; z++)
        {
            culler.Add(mesh, layout, new Vector3(0, 0, 16 * z), layout.BoundsMin(0), layout.BoundsMax(0));
        }

        culler.Run();
        Assert.Equal(drawn, culler.Statistics.SectionsDrawn);
        // Sections lost to the fog are counted together with those outside the frustum.
        Assert.Equal(5 - drawn, culler.Statistics.SectionsCulledByFrustum);

        // Nearest first.
        Assert.Equal(Enumerable.Range(0, drawn).ToArray(), culler.DrawOrder.ToArray());
    }

    /// <summary>
    /// Four sections, each with one upward quad whose height and size differ, and an empty one
    /// between them, so each section's box is a different part of the column's box.
    /// </summary>
    private static (Mesh mesh, MeshSections layout) Tower()
    {
        var mesh = new Mesh { Connectivity = new SectionConnectivity(5, 16) };
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach ((int section, float from, float to) in new[] { (0, 0f, 16f), (1, 4f, 9f), (3, 11f, 13f), (4, 0f, 3f) })
        {
            // Indices count from the start of the shared vertex list, so a quad adds the number of
            // vertices before it: the third one gives 8, 9, 10, 10, 11, 8.
            int first = vertices.Count;
            float y = (section * 16) + 5;
            vertices.AddRange([new(from, y, from), new(from, y, to), new(to, y, to), new(to, y, from)]);
            indices.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }

        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray());
        mesh.SetIndices(indices.ToArray());
        var layout = new MeshSections();
        layout.Build(mesh);
        return (mesh, layout);
    }

    [Theory]
    [InlineData(0f, -40f, 120f)]
    [InlineData(45f, -20f, 70f)]
    [InlineData(100f, -60f, 200f)]
    [InlineData(200f, -10f, float.MaxValue)]
    [InlineData(300f, -85f, 50f)]
    public void EachSectionIsDrawnExactlyWhenItsOwnBoxIsInTheViewAndBeforeTheFog(float heading, float pitch, float fogEnd)
    {
        (Mesh mesh, MeshSections layout) = Tower();
        Assert.Equal(4, layout.FilledSections);

        // Above the columns, so no walk: the frustum and the fog alone decide, section by section.
        var camera = new Vector3(5f, 100f, 9f);
        // The pitch is negated because a positive turn about x tips +z downwards; a pitch of -40
        // thus looks 40 degrees down.
        Quaternion turn = Quaternion.CreateFromYawPitchRoll(heading * MathF.PI / 180f, -pitch * MathF.PI / 180f, 0f);
        Matrix4x4 viewProjection = ViewMatrices.Look(camera, Vector3.Transform(Vector3.UnitZ, turn), Vector3.Transform(Vector3.UnitY, turn))
            * ViewMatrices.Perspective(70f, 16f / 9f, 0.1f, 1000f);
        var frustum = new Frustum(viewProjection);
        var culler = new SectionCuller();
        culler.Begin(camera, viewProjection, fogEnd);
        var origins = new List<Vector3>();
        for (int x = -6; x <= 6; x++)
        {
            for (int z = -6; z <= 6; z++)
            {
                var origin = new Vector3(16 * x, 0, 16 * z);
                // Kept in the order of the Add calls, since SectionMask takes that same position
                // as its index.
                origins.Add(origin);
                culler.Add(mesh, layout, origin, layout.AllBoundsMin, layout.AllBoundsMax);
            }
        }

        culler.Run();
        Assert.False(culler.Walked);
        int drawn = 0, outside = 0;
        for (int e = 0; e < origins.Count; e++)
        {
            uint expected = 0;
            for (int s = 0; s < layout.SectionCount; s++)
            {
                // Section 2 has no quad: it counts neither as drawn nor as outside, and its bit
                // has to stay clear.
                if (layout.IsEmpty(s))
                {
                    continue;
                }

                Vector3 min = layout.BoundsMin(s) + origins[e];
                Vector3 max = layout.BoundsMax(s) + origins[e];
                // The gap along an axis is zero while the camera is between the two sides. With
                // the camera at x = 5 and a box from 20 to 25 it is max(0, 15, -20) = 15. Height
                // plays no part in the fog distance.
                float dx = MathF.Max(0f, MathF.Max(min.X - camera.X, camera.X - max.X));
                float dz = MathF.Max(0f, MathF.Max(min.Z - camera.Z, camera.Z - max.Z));
                bool seen = frustum.Intersects(min, max) && (fogEnd == float.MaxValue || (dx * dx) + (dz * dz) < fogEnd * fogEnd);
                expected |= seen ? 1u << s : 0u;
                drawn += seen ? 1 : 0;
                outside += seen ? 0 : 1;
            }

            Assert.True(expected == culler.SectionMask(e), $"column at {origins[e]}: sections {culler.SectionMask(e):b}, expected {expected:b}");
        }

        Assert.Equal(4 * origins.Count, culler.Statistics.SectionsConsidered);
        Assert.Equal(drawn, culler.Statistics.SectionsDrawn);
        Assert.Equal(outside, culler.Statistics.SectionsCulledByFrustum);

        // Some columns are wholly out, some wholly in and some cut by the view's edges.
        Assert.InRange(drawn, 1, (4 * origins.Count) - 1);
    }
}
