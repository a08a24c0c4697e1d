using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Scenes;

namespace Blockfield.Tests.PlayerControl;

/// <summary>The player's body among block meshes, with the game scene's values.</summary>
public sealed class PlayerPhysicsTests
{
    [Fact]
    public void FallsOntoTheFloorAndStaysStandingOnIt()
    {
        using var f = new PlayerFixture(new Vector3(8.5f, 6f, 8.5f), PlayerFixture.Flat(2));
        f.Frames(120);
        Assert.True(f.Body.IsGrounded);
        Assert.InRange(f.Feet, 2f, 2.01f);

        float settled = f.Position.Y;
        f.Frames(300);
        Assert.Equal(settled, f.Position.Y, 4);
        Assert.Equal(8.5f, f.Position.X, 4);
        Assert.Equal(8.5f, f.Position.Z, 4);
    }

    [Fact]
    public void SlidesAlongAWallItIsPushedInto()
    {
        // A wall along z at x = 12, two blocks high, on a floor of height 1.
        Func<int, int, int, bool> solid = (x, y, z) => x >= 0 && z >= 0 && x < 32 && z < 32 && (y == 0 || (x == 12 && y < 3));
        using var f = new PlayerFixture(new Vector3(10.5f, 2.2f, 4.5f), solid);
        f.Frames(10);

        // Forward along +z and right along +x at once: into the wall and along it.
        f.Move.Set(1f, 1f);
        f.Frames(180);

        Assert.InRange(f.Position.X, 11.69f, 11.7f);
        Assert.True(f.Position.Z > 12f, $"the player should have slid along the wall, z = {f.Position.Z}");
        Assert.True(f.Body.IsGrounded);
    }

    [Fact]
    public void FallingAtTheSpeedLimitLandsOnAFloorWithoutThickness()
    {
        var floor = new Physics.BlockMeshes().Floor(0, 0, 32, 32, 0f);
        using var f = new PlayerFixture(new Vector3(8.5f, 220f, 8.5f));
        PhysicsMesh thin = f.Host.ActiveScene.CreateObject("Thin Floor").AddComponent<PhysicsMesh>();
        thin.SetMesh(floor.Build());

        float fastest = 0f;
        for (int i = 0; i < 600 && !f.Body.IsGrounded; i++)
        {
            f.Frames(1);
            fastest = MathF.Min(fastest, f.Body.Velocity.Y);
        }

        f.Frames(30);
        Assert.InRange(fastest, -PlayerScene.FALL_SPEED - 1f, -PlayerScene.FALL_SPEED);
        Assert.True(f.Body.IsGrounded);
        Assert.InRange(f.Feet, 0f, 0.01f);
    }

    [Theory]
    [InlineData(new[] { Key.W }, false, 4.4f, 60)] // the limit of 3.6 and one step's push of 0.8
    [InlineData(new[] { Key.W, Key.D }, false, 4.4f, 60)] // a diagonal is no faster
    [InlineData(new[] { Key.W }, true, 5.72f, 60)] // 3.85 and 1.87
    [InlineData(new[] { Key.W }, false, 4.4f, 144)] // the speed does not follow the frame rate
    [InlineData(new[] { Key.W }, true, 5.72f, 144)]
    [InlineData(new[] { Key.W }, false, 4.4f, 50)]
    [InlineData(new[] { Key.W }, true, 5.72f, 30)]
    public void WalkingAndRunningSpeedsOnFlatGround(Key[] keys, bool run, float expected, int framesPerSecond)
    {
        float frame = 1f / framesPerSecond;
        using var f = new PlayerFixture(new Vector3(2.5f, 2.2f, 2.5f), PlayerFixture.Flat(1), frame: frame);
        f.Frames(30);
        foreach (Key key in keys)
        {
            f.Keys.Press(key);
        }

        if (run)
        {
            f.Keys.Tap(Key.LeftControl);
        }

        f.Frames(framesPerSecond);
        Vector3 from = f.Position;
        f.Frames(3 * framesPerSecond);
        float speed = Vector3.Distance(from, f.Position) / (3 * framesPerSecond * frame);

        Assert.InRange(speed, expected * 0.99f, expected * 1.01f);
        Assert.True(f.Body.IsGrounded);
    }

    [Fact]
    public void JumpRisesMoreThanOneBlockButLessThanTwo()
    {
        using var f = new PlayerFixture(new Vector3(8.5f, 2.2f, 8.5f), PlayerFixture.Flat(1));
        f.Frames(30);
        float ground = f.Feet;
        f.Keys.Tap(Key.Space);
        float highest = ground;
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, f.Feet);
        }

        Assert.InRange(highest - ground, 1.1f, 1.6f);
        Assert.True(f.Body.IsGrounded);
    }

    [Fact]
    public void WalkingAndJumpingGetsOntoOneBlockButNotOntoTwo()
    {
        // One block step at z = 6, then a two-block wall at z = 10.
        Func<int, int, int, bool> solid = (x, y, z) => x >= 0 && z >= 0 && x < 32 && z < 32 && (y == 0 || (z >= 6 && y == 1) || (z == 10 && y < 4));
        using var f = new PlayerFixture(new Vector3(8.5f, 2.2f, 3.5f), solid);
        f.Frames(20);
        f.Keys.Press(Key.W);
        for (int i = 0; i < 240; i++)
        {
            if (i % 20 == 0)
            {
                f.Keys.Tap(Key.Space);
            }

            f.Frames(1);
        }

        f.Keys.Release(Key.W);
        f.Frames(60);
        Assert.InRange(f.Feet, 2f, 2.01f);
        Assert.InRange(f.Position.Z, 9.6f, 9.7f);
    }

    [Fact]
    public void FramesOfWalkingAndLookingAllocateNothing()
    {
        using var f = new PlayerFixture(new Vector3(8.5f, 2.2f, 8.5f), PlayerFixture.Flat(1));
        f.Host.Input.CursorLocked = true;
        f.Keys.Press(Key.W);
        f.Look.Set(0.2f, 0f);

        // The warm-up takes the same paths as the counted frames, the mouse look among them, so a
        // path's first use (a lazy table, a first log line) is not counted as a per-frame cost.
        for (int i = 0; i < 120; i++)
        {
            f.Keys.MoveMouse(3f, 1f);
            f.Frames(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            f.Keys.MoveMouse(3f, 1f);
            f.Frames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
