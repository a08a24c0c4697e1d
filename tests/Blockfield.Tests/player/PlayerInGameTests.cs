using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Render;
using Blockfield.Game.Scenes;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.PlayerControl;

/// <summary>The player in the game scene, started headless with a small render distance.</summary>
public sealed class PlayerInGameTests
{
    /// <summary>Height of the top of the highest block in a column, or -1 for an empty one.</summary>
    private static int SurfaceTop(Blockfield.Game.GameFlow.World world, int x, int z)
    {
        for (int y = 255; y >= 0; y--)
        {
            if (world.GetBlock(x, y, z) != BlockTypes.AIR)
            {
                return y + 1;
            }
        }

        return -1;
    }

    [Fact]
    public void LandsOnChunkZeroWhenStartUpEndsAndWalksFiveBlocks()
    {
        using var game = new GameSceneFixture();
        game.Open(renderDistance: 2, new WorldInfo("Walk", 1234));
        Player player = null!;
        PhysicsBody body = null!;

        // Frozen in the air while start-up builds the chunks.
        game.Host.RunFrames(2);
        player = game.Host.FindComponent<Player>()!;
        body = player.setup.myRigidbody;
        Assert.Same(player, Player.init);
        Assert.True(body.IsKinematic);
        Assert.Equal(PlayerScene.PLAYER_START, player.Position);

        game.RunUntilStarted();
        Assert.True(game.Host.RunUntil(() => !body.IsKinematic, maxFrames: 5));
        Assert.True(game.Host.Input.CursorLocked);

        int top = SurfaceTop(game.World, 8, 8);
        Assert.True(top > 0);
        float feet = player.Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);
        Assert.InRange(feet, top, top + 0.02f);

        game.Host.RunFrames(50);
        Assert.True(body.IsGrounded);
        Assert.InRange(player.Position.X, 8.49f, 8.51f);
        Assert.InRange(player.Position.Z, 8.49f, 8.51f);

        // The camera follows the body, eye high.
        Camera camera = game.Host.MainCamera!;
        Assert.InRange(Vector3.Distance(camera.Transform.Position, player.Position + Player.EYE_OFFSET), 0f, 0.05f);

        // In this world the ground from (8, 8) towards +x only goes down (74, 74, 74, 73, 73, 73):
        // turned that way, W walks without a jump.
        player.euler = new Vector3(0f, 90f, 0f);
        var keys = (ScriptedInput)game.Host.InputSource;
        keys.Press(Key.W);
        Vector3 from = player.Position;
        bool walked = game.Host.RunUntil(() => player.Position.X - from.X >= 5f, maxFrames: 150);

        // The keys drive the HUD's own movement stick, so it shows the walk.
        var stick = Assert.IsType<Joystick>(player.Movmentsjoystick);
        Assert.Equal(0f, stick.Horizontal, 3);
        Assert.Equal(1f, stick.Vertical, 3);
        keys.Release(Key.W);
        Assert.True(walked, $"walked only to x = {player.Position.X} from {from.X}");
        Assert.InRange(player.Position.Z, from.Z - 0.25f, from.Z + 0.25f); // the head bob sways the view a little

