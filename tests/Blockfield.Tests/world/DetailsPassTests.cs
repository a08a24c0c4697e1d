/*
 * Drives a chunk's details pass, which places structures, replays saved changes over them and then
 * computes column heights, leaving the chunk ready. Most tests fill a flat chunk by hand, queue
 * structures or saved changes on it and call HandChunk.Details, which passes in four empty
 * neighbours; the last test generates real terrain through GenerationFixture. The constructor
 * builds the static block tables and structure templates that the pass needs. Where a result
 * depends on a random shape, the test first searches for a seed that gives that shape.
 */
using Blockfield.Engine;
using Blockfield.Game.Save;
using Blockfield.Game.World;
using static Blockfield.Game.World.BlockTypes;
using Info = Blockfield.Game.World.ChunkData.StructureInfo;

namespace Blockfield.Tests.World;

public class DetailsPassTests
{
    public DetailsPassTests()
    {
        BlockTypes.Initialize();
        using (Log.Capture())
        {
            Structure.Initialize();
        }
    }

    /// <summary>
    /// Finds the smallest seed from 1 up whose second draw is h and whose first and third draws are
    /// not 0. The order of the draws matters, as each one advances the generator. The loop has no
    /// upper limit, so h must be a value that Next(4, 7) can return; the tests pass 4, 5 and 6. A
    /// tree based at y 71 with height 5 has its top leaf at 71 + 5 = 76.
    /// </summary>
    private static int TreeSeedWithHeight(int h)
    {
        for (int seed = 1; ; seed++)
        {
            var r = new SeededRandom(seed);
            if (r.Next(100) != 0 && r.Next(4, 7) == h && r.Next(100) != 0)
            {
                return seed;
            }
        }
    }

    [Fact]
    public void HandOverRunsThePassSetsTheFlagsAndDropsTheNeighbours()
    {
        // A flat chunk has its blocks but has not had the pass, so chunkReady starts false and the
        // change can be put down to Details.
        ChunkData chunk = HandChunk.Flat(70);
        Assert.False(chunk.chunkReady);
        HandChunk.Details(chunk);
        Assert.True(chunk.chunkReady);
        Assert.True(chunk.startedLoadingDetails);
        Assert.Null(chunk.front);
        Assert.Null(chunk.left);
        Assert.Null(chunk.back);
        Assert.Null(chunk.right);
    }

    [Fact]
    public void StructuresThenSavedChangesThenHeights()
    {
        ChunkData chunk = HandChunk.Flat(70);
        int seed = TreeSeedWithHeight(5);
        chunk.StructuresForTests.Add(new Info(new Int3(3, 71, 3), Structure.Type.OAK_TREE, seed));
        chunk.StructuresForTests.Add(new Info(new Int3(7, 71, 7), Structure.Type.WELL, 0));

        // The player removed the tree's lowest log and put glowstone in the well's shaft.
        chunk.saveData.changes.Add(new ChunkSaveData.C(3, 71, 3, AIR));
        // This cell lies in the shaft that the well carves, so the glowstone survives only if
        // saved changes are applied after structures.
        chunk.saveData.changes.Add(new ChunkSaveData.C(7, 65, 7, GLOWSTONE));
        chunk.saveData.changes.Add(new ChunkSaveData.C(12, 200, 12, STONE));
        HandChunk.Details(chunk);

        Assert.Equal(AIR, HandChunk.At(chunk, 3, 71, 3));
        Assert.Equal(LOG_OAK, HandChunk.At(chunk, 3, 72, 3));
        Assert.Equal(GLOWSTONE, HandChunk.At(chunk, 7, 65, 7));
        // Flat(70) has stone at y 65, so air here shows that the well really was dug around the
        // saved block.
        Assert.Equal(AIR, HandChunk.At(chunk, 8, 65, 8));
        Assert.Equal(new Dictionary<Int3, byte> { [new Int3(7, 65, 7)] = 14 }, chunk.lightSources);

        // Heights come last: they see the tree's top leaf, the well roof and the saved stone.
        Assert.Equal(76, chunk.highestNonAirBlock[ChunkData.ColumnIndex(3, 3)]);
        Assert.Equal(74, chunk.highestNonAirBlock[ChunkData.ColumnIndex(7, 7)]);
        Assert.Equal(200, chunk.highestNonAirBlock[ChunkData.ColumnIndex(12, 12)]);
        Assert.Equal(70, chunk.highestNonAirBlock[ChunkData.ColumnIndex(0, 15)]);
    }

