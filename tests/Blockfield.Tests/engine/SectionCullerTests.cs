/*
 * Checks how SectionCuller drops sections by fog distance and orders the rest. One small mesh and
 * its layout are added five times along +Z, then the statistics and draw order are read. Begin
 * sets camera and fog for the pass, so it precedes the Add calls, and Run must finish before
 * results are read.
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

    [Theory]
    [InlineData(float.MaxValue, 5)]
    [InlineData(40f, 3)]   // columns at 0, 16 and 32: the one at 32 starts 24.5 away
    [InlineData(24f, 2)]
    public void ColumnsWhollyBeyondTheFogsEndAreLeftOut(float fogEnd, int drawn)
    {
        (Mesh mesh, MeshSections layout) = Column();
        var culler = new SectionCuller();
        // A view falling 45 degrees from height 8 meets height 1 at z 14.5, so even the column
        // under the camera shows a strip up to 16.
        var camera = new Vector3(8f, 8f, 7.5f);
        Matrix4x4 view = ViewMatrices.Look(camera, Vector3.UnitZ, Vector3.UnitY) * ViewMatrices.Perspective(90f, 1f, 0.1f, 1000f);
        culler.Begin(camera, view, fogEnd);
        for (int z = 0; z < 5; z++)
        {
            culler.Add(mesh, layout, new Vector3(0, 0, 16 * z), layout.BoundsMin(0), layout.BoundsMax(0));
        }

        culler.Run();
        Assert.Equal(drawn, culler.Statistics.SectionsDrawn);
        // Sections dropped for fog count in the frustum statistic.
        Assert.Equal(5 - drawn, culler.Statistics.SectionsCulledByFrustum);

        // Nearest first.
        Assert.Equal(Enumerable.Range(0, drawn).ToArray(), culler.DrawOrder.ToArray());
    }
}
