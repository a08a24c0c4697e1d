using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The steps last 0.02 seconds, so 50 of them simulate one second.
    /// </summary>
    private const float DT = PhysicsWorld.FIXED_STEP;

    // The box keeps a gap of about 0.002 to what stops it.
    private const float CONTACT_TOLERANCE = 0.01f;

    /// <summary>
    /// The body starts at rest with default settings, gravity included; tests that need otherwise
    /// change it before the first step.
    /// </summary>
    private static (PhysicsWorld world, RigidBody body) WorldWith(MeshCollider collider, Vector3 start)
    {
        var world = new PhysicsWorld();
        world.Add(collider);
        var body = new RigidBody { Position = start };
        world.Add(body);
        return (world, body);
    }

    /// <summary>
    /// The callback runs before each step, so a velocity it sets replaces what contact left from
    /// the step before.
    /// </summary>
    private static void Run(PhysicsWorld world, int steps, Action? beforeEach = null)
    {
        for (int i = 0; i < steps; i++)
        {
            beforeEach?.Invoke();
            world.Step(DT);
        }
    }

    /// <summary>
    /// The box's bottom starts 2.1 above the floor and falls that far in about 0.65 seconds. The
    /// 150 steps, 3 seconds, leave ample time to settle.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyDroppedOnFloorComesToRestOnItAndIsGrounded(bool rectangles)
    {
        var (world, body) = WorldWith(new BlockMeshes().Floor(0, 0, 8, 8, 10f).Collider(rectangles), new Vector3(4.2f, 13f, 4.7f));
        // Before the first step no contact has been looked for, so the flag is still false.
        Assert.False(body.IsGrounded);

        Run(world, 150);

        // The box is 1.8 high and centred on the position.
        Assert.InRange(body.Position.Y - 0.9f, 10f, 10f + CONTACT_TOLERANCE);
        Assert.Equal(0f, body.Velocity.Y);
        Assert.True(body.IsGrounded);
        // Exact equality: a contact from below must not shift the body sideways at all.
        Assert.Equal(4.2f, body.Position.X);
        Assert.Equal(4.7f, body.Position.Z);

        // Resting stays resting: gravity pushes every step, the floor stops it every step.
        float rest = body.Position.Y;
        Run(world, 50);
        Assert.Equal(rest, body.Position.Y, 4);
        Assert.True(body.IsGrounded);
    }

    /// <summary>
    /// The body reaches the wall after 1.2 units, about 15 steps, and is pressed against it for the
    /// rest. Contact may take away the x motion but has to leave z untouched.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 20000f)]
    public void MovingDiagonallyIntoWallKeepsTheMotionAlongIt(bool rectangles, float far)
    {
        // Far from the origin a float step is about 0.002: the contact rules must still hold.
        var offset = new Vector3(far, 0f, far);
        MeshCollider collider = new BlockMeshes()
            .Floor(-4, -4, 12, 12, 0f)
            .WallFacingNegativeX(5f, 0, 3, -4, 12)
            .Collider(rectangles, offset);
        var (world, body) = WorldWith(collider, offset + new Vector3(3.5f, 0.91f, 0f));
        var push = new Vector3(4f, 0f, 4f);

        // The player sets the horizontal velocity every frame, keeping what gravity gave to y.
        Run(world, 50, () => body.Velocity = new Vector3(push.X, body.Velocity.Y, push.Z));

        // The upper bound has no tolerance: the box may stop short of the wall but must not enter
        // it.
        Assert.InRange(body.Position.X - far, 5f - 0.3f - CONTACT_TOLERANCE, 5f - 0.3f);
        // 50 steps of 0.02 seconds at speed 4 make 4 units, the same as without a wall.
        Assert.Equal(4f * 50 * DT, body.Position.Z - far, 1e-2f);
        Assert.True(body.IsGrounded);
        Assert.InRange(body.Position.Y - 0.9f, 0f, CONTACT_TOLERANCE);
    }

    /// <summary>
    /// In one step these speeds cover 1, 4 and 100 units. The last two exceed the box's height of
    /// 1.8, so a check of the end position alone would find the box wholly below the floor.
    /// </summary>
    public static TheoryData<float, bool> FallSpeeds => new()
    {
        { 50f, true },
        { 50f, false },
        { 200f, true },
        { 5000f, true },
        { 5000f, false },
    };

    /// <summary>
    /// Tries ten start heights, from 12 to about 13.17, in a new world each time.
    /// </summary>
    [Theory]
    [MemberData(nameof(FallSpeeds))]
    public void FastFallNeverPassesThroughAFloorWithoutThickness(float speed, bool rectangles)
    {
        // Each start height puts the floor at a different place within one step's move.
        for (float start = 12f; start < 13.2f; start += 0.13f)
        {
            var (world, body) = WorldWith(new BlockMeshes().Floor(0, 0, 4, 4, 10f).Collider(rectangles), new Vector3(2f, start, 2f));
            // The speed is set again before each step, so the floor has to hold against the full
            // move repeatedly, not just on first impact.
            Run(world, 10, () => body.Velocity = new Vector3(0f, -speed, 0f));
            Assert.InRange(body.Position.Y - 0.9f, 10f, 10f + CONTACT_TOLERANCE);
            Assert.True(body.IsGrounded);
        }
    }

    /// <summary>
    /// A step at speed 300 covers 6 units, while the wall is 2.7 units from the box's side.
    /// Unstopped, the body would be at x = 8 after one step, beyond the wall.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastRunNeverPassesThroughAWallWithoutThickness(bool rectangles)
    {
        var (world, body) = WorldWith(new BlockMeshes().WallFacingNegativeX(5f, 0, 3, -2, 2).Collider(rectangles), new Vector3(2f, 1.5f, 0f));
        // There is no floor here, so gravity would add a fall that has nothing to do with the
        // wall.
        body.UsesGravity = false;
        Run(world, 10, () => body.Velocity = new Vector3(300f, 0f, 0f));
        Assert.InRange(body.Position.X, 5f - 0.3f - CONTACT_TOLERANCE, 5f - 0.3f);
        // The callback sets 300 before each step, so a zero here shows that the last step itself
        // removed the speed into the wall.
        Assert.Equal(0f, body.Velocity.X);
    }

    [Fact]
    public void FacesStopBodiesOnlyFromTheSideTheyLookTo()
    {
        // The ceiling is the underside of a slab of blocks at y = 4: its faces look down.
        MeshCollider slab = new BlockMeshes().Cells((x, y, z) => y == 4, -2, 4, -2, 3, 5, 3).Collider();
        var (world, body) = WorldWith(slab, new Vector3(0.5f, 1f, 0.5f));
        body.UsesGravity = false;
        body.Velocity = new Vector3(0f, 20f, 0f);
        Run(world, 10);
        Assert.InRange(body.Position.Y + 0.9f, 4f - CONTACT_TOLERANCE, 4f);
        Assert.Equal(0f, body.Velocity.Y);
        // The body touches a face, but one above it, which does not count as ground.
        Assert.False(body.IsGrounded);

        // A floor made only of top faces does not stop a body rising through it from below.
        var (open, riser) = WorldWith(new BlockMeshes().Floor(-2, -2, 2, 2, 4f).Collider(), new Vector3(0f, 1f, 0f));
        riser.UsesGravity = false;
        riser.Velocity = new Vector3(0f, 20f, 0f);
        // At 0.4 units a step the body would rise 8 units, from y = 1 to about 9, well past the
        // floor at 4.
        Run(open, 20);
        Assert.True(riser.Position.Y > 6f);
    }

    [Fact]
    public void WalkingBodyIsStoppedByAStepAndJumpsOntoIt()
    {
        // Ground at y = 1 (blocks of y = 0) and a one-block step for x >= 4, as a chunk mesh has it.
        MeshCollider collider = new BlockMeshes().Cells((x, y, z) => y == 0 || (y == 1 && x >= 4), -4, 0, -4, 10, 3, 4).Collider();
        var (world, body) = WorldWith(collider, new Vector3(1.5f, 1.91f, 0.5f));
        // Contact comes at x = 3.7, 2.2 units from the start. At 0.06 units a step that takes 37
        // of the 40 steps.
        Run(world, 40, () => body.Velocity = new Vector3(3f, body.Velocity.Y, 0f));
        Assert.InRange(body.Position.X, 4f - 0.3f - CONTACT_TOLERANCE, 4f - 0.3f);
        Assert.True(body.IsGrounded);

        // The player jumps by setting the vertical speed, then keeps pushing forward.
        body.Velocity = new Vector3(3f, 6f, 0f);
        Run(world, 60, () => body.Velocity = new Vector3(3f, body.Velocity.Y, 0f));
        Assert.True(body.Position.X > 5f);
        Assert.InRange(body.Position.Y - 0.9f, 2f, 2f + CONTACT_TOLERANCE);
        Assert.True(body.IsGrounded);
    }

    [Fact]
    public void BodyCaughtInsideABlockCanWalkOut()
    {
        // A block placed where the body stands: its faces are deep inside the box and must not hold it.
        MeshCollider collider = new BlockMeshes().Floor(-4, -4, 8, 8, 0f).Cube(0, 0, 0).Collider();
        var (world, body) = WorldWith(collider, new Vector3(0.5f, 0.91f, 0.5f));
        Run(world, 40, () => body.Velocity = new Vector3(3f, body.Velocity.Y, 0f));
        // 1.3 is where the box's trailing side passes the block's face at x = 1, so the body has
        // left the block completely.
        Assert.True(body.Position.X > 1f + 0.3f, $"body stuck at x = {body.Position.X}");
    }

    [Fact]
    public void BodyFallsOnASlopeAndStaysAboveIt()
    {
        // One large tilted triangle: the general path, not a block face.
        MeshCollider collider = new BlockMeshes().Triangle(new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 5, 0)).Collider();
        // Confirms the collider holds the one triangle, so the contact below comes from it alone.
        Assert.Equal(1, collider.TriangleCount);
        var (world, body) = WorldWith(collider, new Vector3(0f, 10f, 0f));
        // Drops any upward speed and adds a push down, while x and z are set to zero each step.
        // The body therefore does not slide down the slope, and the box's edge stays at x = 0.3 as
        // the expected height assumes.
        Run(world, 100, () => body.Velocity = new Vector3(0f, MathF.Min(body.Velocity.Y, 0f) - 1f, 0f));

        // Plane through the triangle: y = (x + 10) / 4. It is highest under the box at x = 0.3, where they touch.
        float surface = (0.3f + 10f) / 4f;
        Assert.InRange(body.Position.Y - 0.9f, surface - CONTACT_TOLERANCE, surface + CONTACT_TOLERANCE);
        Assert.True(body.IsGrounded);
    }

    /// <summary>
    /// The flag follows contact step by step: it is set when resting, cleared by a jump and cleared
    /// again when the floor ends.
    /// </summary>
    [Fact]
    public void GroundedOnlyWhileTouchingGroundBelow()
    {
        // Starts the box 0.002 above the floor, the gap a resting body keeps, so one step is
        // enough to be grounded.
        var (world, body) = WorldWith(new BlockMeshes().Floor(-2, -2, 2, 2, 0f).Collider(), new Vector3(0f, 0.9f + 0.002f, 0f));
        world.Step(DT);
        Assert.True(body.IsGrounded);

        body.Velocity = new Vector3(0f, 8f, 0f);
        world.Step(DT);
        world.Step(DT);
        Assert.False(body.IsGrounded);

        // Walking off the edge of the floor.
        var (edgeWorld, walker) = WorldWith(new BlockMeshes().Floor(-2, -2, 2, 2, 0f).Collider(), new Vector3(1.5f, 0.902f, 0f));
        // The box loses the floor once its centre passes 2 + 0.3, after about ten steps of 0.08
        // units. The remaining steps let it drop below resting height.
        Run(edgeWorld, 30, () => walker.Velocity = new Vector3(4f, walker.Velocity.Y, 0f));
        Assert.False(walker.IsGrounded);
        Assert.True(walker.Position.Y < 0.9f);
    }

    /// <summary>
    /// One world goes through four stages: floor masked out, floor included, floor disabled, and
    /// the body's own box disabled. Each relies on the state left by the one before.
    /// </summary>
    [Fact]
    public void CollisionMaskLeavesOutColliderLayers()
    {
        MeshCollider floor = new BlockMeshes().Floor(-2, -2, 2, 2, 0f).Collider();
        floor.Layer = 5;
        var (world, body) = WorldWith(floor, new Vector3(0f, 2f, 0f));
        body.CollisionMask = PhysicsWorld.AllLayersExcept(5);
        Run(world, 50);
        Assert.True(body.Position.Y < -1f);

        body.Position = new Vector3(0f, 2f, 0f);
        // The body has fallen for a second and would otherwise start again at nearly 10 units per
        // second downwards.
        body.Velocity = Vector3.Zero;
        body.CollisionMask = PhysicsWorld.AllLayers;
        Run(world, 50);
        Assert.InRange(body.Position.Y - 0.9f, 0f, CONTACT_TOLERANCE);

        floor.Enabled = false;
        Run(world, 40);
        Assert.True(body.Position.Y < 0f);

        // A body without its box passes through an enabled floor.
        floor.Enabled = true;
        body.Position = new Vector3(0f, 2f, 0f);
        body.Velocity = Vector3.Zero;
        body.Box.Enabled = false;
        Run(world, 50);
        Assert.True(body.Position.Y < -1f);
        Assert.False(body.IsGrounded);
    }

    /// <summary>
    /// Force and Impulse are divided by the mass; Force and Acceleration are multiplied by the
    /// step's time. The speeds come to 0.1, 0.2, 5 and 10.
    /// </summary>
    public static TheoryData<ForceKind, float> ForceKinds => new()
    {
        // Mass 2, dt 0.02, vector (10, 0, 0).
        { ForceKind.Force, 10f / 2f * DT },
        { ForceKind.Acceleration, 10f * DT },
        { ForceKind.Impulse, 10f / 2f },
        { ForceKind.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceKinds))]
    public void ForceActsOnceAtTheNextStep(ForceKind mode, float expectedSpeed)
    {
        var world = new PhysicsWorld();
        var body = new RigidBody { Mass = 2f, UsesGravity = false };
        world.Add(body);

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // AddForce only stores the force; the velocity changes when the world steps.
        Assert.Equal(Vector3.Zero, body.Velocity);

        world.Step(DT);
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
        // Position moves by the new velocity, so speed is updated before position within a step.
        // An Impulse moves the body 5 x 0.02 = 0.1 in the first step.
        Assert.Equal(expectedSpeed * DT, body.Position.X, 5);

        world.Step(DT);
        // The force was used up by the first step. The unchanged speed also shows that a default
        // body has no drag.
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
    }

    /// <summary>
    /// One step adds -10 x 0.02 = -0.2 to the falling body's speed. No collider is present, so
    /// nothing else can change it.
    /// </summary>
    [Fact]
    public void GravityActsOnlyWhenUsed()
    {
        var world = new PhysicsWorld { Gravity = new Vector3(0f, -10f, 0f) };
        var falling = new RigidBody();
        var floating = new RigidBody { UsesGravity = false };
        world.Add(falling);
        world.Add(floating);
        world.Step(DT);
        Assert.Equal(-10f * DT, falling.Velocity.Y, 5);
        Assert.Equal(Vector3.Zero, floating.Velocity);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndForcesAndDropsThem()
    {
        var world = new PhysicsWorld();
        var body = new RigidBody { Kinematic = true, Position = new Vector3(1f, 2f, 3f) };
        world.Add(body);
        // Adds one force of each kind, since each could be stored and cleared separately.
        foreach (ForceKind mode in Enum.GetValues<ForceKind>())
        {
            body.AddForce(new Vector3(0f, 100f, 0f), mode);
        }

        Run(world, 10);
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Code moves a kinematic body; the simulation leaves it where it is put.
        body.Position = new Vector3(5f, 5f, 5f);
        world.Step(DT);
        Assert.Equal(new Vector3(5f, 5f, 5f), body.Position);

        // Forces added while frozen do not act once it is simulated again.
        body.Kinematic = false;
        // With gravity off, any velocity after the next step could come only from the forces added
        // earlier.
        body.UsesGravity = false;
        world.Step(DT);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void DragDampsVelocityEveryStepAndBoundsTheFallSpeed()
    {
        var world = new PhysicsWorld();
        var coasting = new RigidBody { UsesGravity = false, Drag = 2f, Velocity = new Vector3(10f, 0f, 0f) };
        world.Add(coasting);
        Run(world, 25);
        // Each step divides the velocity by 1 + drag x dt, here 1.04. After 25 steps 10 has become
        // about 3.75.
        Assert.Equal(10f / MathF.Pow(1f + (2f * DT), 25), coasting.Velocity.X, 3);

        var falling = new RigidBody { Drag = 2f };
        world.Add(falling);
        Run(world, 1000);
        // Gravity is added before drag divides: the speed settles where (v - 0.1962) / 1.04 = v,
        // which gives v = -4.905. The other order would settle near -5.1.
        Assert.Equal(-9.81f / 2f, falling.Velocity.Y, 1e-3f);

        // However large, drag only slows the body down.
        var stopped = new RigidBody { UsesGravity = false, Drag = 1e6f, Velocity = new Vector3(3f, 0f, 0f) };
        world.Add(stopped);
        world.Step(DT);
        Assert.InRange(stopped.Velocity.X, 0f, 1e-3f);
    }

    /// <summary>
    /// Setters and Step reject bad values with an exception. Layers run from 0 to 31, one per bit
    /// of a mask, and a single zero side is enough to refuse a box size.
    /// </summary>
    [Fact]
    public void InvalidSettingsAreRefused()
    {
        var body = new RigidBody();
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Box.Size = new Vector3(0.6f, 0f, 0.6f));
        var world = new PhysicsWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));
        world.Add(body);
        // A body belongs to one world at a time and has to be removed before another can take it.
        // Remove reports whether the body was there and clears its World.
        Assert.Throws<InvalidOperationException>(() => new PhysicsWorld().Add(body));
        Assert.True(world.Remove(body));
        Assert.False(world.Remove(body));
        Assert.Null(body.World);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(65536f)]
    [InlineData(99968f)]
    public void FarFromTheOriginABodyStillCoversItsWholeDistance(float far)
    {
        // Out there a float step is 0.0078, and a step's move of 0.088 is not a whole number of them:
        // what one step's rounding loses the next one makes up.
        var world = new PhysicsWorld();
        var body = new RigidBody { Position = new Vector3(far, 10f, -far), UsesGravity = false };
        world.Add(body);
        Run(world, 100, () => body.Velocity = new Vector3(4.4f, 0f, -3.3f));
        Assert.Equal(8.8f, body.Position.X - far, 0.01f);
        Assert.Equal(-6.6f, body.Position.Z + far, 0.01f);

        // A position set by code starts afresh.
        body.Position = new Vector3(far, 10f, -far);
        Run(world, 100, () => body.Velocity = new Vector3(4.4f, 0f, -3.3f));
        Assert.Equal(8.8f, body.Position.X - far, 0.01f);
    }
}
