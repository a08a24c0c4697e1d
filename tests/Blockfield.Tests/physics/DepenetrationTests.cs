using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Physics;

/// <summary>
/// Bodies that overlap the solid cells of a small block world (meshed as chunks are, with no
/// faces inside the ground) are moved out: up first, at most 1.5; then sideways; then further up;
/// never down, never left inside a cell.
/// </summary>
public sealed class DepenetrationTests
{
    private const float DT = PhysicsWorld.FIXED_STEP;

    private static readonly Vector3 HALF = new(0.3f, 0.9f, 0.3f);

    private sealed class Cells(Func<int, int, int, bool> solid) : ISolidCells
    {
        public int Questions { get; private set; }

        public bool IsSolid(int x, int y, int z)
        {
            Questions++;
            return solid(x, y, z);
        }
    }

    private static bool Inside16(int x, int z) => x >= 0 && x < 16 && z >= 0 && z < 16;

    /// <summary>The fixtures: what is solid, and where a body of depth d into it starts (its box's centre).</summary>
    public static readonly Dictionary<string, (Func<int, int, int, bool> solid, Func<float, Vector3> start)> Fixtures = new()
    {
        // Thick ground up to y = 10: the feet sunk d into it.
        ["floor"] = ((x, y, z) => Inside16(x, z) && y >= 0 && y < 10, d => new Vector3(4.5f, 10f - d + 0.9f, 4.5f)),

        // A wall of x >= 8, nine blocks high, on a floor up to y = 1: the box's +x side d into it.
        ["wall"] = ((x, y, z) => Inside16(x, z) && y >= 0 && (y < 1 || (x >= 8 && y < 10)), d => new Vector3(8f + d - 0.3f, 1.002f + 0.9f, 4.5f)),

        // A one block thick roof over x >= 8 at y = 3, over a floor up to y = 1: the head d into it, under the edge.
        ["ceiling edge"] = ((x, y, z) => Inside16(x, z) && (y == 0 || (x >= 8 && y == 3)), d => new Vector3(8.2f, 3f + d - 0.9f, 4.5f)),

        // A one-wide shaft at (8, 8) down to y = 3 in ground up to y = 10: the feet d into its bottom.
        ["shaft bottom"] = ((x, y, z) => Inside16(x, z) && y >= 0 && y < 10 && (y < 3 || x != 8 || z != 8), d => new Vector3(8.5f, 3f - d + 0.9f, 8.5f)),

        // The same shaft: the box's +x side d into its wall, the feet on the bottom.
        ["shaft wall"] = ((x, y, z) => Inside16(x, z) && y >= 0 && y < 10 && (y < 3 || x != 8 || z != 8), d => new Vector3(9f + d - 0.3f, 3.002f + 0.9f, 8.5f)),
    };

    public static TheoryData<string> FixtureNames => new(Fixtures.Keys);

    private static (PhysicsWorld world, RigidBody body, Cells cells) Make(Func<int, int, int, bool> solid, Vector3 start)
    {
        var cells = new Cells(solid);
        var world = new PhysicsWorld { SolidCells = cells };
        world.Add(new BlockMeshes().Cells(solid, -1, 0, -1, 17, 12, 17).Collider());
        var body = new RigidBody { Position = start };
        world.Add(body);
        return (world, body, cells);
    }

