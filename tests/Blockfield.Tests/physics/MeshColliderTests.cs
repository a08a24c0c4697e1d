/*
 * Pins down how a mesh collider turns a mesh into a collision shape and when that shape changes.
 * Shapes are taken explicitly, either from a mesh or from another collider that prepared one, and
 * are then observed through ray casts, falling bodies, face counts and digests. A collider keeps
 * the shape it took until it is given another, so changing a mesh in place has no effect by
 * itself. The last test checks that stepping and casting allocate nothing on the calling thread.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Physics;

public class MeshColliderTests
{
    [Fact]
    public void ColliderTakesAChangedMeshOnlyWhenItIsGivenAgain()
    {
        // BlockMeshes floors have faces on top only, so a ray from above meets them at exactly the
        // given height.
        Mesh mesh = new BlockMeshes().Floor(0, 0, 4, 4, 0f).Build();
        var collider = new MeshCollider(mesh);
        var world = new PhysicsWorld();
        world.Add(collider);
        var origin = new Vector3(2.5f, 10f, 2.5f);
        Assert.True(world.CastRay(origin, -Vector3.UnitY, out RayHit hit));
        Assert.Equal(0f, hit.point.Y);
        Assert.Equal(mesh.Version, collider.MeshVersion);

        // The chunk is rebuilt into the same mesh: a raised floor with a hole over (2, 2).
        new BlockMeshes().Floor(0, 0, 2, 4, 5f).Floor(3, 0, 4, 4, 5f).Floor(2, 0, 3, 2, 5f).Floor(2, 3, 3, 4, 5f).Fill(mesh);
        // Filling the mesh moved its Version on, while the collider still reports the version it
        // took. Comparing the two tells whether a collider is out of date.
        Assert.NotEqual(mesh.Version, collider.MeshVersion);
        Assert.True(world.CastRay(origin, -Vector3.UnitY, out hit));
        Assert.Equal(0f, hit.point.Y);

        collider.TakeShape(mesh);
        Assert.Equal(mesh.Version, collider.MeshVersion);
        // The four floor pieces leave out cell (2, 2), so the ray at (2.5, 2.5) now goes through
        // the hole. A hit here would mean that faces of the old shape survived.
        Assert.False(world.CastRay(origin, -Vector3.UnitY, out _));
        Assert.True(world.CastRay(new Vector3(0.5f, 10f, 0.5f), -Vector3.UnitY, out hit));
        Assert.Equal(5f, hit.point.Y);

        // A body now lands on the new floor.
        var body = new RigidBody { Position = new Vector3(0.5f, 8f, 0.5f) };
        world.Add(body);
        for (int i = 0; i < 100; i++)
        {
            world.Step(PhysicsWorld.FIXED_STEP);
        }

        // Position is the body's centre and 0.9 is half its height, so this is the height of its
        // feet. They start at 7.1 and must end on the floor at 5, with at most 0.01 of gap.
        Assert.InRange(body.Position.Y - 0.9f, 5f, 5.01f);
    }

    // A shape prepared from a mesh's streams on another thread is the shape the collider would
    // take from the mesh; taking it swaps storage, and the world sees the new shape at once.
    [Fact]
    public async Task APreparedShapeIsTheMeshsShapeAndTheOldOneGoesBackToThePreparer()
    {
        Mesh before = new BlockMeshes().Floor(0, 0, 4, 4, 5f).Build();
        Mesh after = new BlockMeshes().Floor(0, 0, 8, 8, 0f).Cube(2, 0, 2).Build();
        var collider = new MeshCollider(before);
        var world = new PhysicsWorld();
        world.Add(collider);
        // The old floor ends at 4, so a ray at 6.5 can hit only once the larger shape has been
        // taken.
        Assert.False(world.CastRay(new Vector3(6.5f, 10f, 6.5f), -Vector3.UnitY, out _));

        var prepared = new MeshCollider();
        (Vector3[] positions, int[] indices, Vector3[] normals) = (after.Positions.ToArray(), after.Indices.ToArray(), after.Normals.ToArray());
        // The worker gets array copies of the streams, so it does not touch the mesh object. It
        // must be awaited before TakeShapeFrom, which would otherwise take a half-built shape.
        await Task.Run(() => prepared.PrepareShape(positions, indices, normals));
        collider.TakeShapeFrom(prepared, after);

        // The digest of a collider built directly from the mesh is the reference: both routes have
        // to give the same shape.
        Assert.Equal(new MeshCollider(after).ShapeDigest(), collider.ShapeDigest());
        Assert.Same(after, collider.Mesh);
        Assert.Equal(after.Version, collider.MeshVersion);
        Assert.True(world.CastRay(new Vector3(6.5f, 10f, 6.5f), -Vector3.UnitY, out RayHit hit));
        Assert.Equal(0f, hit.point.Y);
        Assert.True(world.CastRay(new Vector3(2.5f, 10f, 2.5f), -Vector3.UnitY, out hit));
        Assert.Equal(1f, hit.point.Y);
        // The exchange goes both ways: the preparer now holds the shape the live collider had
        // before.
        Assert.Equal(new MeshCollider(before).ShapeDigest(), prepared.ShapeDigest());

        // The preparer reuses what it was left; a collider in a world prepares for nobody.
        prepared.PrepareShape(before.Positions, before.Indices, before.Normals);
        Assert.Equal(new MeshCollider(before).ShapeDigest(), prepared.ShapeDigest());
        Assert.Throws<InvalidOperationException>(() => collider.PrepareShape(after.Positions, after.Indices, after.Normals));
        // A collider cannot swap shapes with itself, and this is refused as a bad argument.
        Assert.Throws<ArgumentException>(() => collider.TakeShapeFrom(collider, after));
    }

    // Colliders share one pool of arrays: one that gives its shape up hands its arrays to the next
    // shape taken, and no live collider's shape changes by it.
    [Fact]
    public void CollidersThatReuseEachOthersArraysKeepTheirOwnShapes()
    {
        Mesh[] meshes =
        [
            new BlockMeshes().Floor(0, 0, 16, 16, 0f).Cube(3, 1, 3).Build(),
            new BlockMeshes().Floor(0, 0, 8, 8, 2f).Build(),
            new BlockMeshes().Floor(0, 0, 12, 4, 1f).Cube(1, 2, 1).Cube(5, 2, 2).Build(),
        ];
        // Digests are recorded before any shape is given up, so they serve as the reference while
        // arrays change hands below.
        ulong[] expected = meshes.Select(mesh => new MeshCollider(mesh).ShapeDigest()).ToArray();
        var colliders = meshes.Select(mesh => new MeshCollider(mesh)).ToArray();

        for (int round = 0; round < 6; round++)
        {
            // One collider lets go and takes the next mesh's shape; the others keep theirs.
            int turn = round % colliders.Length;
            // Letting go first, as a separate call, puts the arrays back in the pool before the
            // next shape asks for some. The meshes differ in size, so reused arrays may hold more
            // than the new shape needs.
            colliders[turn].TakeShape(null);
            Assert.False(colliders[turn].HasShape);
            // Round 0 gives collider 0 mesh 1, round 1 gives collider 1 mesh 0, and round 2 gives
            // collider 2 its own mesh 2 again. Two colliders can thus hold the same mesh at once,
            // which must not make them share arrays.
            Mesh next = meshes[(turn + round + 1) % meshes.Length];
            colliders[turn].TakeShape(next);
            for (int c = 0; c < colliders.Length; c++)
            {
                // The expected digest is looked up through the mesh the collider holds now, since
                // that changes from round to round.
                Assert.Equal(expected[Array.IndexOf(meshes, colliders[c].Mesh)], colliders[c].ShapeDigest());
            }
        }
    }

    [Fact]
    public void SmallerMeshLeavesNothingOfTheLargerOneBefore()
    {
        Mesh mesh = new BlockMeshes().Floor(0, 0, 16, 16, 0f).Build();
        var collider = new MeshCollider(mesh);
        // The floor had 256 quads and the cube has 6, so leftovers of the larger shape would show
        // in the count, the bounds or the first ray below.
        new BlockMeshes().Cube(3, 3, 3).Fill(mesh);
        collider.TakeShape(mesh);
        Assert.Equal(6, collider.RectangleCount);
        collider.GetBounds(out Vector3 min, out Vector3 max);
        Assert.Equal(new Vector3(3f), min);
        Assert.Equal(new Vector3(4f), max);

        var world = new PhysicsWorld();
        world.Add(collider);
        Assert.False(world.CastRay(new Vector3(10f, 5f, 10f), -Vector3.UnitY, out _));
        Assert.True(world.CastRay(new Vector3(3.5f, 5f, 3.5f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void NoMeshOrAnEmptyMeshGivesNoShape()
    {
        var world = new PhysicsWorld();
        var collider = new MeshCollider();
        world.Add(collider);
        // The step runs with a shapeless collider in the world, so it has to cope with one that
        // has no faces or bounds.
        var body = new RigidBody { Position = new Vector3(10f, 0f, 10f) };
        world.Add(body);
        world.Step(PhysicsWorld.FIXED_STEP);
        Assert.False(collider.HasShape);
        Assert.False(world.CastRay(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));

        collider.TakeShape(new BlockMeshes().Floor(0, 0, 1, 1, 0f).Build());
        Assert.True(collider.HasShape);
        // A mesh without content and a null mesh both clear a shape that was there; the valid
        // floor is taken again in between so that null has something to clear.
        collider.TakeShape(new Mesh());
        Assert.False(collider.HasShape);
        collider.TakeShape(new BlockMeshes().Floor(0, 0, 1, 1, 0f).Build());
        collider.TakeShape(null);
        Assert.False(collider.HasShape);
        Assert.False(world.CastRay(new Vector3(0.5f, 5f, 0.5f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void MeshWithIndicesBeyondItsVerticesIsRefusedAndLeavesNoShape()
    {
        Mesh mesh = new BlockMeshes().Floor(0, 0, 4, 4, 0f).Build();
        var collider = new MeshCollider(mesh);
        Assert.True(collider.HasShape);

        // Fewer vertices, old indices.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        Assert.Throws<ArgumentException>(() => collider.TakeShape(mesh));
        // A refused mesh costs the collider its former shape too: callers that catch the exception
        // are left with nothing to collide with.
        Assert.False(collider.HasShape);
    }

    /// <summary>
    /// The columns are a name, positions, indices, then the expected rectangle and triangle counts.
    /// Two triangles merge only if they share a diagonal and lie in an axis plane. The overlapping
    /// halves share the side from corner 1 to corner 2 instead, and the tilted rectangle is flat
    /// but slanted, so both stay two triangles. A triangle without area is dropped and counts as
    /// neither.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], int, int> Shapes => new()
    {
        // Corners of the unit square in the y = 0 plane.
        { "quad split along one diagonal", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], [0, 1, 2, 0, 2, 3], 1, 0 },
        { "quad split along the other diagonal", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], [0, 1, 3, 1, 2, 3], 1, 0 },
        { "two overlapping halves", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], [0, 1, 2, 1, 2, 3], 0, 2 },
        { "the same half twice", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], [0, 1, 2, 2, 1, 0], 0, 2 },
        { "bent quad", [new(0, 0, 0), new(1, 0, 0), new(1, 0.5f, 1), new(0, 0, 1)], [0, 1, 2, 0, 2, 3], 0, 2 },
        { "tilted rectangle", [new(0, 0, 0), new(1, 1, 0), new(1, 1, 1), new(0, 0, 1)], [0, 1, 2, 0, 2, 3], 0, 2 },
        { "triangle without area", [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], [0, 1, 2], 0, 0 },
        { "lone triangle", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OnlyTwoTrianglesThatTileAnAxisAlignedRectangleBecomeOne(string name, Vector3[] positions, int[] indices, int rectangles, int triangles)
    {
        var mesh = new Mesh();
        // No normals are set, so the counts must come from positions and indices alone.
        mesh.SetVertices(positions);
        mesh.SetIndices(indices);
        var collider = new MeshCollider(mesh);
        // Assert.True is used instead of Assert.Equal so that a failure names the shape.
        Assert.True(rectangles == collider.RectangleCount, $"{name}: {collider.RectangleCount} rectangles");
        Assert.True(triangles == collider.TriangleCount, $"{name}: {collider.TriangleCount} triangles");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MeshNormalsDecideWhichSideOfAFaceIsOutside(bool rectangles)
    {
        // Counter-clockwise seen from above, so by winding alone the face looks up.
        Vector3[] corners = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)];
        int[] quad = [0, 1, 2, 2, 3, 0];

        // Drops a body from y = 2 onto the face and returns the world for further queries.
        // useRectangles is set before TakeShape, because the choice must be in force when the
        // faces are built.
        static (PhysicsWorld world, RigidBody body) Drop(Mesh mesh, bool rectangles)
        {
            var world = new PhysicsWorld();
            var collider = new MeshCollider();
            collider.useRectangles = rectangles;
            collider.TakeShape(mesh);
            world.Add(collider);
            var body = new RigidBody { Position = new Vector3(0.5f, 2f, 0.5f) };
            world.Add(body);
            for (int i = 0; i < 100; i++)
            {
                world.Step(PhysicsWorld.FIXED_STEP);
            }

            return (world, body);
        }

        var bare = new Mesh();
        bare.SetVertices(corners);
        bare.SetIndices(quad);
        var (world, body) = Drop(bare, rectangles);
        Assert.True(body.IsGrounded);
        // The ray below leaves out layer 8, so it meets the face and not the body standing on it.
        body.Layer = 8;
        Assert.True(world.CastRay(new Vector3(0.2f, 5f, 0.5f), -Vector3.UnitY, out RayHit hit, 10f, PhysicsWorld.AllLayersExcept(8)));
        Assert.Equal(Vector3.UnitY, hit.normal);

        // The same triangles with normals that say the face looks down: a body from above falls through.
        var turned = new Mesh();
        turned.SetVertices(corners);
        turned.SetNormals([-Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY]);
        turned.SetIndices(quad);
        (world, body) = Drop(turned, rectangles);
        Assert.False(body.IsGrounded);
        Assert.True(body.Position.Y < -5f);
        body.Layer = 8;
        Assert.True(world.CastRay(new Vector3(0.2f, 5f, 0.5f), -Vector3.UnitY, out hit, 10f, PhysicsWorld.AllLayersExcept(8)));
        // Ray casts hit a face from behind as well, and report the outside normal without turning
        // it towards the ray. Bodies are stopped only from the outside.
        Assert.Equal(-Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void StepsAndRayCastsAllocateNothing()
    {
        // Columns are 6, 7 or 8 blocks high, repeating along x + z, so a moving body keeps meeting
        // steps. Cells outside the 16 by 16 area count as free, which gives the chunk side faces.
        static bool Solid(int x, int y, int z) => y < 6 + ((x + z) % 3) && x >= 0 && x < 16 && z >= 0 && z < 16 && y >= 0;
        var world = new PhysicsWorld();
        for (int cx = -1; cx <= 1; cx++)
        {
            for (int cz = -1; cz <= 1; cz++)
            {
                world.Add(new BlockMeshes().Cells(Solid, 0, 0, 0, 16, 10, 16).Collider(position: new Vector3(cx * 16, 0, cz * 16)));
            }
        }

        var body = new RigidBody { Position = new Vector3(8f, 12f, 8f) };
        world.Add(body);

        void Work(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The horizontal speed is renewed before each step to keep the body pushing
                // against steps, while the vertical speed is kept so that falling and landing work
                // as usual.
                body.Velocity = new Vector3(3f, body.Velocity.Y, 2f);
                body.AddForce(new Vector3(0f, -30f, 0f));
                world.Step(PhysicsWorld.FIXED_STEP);
                world.CastRay(body.Position + new Vector3(0f, 0.5f, 0f), new Vector3(0.3f, -0.6f, 0.5f), out _, 5f, PhysicsWorld.AllLayersExcept(8));
            }
        }

        // The runtime may allocate while it recompiles hot code; an allocation in the step or the
        // ray cast itself shows in every round.
        Work(500);
        long fewest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // This counter covers the current thread only, so allocations by other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work(200);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Shows that the measured steps included contact with the ground, and not just a body in
        // free fall.
        Assert.True(body.IsGrounded);
    }
}
