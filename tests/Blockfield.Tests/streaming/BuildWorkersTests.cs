using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Render;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Streaming;

public sealed class BuildWorkersTests : IDisposable
{
    private static readonly Int2 Built = new(0, 0);

    private readonly TempDataFolder folder = new();
    private readonly ChunkDataManager manager;
    private readonly TextureMapper textureMapper;

    public BuildWorkersTests()
    {
        Log.Enabled = false;
        BlockTypes.Initialize();
        Structure.Initialize();
        var store = new SaveDataManager(folder.Path);
        new Blockfield.Game.GameFlow.World().Activate(store.Initialize(new WorldInfo("Test", 1234)));
        SimplexNoise.Seed = 1234;
        textureMapper = new TextureMapper();
        manager = new ChunkDataManager();
        manager.Load(Built);
        manager.Update();
        Assert.True(manager.Load(Built));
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

    private string InPlaceHash()
    {
        var chunk = new Chunk();
        chunk.Initialize(Built);
        chunk.Build(manager, textureMapper);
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
}
