/*
 * Checks how a mesh drops its vertex and index streams after StreamsUploaded and gets them back
 * through its Refill callback when they are next read. Source builds the meshes, counts the
 * refills and can change its vertex count between upload and read, so a test can tell a plain
 * reload from changed content. The tests compare the refill count, HasStreams and Version around
 * those steps, and Snapshot turns all streams into one string for comparison. The last one covers
 * the index range check in SetIndices.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

/// <summary>A mesh gives its streams back once a renderer has them, and gets them again when read.</summary>
public class MeshStreamTests
{
    /// <summary>
    /// The first four corners are a unit square in the plane z = 0; the last two are used only when
    /// a source grows to six vertices.
    /// </summary>
    private static readonly Vector3[] Corners = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 1), new(0, 1, 1)];
    /// <summary>
    /// The first six indices name corners 0 to 3 only, so they suit four vertices; the last
    /// triangle needs all six.
    /// </summary>
    private static readonly int[] Triangles = [0, 1, 2, 2, 3, 0, 3, 4, 5];

    /// <summary>The mesh's source: a count of quads' worth of vertices from the table, and a count of refills.</summary>
    private sealed class Source
    {
        public int vertices = 4;
        /// <summary>
        /// Raised by the Refill callback alone, so the first fill in Make doesn't count.
        /// </summary>
        public int refills;

        public Mesh Make()
        {
            var mesh = new Mesh { name = "test" };
            Fill(mesh);
            mesh.Refill = target =>
            {
                refills++;
                Fill(target);
            };
            return mesh;
        }

        private void Fill(Mesh mesh)
        {
            // Vertices go in before the indices, as SetIndices checks its list against the
            // vertices already there.
            ReadOnlySpan<Vector3> positions = Corners.AsSpan(0, vertices);
            mesh.SetVertices(positions);
            mesh.SetIndices(vertices == 4 ? Triangles.AsSpan(0, 6) : Triangles);
            mesh.SetNormals(Enumerable.Repeat(Vector3.UnitZ, vertices).ToArray());
            mesh.SetUvs(positions.ToArray().Select(p => new Vector2(p.X, p.Y)).ToArray());
            // The red channel carries the vertex number, so colours in a wrong order would change
            // the snapshot.
            mesh.SetColors(Enumerable.Range(0, vertices).Select(i => new Color32((byte)i, 2, 3, 4)).ToArray());
            // One flag per triangle, with only triangle 1 set, so that lost or shifted flags show.
            mesh.SetEnclosedTriangles(Enumerable.Range(0, mesh.IndexCount / 3).Select(t => t == 1).ToArray());
        }
    }

    /// <summary>
    /// Reading the streams is what triggers a refill, so calling this on a mesh that gave them back
    /// has that side effect.
    /// </summary>
    private static string Snapshot(Mesh mesh) => string.Join(
        " | ",
        string.Join(" ", mesh.Positions.ToArray()),
        string.Join(" ", mesh.Indices.ToArray()),
        string.Join(" ", mesh.Normals.ToArray()),
        string.Join(" ", mesh.Uvs.ToArray()),
        string.Join(" ", mesh.Colors.ToArray().Select(c => $"{c.r},{c.g},{c.b},{c.a}")),
        string.Join(" ", mesh.EnclosedTriangles.ToArray()));

    [Fact]
    public void AfterTheUploadTheStreamsAreGivenBackAndReadTheSameAgainWithoutANewVersion()
    {
        var source = new Source();
        Mesh mesh = source.Make();
        string before = Snapshot(mesh);
        int version = mesh.Version;

        mesh.StreamsUploaded();

        Assert.False(mesh.HasStreams);
        // The counts and the version can be read without the streams: the refill count is still
        // zero after this.
        Assert.Equal((4, 6, version), (mesh.VertexCount, mesh.IndexCount, mesh.Version));
        Assert.Equal(0, source.refills);

        Assert.Equal(before, Snapshot(mesh));
        Assert.True(mesh.HasStreams);
        // The snapshot read six streams, yet one refill brought them all back.
        Assert.Equal(1, source.refills);
        Assert.Equal(version, mesh.Version);

        // Read again: nothing more to refill; a second upload notice gives them back again.
        Assert.Equal(before, Snapshot(mesh));
        Assert.Equal(1, source.refills);
        mesh.StreamsUploaded();
        Assert.Equal(before, Snapshot(mesh));
        Assert.Equal(2, source.refills);
    }

    [Fact]
    public void AMeshWithNothingToRefillFromKeepsItsStreams()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Corners.AsSpan(0, 4));
        mesh.SetIndices(Triangles.AsSpan(0, 6));

        // No Refill is set here, so dropping the streams would lose them for good.
        mesh.StreamsUploaded();

        Assert.True(mesh.HasStreams);
        Assert.Equal(Corners.AsSpan(0, 4).ToArray(), mesh.Positions.ToArray());
    }

    [Fact]
    public void ASourceThatChangedSinceTheUploadGivesANewVersion()
    {
        var source = new Source();
        Mesh mesh = source.Make();
        int version = mesh.Version;
        mesh.StreamsUploaded();

        source.vertices = 6;

        // Positions has to be read first, as that runs the refill. IndexCount alone doesn't, and
        // would still give the 6 of the uploaded version instead of 9.
        Assert.Equal(6, mesh.Positions.Length);
        Assert.Equal(9, mesh.IndexCount);
        Assert.NotEqual(version, mesh.Version);
    }

    [Fact]
    public void ChangesAfterTheUploadStartFromTheStreamsOfTheUploadedVersion()
    {
        var source = new Source();
        Mesh mesh = source.Make();
        mesh.StreamsUploaded();

        // New indices alone are checked against the vertices that were there.
        mesh.SetIndices([3, 2, 1]);
        // Setting the indices refilled the mesh first, so the four old vertices are back to check
        // them against.
        Assert.Equal(1, source.refills);
        Assert.Equal(Corners.AsSpan(0, 4).ToArray(), mesh.Positions.ToArray());
        // The flags belong to the triangles of the old index list, so a new list empties them.
        Assert.Empty(mesh.EnclosedTriangles.ToArray());

        // A mesh emptied and filled anew needs nothing of the old one.
        mesh.StreamsUploaded();
        // After Clear the old content no longer matters, so filling the mesh again must leave the
        // refill count at 1.
        mesh.Clear();
        mesh.SetVertices(Corners.AsSpan(0, 3));
        mesh.SetIndices([0, 1, 2]);
        Assert.Equal(1, source.refills);
        Assert.True(mesh.HasStreams);
        // Normals weren't set since Clear; getting the source's normals here would mean that a
        // refill had run.
        Assert.Empty(mesh.Normals.ToArray());

        // Released for the pool: empty, with nothing to refill.
        mesh.Release();
        Assert.Equal((0, 0), (mesh.VertexCount, mesh.IndexCount));
        Assert.True(mesh.HasStreams);
        Assert.Empty(mesh.Positions.ToArray());
        Assert.Equal(1, source.refills);
    }

    [Fact]
    public void TheHeadlessRendererTakesTheMeshesOfTheViewAsTheWindowDoes()
    {
        Host host = Host.CreateHeadless();
        var renderer = (HeadlessRenderer)host.Renderer;
        renderer.CountsDraws = true;
        var camera = host.ActiveScene.CreateObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        // Three units in front of the square's plane and centred on it, so the square is in view.
        camera.Transform.Position = new Vector3(0.5f, 0.5f, -3f);
        var source = new Source();
        Mesh mesh = source.Make();
        var shown = host.ActiveScene.CreateObject("shown");
        shown.AddComponent<MeshHolder>().Mesh = mesh;
        shown.AddComponent<MeshRenderer>();

        host.RunFrame();
        DrawStatistics first = renderer.LastFrameStatistics;
        // Drawing the first frame made the renderer take the streams and give notice of the
        // upload.
        Assert.False(mesh.HasStreams);
        host.RunFrame();

        // Counted from what the renderer took at the first frame: nothing was refilled for it.
        Assert.Equal(first.Triangles, renderer.LastFrameStatistics.Triangles);
        // Without this, two frames that drew nothing would also compare equal.
        Assert.True(first.Triangles > 0);
        Assert.Equal(0, source.refills);
    }

    /// <summary>
    /// A negative badAt marks the case where the list is accepted; otherwise badIndex is written at
    /// that position and the list must be refused.
    /// </summary>
    [Theory]
    [InlineData(6, 1000, -1, 0)] // a long list, every index inside
    [InlineData(6, 1000, 999, 6)] // the last of a long list is one past the vertices
    [InlineData(6, 1000, 517, -1)] // one negative index in the middle
    [InlineData(6, 40, 3, int.MaxValue)]
    [InlineData(6, 40, 39, int.MinValue)]
    [InlineData(0, 3, 0, 0)] // no vertices: no index names one
    public void IndicesOutsideTheVerticesAreRefusedAndNamed(int vertexCount, int indexCount, int badAt, int badIndex)
    {
        var mesh = new Mesh { name = "test" };
        mesh.SetVertices(new Vector3[vertexCount]);
        // The indices cycle through the vertices; with no vertices they are all 0, which avoids a
        // remainder by zero.
        int[] indices = Enumerable.Range(0, indexCount).Select(i => vertexCount == 0 ? 0 : i % vertexCount).ToArray();
        if (badAt < 0)
        {
            // Puts the highest allowed index last: with 6 vertices and 1000 indices the cycle
            // would end on 999 % 6 = 3, not on 5.
            indices[^1] = vertexCount - 1;
            mesh.SetIndices(indices);
            Assert.Equal(indices, mesh.Indices.ToArray());
            return;
        }

        indices[badAt] = badIndex;
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(indices));
        Assert.Contains($"Index {badIndex} is outside the {vertexCount} vertices", refused.Message);
        // A refused list leaves no part of itself behind.
        Assert.Equal(0, mesh.IndexCount);
    }
}
