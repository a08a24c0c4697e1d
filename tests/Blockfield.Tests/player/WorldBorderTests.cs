using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;

namespace Blockfield.Tests.PlayerControl;

public sealed class WorldBorderTests
{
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

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1_000_000, -1_000_000, true)]
    [InlineData(1_000_001, 0, false)]
    [InlineData(0, -1_000_001, false)]
    [InlineData(int.MinValue, 0, false)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    public void BlockColumnsBeyondTheBorderAreOutsideTheWorld(int x, int z, bool inside)
    {
        Assert.Equal(inside, WorldBorder.Contains(x, z));
    }
}
