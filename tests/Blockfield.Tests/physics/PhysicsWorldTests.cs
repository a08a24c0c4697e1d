/*
 * Checks that the physics world finds the right collider among many, whatever the size of its
 * broad search cells. Ray casts are compared with a plain search over the faces of the meshes,
 * which does not use the world's lookup. Further tests move, empty, reshape and remove colliders,
 * and mix one very large collider with small ones. Bodies are stepped as well, because they must
 * find the same colliders that rays do.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Physics;

/// <summary>Many chunk colliders in one world: finding the ones near a query, and keeping up as they change.</summary>
public class PhysicsWorldTests
{
    /// <summary>
    /// Column heights run from 3 to 11 blocks, below the 14 layers that are meshed. At (0, 0) the
    /// height is 3 + 0 + 4 = 7, and at (1, 0) it is 3 + 2 + 0 = 5.
    /// </summary>
    private static bool Hills(int x, int y, int z) => x >= 0 && x < 16 && z >= 0 && z < 16 && y >= 0
        && y < 3 + ((x * 7 + z * 3) % 5) + (((x ^ z) & 3) == 0 ? 4 : 0);

    [Theory]
    [InlineData(16f, 0f, 16f)]
    [InlineData(13f, 5f, 16f)]
    // Broad cells smaller and larger than a chunk find the same faces.
    [InlineData(16f, 0f, 3f)]
    [InlineData(13f, 5f, 40f)]
    public void RaysAcrossManyChunksFindTheNearestFaceOfAnyOfThem(float spacing, float offset, float cellSize)
    {
        // Chunks side by side, or overlapping and off the world's cell borders so each spans several cells.
        var world = new PhysicsWorld { BroadCellSize = cellSize };
        // Meshes are kept with their positions so that the expected distance can be worked out
        // without asking the world.
        var meshes = new List<(Mesh mesh, Vector3 at)>();
        for (int cx = -2; cx < 2; cx++)
        {
            for (int cz = -2; cz < 2; cz++)
            {
                // Each chunk a little different, so a ray meets different faces in each.
                int shift = (cx * 5) + (cz * 11);
                // Asking for y + 1 lowers a column by one block. With cx = -2 and cz = 1 the shift
                // is 1, so the columns at x = 3, 7, 11 and 15 are lowered.
                Mesh mesh = new BlockMeshes().Cells((x, y, z) => Hills(x, y + (((x + shift) & 3) == 0 ? 1 : 0), z), 0, 0, 0, 16, 14, 16).Build();
                var at = new Vector3((cx * spacing) + offset, 0, (cz * spacing) + (offset * 0.5f));
                world.Add(new MeshCollider(mesh) { Position = at });
                meshes.Add((mesh, at));
            }
        }

        // A fixed seed repeats the same rays from run to run, so a failure can be reproduced.
        var random = new Random(99);
        int hits = 0;
        for (int n = 0; n < 300; n++)
        {
            var origin = new Vector3((random.NextSingle() * 80f) - 40f, 2f + (random.NextSingle() * 20f), (random.NextSingle() * 80f) - 40f);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -random.NextSingle(), random.NextSingle() - 0.5f));
            float expected = float.PositiveInfinity;
            foreach (var (mesh, at) in meshes)
            {
                // Chunks are only moved, not turned, so subtracting the position takes the ray
                // into mesh space and leaves direction and distance unchanged.
                expected = MathF.Min(expected, RayCastTests.NearestByEveryFace(mesh, origin - at, direction, 60f));
            }

            bool found = world.CastRay(origin, direction, out RayHit hit, 60f);
            Assert.Equal(!float.IsPositiveInfinity(expected), found);
            if (found)
            {
                hits++;
                Assert.Equal(expected, hit.distance, 3);
            }
        }

        // Guards against a run in which nearly all rays miss and the distances are hardly
        // compared.
        Assert.True(hits > 100);

        // Straight down exactly on a chunk border, onto the edge of a face that only one chunk has there.
        var lone = new PhysicsWorld();
        lone.Add(new MeshCollider(new BlockMeshes().Floor(15, 3, 16, 4, 2f).Build()));
        lone.Add(new MeshCollider(new BlockMeshes().Floor(5, 5, 6, 6, 0f).Build()) { Position = new Vector3(16, 0, 0) });
        // The face ends at x = 16, where the other chunk begins. Looking only in the cell that
        // starts at 16 would miss it. The distance is 9 - 2 = 7.
        Assert.True(lone.CastRay(new Vector3(16f, 9f, 3.5f), -Vector3.UnitY, out RayHit edge, 20f));
        Assert.Equal(7f, edge.distance, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-16f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABroadCellSizeThatIsNoWidthIsRefused(float cellSize)
    {
        var world = new PhysicsWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.BroadCellSize = cellSize);
        // The refused value is not stored: the default width of 16 stays.
        Assert.Equal(16f, world.BroadCellSize);
    }

    [Fact]
    public void MovedRemovedAndReshapedCollidersAreFoundWhereTheyAreNow()
    {
        var world = new PhysicsWorld();
        var a = new MeshCollider(new BlockMeshes().Floor(0, 0, 16, 16, 0f).Build());
        var b = new MeshCollider(new BlockMeshes().Floor(0, 0, 16, 16, 0f).Build()) { Position = new Vector3(16, 0, 0) };
        world.Add(a);
        world.Add(b);
        var down = -Vector3.UnitY;
        Assert.True(world.CastRay(new Vector3(20.5f, 5f, 3.5f), down, out RayHit hit, 10f));
        Assert.Same(b, hit.collider);

        // A pooled chunk moves to another place.
        b.Position = new Vector3(64, 0, 32);
        // The old place must be empty as well as the new one filled, or a moved chunk would be hit
        // twice.
        Assert.False(world.CastRay(new Vector3(20.5f, 5f, 3.5f), down, out _, 10f));
        Assert.True(world.CastRay(new Vector3(70.5f, 5f, 40.5f), down, out hit, 10f));
        Assert.Same(b, hit.collider);

        // A body stands on it there.
        var body = new RigidBody { Position = new Vector3(70.5f, 3f, 40.5f) };
        world.Add(body);
        for (int i = 0; i < 100; i++)
        {
            world.Step(PhysicsWorld.FIXED_STEP);
        }

        Assert.True(body.IsGrounded);
        Assert.InRange(body.Position.Y - 0.9f, 0f, 0.01f);
        // The body stands exactly under the next ray, which would hit it instead of missing.
        world.Remove(body);

        // Emptied, then removed.
        b.TakeShape(null);
        // An emptied collider stays in the world, so a new shape is found below without adding it
        // again.
        Assert.False(world.CastRay(new Vector3(70.5f, 5f, 40.5f), down, out _, 10f));
        b.TakeShape(new BlockMeshes().Floor(0, 0, 16, 16, 1f).Build());
        Assert.True(world.CastRay(new Vector3(75.5f, 5f, 40.5f), down, out hit, 10f));
        Assert.Equal(4f, hit.distance, 4);
        Assert.True(world.Remove(b));
        Assert.False(world.CastRay(new Vector3(75.5f, 5f, 40.5f), down, out _, 10f));
        Assert.True(world.CastRay(new Vector3(5.5f, 5f, 5.5f), down, out hit, 10f));
        Assert.Same(a, hit.collider);
    }

    [Fact]
    public void OneHugeColliderAmongSmallOnesIsStillFound()
    {
        var world = new PhysicsWorld();
        var ground = new Mesh();
        // This ground is 1000 wide, about 63 broad cells of 16 along a side, while a cube fits in
        // one. Its winding makes it face up, which the body landing on it needs.
        ground.SetVertices([new(-500, 0, -500), new(-500, 0, 500), new(500, 0, 500), new(500, 0, -500)]);
        ground.SetIndices([0, 1, 2, 0, 2, 3]);
        world.Add(new MeshCollider(ground));
        for (int c = 0; c < 40; c++)
        {
            world.Add(new MeshCollider(new BlockMeshes().Cube(0, 5, 0).Build()) { Position = new Vector3(c * 16, 0, 0) });
        }

        Assert.True(world.CastRay(new Vector3(300f, 3f, 300f), -Vector3.UnitY, out RayHit hit, 5f));
        Assert.Equal(3f, hit.distance, 4);
        // The cube's top is at 6, so the distance is 9 - 6 = 3. The ray ends at y = 4 and cannot
        // reach the ground, so the hit must be the cube.
        Assert.True(world.CastRay(new Vector3(16.5f, 9f, 0.5f), -Vector3.UnitY, out hit, 5f));
        Assert.Equal(3f, hit.distance, 4);

        // Far from the cubes and on the negative side of x, so the large collider alone can hold
        // the body.
        var body = new RigidBody { Position = new Vector3(-300f, 2f, 250f) };
        world.Add(body);
        for (int i = 0; i < 100; i++)
        {
            world.Step(PhysicsWorld.FIXED_STEP);
        }

        Assert.True(body.IsGrounded);
    }
}
