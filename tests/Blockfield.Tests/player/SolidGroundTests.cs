using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;

namespace Blockfield.Tests.PlayerControl;

/// <summary>
/// Blocks placed in the player's own body, in the feet cell and in the head cell, while standing,
/// walking, jumping and flying, on ground eight blocks thick meshed as chunks are (no faces inside):
/// the player ends outside every block, lifted at most 1.5 or moved beside, never lower, and the
/// camera is never inside a block.
/// </summary>
public sealed class SolidGroundTests
{
    private const int GROUND = 8;

    public enum Motion
    {
        Standing,
        Walking,
        Jumping,
        Flying,
    }

    public static TheoryData<Motion, bool> Cases()
    {
        var cases = new TheoryData<Motion, bool>();
        foreach (Motion motion in Enum.GetValues<Motion>())
        {
            cases.Add(motion, false);
            cases.Add(motion, true);
        }

        return cases;
    }

    /// <summary>Two players doing the same, one of which gets the block: the difference is what the block did.</summary>
    private static PlayerFixture Start(Motion motion)
    {
        var f = new PlayerFixture(new Vector3(8.5f, GROUND + 1.2f, 8.5f), PlayerFixture.Flat(GROUND));
        f.Frames(30);
        Assert.True(f.Body.IsGrounded);
        switch (motion)
        {
            case Motion.Walking:
                f.Keys.Press(Key.W);
                f.Frames(30);
                break;
            case Motion.Jumping:
                f.Keys.Tap(Key.Space);
                f.Frames(8);
                Assert.InRange(f.Feet, GROUND + 0.5f, GROUND + 0.99f);
                Assert.True(f.Body.Velocity.Y > 0f);
                break;
            case Motion.Flying:
                f.Controller.state = Player.State.Creative_Flying;
                f.Keys.Press(Key.Space);
                f.Frames(20);
                f.Keys.Release(Key.Space);
                f.Frames(10);
                Assert.InRange(f.Feet, GROUND + 1.5f, GROUND + 4f);
                break;
        }

        return f;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABlockPlacedInTheBodyEndsWithThePlayerOutsideIt(Motion motion, bool head)
    {
        using PlayerFixture f = Start(motion);
        using PlayerFixture twin = Start(motion);
        Int3 cell = head ? f.HeadCell : f.FeetCell;

        f.Place(cell);
        f.Frames(1);
        twin.Frames(1);
        string at = $"{motion}, block at {cell}: at {f.Position}, without the block {twin.Position}";
        Assert.True(f.CellsInside().Count == 0, $"{at}: inside {string.Join(", ", f.CellsInside())}");
        Vector3 moved = f.Position - twin.Position;
        Assert.True(moved.Y >= -0.01f, $"{at}: lower");
        float sideways = new Vector2(moved.X, moved.Z).Length();
        Assert.True(moved.Y > 0.01f ? moved.Y <= 1.51f : sideways is > 0.01f and <= 1.51f, $"{at}: neither at most 1.5 up nor beside");
        if (!head)
        {
            Assert.True(moved.Y > 0.01f, $"{at}: a block in the feet cell lifts the player onto it");
        }

        for (int i = 0; i < 90; i++)
        {
            Vector3 eye = f.Camera.Transform.Position;
            Assert.False(f.IsSolid((int)MathF.Floor(eye.X), (int)MathF.Floor(eye.Y), (int)MathF.Floor(eye.Z)), $"{at}: the camera is inside a block at {eye} in frame {i}");
            Assert.True(f.CellsInside().Count == 0, $"{at}: inside {string.Join(", ", f.CellsInside())} in frame {i}");
            if (i == 0)
            {
                f.Keys.Release(Key.W);
            }

            f.Frames(1);
        }

        // Whatever the motion, the player ends standing or hovering outside, never below the ground's top.
        Assert.True(f.Feet >= GROUND - 0.001f, $"{at}: fell to {f.Feet}");
        if (!head && motion is Motion.Standing or Motion.Walking)
        {
            Assert.InRange(f.Feet, GROUND + 1f, GROUND + 1.01f);
        }
    }

    [Fact]
    public void TwoBlocksPlacedUnderTheFeetAFewFramesApartBuildAPillar()
    {
        using var f = new PlayerFixture(new Vector3(8.5f, GROUND + 1.2f, 8.5f), PlayerFixture.Flat(GROUND));
        f.Frames(30);
        f.Place(f.FeetCell);
        f.Frames(3);
        f.Place(f.FeetCell);
        f.Frames(60);
        Assert.Empty(f.CellsInside());
        Assert.InRange(f.Feet, GROUND + 2f, GROUND + 2.01f);
        Assert.True(f.Body.IsGrounded);
    }
}
