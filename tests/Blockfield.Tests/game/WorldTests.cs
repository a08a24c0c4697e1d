/*
 * Exercises reading and changing blocks by world position, from an uninitialised world up to a
 * running game. Most tests open a game through the shared fixture, run frames until it has
 * started, then compare the world's answers with the chunk manager's own data. Refusals come in
 * three kinds: silent before initialisation, a logged warning for a bad height, and an exception
 * for a chunk that is not shown.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.World;

namespace Blockfield.Tests.Facade;

public sealed class WorldTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so a case gets its own game and
    /// Dispose ends it.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void BeforeInitializeEveryOperationIsRefusedSilently()
    {
        var world = new Blockfield.Game.GameFlow.World();
        using LogCapture log = Log.Capture();
        Assert.Equal(BlockTypes.AIR, world.GetBlock(0, 70, 0));
        Assert.False(world.Modify(0, 70, 0, BlockTypes.STONE));
        // Height 300 would log a warning in a running game, so the empty log shows that the
        // initialisation check comes first.
        Assert.False(world.Modify(0, 300, 0, BlockTypes.STONE));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(256)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void HeightsOutsideTheBuildLimitAreRefusedWithAWarning(int y)
    {
        game.Open(2);
        game.RunUntilStarted();
        using LogCapture log = Log.Capture();
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(0, y, 0));
        Assert.False(game.World.Modify(0, y, 0, BlockTypes.STONE));
        // One entry comes from GetBlock and one from Modify.
        Assert.Equal(
            new[] { new LogEntry(LogLevel.Warning, "This is outside build limit"), new LogEntry(LogLevel.Warning, "This is outside build limit") },
            log.Entries);
        Assert.Empty(game.ChunkManager.modifiedRebuildQueue);
    }

    /// <summary>
    /// Chunks are 16 wide and coordinates round down: x = -1 is chunk -1, local 15, because -1 * 16
    /// + 15 = -1. Division that truncates towards zero would give chunk 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 70, -17, -1, -2, 15, 15)]
    [InlineData(16, 0, 15, 1, 0, 0, 15)]
    [InlineData(-32, 100, 31, -2, 1, 0, 15)]
    public void WorldPositionsReachTheBlockOfTheirChunk(int x, int y, int z, int cx, int cz, int lx, int lz)
    {
        game.Open(5);
        game.RunUntilStarted();
        var chunk = new Int2(cx, cz);
        Assert.Contains(chunk, game.ChunkManager.activeChunks);
        byte before = game.World.GetBlock(x, y, z);
        Assert.Equal(game.ChunkManager.GetBlock(chunk, lx, y, lz), before);

        // Placing a type that differs from the present one makes a Modify that changes nothing
        // fail the checks below.
        byte placed = before == BlockTypes.GLOWSTONE ? BlockTypes.STONE : BlockTypes.GLOWSTONE;
        Assert.True(game.World.Modify(x, y, z, placed));
        Assert.Equal(placed, game.ChunkManager.chunkDataManager.data[chunk].blocks[ChunkData.Index(lx, y, lz)]);
        Assert.Equal(placed, game.World.GetBlock(x, y, z));
    }

    [Fact]
    public void AWorldPositionInAChunkThatIsNotShownFails()
    {
        game.Open(2);
        game.RunUntilStarted();
        var error = Assert.Throws<InvalidOperationException>(() => game.World.GetBlock(-1, 70, 0));
        Assert.Equal("Chunk is not available", error.Message);
        error = Assert.Throws<InvalidOperationException>(() => game.World.Modify(-1, 70, 0, BlockTypes.STONE));
        Assert.Equal("Chunk is not available", error.Message);
    }

    [Fact]
    public void ASeedFromTheDescriptionIsUsedUnchanged()
    {
        game.Open(2, new WorldInfo("Given", 1234));
        game.Host.RunFrames(2);
        Assert.Equal(1234, game.World.info.seed);
        Assert.Equal(1234, SimplexNoise.Seed);
        Assert.StartsWith("Seed: 1234 / Chunks (", game.World.debugText.text);
        // Spaces are stripped so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"seed\":1234", File.ReadAllText(game.DataFolder + "/Worlds/Given/Info.json").Replace(" ", string.Empty));
    }
}
