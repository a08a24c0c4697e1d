/*
 * Checks ChunkDataManager without a scene or frames: which columns it keeps in memory, when their
 * blocks may be read or changed, and what reaches the disk when they are released. Tests that need
 * finished blocks bring a referrer there with Load, Update and a second Load, then act through the
 * manager and inspect its data directly. The manager is made by the active world, whose saves go
 * to a temporary folder. Block types, structures, the noise seed and the active world are reached
 * through static members, so the constructor sets them up before it asks for the manager.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Streaming;

public sealed class ChunkDataManagerTests : IDisposable
{
    /// <summary>
    /// The order in which Load queues the columns it has to finish: the centre, its neighbours
    /// along z, those along x, then the diagonals. It is compared as a sequence, so the order of
    /// the entries counts.
    /// </summary>
    private static readonly Int2[] NineInOrder =
    {
        new(0, 0), new(0, 1), new(0, -1), new(-1, 0), new(1, 0),
        new(-1, 1), new(1, 1), new(-1, -1), new(1, -1),
    };

    private readonly TempDataFolder folder = new();
    private readonly ChunkDataManager manager;

    public ChunkDataManagerTests()
    {
        BlockTypes.Initialize();
        Structure.Initialize();
        var store = new SaveDataManager(folder.Path);
        // The manager is taken from activeWorld below, so a world has to be activated first. Its
        // WorldInfo carries the same 1234 as the noise seed.
        new Blockfield.Game.GameFlow.World().Activate(store.Initialize(new WorldInfo("Test", 1234)));
        SimplexNoise.Seed = 1234;
        manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
    }

    public void Dispose() => folder.Dispose();

    /// <summary>The 5 x 5 square around <paramref name="p"/> without its corners.</summary>
    private static HashSet<Int2> TwentyOne(Int2 p)
    {
        var result = new HashSet<Int2>();
        for (int dx = -2; dx <= 2; dx++)
        {
            for (int dz = -2; dz <= 2; dz++)
            {
                // Only the corners reach 2 + 2 = 4, so 25 - 4 = 21 columns remain.
                if (Math.Abs(dx) + Math.Abs(dz) < 4)
                {
                    result.Add(new Int2(p.x + dx, p.y + dz));
                }
            }
        }

        return result;
    }

    /// <summary>True once every chunk data's reference set is exactly the referrers whose 21 columns hold it.</summary>
    private void AssertReferences(params Int2[] referrers)
    {
        // Shared columns count once: two referrers side by side along x need 21 + 5 = 26 columns,
        // not 42.
        var expectedKeys = new HashSet<Int2>(referrers.SelectMany(TwentyOne));
        Assert.Equal(expectedKeys.OrderBy(p => (p.x, p.y)), manager.data.Keys.OrderBy(p => (p.x, p.y)));
        foreach (var (position, chunkData) in manager.data)
        {
            // The sets must match exactly. A referrer left behind would keep a column in memory
            // after its last user has gone, and a missing one would let it go too early.
            var expected = referrers.Where(r => TwentyOne(r).Contains(position)).ToHashSet();
            Assert.True(expected.SetEquals(chunkData.references), $"references of {position}");
        }

        Assert.Equal(manager.data.Count, manager.GetChunksInMemoryCount());
    }

    /// <summary>
    /// Brings the nine columns around the position to the ready state: the first Load generates
    /// terrain and queues them, Update finishes them, and the second Load confirms it by returning
    /// true. The returned object is the live entry of the manager, so later changes show in it.
    /// </summary>
    private ChunkData Ready(Int2 position)
    {
        manager.Load(position);
        manager.Update();
        Assert.True(manager.Load(position));
        return manager.data[position];
    }

    [Fact]
    public void LoadUpdateAndUnloadKeepEachColumnExactlyAsLongAsItsReferrersNeedIt()
    {
        var p = new Int2(3, -2);
        var q = new Int2(4, -2);

        Assert.False(manager.Load(p));
        AssertReferences(p);
        Assert.Equal(NineInOrder.Select(o => p + o), manager.loadQueue);
        Assert.All(manager.data.Values, d => Assert.True(d.terrainReady));
        // Terrain alone does not make a column usable: after Load none of the 21 is ready, and
        // that takes an Update.
        Assert.All(manager.data.Values, d => Assert.False(d.chunkReady));

        manager.Update();
        Assert.True(manager.Load(p));
        // The queue still counts nine after the Load that returned true; it takes one more Update
        // to empty it.
        Assert.Equal(9, manager.loadQueue.Count);
        manager.Update();
        Assert.Empty(manager.loadQueue);

        // A second referrer one chunk to the right shares most columns; only its new ones are generated.
        ChunkData shared = manager.data[p + new Int2(1, 0)];
        // The nine columns of q lie at x = 3 to 5. Those at x = 5 were only in the outer ring of p
        // and are not ready yet, so Load returns false although q itself is.
        Assert.False(manager.Load(q));
        AssertReferences(p, q);
        Assert.Same(shared, manager.data[q]);
        manager.Update();
        Assert.True(manager.Load(q));

        manager.UnloadChunk(p);
        // Only the five columns that p alone needed are gone; the others lose p from their
        // references and stay the same objects.
        AssertReferences(q);
        Assert.Same(shared, manager.data[q]);

        manager.UnloadChunk(q);
        Assert.Empty(manager.data);
    }

    [Fact]
    public void RepeatedLoadOfOneReferrerAddsNothing()
    {
        var p = new Int2(0, 0);
        manager.Load(p);
        manager.Load(p);
        AssertReferences(p);
        // Nine and not eighteen: the second Load must not queue the columns again.
        Assert.Equal(9, manager.loadQueue.Count);
        manager.UnloadChunk(p);
        Assert.Empty(manager.data);
    }

    /// <summary>
    /// Each case gives x and z relative to the chunk, then the offset of the chunk that holds the
    /// cell and the cell within it. For example x = -1 is cell 15 of the chunk at -1, and x = 31 is
    /// cell 31 - 16 = 15 of the chunk at +1. Valid values run from -16 to 31.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, -1, 0, 15, 5)]
    [InlineData(16, 5, 1, 0, 0, 5)]
    [InlineData(5, -1, 0, -1, 5, 15)]
    [InlineData(5, 16, 0, 1, 5, 0)]
    [InlineData(-1, 16, -1, 1, 15, 0)]
    [InlineData(31, -16, 1, -1, 15, 0)]
    [InlineData(-16, 31, -1, 1, 0, 15)]
    [InlineData(7, 8, 0, 0, 7, 8)]
    public void GetBlockReadsOneChunkBeyondTheBorders(int x, int z, int dx, int dz, int lx, int lz)
    {
        var p = new Int2(-5, 7);
        Ready(p);

        // DIORITE never comes from terrain or structures, so reading it proves which cell was read.
        manager.data[p + new Int2(dx, dz)].blocks[ChunkData.Index(lx, 100, lz)] = BlockTypes.DIORITE;
        Assert.Equal(BlockTypes.DIORITE, manager.GetBlock(p, x, 100, z));
    }

    /// <summary>
    /// Heights run from 0 to 255, so -1 and 256 are the first values outside; int.MinValue is the
    /// far extreme.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(256)]
    [InlineData(int.MinValue)]
    public void GetBlockOutsideTheHeightsIsAir(int y)
    {
        var p = new Int2(0, 0);
        Ready(p);
        Assert.Equal(BlockTypes.AIR, manager.GetBlock(p, 3, y, 3));
    }

    [Fact]
    public void ChunkStoreRefusesChunksThatAreMissingOrNotReady()
    {
        var p = new Int2(3, -2);
        // There is deliberately no Update here: the column is in memory with its terrain but is
        // not ready.
        manager.Load(p);
        byte before = manager.data[p].blocks[ChunkData.Index(1, 1, 1)];

        var notReady = Assert.Throws<InvalidOperationException>(() => manager.GetBlock(p, 1, 1, 1));
        Assert.Equal("Chunk (3, -2) is not ready", notReady.Message);

        var notLoaded = Assert.Throws<InvalidOperationException>(() => manager.Modify(p, 1, 1, 1, BlockTypes.GLOWSTONE));
        Assert.Equal("Chunk has not finished loading", notLoaded.Message);
        // A refused change must leave no trace in the blocks, the change list, the light sources
        // or the dirty flag, so the refusal has to come before the first write.
        Assert.Equal(before, manager.data[p].blocks[ChunkData.Index(1, 1, 1)]);
        Assert.Empty(manager.data[p].saveData.changes);
        Assert.Empty(manager.data[p].lightSources);
        Assert.False(manager.data[p].isDirty);

        Assert.Equal("Chunk is not available", Assert.Throws<InvalidOperationException>(() => manager.GetBlock(new Int2(50, 50), 0, 0, 0)).Message);
        Assert.Equal("Chunk is not available", Assert.Throws<InvalidOperationException>(() => manager.Modify(new Int2(50, 50), 0, 0, 0, 1)).Message);
    }

    [Fact]
    public void ModifyLogsEveryChangeAndKeepsLightSourcesCurrent()
    {
        var p = new Int2(1, 1);
        ChunkData chunkData = Ready(p);
        var at = new Int3(4, 90, 5);

        // Capturing starts after the column is ready, so messages from loading it are not among
        // those compared.
        using var log = Log.Capture();
        manager.Modify(p, 4, 90, 5, BlockTypes.GLOWSTONE);
        Assert.Equal(new Dictionary<Int3, byte> { [at] = 14 }, chunkData.lightSources);
        manager.Modify(p, 4, 90, 5, BlockTypes.GLOWSTONE);
        manager.Modify(p, 4, 90, 5, BlockTypes.AIR);
        Assert.Empty(chunkData.lightSources);
        // Writing air over air changes no block and logs no message, but it is still recorded as a
        // change.
        manager.Modify(p, 4, 90, 5, BlockTypes.AIR);
        manager.Modify(p, 9, 91, 9, BlockTypes.STONE);
        manager.Modify(p, 9, 91, 9, BlockTypes.DIRT);

        Assert.Equal(new[] { "LightSource added (11)", "LightSource added (11)", "LightSource removed" }, log.Messages);
        Assert.True(chunkData.isDirty);
        // Six calls give six entries in call order, repeated ones included; 11, 255, 3 and 2 are
        // glowstone, air, stone and dirt.
        Assert.Equal(
            new[]
            {
                new ChunkSaveData.C(4, 90, 5, 11), new ChunkSaveData.C(4, 90, 5, 11), new ChunkSaveData.C(4, 90, 5, 255),
                new ChunkSaveData.C(4, 90, 5, 255), new ChunkSaveData.C(9, 91, 9, 3), new ChunkSaveData.C(9, 91, 9, 2),
            },
            chunkData.saveData.changes);
        Assert.Equal(BlockTypes.DIRT, manager.GetBlock(p, 9, 91, 9));
    }

    [Fact]
    public void ModifyKeepsTheColumnHeightCurrent()
    {
        var p = new Int2(0, 0);
        ChunkData chunkData = Ready(p);
        const int x = 6;
        const int z = 9;
        int Height() => chunkData.highestNonAirBlock[ChunkData.ColumnIndex(x, z)];

        // A hand-made column: stone up to 60, air above.
        for (int y = 0; y < 256; y++)
        {
            chunkData.blocks[ChunkData.Index(x, y, z)] = y <= 60 ? BlockTypes.STONE : BlockTypes.AIR;
        }

        // The loop writes to the array directly and so bypasses Modify, which is what keeps the
        // height current; the height has to be set by hand to match.
        chunkData.highestNonAirBlock[ChunkData.ColumnIndex(x, z)] = 60;

        manager.Modify(p, x, 70, z, BlockTypes.STONE);
        Assert.Equal(70, Height());
        manager.Modify(p, x, 65, z, BlockTypes.DIRT);
        Assert.Equal(70, Height());

        // Removing a block below the top leaves it; removing the top drops to the next block below.
        manager.Modify(p, x, 65, z, BlockTypes.AIR);
        manager.Modify(p, x, 60, z, BlockTypes.AIR);
        Assert.Equal(70, Height());
        manager.Modify(p, x, 70, z, BlockTypes.AIR);
        // The block at 60 was removed while 70 was the top, so the search down from 70 has to pass
        // the air from 69 to 60 and stops at 59.
        Assert.Equal(59, Height());

        // A column whose only block is removed reads 0.
        for (int y = 0; y < 256; y++)
        {
            chunkData.blocks[ChunkData.Index(x, y, z)] = BlockTypes.AIR;
        }

        chunkData.highestNonAirBlock[ChunkData.ColumnIndex(x, z)] = 0;
        manager.Modify(p, x, 40, z, BlockTypes.LEAVES_OAK);
        Assert.Equal(40, Height());
        manager.Modify(p, x, 40, z, BlockTypes.AIR);
        Assert.Equal(0, Height());
    }

    [Fact]
    public void ReleasedChunksSaveTheirChangesOnceAndComeBackWithThem()
    {
        var p = new Int2(-1, -20);
        Ready(p);
        manager.Modify(p, 2, 100, 3, BlockTypes.GLOWSTONE);
        manager.Modify(p, 2, 100, 3, BlockTypes.AIR);
        manager.Modify(p, 5, 100, 5, BlockTypes.GLOWSTONE);
        // The neighbour at (-1, -19) is one of the nine made ready for p, so it can be changed
        // without being a referrer itself.
        manager.Modify(p + new Int2(0, 1), 0, 100, 0, BlockTypes.PLANKS_OAK);

        using (var log = Log.Capture())
        {
            manager.UnloadChunk(p);
            Assert.Empty(manager.data);
            Assert.Equal(
                new[] { "Saving changes to chunk (-1, -20)", "Saving changes to chunk (-1, -19)" },
                log.Messages.Where(m => m.StartsWith("Saving", StringComparison.Ordinal)));
        }

        string world = folder.Worlds + "/Test";
        // Each change takes four bytes, x, y, z and block type, in the order the changes were
        // made. The glowstone that was removed again keeps both of its entries.
        Assert.Equal(new byte[] { 2, 100, 3, 11, 2, 100, 3, 255, 5, 100, 5, 11 }, File.ReadAllBytes(world + "/R.-1.-20.bin"));
        Assert.Equal(new byte[] { 0, 100, 0, 10 }, File.ReadAllBytes(world + "/R.-1.-19.bin"));
        // Unloading released 21 columns, but only the two that were changed have a file.
        Assert.Equal(2, Directory.GetFiles(world, "R.*").Length);

        ChunkData again = Ready(p);
        Assert.Equal(BlockTypes.AIR, manager.GetBlock(p, 2, 100, 3));
        Assert.Equal(BlockTypes.GLOWSTONE, manager.GetBlock(p, 5, 100, 5));
        // z = 16 is the first row of the next chunk, so this reads cell 0 of the neighbour and
        // shows that its own file was replayed too.
        Assert.Equal(BlockTypes.PLANKS_OAK, manager.GetBlock(p, 0, 100, 16));
        Assert.Equal(new Dictionary<Int3, byte> { [new Int3(5, 100, 5)] = 14 }, again.lightSources);
        Assert.Equal(3, again.saveData.changes.Count);
        // Replayed changes stay in the list, but they do not mark the column dirty, as they are
        // already on disk.
        Assert.False(again.isDirty);
    }
}
