/*
 * Drives a PlayerFixture up to and beyond the edge of the world and checks what holds there: the
 * position stays within WorldBorder.LIMIT and a message is logged, a position that is not finite
 * gives way to the last good one, and block columns past the limit count as outside. The last
 * theory walks the same second at the origin and far out, through WalkOneSecond, and compares the
 * distances.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.World;

namespace Blockfield.Tests.PlayerControl;

public sealed class WorldBorderTests
{
    /// <summary>
    /// The player starts five blocks short and keeps pushing after arriving, so a message logged
    /// for each blocked frame would fail the count of one.
    /// </summary>
    [Theory]
    [InlineData(Player.State.Spectator, WorldBorder.LIMIT - 5f, 1f)]
    [InlineData(Player.State.Spectator, -WorldBorder.LIMIT + 5f, -1f)]
    [InlineData(Player.State.Creative_Flying, WorldBorder.LIMIT - 5f, 1f)]
    [InlineData(Player.State.Creative_Flying, -WorldBorder.LIMIT + 5f, -1f)]
    public void ThePlayerIsStoppedAtTheBorderAndToldOnce(Player.State state, float startZ, float direction)
    {
        using var f = new PlayerFixture(new Vector3(0.5f, 100f, startZ), state: state);
        using var log = Log.Capture();
        f.Move.Set(0f, direction);

        for (int frame = 0; frame < 240; frame++)
        {
            f.Frames(1);
            Assert.InRange(MathF.Abs(f.Position.Z), 0f, WorldBorder.LIMIT);
        }

        // Exact equality holds because the player is put on the limit itself, not merely stopped
        // near it.
        Assert.Equal(direction * WorldBorder.LIMIT, f.Position.Z);
        Assert.Single(log.Messages, m => m == WorldBorder.MESSAGE);

        // Away from the border and back again: told again.
        f.Move.Set(0f, -direction);
        f.Frames(60);
        Assert.True(MathF.Abs(f.Position.Z) < WorldBorder.LIMIT - 1f);
        f.Move.Set(0f, direction);
        f.Frames(120);
        Assert.Equal(2, log.Messages.Count(m => m == WorldBorder.MESSAGE));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void APositionThatIsNotANumberIsRefusedForTheLastGoodOne(float bad)
    {
        using var f = new PlayerFixture(new Vector3(0.5f, 100f, 0.5f), state: Player.State.Spectator);
        f.Frames(2);
        Vector3 good = f.Position;

        f.Controller.Transform.Position = new Vector3(bad, 100f, 0.5f);
        f.Frames(1);

        Assert.Equal(good, f.Position);
        Assert.True(float.IsFinite(f.Controller.cameraPosition.X));
    }

    /// <summary>
    /// The limit is inside on both axes and signs: 100,000 passes and 100,001 does not.
    /// int.MinValue has no positive counterpart, so a check through Math.Abs would throw on it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(100_000, -100_000, true)]
    [InlineData(100_001, 0, false)]
    [InlineData(0, -100_001, false)]
    [InlineData(int.MinValue, 0, false)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    public void BlockColumnsBeyondTheBorderAreOutsideTheWorld(int x, int z, bool inside)
    {
        Assert.Equal(inside, WorldBorder.Contains(x, z));
    }

    /// <summary>
    /// Standing and walking on flat ground far out, up to the border: the body comes to rest on the
    /// floor and one second of walking covers the same ground as at the origin (float positions are
    /// coarser out there, and beyond the border each step's rounding shows).
    /// </summary>
    [Theory]
    [InlineData(65536f)]
    [InlineData(WorldBorder.LIMIT - 32f)]
    [InlineData(-WorldBorder.LIMIT)]
    public void FarOutThePlayerStandsAndWalksAsAtTheOrigin(float origin)
    {
        float atOrigin = WalkOneSecond(0f);
        float farOut = WalkOneSecond(origin);

        Assert.InRange(farOut, atOrigin * 0.99f, atOrigin * 1.01f);
    }

    /// <summary>
    /// The ground moves with the player, so only the size of the coordinates differs between calls.
    /// With an origin of LIMIT - 32 the walk starts 23.5 blocks short of the border, far enough
    /// that the border does not shorten it.
    /// </summary>
    private static float WalkOneSecond(float origin)
    {
        using var f = new PlayerFixture(new Vector3(origin + 8.5f, 6f, origin + 8.5f), PlayerFixture.Flat(2), groundOrigin: new Vector3(origin, 0f, origin));
        f.Frames(120);
        Assert.InRange(f.Feet, 1.99f, 2.01f);

        Vector3 start = f.Position;
        f.Move.Set(0f, 1f);
        f.Frames(60);
        Assert.InRange(f.Feet, 1.99f, 2.01f);
        Assert.InRange(MathF.Abs(f.Position.X - start.X), 0f, 0.01f);
        return f.Position.Z - start.Z;
    }
}
