using System.Numerics;
using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Streaming;

/// <summary>
/// Shown chunks keep no vertex streams once the renderer has taken them; whoever reads one later
/// gets it rebuilt, byte for byte what was built.
/// </summary>
public sealed class ShownStreamsTests : IDisposable
{
    private readonly GameSceneFixture game = new();
    private readonly Dictionary<Int2, string> built = new();

    public void Dispose() => game.Dispose();

    private static string Hash(Chunk chunk)
    {
        var stream = new byte[chunk.VertexStreamLength];
        chunk.CopyVertexStream(stream);
        string enclosed = string.Concat(chunk.mesh.EnclosedTriangles.ToArray().Select(flag => flag ? '1' : '0'));
        return Convert.ToHexStringLower(SHA256.HashData(stream)) + " " + chunk.mesh.IndexCount + " "
            + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(enclosed)));
    }

    private void Start()
    {
        game.Open(3);
        game.Host.RunFrame();
        // The hashes are taken as each build is made, before any frame draws it.
        game.ChunkManager.ChunkBuilt += chunk => built[chunk.position] = Hash(chunk);
        game.RunUntilStarted();
        game.Host.RunFrame();
    }

    [Fact]
    public void AShownChunksStreamsAreGivenBackAndRebuiltTheSameWhenRead()
    {
        Start();
        ChunkManager manager = game.ChunkManager;
        Assert.NotEmpty(manager.chunkMap);
        Assert.All(manager.chunkMap.Values, chunk => Assert.False(chunk.mesh.HasStreams, chunk.position.ToString()));
        byte[] lightBefore = Chunk.LightMap.ToArray();


        // Last built, first read: the last rebuild for a reader is of another chunk than the last build.
        int compared = 0;
        foreach (Chunk chunk in manager.chunkMap.Values.Reverse())
        {
            if (built.TryGetValue(chunk.position, out string? expected))
            {
                int version = chunk.mesh.Version;
                Assert.Equal(expected, Hash(chunk));
                Assert.Equal(version, chunk.mesh.Version);
                compared++;
            }
        }

        // Builds made before the subscription are not known; the rest are most of them.
        Assert.True(compared > manager.chunkMap.Count / 2, $"{compared} of {manager.chunkMap.Count}");
        Assert.True(lightBefore.AsSpan().SequenceEqual(Chunk.LightMap), "a rebuild for a reader changed the thread's last light map");
    }

    [Fact]
    public void AChangedChunkIsGivenBackAgainAfterItsRebuildAndReadsItsNewMesh()
    {
        Start();
        Blockfield.Game.GameFlow.World world = game.World;
        int y = 255;
        while (world.GetBlock(8, y, 8) == BlockTypes.AIR)
        {
            y--;
        }

        built.Clear();
        Assert.True(world.Modify(8, y, 8, BlockTypes.AIR));
        Assert.True(game.Host.RunUntil(() => built.ContainsKey(new Int2(0, 0)), 60));
        game.Host.RunFrame();

        Chunk changed = game.ChunkManager.chunkMap[new Int2(0, 0)];
        Assert.False(changed.mesh.HasStreams);
        Assert.Equal(built[new Int2(0, 0)], Hash(changed));
        Assert.Equal(BlockTypes.AIR, world.GetBlock(8, y, 8));
    }

    [Fact]
    public void TheColliderOfAShownChunkNeedsNoStreams()
    {
        Start();
        Chunk chunk = game.ChunkManager.chunkMap[new Int2(0, 0)];
        Assert.False(chunk.mesh.HasStreams);

        Assert.True(chunk.meshCollider!.Collider.HasShape);
        int ground = 255;
        while (game.World.GetBlock(3, ground, 12) == BlockTypes.AIR)
        {
            ground--;
        }

        // Aside from the player, who stands in the middle of the chunk.
        Assert.True(PhysicsScene.Of(game.Host).CastRay(new Vector3(3.5f, 300f, 12.5f), -Vector3.UnitY, out RayHit hit, 400f));
        Assert.Same(chunk.meshCollider.Collider, hit.collider);
        Assert.Equal(ground + 1, hit.point.Y);
        Assert.False(chunk.mesh.HasStreams);
    }
}
