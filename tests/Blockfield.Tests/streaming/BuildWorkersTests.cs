using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Render;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Streaming;

/// <summary>
/// Builds computed ahead on the build workers, also from columns generated ahead with their
/// structures before their details pass has run: what is shown must be what a build in place shows.
/// </summary>
public sealed class BuildWorkersTests : IDisposable
{
    private static readonly Int2 Built = new(0, 0);

    private readonly TempDataFolder folder = new();
    private readonly SaveDataManager store;
    private readonly ChunkDataManager manager;
    private readonly TextureMapper textureMapper;

    public BuildWorkersTests()
    {
        BlockTypes.Initialize();
        Structure.Initialize();
        store = new SaveDataManager(folder.Path);
        new Blockfield.Game.GameFlow.World().Activate(store.Initialize(new WorldInfo("Test", 1234)));
        SimplexNoise.Seed = 1234;
        textureMapper = new TextureMapper();
        manager = LoadBuilt(null);
    }

    public void Dispose() => folder.Dispose();

    private BuildResult? BuildAheadThenTake(BuildWorkers workers, Action? meanwhile = null)
    {
        BuildInput input = BuildWorkers.Capture(Built, manager.data, textureMapper)!;
        workers.Submit(input);
        Assert.True(SpinWait.SpinUntil(() => workers.IsFinished(Built), TimeSpan.FromSeconds(30)));
        meanwhile?.Invoke();
        return workers.Take(Built, manager.data);
    }

    private string InPlaceHash() => InPlaceHash(manager);

    private string InPlaceHash(ChunkDataManager built)
    {
        var chunk = new Chunk();
        chunk.Initialize(Built);
        chunk.Build(built, textureMapper);
        return Hash(chunk);
    }

    private static string Hash(BuildResult result)
    {
        var chunk = new Chunk();
        chunk.Initialize(result.position);
        chunk.Adopt(result);
        return Hash(chunk);
    }

    // The vertex stream and the sections' connectivity the mesh carries.
    private static string Hash(Chunk chunk)
    {
        var stream = new byte[chunk.VertexStreamLength];
        chunk.CopyVertexStream(stream);
        SectionConnectivity sections = chunk.mesh.Connectivity!;
        var reach = new List<byte>();
        for (int section = 0; section < sections.SectionCount; section++)
        {
            for (int face = 0; face < SectionConnectivity.FaceCount; face++)
            {
                reach.Add(sections.Reach(section, face));
            }
        }

        return Convert.ToHexStringLower(SHA256.HashData(stream)) + " " + Convert.ToHexStringLower(reach.ToArray());
    }

    [Fact]
    public void ABuildComputedAheadIsTheBuildMadeInPlace()
    {
        using BuildWorkers workers = BuildWorkers.Create(2);
        BuildResult? ahead = BuildAheadThenTake(workers);

        Assert.NotNull(ahead);
        Assert.Equal(InPlaceHash(), Hash(ahead));
        Assert.Equal(1, workers.Handed);
    }

    // A result goes back to the pool once it is shown, and the next build computes its sections
    // into the same connectivity: the chunk that showed it must keep sections of its own.
    [Fact]
    public void AShownBuildKeepsItsSectionsWhenItsResultIsReused()
    {
        using BuildWorkers workers = BuildWorkers.Create(2);
        BuildResult ahead = BuildAheadThenTake(workers)!;
        var chunk = new Chunk();
        chunk.Initialize(Built);
        chunk.Adopt(ahead);
        string shown = Hash(chunk);

        SectionConnectivity reused = ahead.connectivity;
        ahead.Return();
        for (int section = 0; section < reused.SectionCount; section++)
        {
            for (int face = 0; face < SectionConnectivity.FaceCount; face++)
            {
                reused.SetReach(section, face, 0);
            }
        }

        Assert.NotSame(reused, chunk.mesh.Connectivity);
        Assert.Equal(shown, Hash(chunk));
        Assert.Equal(InPlaceHash(), Hash(chunk));
    }

    // A change anywhere in the nine chunk data the build read, the diagonal ones included,
    // makes the build out of date: the caller then builds in place and shows the change.
    [Theory]
    [InlineData(0, 0, 8, 8)]
    [InlineData(1, 0, 0, 5)]
    [InlineData(-1, 1, 15, 0)]
    public void ABlockChangedWhileTheBuildWasComputedMakesItOutOfDate(int chunkX, int chunkZ, int x, int z)
    {
        using BuildWorkers workers = BuildWorkers.Create(2);
        string before = InPlaceHash();
        var changed = new Int2(chunkX, chunkZ);

        BuildResult? ahead = BuildAheadThenTake(workers, () =>
        {
            int y = manager.data[changed].highestNonAirBlock[ChunkData.ColumnIndex(x, z)];
            manager.Modify(changed, x, y, z, BlockTypes.AIR);
        });

        Assert.Null(ahead);
        Assert.Equal(0, workers.Handed);
        if (changed == Built)
        {
            Assert.NotEqual(before, InPlaceHash());
        }
    }

