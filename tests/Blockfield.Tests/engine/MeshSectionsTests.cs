/*
 * Checks how a mesh's triangles are sorted into runs by facing and section, and that the sorted
 * order can be given back while the runs stay usable. Each test builds layouts from a small mesh
 * of four quads whose order is mixed on purpose, then compares the triangle order or a text
 * summary of the runs.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class MeshSectionsTests
{
    /// <summary>Two sections of 16: quads facing up, +x and -z, in a mixed mesh order.</summary>
    private static Mesh TwoSections(float shift)
    {
        var mesh = new Mesh { Connectivity = new SectionConnectivity(2, 16) };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = positions.Count;
            positions.AddRange([a, b, c, d]);
            normals.AddRange([normal, normal, normal, normal]);
            // Each quad adds two triangles over its own four vertices, so quad k owns triangles 2k
            // and 2k + 1.
            indices.AddRange([i, i + 1, i + 2, i + 2, i + 3, i]);
        }

        // The shift moves the two upward quads, at heights 20 and 4. With 0 they fall in different
        // sections of 16, and with -12 they no longer do.
        Quad(new(0, 20 + shift, 0), new(0, 20 + shift, 1), new(1, 20 + shift, 1), new(1, 20 + shift, 0), Vector3.UnitY);
        Quad(new(3, 2, 0), new(3, 3, 0), new(3, 3, 1), new(3, 2, 1), Vector3.UnitX);
        Quad(new(0, 5, 2), new(1, 5, 2), new(1, 6, 2), new(0, 6, 2), -Vector3.UnitZ);
        Quad(new(0, 4 + shift, 0), new(0, 4 + shift, 1), new(1, 4 + shift, 1), new(1, 4 + shift, 0), Vector3.UnitY);
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetIndices(indices.ToArray());
        return mesh;
    }

    /// <summary>
    /// Writes each run as first+count, facing by facing and section by section, then the sections'
    /// bounds, so that two states can be compared as one string.
    /// </summary>
    private static string Runs(MeshSections layout)
    {
        var runs = new List<string>();
        for (int facing = 0; facing < MeshSections.FacingCount; facing++)
        {
            for (int s = 0; s < layout.SectionCount; s++)
            {
                runs.Add($"{layout.FirstTriangle(facing, s)}+{layout.TriangleCount(facing, s)}");
            }
        }

        for (int s = 0; s < layout.SectionCount; s++)
        {
            runs.Add($"{layout.BoundsMin(s)}..{layout.BoundsMax(s)}");
        }

        return string.Join(" ", runs);
    }

    [Fact]
    public void TheOrderGivenBackAfterUseLeavesTheRunsAndComesBackWithTheNextBuild()
    {
        Mesh mesh = TwoSections(0f);
        var layout = new MeshSections();
        layout.Build(mesh);
        int[] order = layout.TriangleOrder.ToArray();
        string runs = Runs(layout);
        // The +x quad (2, 3) comes first, then the upward ones with the lower section (6, 7)
        // before the upper (0, 1), and last the -z quad (4, 5).
        Assert.Equal([2, 3, 6, 7, 0, 1, 4, 5], order);

        layout.ReleaseTriangleOrder();

        Assert.Equal(runs, Runs(layout));
        // After the release, reading the order throws instead of giving stale or empty data, until
        // the next Build makes it again.
        Assert.Throws<InvalidOperationException>(() => layout.TriangleOrder.ToArray());
        layout.Build(mesh);
        Assert.Equal(order, layout.TriangleOrder.ToArray());
    }

    [Fact]
    public void LayoutsBuiltOneAfterAnotherKeepTheirOwnOrders()
    {
        var first = new MeshSections();
        var second = new MeshSections();
        first.Build(TwoSections(0f));
        int[] expected = first.TriangleOrder.ToArray();

        // In the second mesh both upward quads lie in the lower section.
        second.Build(TwoSections(-12f));

        // The second build must not write into the first layout's order, as it would if both used
        // one shared buffer.
        Assert.Equal(expected, first.TriangleOrder.ToArray());
        Assert.NotEqual(expected, second.TriangleOrder.ToArray());
    }
}
