using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.World;

namespace Blockfield.Tests.Render;

/// <summary>Builds of generated terrain loaded through the chunk data manager, as the game builds them.</summary>
public sealed class GeneratedChunkTests : IDisposable
{
    private readonly GenerationFixture world = new(1234);
    private readonly ChunkDataManager manager = new();

    public void Dispose() => world.Dispose();

    private Chunk LoadAndBuild(Int2 position)
    {
        manager.Load(position);
        manager.Update();
        Assert.True(manager.Load(position));
        var chunk = new Chunk();
        chunk.Initialize(position);
        chunk.Build(manager);
        return chunk;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, -3)]
    [InlineData(-5, 11)]
    public void LightOfGeneratedTerrainMatchesThePlainFloodFill(int x, int z)
    {
        Chunk chunk = LoadAndBuild(new Int2(x, z));

        byte[] expected = ReferenceLight.Compute(chunk.chunkMap);
        Assert.True(expected.AsSpan().SequenceEqual(Chunk.LightMap));
        Assert.True(chunk.FaceCount > 256);
    }

    [Fact]
    public void PlacedGlowstoneLightsTheCaveAroundItAfterARebuild()
    {
        var position = new Int2(2, 2);
        Chunk chunk = LoadAndBuild(position);
        // Carve a sealed pocket deep in the stone and light it.
        using (Log.Capture())
        {
            for (int x = 6; x <= 9; x++)
            {
                manager.Modify(position, x, 20, 8, BlockTypes.AIR);
            }

            manager.Modify(position, 5, 20, 8, BlockTypes.GLOWSTONE);
        }

        chunk.Build(manager);

        Assert.Equal(14, RegionFixture.Light(16 + 5, 20, 16 + 8));
        Assert.Equal(13, RegionFixture.Light(16 + 6, 20, 16 + 8));
        Assert.True(ReferenceLight.Compute(chunk.chunkMap).AsSpan().SequenceEqual(Chunk.LightMap));
    }
}