    // A build nobody will take any more, forgotten or given up while it ran, goes back to the pool
    // when it is done (its map is emptied then), instead of being left to the collector.
    [Theory]
    [InlineData("forgotten", false)]
    [InlineData("given up by a take that stopped waiting", false)]
    [InlineData("taken", true)]
    public void ABuildLeftWhileItRanGoesBackWhenDone(string how, bool taken)
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        BuildResult? computed = null;
        using var workers = new BuildWorkers(
            input =>
            {
                started.Set();
                release.Wait();
                return computed = Chunk.ComputeBuild(input.position, input.map, input.lightSources, input.textureMapper);
            },
            1);
        workers.Submit(BuildWorkers.Capture(Built, manager.data, textureMapper)!);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));

        BuildResult? handed = null;
        if (how == "forgotten")
        {
            workers.Invalidate(Built);
        }
        else if (how.StartsWith("given up", StringComparison.Ordinal))
        {
            Assert.Null(workers.Take(Built, manager.data));
        }

        release.Set();
        if (taken)
        {
            Assert.True(SpinWait.SpinUntil(() => workers.IsFinished(Built), TimeSpan.FromSeconds(30)));
            handed = workers.Take(Built, manager.data);
            Assert.Same(computed, handed);
            Assert.Same(manager.data[Built], handed!.map[1, 1]);
        }
        else
        {
            Assert.True(SpinWait.SpinUntil(() => computed is { } result && result.map[1, 1] == null, TimeSpan.FromSeconds(30)), how);
        }
    }

    [Fact]
    public void ABuildThatFailedOnAWorkerIsLoggedAndLeftToTheCaller()
    {
        using var workers = new BuildWorkers(_ => throw new InvalidOperationException("broken build"), 1);
        using LogCapture capture = Log.Capture();

        BuildResult? ahead = BuildAheadThenTake(workers);

        Assert.Null(ahead);
        string error = Assert.Single(capture.Errors);
        Assert.Contains("(0, 0)", error);
        Assert.Contains("broken build", error);
    }

    [Fact]
    public void ARunningBuildIsWaitedForAsLongAsTheCallerAllows()
    {
        // Each build signals when it starts and then waits for one release.
        using var started = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        using var workers = new BuildWorkers(
            input =>
            {
                started.Release();
                release.Wait();
                return Chunk.ComputeBuild(input.position, input.map, input.lightSources, input.textureMapper);
            },
            1);

        // The short default wait gives up on a build that is still running: the caller builds in place.
        workers.Submit(BuildWorkers.Capture(Built, manager.data, textureMapper)!);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        Assert.Null(workers.Take(Built, manager.data));
        release.Release();

        // A longer wait takes the build once the worker hands it in.
        workers.Submit(BuildWorkers.Capture(Built, manager.data, textureMapper)!);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        var releaser = new Thread(() =>
        {
            Thread.Sleep(50);
            release.Release();
        });
        releaser.Start();
        BuildResult? ahead = workers.Take(Built, manager.data, maxWaitMilliseconds: 60_000);
        releaser.Join();

        Assert.NotNull(ahead);
        Assert.Equal(InPlaceHash(), Hash(ahead));
    }

    [Fact]
    public void ClosingTheWorkersEndsTheirThreadsAndDropsWhatWaits()
    {
        var workers = BuildWorkers.Create(2);
        for (int n = 0; n < 6; n++)
        {
            workers.Submit(BuildWorkers.Capture(Built, manager.data, textureMapper)!);
        }

        workers.Dispose();

        Assert.Equal(0, workers.LiveThreads);
        Assert.Equal(0, workers.Outstanding);
        Assert.Null(workers.Take(Built, manager.data));
    }

    // The columns the build of (0, 0) loads, its 3 x 3 block and their side neighbours, are within this 5 x 5 square.
    private static List<Int2> Footprint()
    {
        var columns = new List<Int2>();
        for (int z = -2; z <= 2; z++)
        {
            for (int x = -2; x <= 2; x++)
            {
                columns.Add(new Int2(x, z));
            }
        }

        return columns;
    }

    private static TerrainWorkers GenerateAhead()
    {
        DetailTables details = DetailTables.Current();
        var workers = new TerrainWorkers(p => ChunkData.GenerateAhead(p, SimplexNoise.Tables, 1234, NoiseTables.BestPath, details), 2);
        workers.SetWanted(Footprint());
        Assert.True(SpinWait.SpinUntil(() => Footprint().All(workers.IsFinished), TimeSpan.FromSeconds(30)));
        return workers;
    }

    private static ChunkDataManager LoadBuilt(TerrainWorkers? workers)
    {
        var manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        manager.terrainWorkers = workers;
        manager.Load(Built);
        manager.Update();
        Assert.True(manager.Load(Built));
        return manager;
    }

    private void SaveRemovedTopBlock(Int2 column, int x, int z)
    {
        ChunkData reference = manager.data[column];
        var saved = new ChunkSaveData(column);
        saved.changes.Add(new ChunkSaveData.C((byte)x, reference.highestNonAirBlock[ChunkData.ColumnIndex(x, z)], (byte)z, BlockTypes.AIR));
        store.Save(saved);
    }

    // A saved change is replayed over the structures in the details pass, for a column of the
    // build itself, a side and a diagonal neighbour, and one outside the build's nine.
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 0)]
    [InlineData(true, -1, 1)]
    [InlineData(true, 2, 0)]
    public void ColumnsGeneratedWithTheirStructuresEndTheDetailsPassAsColumnsGeneratedInPlace(bool saved, int changedX, int changedZ)
    {
        if (saved)
        {
            SaveRemovedTopBlock(new Int2(changedX, changedZ), 4, 9);
        }

        ChunkDataManager inPlace = LoadBuilt(null);
        using TerrainWorkers workers = GenerateAhead();
        ChunkDataManager ahead = LoadBuilt(workers);

        Assert.Equal(inPlace.data.Count, workers.Handed);
        Assert.Contains(ahead.data.Values, column => column.chunkReady && column.structures.Count > 0);
        // Blocks are read once the details pass has run; the outer ring of columns waits for theirs.
        Assert.Equal(9, inPlace.data.Values.Count(column => column.chunkReady));
        foreach ((Int2 position, ChunkData column) in inPlace.data.Where(entry => entry.Value.chunkReady))
        {
            ChunkData other = ahead.data[position];
            Assert.True(other.detailsAhead);
            Assert.True(other.chunkReady);
            Assert.Equal(column.blocks, other.blocks);
            Assert.Equal(column.highestNonAirBlock, other.highestNonAirBlock);
            Assert.Equal(column.lightSources, other.lightSources);
        }
    }

    [Fact]
    public void ABuildCapturedBeforeItsColumnsAreReadyIsTheBuildMadeInPlaceOnceTheyAre()
    {
        using TerrainWorkers terrain = GenerateAhead();
        using BuildWorkers builds = BuildWorkers.Create(2);
        BuildInput? input = BuildWorkers.CaptureAhead(Built, new DictionaryView<Int2, ChunkData>(new()), terrain.PeekFinished, textureMapper);
        Assert.NotNull(input);
        Assert.True(input.beforeReady);
        builds.Submit(input, soon: false);
        Assert.True(SpinWait.SpinUntil(() => builds.IsFinished(Built), TimeSpan.FromSeconds(30)));

        ChunkDataManager adopted = LoadBuilt(terrain);
        BuildResult? result = builds.Take(Built, adopted.data);

        Assert.NotNull(result);
        var shown = new Chunk();
        shown.Initialize(Built);
        shown.Adopt(result);
        Assert.Equal(InPlaceHash(), Hash(shown));
        Assert.Equal(1, builds.HandedBeforeReady);
    }

    // The saved change is fetched only when the column is adopted, after the capture: the
    // details pass replays it, and the build ahead, which did not see it, is not shown.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void ABuildCapturedBeforeASavedChangeIsReplayedIsOutOfDate(int changedX, int changedZ)
    {
        using TerrainWorkers terrain = GenerateAhead();
        using BuildWorkers builds = BuildWorkers.Create(2);
        builds.Submit(BuildWorkers.CaptureAhead(Built, new DictionaryView<Int2, ChunkData>(new()), terrain.PeekFinished, textureMapper)!, soon: false);
        Assert.True(SpinWait.SpinUntil(() => builds.IsFinished(Built), TimeSpan.FromSeconds(30)));
        SaveRemovedTopBlock(new Int2(changedX, changedZ), 15, 0);

        ChunkDataManager adopted = LoadBuilt(terrain);

        Assert.Null(builds.Take(Built, adopted.data));
        Assert.Equal(0, builds.Handed);
        if (changedX == 0 && changedZ == 0)
        {
            Assert.NotEqual(InPlaceHash(), InPlaceHash(adopted));
        }
    }

    // Blocks the details pass will still write (structures not built with the terrain), or a
    // column not generated yet, leave nothing to build from.
    [Fact]
    public void NothingIsCapturedFromColumnsWhoseBlocksAreNotFinal()
    {
        var generatedInPlace = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        generatedInPlace.Load(Built);
        Assert.False(generatedInPlace.data[Built].chunkReady);

        Assert.Null(BuildWorkers.CaptureAhead(Built, generatedInPlace.data, _ => null, textureMapper));
        Assert.Null(BuildWorkers.CaptureAhead(Built, new DictionaryView<Int2, ChunkData>(new()), _ => null, textureMapper));
    }
}
