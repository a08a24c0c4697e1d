/*
 * Checks that world seed and chunk position fix the generated terrain, and that the supported
 * noise paths agree bit for bit. A GenerationFixture puts a world with its seed in force; its
 * static Terrain and Ready methods then produce chunks before and after the details pass, so they
 * are called while a fixture is alive. Some tests recompute the expected layers from the noise
 * itself, others compare with pinned digests and structures. The last ones cover the chunk's
 * random seed and the fetching of saved changes.
 */
using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.Save;
using Blockfield.Game.World;
using static Blockfield.Game.World.BlockTypes;

namespace Blockfield.Tests.World;

public class TerrainTests
{
    /// <summary>
    /// Covers the origin, both signs on each axis and a far chunk, since rounding and index
    /// arithmetic can go wrong below zero.
    /// </summary>
    private static readonly Int2[] positions = [new(0, 0), new(-1, -2), new(5, -3), new(-40, 17), new(1000, 1000)];

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(-5)]
    public void SameSeedAndPositionGiveTheSameChunkAndOthersDiffer(int seed)
    {
        using var fixture = new GenerationFixture(seed);
        ChunkData first = GenerationFixture.Terrain(new Int2(3, -4));
        ChunkData again = GenerationFixture.Terrain(new Int2(3, -4));
        Assert.Equal(first.blocks, again.blocks);
        Assert.Equal(first.structures, again.structures);
        Assert.True(first.terrainReady);
        Assert.Equal(ChunkData.BLOCK_COUNT, first.light.Length);
        // The terrain stage allocates the light array but leaves it at zero.
        Assert.All(first.light, v => Assert.Equal(0, v));

        Assert.NotEqual(first.blocks, GenerationFixture.Terrain(new Int2(4, -4)).blocks);
        Assert.NotEqual(first.blocks, GenerationFixture.Terrain(new Int2(3, -3)).blocks);
    }

    [Fact]
    public void DifferentWorldSeedsGiveDifferentTerrain()
    {
        byte[] a;
        // The two worlds follow one another because the noise seed is global; the first one's
        // bytes are kept for the comparison.
        using (new GenerationFixture(1))
        {
            a = GenerationFixture.Terrain(new Int2(2, 2)).blocks;
        }

        using (new GenerationFixture(2))
        {
            Assert.NotEqual(a, GenerationFixture.Terrain(new Int2(2, 2)).blocks);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    public void LayersFollowTheColumnRules(int seed)
    {
        using var fixture = new GenerationFixture(seed);
        foreach (Int2 position in positions)
        {
            ChunkData chunk = GenerationFixture.Terrain(position);
            for (int x = 0; x < 16; x++)
            {
                for (int z = 0; z < 16; z++)
                {
                    // Int2.y holds the chunk's z coordinate. Chunk -1 covers world columns -16 to
                    // -1.
                    int wx = (16 * position.x) + x;
                    int wz = (16 * position.y) + z;
                    // Recomputes the surface from the noise rather than asking the generator.
                    // Noise from 0 to 1 gives 64 to 80, and the cast drops the fraction: 0.53
                    // gives 72.48, so 72.
                    int h = (int)((SimplexNoise.CalcPixel2D(wx, wz + 50000, 0.01f) * 16) + 64);
                    int b = (int)((SimplexNoise.CalcPixel2D(wx, wz + 50000, 1f) * 3) + 1);
                    Assert.InRange(h, 64, 80);
                    Assert.InRange(b, 1, 3);
                    for (int y = 0; y < 256; y++)
                    {
                        byte id = chunk.blocks[ChunkData.Index(x, y, z)];
                        // Bedrock is tested first and may hold no air, while caves may open the
                        // layers from there up to the surface. With h = 72 the dirt band is 68 to
                        // 71.
                        if (y < b)
                        {
                            Assert.Equal(BEDROCK, id);
                        }
                        else if (y > h)
                        {
                            Assert.Equal(AIR, id);
                        }
                        else if (y == h)
                        {
                            Assert.True(id is GRASS or AIR, $"top of {x},{z} is {id}");
                        }
                        else if (y >= h - 4)
                        {
                            Assert.True(id is DIRT or AIR, $"dirt layer {x},{y},{z} is {id}");
                        }
                        else
                        {
                            Assert.True(id is STONE or AIR or COAL or IRON or GOLD or DIAMOND, $"{x},{y},{z} is {id}");
                            // Gold may lie no higher than 63 and diamond no higher than 15; coal
                            // and iron are not limited by height here.
                            Assert.False(id == GOLD && y > 63);
                            Assert.False(id == DIAMOND && y > 15);
                        }
                    }
                }
            }
        }
    }

    [Fact]
    public void EveryTerrainRuleOccursSomewhere()
    {
        // Guards the rule order: a slip that made one rule unreachable would remove its block.
        using var fixture = new GenerationFixture(1234);
        // One slot for each possible byte, so any block id can index it; the loops add up 7 x 7 =
        // 49 chunks.
        var counts = new int[256];
        for (int cx = -3; cx <= 3; cx++)
        {
            for (int cz = -3; cz <= 3; cz++)
            {
                foreach (byte id in GenerationFixture.Terrain(new Int2(cx, cz)).blocks)
                {
                    counts[id]++;
                }
            }
        }

        foreach (byte id in new[] { BEDROCK, GRASS, DIRT, STONE, COAL, IRON, GOLD, DIAMOND, AIR })
        {
            Assert.True(counts[id] > 0, $"no block {id}");
        }

        // Caves open below the surface: there is air under some grass or dirt.
        Assert.True(counts[AIR] > 49 * 256 * (256 - 80));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(-2024)]
    public void EveryNoisePathGeneratesTheScalarChunks(int seed)
    {
        using var fixture = new GenerationFixture(seed);
        // World x reaches -48,000,000 here, beyond 16,777,216, up to which a float holds every
        // whole number, so differences in rounding between paths have a chance to show.
        Int2[] far = [new(-16, 15), new(16, -17), new(-3_000_000, 2_500_000), new(70_000, -90_000)];
        foreach (Int2 position in positions.Concat(far))
        {
            ChunkData scalar = GenerationFixture.Terrain(position, NoisePath.Scalar);
            // The scalar path sets the standard; on a machine that supports no other path, this
            // loop has no work.
            foreach (NoisePath path in GenerationFixture.SupportedPaths.Where(p => p != NoisePath.Scalar))
            {
                ChunkData vector = GenerationFixture.Terrain(position, path);
                Assert.True(scalar.blocks.AsSpan().SequenceEqual(vector.blocks), $"{path} differs at {position}");
                Assert.Equal(scalar.structures, vector.structures);
            }
        }
    }

    [Fact]
    public void TerrainFromExplicitTablesIgnoresTheNoiseInForce()
    {
        // A worker holds the tables of its world while the global seed moves on.
        using var fixture = new GenerationFixture(1234);
        NoiseTables tables = SimplexNoise.Tables;
        byte[] expected = GenerationFixture.Terrain(new Int2(2, -7)).blocks;
        // Comes after the tables and expected blocks are taken under seed 1234. Setting the seed
        // must leave the held tables untouched, or the comparison below would fail.
        SimplexNoise.Seed = 99;
        foreach (NoisePath path in GenerationFixture.SupportedPaths)
        {
            var chunk = new ChunkData(new Int2(2, -7));
            chunk.GenerateTerrain(tables, 1234, path);
            Assert.Equal(expected, chunk.blocks);
            // GenerateTerrain fills the blocks but does not mark the chunk ready, unlike the
            // chunks from GenerationFixture.Terrain.
            Assert.False(chunk.terrainReady);
        }
    }

    // Pinned from this generator: any change to these digests changes every existing world
    // under its players' saved changes. If one moves, find the arithmetic that moved.
    [Theory]
    [InlineData(1234, 0, 0, "D5D2D370FE0C1B95985CC56000F560E27BBB851B242A3F18BCA4E18354E6A66B", "0F2A46F16F8EF1246578DBFE8F662D2605DEB7FDF9966224F33DB0F43EE8DC05")]
    [InlineData(0, -1, -2, "144851CECF964B0D200B1207DB352F6885D1AFFF83507E4872444F4B64A17292", "85520675DCAD5FE07ABE577CFAB80A44420F9FB9F3D8116652C31BE842E25086")]
    [InlineData(-987, 37, -12, "337A1943C093A9640A7933BF8D2FA0B0909244A491540658478389F372C8C23D", "EC755D595ABC4CD83090AA49B161AD977BAFD45D0E1E2F36BD53DAF39F01CFE2")]
    public void GenerationIsPinnedBitForBit(int seed, int x, int z, string terrainDigest, string detailsDigest)
    {
        using var fixture = new GenerationFixture(seed);
        Assert.Equal(terrainDigest, Convert.ToHexString(SHA256.HashData(GenerationFixture.Terrain(new Int2(x, z)).blocks)));
        // The terrain digest covers the blocks before the details pass, the other digest those
        // after it, so a failure shows which stage moved and on which path.
        foreach (NoisePath path in GenerationFixture.SupportedPaths)
        {
            Assert.Equal(terrainDigest, Convert.ToHexString(SHA256.HashData(GenerationFixture.Terrain(new Int2(x, z), path).blocks)));
            Assert.Equal(detailsDigest, Convert.ToHexString(SHA256.HashData(GenerationFixture.Ready(new Int2(x, z), path).blocks)));
        }
    }

    [Fact]
    public void StructuresOfAPinnedChunk()
    {
        using var fixture = new GenerationFixture(1234);
        // The comparison includes the order, by z and then x, and each tree's own seed, from which
        // its shape is drawn.
        Assert.Equal(
            new[]
            {
                new ChunkData.StructureInfo(new Int3(6, 72, 2), Structure.Type.OAK_TREE, 202924773),
                new ChunkData.StructureInfo(new Int3(2, 74, 5), Structure.Type.OAK_TREE, 951049700),
                new ChunkData.StructureInfo(new Int3(12, 75, 13), Structure.Type.OAK_TREE, 1592249698),
            },
            GenerationFixture.Terrain(Int2.zero).structures);
    }

    [Fact]
    public void ChunkGeneratorSeedIsTheHashOfTheJoinedDecimalText()
    {
        // World seed, x and z are written one after the other, so 1234, -1 and -2 give 1234-1-2.
        // The project's own hash keeps the result stable; string.GetHashCode in .NET varies
        // between processes and would change the rolls on each run.
        Assert.Equal(StringHash.Of("1234-1-2"), ChunkData.GeneratorSeed(1234, new Int2(-1, -2)));
        Assert.Equal(StringHash.Of("-7030"), ChunkData.GeneratorSeed(-70, new Int2(3, 0)));

        // No separators: (1, 23) and (12, 3) share their rolls.
        Assert.Equal(ChunkData.GeneratorSeed(5, new Int2(1, 23)), ChunkData.GeneratorSeed(5, new Int2(12, 3)));
    }

    [Fact]
    public void TerrainFetchesTheSavedChangesOfItsPosition()
    {
        using var fixture = new GenerationFixture(77);
        var saved = new ChunkSaveData(new Int2(2, -3));
        saved.changes.Add(new ChunkSaveData.C(1, 2, 3, GLOWSTONE));
        // Must precede the Terrain call, because the chunk fetches its saved changes while its
        // terrain loads.
        fixture.store.Save(saved);

        ChunkData chunk = GenerationFixture.Terrain(new Int2(2, -3));
        Assert.Equal(saved.changes, chunk.saveData.changes);
        // A position with nothing saved gets an empty list, not null.
        Assert.Empty(GenerationFixture.Terrain(new Int2(2, -2)).saveData.changes);
    }

    [Fact]
    public void WithoutAStoreOfSavedChangesTerrainFailsAndStaysNotReady()
    {
        using var fixture = new GenerationFixture(1);
        var chunk = new ChunkData(Int2.zero);
        // The missing store must be noticed before blocks are assigned, so that the failed chunk
        // cannot pass for a loaded one.
        Assert.Throws<ArgumentNullException>(() => chunk.LoadTerrain(1, null!));
        Assert.False(chunk.terrainReady);
        Assert.Null(chunk.blocks);
    }
}
