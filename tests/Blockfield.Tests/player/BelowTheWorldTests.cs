using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Scenes;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.PlayerControl;

/// <summary>
/// No way out of the bottom of the world, on seed 1234 at the spawn: the bedrock may be dug, and a
/// player who drops through it is back on top in the same frame, never frozen below.
/// </summary>
public sealed class BelowTheWorldTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    private Blockfield.Game.GameFlow.World World => game.World;

    private (Host host, Player player) Landed()
    {
        Host host = game.Open(renderDistance: 3, new WorldInfo("Bottom", 1234));
        game.RunUntilStarted();
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 200), "the player did not land");
        return (host, player);
    }

    private static float Feet(Player player) => player.Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);

    private int Top(int x, int z)
    {
        for (int y = 255; y >= 0; y--)
        {
            if (World.GetBlock(x, y, z) != BlockTypes.AIR)
            {
                return y + 1;
            }
        }

        return -1;
    }

    /// <summary>Runs frames until the player stands still on something, checking after each that the feet are not below the world.</summary>
    private void RunUntilStanding(Host host, Player player, int maxFrames)
    {
        PhysicsBody body = player.setup.myRigidbody;
        for (int i = 0; i < maxFrames; i++)
        {
            host.RunFrame();
            Assert.True(Feet(player) >= 0f, $"after frame {i} the feet are at {Feet(player)}, below the world");
            if (body.IsGrounded && !body.IsKinematic && body.Velocity.LengthSquared() < 1e-4f)
            {
                return;
            }
        }

        Assert.Fail($"the player did not come to stand: at {player.Position}, kinematic {body.IsKinematic}");
    }

    [Fact]
    public void DiggingTheWholeColumnOutDownThroughTheBedrockPutsThePlayerOnTheNearestColumn()
    {
        var (host, player) = Landed();
        int x = (int)MathF.Floor(player.Position.X), z = (int)MathF.Floor(player.Position.Z);
        int top = Top(x, z);
        Assert.Equal(BlockTypes.BEDROCK, World.GetBlock(x, 0, z));

        // The bedrock goes first, as the player may remove it, then the column from the bottom up.
        for (int y = 0; y < top; y++)
        {
            Assert.True(host.RunUntil(() => World.Modify(x, y, z, BlockTypes.AIR), 30), $"removing ({x}, {y}, {z}) was refused");
        }

        // The last removal's chunk is rebuilt in the next frame: then the player falls down the shaft.
        host.RunFrames(2);
        Assert.False(player.setup.myRigidbody.IsGrounded);
        RunUntilStanding(host, player, 400);
        int cx = (int)MathF.Floor(player.Position.X), cz = (int)MathF.Floor(player.Position.Z);
        Assert.True(1 == Math.Max(Math.Abs(cx - x), Math.Abs(cz - z)), $"at {player.Position}, column ({x}, {z}) top {top}");
        Assert.InRange(Feet(player), Top(cx, cz), Top(cx, cz) + 0.02f);
    }

    [Fact]
    public void DroppingThroughAHoleInTheBedrockPutsThePlayerOnTopOfTheirColumn()
    {
        var (host, player) = Landed();
        int x = (int)MathF.Floor(player.Position.X), z = (int)MathF.Floor(player.Position.Z);
        // A pocket three blocks high at the bottom of the column, open through the bedrock.
        for (int y = 0; y < 3; y++)
        {
            Assert.True(host.RunUntil(() => World.Modify(x, y, z, BlockTypes.AIR), 30));
        }

        host.RunFrames(10);

        // In the pocket, falling: the column is built and has blocks above, so nothing freezes it.
        player.Transform.Position = new Vector3(x + 0.5f, 0.5f + 1.1f, z + 0.5f);
        player.setup.myRigidbody.Velocity = new Vector3(0f, -10f, 0f);
        host.RunFrame();
        Assert.False(player.setup.myRigidbody.IsKinematic);
        RunUntilStanding(host, player, 100);
        Assert.Equal((x, z), ((int)MathF.Floor(player.Position.X), (int)MathF.Floor(player.Position.Z)));
        Assert.InRange(Feet(player), Top(x, z), Top(x, z) + 0.02f);
        Vector3 eye = host.MainCamera!.Transform.Position;
        Assert.InRange(Vector3.Distance(eye, player.Position + Player.EYE_OFFSET), 0f, 0.1f);
    }

    [Fact]
    public void APlayerFarBelowTheWorldComesBackInTheNextFrame()
    {
        var (host, player) = Landed();
        int x = (int)MathF.Floor(player.Position.X), z = (int)MathF.Floor(player.Position.Z);
        player.Transform.Position = new Vector3(x + 0.5f, -40f, z + 0.5f);
        host.RunFrame();
        Assert.InRange(Feet(player), Top(x, z), Top(x, z) + 0.02f);
        Assert.False(player.setup.myRigidbody.IsKinematic);
    }
}
