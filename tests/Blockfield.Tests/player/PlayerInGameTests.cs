using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.PlayerControl;

/// <summary>The player in the game scene, started headless with a small render distance.</summary>
public sealed class PlayerInGameTests
{
    /// <summary>Height of the top of the highest block in a column, or -1 for an empty one.</summary>
    private static int SurfaceTop(Game.World world, int x, int z)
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
        Assert.Equal(PlayerScene.PLAYER_START, player.position);

        game.RunUntilStarted();
        Assert.True(game.Host.RunUntil(() => !body.IsKinematic, maxFrames: 5));
        Assert.True(game.Host.Input.CursorLocked);

        int top = SurfaceTop(game.World, 8, 8);
        Assert.True(top > 0);
        float feet = player.position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);
        Assert.InRange(feet, top, top + 0.02f);

        game.Host.RunFrames(50);
        Assert.True(body.IsGrounded);
        Assert.InRange(player.position.X, 8.49f, 8.51f);
        Assert.InRange(player.position.Z, 8.49f, 8.51f);

        // The camera follows the body, eye high.
        Camera camera = game.Host.MainCamera!;
        Assert.InRange(Vector3.Distance(camera.Transform.Position, player.position + Player.EYE_OFFSET), 0f, 0.05f);

        // In this world the ground from (8, 8) towards +x only goes down (74, 74, 74, 73, 73, 73):
        // turned that way, W walks without a jump.
        player.euler = new Vector3(0f, 90f, 0f);
        var keys = (ScriptedInput)game.Host.InputSource;
        keys.Press(Key.W);
        Vector3 from = player.position;
        bool walked = game.Host.RunUntil(() => player.position.X - from.X >= 5f, maxFrames: 150);
        keys.Release(Key.W);
        Assert.True(walked, $"walked only to x = {player.position.X} from {from.X}");
        Assert.InRange(player.position.Z, from.Z - 0.25f, from.Z + 0.25f); // the head bob sways the view a little

        game.Host.RunFrames(60);
        Assert.True(body.IsGrounded);
        int x = (int)MathF.Floor(player.position.X), z = (int)MathF.Floor(player.position.Z);
        feet = player.position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);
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
        Assert.InRange(Vector3.Distance(far, player.position), 0f, 0.05f);

        Assert.True(game.Host.RunUntil(() => !body.IsKinematic, maxFrames: 200), "the chunk below never came");
        Assert.True(game.Host.RunUntil(() => body.IsGrounded, maxFrames: 300));
        float feet = player.position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);
        Assert.InRange(feet, SurfaceTop(game.World, 16 * 40 + 8, 8), SurfaceTop(game.World, 16 * 40 + 8, 8) + 0.02f);
    }
}
