using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Render;
using Blockfield.Game.Scenes;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;

namespace Blockfield.Bench;

/// <summary>
/// Physics inside the game scene, started headless (seed 1234) until every chunk in range is
/// shown: the fixed step with the player walking among the chunk colliders, the player's rays,
/// and a chunk handing its rebuilt mesh to its collider. The setup fails unless the player
/// stands on the ground, so it doubles as a smoke test of the scene.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScenePhysicsBenchmarks
{
    private BenchWorld data = null!;
    private Host host = null!;
    private PhysicsScene physics = null!;
    private Player player = null!;
    private PhysicsBody body = null!;
    private Chunk chunk = null!;
    private Vector3 standing;
    private int call;

    [Params(8, 16)]
    public int RenderDistance { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateFolder("bf-bench-physics-");
        host = Host.CreateHeadless(0.02f);
        host.Resources.Root = SceneResources.Find();
        host.Scenes.Register(BuildList.GAME, scene =>
        {
            GameScene.Build(scene);
            GameManager driver = scene.FindObject("Game Manager")!.GetComponent<GameManager>()!;
            driver.gameSettings.RenderDistance = RenderDistance;
            driver.testWorld = new WorldInfo("bench", 1234);
        });
        host.LoadScene(BuildList.GAME);
        if (!host.RunUntil(() => GameManager.instance is { isInStartup: false }, maxFrames: 20000))
        {
            throw new InvalidOperationException("Start-up did not end.");
        }

        player = host.FindComponent<Player>()!;
        body = player.setup.myRigidbody;
        host.RunFrames(60);
        if (!body.IsGrounded)
        {
            throw new InvalidOperationException("The player is not standing on the ground.");
        }

        standing = player.Position;
        physics = PhysicsScene.Of(host);
        chunk = host.FindComponent<ChunkManager>()!.chunkMap[new Int2(0, 0)];
        Console.WriteLine($"// mesh colliders: {physics.Meshes.Count}, chunk (0, 0): {chunk.FaceCount} faces");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Quit();
        host.RunFrame();
        data.Delete();
    }

    /// <summary>One fixed step of the scene's physics while the player walks in a wide circle, pushed and pulled down as the controller does.</summary>
    [Benchmark]
    public void StepWithPlayerWalking()
    {
        if (++call % 200 == 0)
        {
            player.Transform.Position = standing;
            body.Velocity = Vector3.Zero;
        }

        float yaw = call * 0.01f;
        body.Velocity = new Vector3(4.3f * MathF.Cos(yaw), body.Velocity.Y, 4.3f * MathF.Sin(yaw));
        body.AddForce(new Vector3(0f, -PlayerScene.FALL_FORCE * 0.02f, 0f));
        physics.FixedStep(PhysicsWorld.FIXED_STEP);
    }

    /// <summary>The aiming ray from the eye, 5 units, the player's layer left out.</summary>
    [Benchmark]
    public bool AimingRay()
    {
        float yaw = ++call * 0.37f;
        var look = new Vector3(MathF.Cos(yaw) * 0.8f, -0.6f, MathF.Sin(yaw) * 0.8f);
        return player.CastRay(player.Position + Player.EYE_OFFSET, look, out _, 5f, PhysicsWorld.AllLayersExcept(Player.playerLayer));
    }

    /// <summary>The ray down the player's column that tells whether the chunk below is built.</summary>
    [Benchmark]
    public bool GroundRay() =>
        player.CastRay(player.Position, -Vector3.UnitY, out _, 300f, PhysicsWorld.AllLayersExcept(Player.playerLayer));

    /// <summary>A rebuilt chunk gives its mesh to its collider.</summary>
    [Benchmark]
    public void GiveRebuiltMeshToCollider() => chunk.meshCollider!.SetMesh(chunk.mesh);

    /// <summary>The same, with the next fixed step, which first rebuilds the world's grid of colliders for the changed one.</summary>
    [Benchmark]
    public void GiveRebuiltMeshThenStep()
    {
        chunk.meshCollider!.SetMesh(chunk.mesh);
        StepWithPlayerWalking();
    }
}
