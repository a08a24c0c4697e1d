using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;

namespace Blockfield.Bench;

/// <summary>The player's body among nine chunks of terrain: fixed steps, the aiming ray and a chunk collider rebuild.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    private const int PLAYER_LAYER = 8;

    private PhysicsWorld world = null!;
    private RigidBody player = null!;
    private Vector3[] looks = null!;
    private int call;

    private Mesh rebuiltMesh = null!;
    private MeshCollider rebuiltCollider = null!;

    /// <summary>Whether the world knows its solid cells, as the game's does: every step then looks for overlaps.</summary>
    [Params(false, true)]
    public bool SolidCells { get; set; }

    private sealed class Cells(Func<int, int, int, bool> solid) : ISolidCells
    {
        public bool IsSolid(int x, int y, int z) => solid(x, y, z);
    }

    [GlobalSetup]
    public void Setup()
    {
        world = PhysicsFixtures.TerrainWorld(PhysicsFixtures.Caves);
        world.SolidCells = SolidCells ? new Cells(PhysicsFixtures.Caves) : null;
        player = new RigidBody { Layer = PLAYER_LAYER, Mass = 1f };
        world.Add(player);
        PlacePlayer();

        // Look directions from level to steeply down, all round.
        looks = new Vector3[32];
        for (int i = 0; i < looks.Length; i++)
        {
            float yaw = i * 0.7f, pitch = -0.1f - ((i % 8) * 0.12f);
            looks[i] = new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch));
        }

        rebuiltMesh = PhysicsFixtures.ChunkMesh(0, 0, PhysicsFixtures.Caves);
        rebuiltCollider = new MeshCollider(rebuiltMesh);
        Console.WriteLine($"// rebuilt chunk: {rebuiltMesh.IndexCount / 6} quads");
    }

    private void PlacePlayer()
    {
        player.Position = new Vector3(8.5f, PhysicsFixtures.TerrainHeight(8, 8) + 0.91f, 8.5f);
        player.Velocity = Vector3.Zero;
        for (int i = 0; i < 20; i++)
        {
            world.Step(PhysicsWorld.FIXED_STEP);
        }
    }

    /// <summary>One fixed step while the player walks over the terrain, pushed like the player controller does.</summary>
    [Benchmark]
    public void StepWalking()
    {
        if (++call % 200 == 0)
        {
            PlacePlayer();
        }

        float yaw = call * 0.01f;
        player.Velocity = new Vector3(4f * MathF.Cos(yaw), player.Velocity.Y, 4f * MathF.Sin(yaw));
        player.AddForce(new Vector3(0f, -20f, 0f));
        world.Step(PhysicsWorld.FIXED_STEP);
    }

    /// <summary>
    /// One fixed step falling at 50 units per second onto the ground, which it meets within the
    /// step; the move is split into sweeps of a fraction of the box.
    /// </summary>
    [Benchmark]
    public void StepFallingFast()
    {
        player.Position = new Vector3(7.3f, PhysicsFixtures.TerrainHeight(7, 9) + 0.9f + 0.7f, 9.1f);
        player.Velocity = new Vector3(0f, -50f, 0f);
        world.Step(PhysicsWorld.FIXED_STEP);
    }

    /// <summary>
    /// One fixed step of a body half a block deep in the ground, as after a block placed at its
    /// feet: with solid cells it is lifted out first; without, it falls through the faces it is in.
    /// </summary>
    [Benchmark]
    public void StepInsideTheGround()
    {
        player.Position = new Vector3(8.5f, PhysicsFixtures.TerrainHeight(8, 8) + 0.4f, 8.5f);
        player.Velocity = Vector3.Zero;
        world.Step(PhysicsWorld.FIXED_STEP);
    }

    /// <summary>The aiming ray: 5 units from the eye, the player's own layer left out.</summary>
    [Benchmark]
    public bool AimingRay()
    {
        Vector3 eye = player.Position + new Vector3(0f, 0.5f, 0f);
        return world.CastRay(eye, looks[++call & 31], out _, 5f, PhysicsWorld.AllLayersExcept(PLAYER_LAYER));
    }

    /// <summary>A long ray from high above the terrain, across the nine chunks.</summary>
    [Benchmark]
    public bool LongRay()
    {
        Vector3 direction = looks[++call & 31];
        return world.CastRay(new Vector3(-16f, 90f, -16f), new Vector3(MathF.Abs(direction.X) + 0.5f, direction.Y, MathF.Abs(direction.Z) + 0.5f), out _);
    }

    /// <summary>Giving a rebuilt chunk mesh back to its collider.</summary>
    [Benchmark]
    public void TakeRebuiltChunkMesh() => rebuiltCollider.TakeShape(rebuiltMesh);
}

/// <summary>The same queries with every chunk of a 33 x 33 view in the world, as at the largest render distance.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsWideWorldBenchmarks
{
    private const int RADIUS = 16;

    private PhysicsWorld world = null!;
    private RigidBody player = null!;
    private int call;

    [GlobalSetup]
    public void Setup()
    {
        world = new PhysicsWorld();
        for (int cx = -RADIUS; cx <= RADIUS; cx++)
        {
            for (int cz = -RADIUS; cz <= RADIUS; cz++)
            {
                world.Add(new MeshCollider(PhysicsFixtures.ChunkMesh(cx, cz, PhysicsFixtures.Terrain)) { Position = new Vector3(cx * PhysicsFixtures.CHUNK, 0, cz * PhysicsFixtures.CHUNK) });
            }
        }

        player = new RigidBody { Layer = 8, Position = new Vector3(8.5f, PhysicsFixtures.TerrainHeight(8, 8) + 0.91f, 8.5f) };
        world.Add(player);
        Console.WriteLine($"// colliders: {world.MeshColliders.Count}");
    }

    [Benchmark]
    public void StepWalking()
    {
        if (++call % 200 == 0)
        {
            player.Position = new Vector3(8.5f, PhysicsFixtures.TerrainHeight(8, 8) + 0.91f, 8.5f);
        }

        float yaw = call * 0.01f;
        player.Velocity = new Vector3(4f * MathF.Cos(yaw), player.Velocity.Y, 4f * MathF.Sin(yaw));
        world.Step(PhysicsWorld.FIXED_STEP);
    }

    [Benchmark]
    public bool AimingRay()
    {
        float yaw = ++call * 0.37f;
        var look = new Vector3(MathF.Cos(yaw) * 0.8f, -0.6f, MathF.Sin(yaw) * 0.8f);
        return world.CastRay(player.Position + new Vector3(0f, 0.5f, 0f), look, out _, 5f, PhysicsWorld.AllLayersExcept(8));
    }
}

