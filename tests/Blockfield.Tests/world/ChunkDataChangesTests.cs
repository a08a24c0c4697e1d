/*
 * Covers what happens to a chunk after loading: single block changes through Modify, saving on
 * Unload, replacing the light array and the layout of the block array. Modify is accepted only
 * after the details pass, so tests that change blocks build a chunk with HandChunk and run
 * HandChunk.Details first. The block tables are static and are rebuilt in the constructor, which
 * xunit runs before each test case.
 */
using Blockfield.Engine;
using Blockfield.Game.Save;
using Blockfield.Game.World;
using static Blockfield.Game.World.BlockTypes;

namespace Blockfield.Tests.World;

public class ChunkDataChangesTests
{
    public ChunkDataChangesTests() => BlockTypes.Initialize();

    private static ChunkData ReadyColumn()
    {
        // Column (2, 3): stone at 5 and 9 over bedrock, top at 9; the rest of the chunk flat.
        ChunkData chunk = HandChunk.Flat(70);
        // The loop starts at 1 to keep the bedrock at 0. It writes straight into the block array,
        // so it must come before Details, which computes the heights from those blocks.
        for (int y = 1; y < 256; y++)
        {
            HandChunk.Set(chunk, 2, y, 3, y is 5 or 9 ? STONE : AIR);
        }

        HandChunk.Details(chunk);
        return chunk;
    }

    [Theory]
    [InlineData(9, AIR, 5)] // removing the top drops to the next block below
    [InlineData(5, AIR, 9)] // removing below the top leaves it
    [InlineData(40, DIRT, 40)] // placing above the top raises it
    [InlineData(7, DIRT, 9)] // placing below the top leaves it
    [InlineData(12, AIR, 9)] // removing air above the top leaves it
    public void ColumnHeightFollowsChanges(int y, byte id, int expected)
    {
        ChunkData chunk = ReadyColumn();
        Assert.Equal(9, chunk.highestNonAirBlock[ChunkData.ColumnIndex(2, 3)]);
        chunk.Modify(2, y, 3, id);
        Assert.Equal(expected, chunk.highestNonAirBlock[ChunkData.ColumnIndex(2, 3)]);
        Assert.Equal(id, HandChunk.At(chunk, 2, y, 3));
        // Modify also appends a record of the change, even where the block was already air, as at
        // y 12.
        Assert.Equal(new ChunkSaveData.C(2, (byte)y, 3, id), chunk.saveData.changes[^1]);
    }

    [Fact]
    public void RemovingTheOnlyBlocksOfAColumnLeavesZero()
    {
        // The height goes 9, 5, 0 and stays 0 once the bedrock is gone too, so 0 stands for an
        // empty column as well as for one with only its lowest block.
        ChunkData chunk = ReadyColumn();
        chunk.Modify(2, 9, 3, AIR);
        chunk.Modify(2, 5, 3, AIR);
        chunk.Modify(2, 0, 3, AIR);
        Assert.Equal(0, chunk.highestNonAirBlock[ChunkData.ColumnIndex(2, 3)]);
        Assert.Equal(3, chunk.saveData.changes.Count);
    }

    [Fact]
    public void ChangeBeforeTheDetailsPassIsRefusedAndChangesNothing()
    {
        // Flat alone leaves the chunk unready. The checks after the throw show that neither the
        // record nor the block was written first.
        ChunkData chunk = HandChunk.Flat(70);
        var error = Assert.Throws<InvalidOperationException>(() => chunk.Modify(1, 80, 1, STONE));
        Assert.Equal("Chunk has not finished loading", error.Message);
        Assert.Empty(chunk.saveData.changes);
        Assert.Equal(AIR, HandChunk.At(chunk, 1, 80, 1));
    }

    [Fact]
    public void UnloadWritesTheChangeListOnlyWhenDirty()
    {
        using var fixture = new GenerationFixture(3);
        ChunkData chunk = HandChunk.Flat(70, new Int2(4, 4));
        HandChunk.Details(chunk);
        chunk.Modify(1, 71, 1, GLOWSTONE);
        // Modify alone does not make the chunk dirty, so this Unload writes nothing and the store
        // returns an empty list.
        chunk.Unload(SaveDataManager.instance);
        Assert.Empty(fixture.store.Load(new Int2(4, 4)).changes);

        chunk.isDirty = true;
        chunk.Unload(SaveDataManager.instance);
        Assert.Equal(chunk.saveData.changes, fixture.store.Load(new Int2(4, 4)).changes);
    }

    [Fact]
    public void NewLightsReplacesTheLightArray()
    {
        ChunkData chunk = HandChunk.Flat(70);
        byte[] old = chunk.GetLights();
        // A non-zero mark in the old array makes the zero check below fail if the new array were a
        // copy of it.
        old[5] = 9;
        byte[] fresh = chunk.NewLights();
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, chunk.GetLights());
        Assert.All(fresh, v => Assert.Equal(0, v));
        Assert.Same(chunk.blocks, chunk.GetBlocks());
    }

    /// <summary>
    /// The index is x * 4096 + y * 16 + z; the last cell gives 61440 + 4080 + 15 = 65535.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 1, 0, 16)]
    [InlineData(1, 0, 0, 4096)]
    [InlineData(15, 255, 15, 65535)]
    public void BlockIndexPutsXOutermostAndZInnermost(int x, int y, int z, int index) =>
        Assert.Equal(index, ChunkData.Index(x, y, z));
}