        game.Host.RunFrames(60);
        Assert.Equal(0f, stick.Vertical, 3);
        Assert.True(body.IsGrounded);
        int x = (int)MathF.Floor(player.Position.X), z = (int)MathF.Floor(player.Position.Z);
        feet = player.Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);
        Assert.InRange(feet, SurfaceTop(game.World, x, z) - 0.01f, SurfaceTop(game.World, x, z) + 0.02f);
    }

    [Fact]
    public void ChunkCollidersFollowEveryRebuild()
    {
        using var game = new GameSceneFixture();
        game.Open(renderDistance: 2, new WorldInfo("Dig", 1234));
        game.RunUntilStarted();
        game.Host.RunFrames(5);
        Player player = game.Host.FindComponent<Player>()!;
        int allButPlayer = PhysicsWorld.AllLayersExcept(Player.playerLayer);

        // Every shown chunk's collider has the shape of its own mesh, where its object stands.
        foreach (Chunk chunk in game.Host.FindComponents<Chunk>().Where(c => c.active))
        {
            Assert.NotNull(chunk.meshCollider);
            Assert.Same(chunk.mesh, chunk.meshCollider!.Mesh);
            Assert.Equal(chunk.origin, chunk.meshCollider.Collider.Position);
        }

        var from = new Vector3(4.5f, 260f, 12.5f);
        Assert.True(player.CastRay(from, -Vector3.UnitY, out RayHit hit, 300f, allButPlayer));
        int top = SurfaceTop(game.World, 4, 12);
        Assert.Equal(top, hit.point.Y, 3);
        Assert.IsType<PhysicsMesh>(hit.collider!.Owner);

        Assert.True(game.World.Modify(4, top - 1, 12, BlockTypes.AIR));
        bool rebuilt = game.Host.RunUntil(
            () => player.CastRay(from, -Vector3.UnitY, out hit, 300f, allButPlayer) && hit.point.Y < top - 0.5f,
            maxFrames: 30);
        Assert.True(rebuilt, "the collider kept the removed block");
        Assert.Equal(SurfaceTop(game.World, 4, 12), hit.point.Y, 3);
    }

    [Fact]
    public void WaitsFrozenAboveAChunkThatIsNotBuiltYet()
    {
        using var game = new GameSceneFixture();
        game.Open(renderDistance: 2, new WorldInfo("Far", 1234));
        game.RunUntilStarted();
        game.Host.RunFrames(5);
        Player player = game.Host.FindComponent<Player>()!;
        PhysicsBody body = player.setup.myRigidbody;

        var far = new Vector3((16 * 40) + 8.5f, 150f, 8.5f);
        player.Transform.Position = far;
        game.Host.RunFrames(2);
        Assert.True(body.IsKinematic);

        // The step of the frame that found nothing below may still have moved it a little.
        Assert.InRange(Vector3.Distance(far, player.Position), 0f, 0.05f);

        Assert.True(game.Host.RunUntil(() => !body.IsKinematic, maxFrames: 200), "the chunk below never came");
        Assert.True(game.Host.RunUntil(() => body.IsGrounded, maxFrames: 300));
        float feet = player.Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);
        Assert.InRange(feet, SurfaceTop(game.World, 16 * 40 + 8, 8), SurfaceTop(game.World, 16 * 40 + 8, 8) + 0.02f);
    }

    [Theory]
    [InlineData(5.5f, 4.5f)] // inside one column, top 75
    [InlineData(5.2f, 4.5f)] // mostly over the column of top 75, partly over 77: stands on the higher
    public void StartsOnTheHighestColumnUnderItsBox(float x, float z)
    {
        using var game = new GameSceneFixture();
        game.Open(renderDistance: 2, new WorldInfo("Edge", 1234), scene =>
            scene.FindObject("Player")!.Transform.Position = new Vector3(x, 100f, z));
        game.RunUntilStarted();
        Player player = game.Host.FindComponent<Player>()!;
        Assert.True(game.Host.RunUntil(() => !player.setup.myRigidbody.IsKinematic, maxFrames: 5));

        int highest = 0;
        for (int cx = (int)MathF.Floor(x - 0.3f); cx <= (int)MathF.Floor(x + 0.3f - 0.001f); cx++)
        {
            highest = Math.Max(highest, SurfaceTop(game.World, cx, (int)MathF.Floor(z)));
        }

        float feet = player.Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);
        Assert.InRange(feet, highest, highest + 0.02f);
        game.Host.RunFrames(30);
        Assert.True(player.setup.myRigidbody.IsGrounded);
        Assert.InRange(player.Position.X, x - 0.01f, x + 0.01f);
    }
}