    /// <summary>
    /// Records for one cell are replayed in order and the last one decides. Glowstone then air, or
    /// glowstone then stone, must take the light source out again, while glowstone, air, glowstone
    /// must end with a single entry at level 14.
    /// </summary>
    [Theory]
    [InlineData(new[] { GLOWSTONE, AIR }, false)]
    [InlineData(new[] { GLOWSTONE, AIR, GLOWSTONE }, true)]
    [InlineData(new[] { GLOWSTONE, STONE }, false)]
    [InlineData(new[] { AIR, GLOWSTONE }, true)]
    public void LightSourcesAreThoseWhoseLastRecordEmits(byte[] ids, bool lit)
    {
        ChunkData chunk = HandChunk.Flat(70);
        foreach (byte id in ids)
        {
            chunk.saveData.changes.Add(new ChunkSaveData.C(4, 90, 9, id));
        }

        HandChunk.Details(chunk);
        Assert.Equal(lit ? 1 : 0, chunk.lightSources.Count);
        Assert.Equal(lit, chunk.lightSources.TryGetValue(new Int3(4, 90, 9), out byte level) && level == 14);
        Assert.Equal(ids[^1], HandChunk.At(chunk, 4, 90, 9));
    }

    [Fact]
    public void TreesFillOnlyAirOrLeavesAndTheWellOverwritesThem()
    {
        ChunkData chunk = HandChunk.Flat(70);
        int seed = TreeSeedWithHeight(6);

        // Around the tree at (8, 71, 8): a stone pillar in the canopy, a pocket of carved air in
        // the stone beside the dirt change, and the well built over part of the canopy.
        HandChunk.Set(chunk, 9, 75, 8, STONE);
        HandChunk.Set(chunk, 8, 73, 9, PLANKS_OAK);
        // The order in the list matters: the well comes second and overwrites the trunk, while the
        // tree, placed first, had to grow around the stone and planks set by hand.
        chunk.StructuresForTests.Add(new Info(new Int3(8, 71, 8), Structure.Type.OAK_TREE, seed));
        chunk.StructuresForTests.Add(new Info(new Int3(7, 71, 7), Structure.Type.WELL, 0));
        HandChunk.Details(chunk);

        Assert.Equal(GRASS, HandChunk.At(chunk, 0, 70, 0));
        Assert.Equal(STONE, HandChunk.At(chunk, 9, 75, 8));
        Assert.Equal(PLANKS_OAK, HandChunk.At(chunk, 8, 73, 9));

        // The dirt change under the tree never lands on the grass; here the well's slab did.
        Assert.Equal(COBBLESTONE, HandChunk.At(chunk, 9, 70, 9));

        // The well's shaft, rim and roof replaced the trunk where they meet it.
        Assert.Equal(AIR, HandChunk.At(chunk, 8, 71, 8));
        // The roof is at 71 + 3 = 74, so the trunk shows again at 75 and the top leaf stands at 71
        // + 6 = 77.
        Assert.Equal(PLANKS_OAK, HandChunk.At(chunk, 8, 74, 8));
        Assert.Equal(LOG_OAK, HandChunk.At(chunk, 8, 75, 8));
        Assert.Equal(LEAVES_OAK, HandChunk.At(chunk, 8, 77, 8));
    }

    [Fact]
    public void CanopyFillsAirCarvedByTheCaveEntrance()
    {
        ChunkData chunk = HandChunk.Flat(70);

        // Stone above the grass where the canopy will grow, then a cave entrance carving it.
        for (int x = 2; x <= 6; x++)
        {
            for (int z = 2; z <= 6; z++)
            {
                for (int y = 73; y <= 79; y++)
                {
                    HandChunk.Set(chunk, x, y, z, STONE);
                }
            }
        }

        // Looks for a cave that carves (5, 74, 4). The cave's origin is at y 76, so the matching
        // change has a y offset of -2. First throws if no seed below 1000 fits, which fails the
        // test before the pass runs.
        int caveSeed = Enumerable.Range(0, 1000).First(s =>
            Structure.Generate(Structure.Type.CAVE_ENTRANCE, s).Any(c => c.x == 5 && c.z == 4 && c.y + 76 == 74));
        chunk.StructuresForTests.Add(new Info(new Int3(0, 76, 0), Structure.Type.CAVE_ENTRANCE, caveSeed));
        int treeSeed = TreeSeedWithHeight(4);
        chunk.StructuresForTests.Add(new Info(new Int3(4, 71, 4), Structure.Type.OAK_TREE, treeSeed));
        HandChunk.Details(chunk);

        // Generate gives offsets from the structure's origin, so the origin is added to compare
        // cells in chunk coordinates. The same type and seed are expected to yield the cells that
        // the pass carved.
        var carved = Structure.Generate(Structure.Type.CAVE_ENTRANCE, caveSeed).Select(c => (c.x, c.y + 76, c.z)).ToHashSet();
        foreach (Structure.Change leaf in Structure.Generate(Structure.Type.OAK_TREE, treeSeed).Where(c => c.b == LEAVES_OAK))
        {
            (int x, int y, int z) cell = (4 + leaf.x, 71 + leaf.y, 4 + leaf.z);
            // The stone was set only from y 73 up. Lower leaves grow into open air and would say
            // nothing about carving.
            if (cell.y >= 73)
            {
                Assert.Equal(carved.Contains(cell) ? LEAVES_OAK : STONE, HandChunk.At(chunk, cell.x, cell.y, cell.z));
            }
        }

        // (5, 74, 4) is carved, then a leaf of the tree's upper layers fills it; stone the
        // cave left standing keeps the canopy out.
        Assert.Equal(LEAVES_OAK, HandChunk.At(chunk, 5, 74, 4));
    }