    /// <summary>The solid cells the box centred at <paramref name="centre"/> is inside of by more than 1e-4, read from the fixture directly.</summary>
    private static List<string> CellsInside(Func<int, int, int, bool> solid, Vector3 centre)
    {
        var inside = new List<string>();
        Vector3 min = centre - HALF, max = centre + HALF;
        for (int x = (int)MathF.Floor(min.X); x < max.X; x++)
        {
            for (int y = (int)MathF.Floor(min.Y); y < max.Y; y++)
            {
                for (int z = (int)MathF.Floor(min.Z); z < max.Z; z++)
                {
                    bool overlaps = MathF.Min(max.X, x + 1) - MathF.Max(min.X, x) > 1e-4f
                        && MathF.Min(max.Y, y + 1) - MathF.Max(min.Y, y) > 1e-4f
                        && MathF.Min(max.Z, z + 1) - MathF.Max(min.Z, z) > 1e-4f;
                    if (overlaps && solid(x, y, z))
                    {
                        inside.Add($"({x}, {y}, {z})");
                    }
                }
            }
        }

        return inside;
    }

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void EveryDepthEndsOutsideNeverLowerAndAtMostOneAndAHalfUpOrBeside(string fixture)
    {
        var (solid, start) = Fixtures[fixture];
        for (int hundredths = 1; hundredths <= 99; hundredths++)
        {
            float d = hundredths / 100f;
            Vector3 from = start(d);
            Assert.NotEmpty(CellsInside(solid, from));
            var (world, body, _) = Make(solid, from);

            world.Step(DT);
            Vector3 moved = body.Position - from;
            string at = $"{fixture}, depth {d}: from {from} to {body.Position}";
            Assert.True(CellsInside(solid, body.Position).Count == 0, $"{at} still inside {string.Join(", ", CellsInside(solid, body.Position))}");
            Assert.True(moved.Y >= -0.01f, $"{at}: moved down");
            bool up = moved.Y > 0.01f;
            float sideways = new Vector2(moved.X, moved.Z).Length();
            Assert.True(up ? moved.Y <= 1.5f && sideways < 1e-4f : sideways <= 1.5f, $"{at}: neither at most 1.5 up nor beside");

            // Then it stays out, and comes to stand (after a fall, where it was moved out from under a roof).
            for (int i = 0; i < 50; i++)
            {
                world.Step(DT);
                Assert.True(CellsInside(solid, body.Position).Count == 0, $"{at}, then inside after step {i} at {body.Position}");
            }

            Assert.True(body.IsGrounded, $"{at}: not standing at {body.Position}");
        }
    }

    [Theory]
    [InlineData("floor", 0.4f, 0f, 0.402f, 0f)] // straight up by the depth and the skin
    [InlineData("wall", 0.4f, -0.402f, 0f, 0f)] // out of the wall, back the way it came in
    [InlineData("ceiling edge", 0.4f, -0.502f, 0f, 0f)] // out from under the roof, to the side that is free
    [InlineData("shaft bottom", 0.4f, 0f, 0.402f, 0f)]
    [InlineData("shaft wall", 0.7f, -0.702f, 0f, 0f)] // back into the shaft, not through the rock beside it
    public void TheNearestFreePlaceIsTakenInTheRuleOrder(string fixture, float depth, float dx, float dy, float dz)
    {
        var (solid, start) = Fixtures[fixture];
        Vector3 from = start(depth);
        var (world, body, _) = Make(solid, from);
        Vector3 moved = world.Depenetrate(body);
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(dy, moved.Y, 3);
        Assert.Equal(dz, moved.Z, 3);
        Assert.Equal(from + moved, body.Position);
    }

    [Fact]
    public void UnderAWideRoofItGoesOnTopOfTheRoofNotDown()
    {
        // A roof at y = 3 over everything, a floor up to y = 1: the head 0.3 into the roof. Nothing frees
        // the box within 1.5 up or sideways, and it never moves down: it goes on top of the roof.
        static bool Solid(int x, int y, int z) => Inside16(x, z) && (y == 0 || y == 3);
        var from = new Vector3(4.5f, 3.3f - 0.9f, 4.5f);
        var (world, body, _) = Make(Solid, from);
        world.Step(DT);
        Assert.Empty(CellsInside(Solid, body.Position));
        Assert.InRange(body.Position.Y - 0.9f, 4f, 4.01f);
        Assert.Equal(from.X, body.Position.X);
        Assert.Equal(from.Z, body.Position.Z);
    }

