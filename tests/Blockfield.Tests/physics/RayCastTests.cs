/*
 * Checks PhysicsWorld.CastRay against hand-built block meshes: the face a ray hits, the point,
 * normal, distance and collider it reports, and when it must miss. A test builds a mesh with
 * BlockMeshes, turns it into a MeshCollider, puts it in a world through WorldWith and casts at
 * once, without stepping the simulation. Where a rectangles flag appears, both collider modes have
 * to meet the expectations. The last test checks the cast against NearestByEveryFace, a plain
 * search over all triangles that serves as the reference.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// Adds the colliders in argument order, so a test can put the farther one first and show that
    /// order does not decide the hit.
    /// </summary>
    private static PhysicsWorld WorldWith(params MeshCollider[] colliders)
    {
        var world = new PhysicsWorld();
        foreach (MeshCollider collider in colliders)
        {
            world.Add(collider);
        }

        return world;
    }

    /// <summary>
    /// Rounds toward negative infinity, so a point at -0.25 belongs to cell -1, where an integer
    /// cast would give 0.
    /// </summary>
    private static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));

    /// <summary>
    /// Compares by straight-line distance, not per component. A NaN in either vector makes the
    /// comparison false, so the assertion fails rather than passing unnoticed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Block (4, 10, 7); each ray comes at one face from outside, off the face's centre.
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> BlockFaces()
    {
        var data = new TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool>();
        // Directions need not have unit length. The slanting ray reaches its point at exactly
        // origin + direction, (2 + 2.25, 13 - 2, 5 + 2.75) = (4.25, 11, 7.75), about 4.08 units
        // away and so within the cast length of 5.
        var faces = new (string name, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)[]
        {
            ("right", new(7f, 10.25f, 7.5f), -Vector3.UnitX, new(5f, 10.25f, 7.5f), Vector3.UnitX),
            ("left", new(1f, 10.5f, 7.75f), Vector3.UnitX, new(4f, 10.5f, 7.75f), -Vector3.UnitX),
            ("top", new(4.5f, 14f, 7.5f), -Vector3.UnitY, new(4.5f, 11f, 7.5f), Vector3.UnitY),
            ("bottom", new(4.2f, 8f, 7.6f), Vector3.UnitY, new(4.2f, 10f, 7.6f), -Vector3.UnitY),
            ("front", new(4.5f, 10.5f, 10f), -Vector3.UnitZ, new(4.5f, 10.5f, 8f), Vector3.UnitZ),
            ("back", new(4.5f, 10.9f, 5f), Vector3.UnitZ, new(4.5f, 10.9f, 7f), -Vector3.UnitZ),
            ("top, slanting", new(2f, 13f, 5f), new(2.25f, -2f, 2.75f), new(4.25f, 11f, 7.75f), Vector3.UnitY),
        };
        // Adds the seven rays once per collider mode, giving fourteen cases.
        foreach (bool rectangles in new[] { true, false })
        {
            foreach (var f in faces)
            {
                data.Add(f.name, f.origin, f.direction, f.point, f.normal, rectangles);
            }
        }

        return data;
    }

    /// <summary>
    /// Runs one ray against a lone block and checks the whole RayHit, then the two cells derived
    /// from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlockFaces))]
    public void RayHitsEachFaceOfABlockWithItsPointAndNormal(string face, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, bool rectangles)
    {
        MeshCollider collider = new BlockMeshes().Cube(4, 10, 7).Collider(rectangles);
        PhysicsWorld world = WorldWith(collider);

        Assert.True(world.CastRay(origin, direction, out RayHit hit, 5f), face);
        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal, 1e-5f);
        // The distance is in world units even for an unnormalised direction: the slanting ray must
        // report about 4.08, not 1.
        Assert.Equal(Vector3.Distance(origin, point), hit.distance, 3);
        Assert.Same(collider, hit.collider);
        // The collider was added to the world by itself, so no body stands behind the hit.
        Assert.Null(hit.Body);

        // The cells that block aiming derives from the hit.
        Assert.Equal(new Vector3(4f, 10f, 7f), Floor(hit.point - (hit.normal * 0.5f)));
        // Half a unit along the normal lands in the middle of the neighbouring cell. For the right
        // face, x = 5 + 0.5 floors to 5, the free cell beside the block; on the other side 5 - 0.5
        // floors to 4, the block itself.
        Assert.Equal(new Vector3(4f, 10f, 7f) + normal, Floor(hit.point + (hit.normal * 0.5f)));
    }

    /// <summary>
    /// The first two rays both arrive at (5, 11, 7.5) after one direction length, so position
    /// cannot decide between the faces. The larger direction component does: 2 sideways against 1
    /// down picks the right face, 3 down against 1 sideways picks the top.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> EdgeRays => new()
    {
        // At the edge between the top face and the right face of block (4, 10, 7), the face looked at more wins.
        { "low, mostly sideways", new(7f, 12f, 7.5f), new(-2f, -1f, 0f), Vector3.UnitX },
        { "high, mostly downwards", new(6f, 14f, 7.5f), new(-1f, -3f, 0f), Vector3.UnitY },

        // Running along the top face's plane it grazes the top and meets the left face's top edge.
        { "along the top plane", new(2f, 11f, 7.5f), Vector3.UnitX, -Vector3.UnitX },
    };

    /// <summary>
    /// Checks the choice of face in both modes, and the derived cell for rectangles.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeRays))]
    public void RayOnAnEdgeHitsTheFaceItLooksAtMostAndItsBlock(string name, Vector3 origin, Vector3 direction, Vector3 normal)
    {
        foreach (bool rectangles in new[] { true, false })
        {
            PhysicsWorld world = WorldWith(new BlockMeshes().Cube(4, 10, 7).Collider(rectangles));
            Assert.True(world.CastRay(origin, direction, out RayHit hit, 5f), name);
            AssertNear(normal, hit.normal, 1e-5f);
            // On the right face a point left at exactly y = 11 would floor to cell (4, 11, 7),
            // above the block. The expected cell therefore requires the reported point to be drawn
            // slightly inside the face.
            if (rectangles)
            {
                // The point lies inside the face, so the block behind it is the face's own.
                Assert.Equal(new Vector3(4f, 10f, 7f), Floor(hit.point - (hit.normal * 0.5f)));
            }
        }
    }

    /// <summary>
    /// x = 5 and z = 2 are both whole, so the ray comes down on a corner of the block grid, where a
    /// strict inside test on every neighbouring face could let it slip through. Height and normal
    /// are compared exactly, without a tolerance.
    /// </summary>
    [Fact]
    public void RayDownOnTheSeamOfTwoFloorFacesHitsTheFloor()
    {
        PhysicsWorld world = WorldWith(new BlockMeshes().Floor(0, 0, 8, 8, 3f).Collider());
        Assert.True(world.CastRay(new Vector3(5f, 6f, 2f), -Vector3.UnitY, out RayHit hit, 5f));
        Assert.Equal(3f, hit.point.Y);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.Equal(3f, hit.distance, 5);
    }

    /// <summary>
    /// Unlike on a seam, no neighbouring face can catch a ray that this face's edge test drops.
    /// </summary>
    [Fact]
    public void RayAlongTheEdgeOfALoneFaceHitsIt()
    {
        // Separate top faces whose edges lie on whole coordinates, as block faces do; rays straight
        // down exactly along either edge of each.
        var builder = new BlockMeshes();
        // Square k covers x from 3k to 3k + 1 and z from 2k to 2k + 1, so gaps separate the
        // squares. For k = 2 that is x 6 to 7 and z 4 to 5.
        for (int k = 0; k < 8; k++)
        {
            builder.Floor(3 * k, 2 * k, (3 * k) + 1, (2 * k) + 1, 4f);
        }

        PhysicsWorld world = WorldWith(builder.Collider());
        for (int k = 0; k < 8; k++)
        {
            foreach (float x in new[] { 3f * k, (3f * k) + 1f })
            {
                // Takes both ends and the middle of each edge, so corners are covered too: 48 rays
                // in all.
                foreach (float z in new[] { 2f * k, (2f * k) + 0.5f, (2f * k) + 1f })
                {
                    Assert.True(world.CastRay(new Vector3(x, 9f, z), -Vector3.UnitY, out RayHit hit, 10f), $"x = {x}, z = {z}");
                    Assert.Equal(5f, hit.distance, 5);
                    // At x = 3k + 1 the plain coordinate would floor to the next cell. Expecting
                    // 3k on both edges again requires the point to lie inside the face.
                    Assert.Equal(new Vector3(3 * k, 3, 2 * k), Floor(hit.point - (hit.normal * 0.5f)));
                }
            }
        }
    }

    /// <summary>
    /// A ray from within meets the back of a face, and the normal still points out of the block,
    /// here along the ray instead of against it.
    /// </summary>
    [Fact]
    public void RayStartingInsideABlockHitsTheFaceItLeavesThrough()
    {
        foreach (bool rectangles in new[] { true, false })
        {
            PhysicsWorld world = WorldWith(new BlockMeshes().Cube(4, 10, 7).Collider(rectangles));
            var origin = new Vector3(4.5f, 10.5f, 7.5f);
            var direction = new Vector3(1f, 0.2f, 0.1f);
            Assert.True(world.CastRay(origin, direction, out RayHit first, 5f));
            // Repeating the cast must give exactly the same point, so nothing may carry over from
            // one cast to the next.
            Assert.True(world.CastRay(origin, direction, out RayHit again, 5f));

            Assert.Equal(first.point, again.point);
            Assert.Equal(5f, first.point.X, 5);
            AssertNear(Vector3.UnitX, first.normal, 1e-5f);
            // The normalised length is 1, so this is 0.5 divided by the unit direction's x: the
            // ray needs half a unit in x to reach the face at x = 5, which makes about 0.512 along
            // its slanted path.
            Assert.Equal(0.5f * Vector3.Normalize(direction).Length() / Vector3.Normalize(direction).X, first.distance, 4);

            // Aiming from inside a block finds that block, and the free cell beyond the face.
            Assert.Equal(new Vector3(4f, 10f, 7f), Floor(first.point - (first.normal * 0.5f)));
            Assert.Equal(new Vector3(5f, 10f, 7f), Floor(first.point + (first.normal * 0.5f)));
        }
    }

    /// <summary>
    /// The top face is 3 units below the origin, so 2.9 falls short and 3.1 reaches it. Without a
    /// length the ray still finds the face from y = 514, 503 units away.
    /// </summary>
    [Fact]
    public void RayReachesOnlyAsFarAsItsLengthAndUnlimitedByDefault()
    {
        PhysicsWorld world = WorldWith(new BlockMeshes().Cube(4, 10, 7).Collider());
        var origin = new Vector3(4.5f, 14f, 7.5f);
        Assert.False(world.CastRay(origin, -Vector3.UnitY, out _, 2.9f));
        Assert.True(world.CastRay(origin, -Vector3.UnitY, out _, 3.1f));
        Assert.True(world.CastRay(origin + new Vector3(0f, 500f, 0f), -Vector3.UnitY, out RayHit far));
        Assert.Equal(503f, far.distance, 3);
        // Pointing away from the block, even an unlimited ray misses.
        Assert.False(world.CastRay(origin, Vector3.UnitY, out _));
    }

    /// <summary>
    /// A zero direction, a NaN component and a negative length each give a plain miss, not an
    /// exception. The block's top lies 2 units below the origin, so in the last call nothing but
    /// the length prevents a hit.
    /// </summary>
    [Fact]
    public void RayWithoutADirectionHitsNothing()
    {
        PhysicsWorld world = WorldWith(new BlockMeshes().Cube(0, 0, 0).Collider());
        Assert.False(world.CastRay(new Vector3(0.5f, 3f, 0.5f), Vector3.Zero, out _, 5f));
        Assert.False(world.CastRay(new Vector3(0.5f, 3f, 0.5f), new Vector3(float.NaN, -1f, 0f), out _, 5f));
        Assert.False(world.CastRay(new Vector3(0.5f, 3f, 0.5f), -Vector3.UnitY, out _, -1f));
    }

    /// <summary>
    /// The player's box stands between the origin and the block. Masks then take away first the
    /// player and next the block, so the same ray has a different outcome each time.
    /// </summary>
    [Fact]
    public void LayerMaskLeavesOutCollidersAndBodies()
    {
        MeshCollider block = new BlockMeshes().Cube(4, 10, 7).Collider();
        block.Layer = 3;
        PhysicsWorld world = WorldWith(block);
        // Kinematic keeps the body where it is put; rays hit it all the same. Its box reaches 0.3
        // to either side, hence the hit at 6.5 + 0.3 = 6.8.
        var player = new RigidBody { Layer = 8, Position = new Vector3(6.5f, 10.5f, 7.5f), Kinematic = true };
        world.Add(player);
        var origin = new Vector3(9f, 10.5f, 7.5f);

        Assert.True(world.CastRay(origin, -Vector3.UnitX, out RayHit hit, 5f));
        Assert.Same(player, hit.Body);
        Assert.Same(player.Box, hit.collider);
        Assert.Equal(6.8f, hit.point.X, 4);
        Assert.Equal(Vector3.UnitX, hit.normal);

        Assert.True(world.CastRay(origin, -Vector3.UnitX, out hit, 5f, PhysicsWorld.AllLayersExcept(8)));
        Assert.Same(block, hit.collider);
        Assert.Equal(5f, hit.point.X, 4);

        // Layer n is bit n of the mask, so clearing bit 3 also drops the block and nothing is left
        // to hit. An empty mask does the same.
        Assert.False(world.CastRay(origin, -Vector3.UnitX, out _, 5f, PhysicsWorld.AllLayersExcept(8) & ~(1 << 3)));
        Assert.False(world.CastRay(origin, -Vector3.UnitX, out _, 5f, 0));
    }

    /// <summary>
    /// The box spans y from 0 to 1.8, so the origin at 1.4 is inside it, 0.3 from the side at z =
    /// 0.3. As with blocks, the normal points outwards.
    /// </summary>
    [Fact]
    public void RayFromInsideABodyHitsTheSideItLeaves()
    {
        var world = new PhysicsWorld();
        var player = new RigidBody { Position = new Vector3(0f, 0.9f, 0f), Kinematic = true };
        world.Add(player);
        Assert.True(world.CastRay(new Vector3(0f, 1.4f, 0f), Vector3.UnitZ, out RayHit hit, 5f));
        Assert.Equal(0.3f, hit.distance, 5);
        Assert.Equal(Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void NearestHitWinsAcrossPlacedColliders()
    {
        // Two chunks side by side, each with a floor and a wall at local x = 10.
        BlockMeshes chunk = new BlockMeshes().Floor(0, 0, 16, 16, 0f).WallFacingNegativeX(10f, 0, 4, 0, 16);
        MeshCollider a = chunk.Collider(position: Vector3.Zero);
        MeshCollider b = chunk.Collider(position: new Vector3(16f, 0f, 0f));
        // b goes in first although a's wall is nearer in the second cast (5 units against 21), so
        // returning the first collider that is hit would fail.
        PhysicsWorld world = WorldWith(b, a);

        Assert.True(world.CastRay(new Vector3(20.5f, 5f, 3.5f), -Vector3.UnitY, out RayHit down, 10f));
        Assert.Same(b, down.collider);
        AssertNear(new Vector3(20.5f, 0f, 3.5f), down.point);

        Assert.True(world.CastRay(new Vector3(5f, 1f, 3f), Vector3.UnitX, out RayHit across, 40f));
        Assert.Same(a, across.collider);
        Assert.Equal(5f, across.distance, 4);

        // From x = 12 the wall of a at x = 10 is behind the ray, leaving b's at 16 + 10 = 26.
        Assert.True(world.CastRay(new Vector3(12f, 1f, 3f), Vector3.UnitX, out across, 40f));
        Assert.Same(b, across.collider);
        Assert.Equal(26f, across.point.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GridWalkFindsTheSameNearestFaceAsTestingEveryFace(bool rectangles)
    {
        // A jumbled field of blocks, with faces only between solid and free cells like a chunk.
        static bool Solid(int x, int y, int z) => x >= 0 && x < 16 && y >= 0 && y < 24 && z >= 0 && z < 16
            && ((((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)) & 7) < 3 || y < 4);
        // Layers below y = 4 are solid; above them the hash makes a cell solid when its low three
        // bits are 0, 1 or 2. Cells outside the 16 x 24 x 16 box count as free, so the field also
        // has outer faces.
        var builder = new BlockMeshes().Cells(Solid, 0, 0, 0, 16, 24, 16);

        // Large tilted faces that span many cells, hit far from where the walk first meets them.
        builder.Triangle(new Vector3(0, 26, 0), new Vector3(16, 8, 3), new Vector3(3, 14, 16));
        builder.Triangle(new Vector3(16, 30, 16), new Vector3(0, 12, 14), new Vector3(12, 20, 0));
        Mesh mesh = builder.Build();
        var collider = new MeshCollider { Position = new Vector3(32f, 0f, -16f) };
        collider.useRectangles = rectangles;
        collider.TakeShape(mesh);
        PhysicsWorld world = WorldWith(collider);

        // The fixed seed repeats the same rays on each run, so a failure can be reproduced.
        var random = new Random(1234);
        int hits = 0;
        for (int n = 0; n < 400; n++)
        {
            // Origins reach 2 units beyond the field on each side in x and z, so rays start
            // outside it as well as among the blocks.
            var origin = new Vector3(32f + (random.NextSingle() * 20f) - 2f, random.NextSingle() * 30f, -16f + (random.NextSingle() * 20f) - 2f);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // The mesh is in the collider's own space, so the reference needs the origin with the
            // collider's position taken off, while CastRay gets the world origin.
            float expected = NearestByEveryFace(mesh, origin - collider.Position, direction, 12f);
            bool found = world.CastRay(origin, direction, out RayHit hit, 12f);
            Assert.Equal(!float.IsPositiveInfinity(expected), found);
            if (found)
            {
                hits++;
                Assert.Equal(expected, hit.distance, 3);
            }
        }

        // Guards against an empty comparison: if nearly all rays missed, agreement would prove
        // little.
        Assert.True(hits > 100);
    }

    /// <summary>
    /// Returns the smallest distance at which the ray meets a triangle from either side, or
    /// positive infinity if none is within maxDistance. The direction must have unit length, or t
    /// is not a distance.
    /// </summary>
    internal static float NearestByEveryFace(Mesh mesh, Vector3 origin, Vector3 direction, float maxDistance)
    {
        ReadOnlySpan<Vector3> p = mesh.Positions;
        ReadOnlySpan<int> index = mesh.Indices;
        float best = float.PositiveInfinity;
        for (int i = 0; i < index.Length; i += 3)
        {
            Vector3 a = p[index[i]], b = p[index[i + 1]], c = p[index[i + 2]];
            Vector3 normal = Vector3.Cross(b - a, c - a);
            float d = Vector3.Dot(normal, direction);
            // The ray runs parallel to the plane, or the triangle has no area and so a zero
            // normal. Either way the division below has no usable result.
            if (d == 0)
            {
                continue;
            }

            // Solves the plane equation for t. With a face at y = 4, an origin at y = 9 and a ray
            // straight down, it is (4 - 9) / -1 = 5.
            float t = Vector3.Dot(normal, a - origin) / d;
            if (t < 0 || t > maxDistance || t >= best)
            {
                continue;
            }

            // Inside the triangle: the point lies on the inner side of all three edges.
            Vector3 q = origin + (direction * t);
            float s0 = Vector3.Dot(Vector3.Cross(b - a, q - a), normal);
            float s1 = Vector3.Dot(Vector3.Cross(c - b, q - b), normal);
            float s2 = Vector3.Dot(Vector3.Cross(a - c, q - c), normal);
            // Each s value grows with the square of the normal's length, so the slack is scaled
            // likewise and means the same for small and large triangles. It lets a point slightly
            // past an edge count, so rounding does not lose rays on a shared edge.
            float slack = -1e-4f * normal.LengthSquared();
            if (s0 >= slack && s1 >= slack && s2 >= slack)
            {
                best = t;
            }
        }

        return best;
    }
}
