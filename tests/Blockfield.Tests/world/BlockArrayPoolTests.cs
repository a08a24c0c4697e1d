/*
 * Checks that block arrays are reused through BlockArrays without changing what a column holds,
 * and that an array goes back only when nobody reads it. The pool outlives each test, so every
 * test first empties it and can then count on exact numbers waiting.
 */
using Blockfield.Engine;
using Blockfield.Game.World;

namespace Blockfield.Tests.World;

/// <summary>The pool of block arrays is process-wide, so these tests run one at a time (see TestCollections).</summary>
public sealed class BlockArrayPoolTests : IDisposable
{
    private static readonly Int2 Column = new(3, -2);
    private readonly GenerationFixture world = new(1234);

    public void Dispose() => world.Dispose();

    private static void EmptyThePool()
    {
        // Rented arrays are simply let go, so the count falls to zero.
        while (BlockArrays.Waiting > 0)
        {
            BlockArrays.Rent();
        }
    }

    public static TheoryData<NoisePath> Paths => new(GenerationFixture.SupportedPaths);

    [Theory]
    [MemberData(nameof(Paths))]
    public void AColumnGeneratedIntoAnArrayGivenBackIsTheSameAsIntoANewOne(NoisePath path)
    {
        EmptyThePool();
        byte[] expected = GenerationFixture.Terrain(Column, path).blocks.ToArray();

        // An array given back full of something else, as a dropped column leaves it.
        var used = new byte[ChunkData.BLOCK_COUNT];
        // Stone in every cell would show up wherever generation failed to write, air included.
        Array.Fill(used, BlockTypes.STONE);
        BlockArrays.Return(used);

        ChunkData again = GenerationFixture.Terrain(Column, path);

        Assert.Same(used, again.blocks);
        Assert.Equal(expected, again.blocks);
    }

    [Fact]
    public void ADroppedColumnGivesItsArrayBackOnceItsLastReaderLetsGo()
    {
        EmptyThePool();
        ChunkData column = GenerationFixture.Terrain(Column);
        byte[] blocks = column.blocks;
        // This hold keeps the array with the column through both drops. The second drop must not
        // count as the reader letting go, or the array would be pooled while still in use.
        column.HoldBlocks();

        column.DropBlocks();
        column.DropBlocks();
        Assert.Same(blocks, column.blocks);
        Assert.Equal(0, BlockArrays.Waiting);

        column.LetGoOfBlocks();
        Assert.Null(column.blocks);
        Assert.Equal(1, BlockArrays.Waiting);
        Assert.Same(blocks, BlockArrays.Rent());
    }

    [Fact]
    public void ThePoolKeepsAtMostItsLimitAndOnlyBlockArrays()
    {
        EmptyThePool();
        // The five arrays beyond the limit are not kept.
        for (int i = 0; i < BlockArrays.LIMIT + 5; i++)
        {
            BlockArrays.Return(new byte[ChunkData.BLOCK_COUNT]);
        }

        Assert.Equal(BlockArrays.LIMIT, BlockArrays.Waiting);
        Assert.Throws<ArgumentException>(() => BlockArrays.Return(new byte[100]));
        Assert.Equal(BlockArrays.LIMIT, BlockArrays.Waiting);
        EmptyThePool();
    }
}