    [Fact]
    public void ABlockFilledInAroundAShaftBodyLiftsItOntoTheBlock()
    {
        // In the one-wide shaft, a block appears in the feet cell, then one in the head cell.
        var placed = new HashSet<(int, int, int)>();
        bool Solid(int x, int y, int z) => placed.Contains((x, y, z)) || (Inside16(x, z) && y >= 0 && y < 10 && (y < 3 || x != 8 || z != 8));
        var (world, body, _) = Make(Solid, new Vector3(8.5f, 3.002f + 0.9f, 8.5f));
        world.Step(DT);
        Assert.True(body.IsGrounded);

        placed.Add((8, 3, 8));
        world.Step(DT);
        Assert.Empty(CellsInside(Solid, body.Position));
        Assert.InRange(body.Position.Y - 0.9f, 4f, 4.01f);

        // The head cell: the walls stop every sideways move, so it goes up past the block, onto it.
        placed.Add((8, 5, 8));
        world.Step(DT);
        Assert.Empty(CellsInside(Solid, body.Position));
        Assert.InRange(body.Position.Y - 0.9f, 6f, 6.01f);
        Assert.Equal(8.5f, body.Position.X);
        Assert.Equal(8.5f, body.Position.Z);
    }

    [Fact]
    public void ABodyRestingOnOrAgainstCellsIsNotMovedAndIsAskedLittle()
    {
        var (solid, _) = Fixtures["wall"];

        // Against the wall and on the floor, as the sweeps leave it, and far out where a float step is coarse.
        foreach (float far in new[] { 0f, 60000f })
        {
            bool Shifted(int x, int y, int z) => solid(x - (int)far, y, z - (int)far);
            var from = new Vector3(far + 8f - 0.3f - 0.002f, 1.002f + 0.9f, far + 4.5f);
            var (world, body, cells) = Make(Shifted, from);
            world.Remove(world.MeshColliders[0]);
            world.Add(new BlockMeshes().Cells(solid, -1, 0, -1, 17, 12, 17).Collider(position: new Vector3(far, 0f, far)));
            Assert.False(world.OverlapsSolidCells(body));
            for (int i = 0; i < 50; i++)
            {
                body.Velocity = new Vector3(2f, body.Velocity.Y, 0f);
                world.Step(DT);
            }

            Assert.InRange(body.Position.X, from.X - 0.01f, from.X + 0.01f);
            Assert.InRange(body.Position.Y, from.Y - 0.01f, from.Y + 0.01f);
            Assert.True(body.IsGrounded);

            // A look at the (at most 2 x 3 x 2) cells the box reaches before and after each move, no search.
            Assert.InRange(cells.Questions, 1, 50 * 2 * 12);
        }
    }

    [Fact]
    public void KinematicBodiesAndWorldsWithoutCellsAreLeftAlone()
    {
        var (solid, start) = Fixtures["floor"];
        Vector3 from = start(0.5f);
        var (world, body, _) = Make(solid, from);
        body.Kinematic = true;
        world.Step(DT);
        Assert.Equal(from, body.Position);

        world.SolidCells = null;
        Assert.Equal(Vector3.Zero, world.Depenetrate(body));
        Assert.False(world.OverlapsSolidCells(body));
    }

    [Fact]
    public void ABodyLiftedOntoABlockLosesItsFallButKeepsItsWalk()
    {
        var (solid, start) = Fixtures["floor"];
        var (world, body, _) = Make(solid, start(0.5f));
        body.Velocity = new Vector3(2f, -5f, 1f);
        world.Depenetrate(body);
        Assert.Equal(new Vector3(2f, 0f, 1f), body.Velocity);
    }

    [Fact]
    public void MovingBodiesOutAllocatesNothing()
    {
        var (solid, start) = Fixtures["ceiling edge"];
        var (world, body, _) = Make(solid, start(0.3f));
        void Work(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Into the roof's edge again and again: the sideways search sorts its candidates every time.
                body.Position = start(0.3f);
                world.Step(DT);
            }
        }

        Work(200);
        long fewest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work(100);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        Assert.Empty(CellsInside(solid, body.Position));
    }
}