    [Fact]
    public void CaveEntranceBelowTheChunkFloorIsClippedAndTheChunkBecomesReady()
    {
        // A column (8, 8) whose top lies at y 10 puts the tunnel's lower layers below y 0.
        ChunkData chunk = HandChunk.Flat(10);
        // Takes a seed whose first draw from Next(5, 11) is 10, the largest value that call can
        // return.
        int seed = Enumerable.Range(0, 1000).First(s => new SeededRandom(s).Next(5, 11) == 10);
        IReadOnlyList<Structure.Change> cave = Structure.Generate(Structure.Type.CAVE_ENTRANCE, seed);
        // Guards the setup: without a cell below y 0 the test would pass with no clipping at all.
        Assert.Contains(cave, c => c.y + 16 < 0);
        chunk.StructuresForTests.Add(new Info(new Int3(0, 16, 0), Structure.Type.CAVE_ENTRANCE, seed));

        HandChunk.Details(chunk);

        Assert.True(chunk.chunkReady);
        // Clipping must drop only the cells below the floor; the rest of the cave still has to be
        // carved.
        Assert.All(cave.Where(c => c.y + 16 >= 0), c => Assert.Equal(AIR, HandChunk.At(chunk, c.x, c.y + 16, c.z)));
    }

    [Fact]
    public void EmptyAndBedrockOnlyColumnsHaveHeightZero()
    {
        ChunkData chunk = HandChunk.Flat(70);
        for (int y = 0; y < 256; y++)
        {
            HandChunk.Set(chunk, 1, y, 1, AIR);
            HandChunk.Set(chunk, 2, y, 2, y == 0 ? BEDROCK : AIR);
        }

        HandChunk.Details(chunk);
        Assert.Equal(0, chunk.highestNonAirBlock[ChunkData.ColumnIndex(1, 1)]);
        Assert.Equal(0, chunk.highestNonAirBlock[ChunkData.ColumnIndex(2, 2)]);
        Assert.Equal(70, chunk.highestNonAirBlock[ChunkData.ColumnIndex(3, 3)]);
    }

    [Fact]
    public void GeneratedChunkReplaysTheSavedFileOverItsStructures()
    {
        using var fixture = new GenerationFixture(1234);
        // Walks a 20 by 20 square of chunk positions, from (-10, -10) at n = 0 to (9, 9) at n =
        // 399, and stops at the first whose terrain queued an oak tree.
        Int2 position = Enumerable.Range(0, 400)
            .Select(n => new Int2((n % 20) - 10, (n / 20) - 10))
            .First(p => GenerationFixture.Terrain(p).structures.Any(s => s.type == Structure.Type.OAK_TREE));
        Info tree = GenerationFixture.Terrain(position).structures.First(s => s.type == Structure.Type.OAK_TREE);

        var saved = new ChunkSaveData(position);
        saved.changes.Add(new ChunkSaveData.C((byte)tree.position.x, (byte)tree.position.y, (byte)tree.position.z, GLOWSTONE));
        // The save must be in the store before Ready, because the chunk receives the save manager
        // while its terrain is finished and not in the details pass.
        fixture.store.Save(saved);

        ChunkData chunk = GenerationFixture.Ready(position);
        Assert.Equal(GLOWSTONE, HandChunk.At(chunk, tree.position.x, tree.position.y, tree.position.z));
        // The log one block up proves that the tree was placed, so the glowstone at its base
        // replaced a log and not plain air.
        Assert.Equal(LOG_OAK, HandChunk.At(chunk, tree.position.x, tree.position.y + 1, tree.position.z));
        Assert.Equal((byte)14, chunk.lightSources[tree.position]);
    }
}
