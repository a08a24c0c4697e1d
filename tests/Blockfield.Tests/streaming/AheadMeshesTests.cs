using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Blockfield.Engine;
using Blockfield.Engine.Rendering;
using Blockfield.Game.Player;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Streaming;

/// <summary>
/// Meshes made ahead for the positions in range that are not shown, headless: each is the very mesh
/// its chunk shows once built; a change in its 3 x 3 block takes it away and keeps it from being made
/// again; the streaming shows, builds and counts the same with them and without.
/// </summary>
public sealed class AheadMeshesTests : IDisposable
{
    // Past the near distance (three chunks), so that positions behind the view are in range and not shown.
    private const int RENDER_DISTANCE = 6;

    private readonly GameSceneFixture game = new();
    private readonly Dictionary<Int2, string> madeAhead = new();
    private readonly Dictionary<Int2, string> built = new();

    public void Dispose() => game.Dispose();

    /// <summary>Every stream of a mesh and its sections' connectivity, as one digest.</summary>
    private static string Digest(Mesh mesh)
    {
        var bytes = new List<byte>();
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Positions));
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Normals));
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Uvs));
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Colors));
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Indices));
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.EnclosedTriangles));
        var sections = new StringBuilder();
        SectionConnectivity c = mesh.Connectivity!;
        for (int s = 0; s < c.SectionCount; s++)
        {
            for (int f = 0; f < SectionConnectivity.FaceCount; f++)
            {
                sections.Append(c.Reach(s, f)).Append(',');
            }
        }

        for (int x = 0; x < c.Solid.Size; x++)
        {
            for (int z = 0; z < c.Solid.Size; z++)
            {
                sections.Append(c.Solid.Square(0, x, z)).Append(c.Cover.Square(0, x, z));
            }
        }

        bytes.AddRange(Encoding.ASCII.GetBytes(sections.ToString()));
        return mesh.VertexCount + " " + mesh.IndexCount + " " + Convert.ToHexStringLower(SHA256.HashData(bytes.ToArray()));
    }

    /// <summary>Starts with meshes made ahead, looking along +z from high above the spawn, until every one that can be is made.</summary>
    private (Camera camera, AheadMeshes ahead) Start()
    {
        Host host = game.Open(RENDER_DISTANCE);
        host.RunFrame();
        game.ChunkManager.makeMeshesAhead = true;
        game.ChunkManager.ChunkBuilt += chunk => built[chunk.position] = Digest(chunk.mesh);
        host.RunFrame();
        AheadMeshes ahead = game.ChunkManager.AheadMeshes!;
        Assert.NotNull(ahead);
        ahead.MeshMade += (position, mesh) => madeAhead[position] = Digest(mesh);
        game.RunUntilStarted();
        host.FindComponent<Player>()!.Enabled = false;
        Camera camera = host.MainCamera!;
        camera.Transform.Position = new Vector3(8.5f, 120f, 8.5f);
        camera.Transform.Rotation = Angles.FromEuler(0f, 0f, 0f);
        Settle();
        Assert.True(RunUntil(() => ahead.Made > 0 && ahead.Idle && game.ChunkManager.loadQueue.Count == 0), "the meshes ahead were not made");
        return (camera, ahead);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/>, for at most a minute: the worker threads run in
    /// real time, below the main thread, and on a busy machine far behind a headless frame loop.
    /// </summary>
    private bool RunUntil(Func<bool> done)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!done())
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds > 60)
            {
                return false;
            }

            game.Host.RunFrame();
            Thread.Sleep(1);
        }

        return true;
    }

    private void Settle()
    {
        ChunkManager chunks = game.ChunkManager;
        int quiet = 0;
        for (int i = 0; i < 2000 && quiet < 10; i++)
        {
            game.Host.RunFrame();
            quiet = chunks.loadQueue.Count == 0 && chunks.unloadQueue.Count == 0 ? quiet + 1 : 0;
        }
    }

    [Fact]
    public void AMeshMadeAheadIsTheMeshItsChunkShowsWhenBuilt()
    {
        (Camera camera, AheadMeshes ahead) = Start();
        ChunkManager chunks = game.ChunkManager;
        LastMeshes kept = chunks.lastMeshes!;
        Int2[] behind = madeAhead.Keys.Where(kept.HoldsAhead).ToArray();
        Assert.True(behind.Length >= 10, $"only {behind.Length} meshes made ahead for the positions behind");
        Assert.Equal(kept.AheadCount, behind.Length);
        Assert.Equal(0, ahead.ColumnsHeld);

        // The turn: each position shown now was built from its chunk data as they stand, which were never changed.
        camera.Transform.Rotation = Angles.FromEuler(0f, 180f, 0f);
        Settle();
        int compared = 0;
        foreach (Int2 p in behind.Where(chunks.chunkMap.ContainsKey))
        {
            Assert.False(kept.Holds(p), $"{p} is shown and its mesh made ahead is still drawn");
            Assert.Equal(madeAhead[p], built[p]);
            compared++;
        }

        Assert.True(compared >= 10, $"only {compared} of {behind.Length} positions behind were shown after the turn");
    }

    [Fact]
    public void ABlockChangedNextToAPositionTakesItsMeshMadeAheadAwayAndItIsNotMadeAgain()
    {
        Start();
        ChunkManager chunks = game.ChunkManager;
        LastMeshes kept = chunks.lastMeshes!;

        // A position made ahead beside a shown one: a block of the shown one at their border changes.
        Int2 shown = chunks.chunkMap.Keys.First(p => kept.HoldsAhead(new Int2(p.x, p.y - 1)));
        var behind = new Int2(shown.x, shown.y - 1);
        Assert.True(game.World.Modify((16 * shown.x) + 3, 200, 16 * shown.y, BlockTypes.STONE));
        Assert.False(kept.Holds(behind), "the mesh made ahead of a position whose neighbour changed is still kept");

        // Later lists of positions (the camera moves within its chunk, and on to the next) pass it over.
        Camera camera = game.Host.MainCamera!;
        madeAhead.Clear();
        for (int frame = 0; frame < 120; frame++)
        {
            camera.Transform.Position += new Vector3(0.01f, 0f, 0f);
            game.Host.RunFrame();
        }

        Assert.False(madeAhead.ContainsKey(behind), "a mesh was made ahead from chunk data with a change");
        Assert.False(kept.Holds(behind));
    }

    [Fact]
    public void TheMeshesMadeAheadStopAtTheBudgetAndHoldNoColumnsThen()
    {
        Host host = game.Open(RENDER_DISTANCE);
        host.RunFrame();
        ChunkManager chunks = game.ChunkManager;
        const long budget = 1024 * 1024;
        chunks.lastMeshes = new LastMeshes(chunks.chunkTemplate, budget);
        chunks.makeMeshesAhead = true;
        game.RunUntilStarted();
        host.FindComponent<Player>()!.Enabled = false;
        host.RunFrame();
        AheadMeshes ahead = chunks.AheadMeshes!;
        Assert.True(RunUntil(() => ahead.Made > 0 && ahead.Idle && chunks.loadQueue.Count == 0), "the meshes ahead did not come to rest");

        LastMeshes kept = chunks.lastMeshes;
        Assert.InRange(kept.Bytes, 1, budget);
        Assert.True(ahead.OutOfRoom, "the budget of a few meshes held every position behind");
        Assert.Equal(kept.AheadCount, kept.Count);
        Assert.Equal(0, ahead.ColumnsHeld);
        Assert.Equal(0, ahead.Planned);
    }

    [Fact]
    public void TheStreamingShowsBuildsAndCountsTheSameWithMeshesMadeAheadAndWithout()
    {
        string Run(bool ahead)
        {
            using var fixture = new GameSceneFixture();
            Host host = fixture.Open(RENDER_DISTANCE);
            host.RunFrame();
            fixture.ChunkManager.makeMeshesAhead = ahead;
            fixture.RunUntilStarted();
            host.FindComponent<Player>()!.Enabled = false;
            Camera camera = host.MainCamera!;
            var trace = new StringBuilder();
            int made = 0;
            for (int frame = 0; frame < 360; frame++)
            {
                // Looking one way while the meshes behind are made, then round and along z.
                float z = frame < 120 ? 8.5f : 8.5f + (40f * MathF.Sin((frame - 120) * 0.03f));
                camera.Transform.Position = new Vector3(8.5f, 120f, z);
                camera.Transform.Rotation = Angles.FromEuler(0f, frame < 120 ? 0f : 180f, 0f);
                if (ahead && frame == 119)
                {
                    // The threads run in real time, far behind a headless loop on a busy machine: the
                    // turn waits for a mesh behind, without a frame, so the frames stay the same.
                    AheadMeshes meshes = fixture.ChunkManager.AheadMeshes!;
                    Assert.True(SpinWait.SpinUntil(() => meshes.Made + meshes.Finished > 0, TimeSpan.FromSeconds(60)), "no mesh was made ahead");
                }

                host.RunFrame();
                made = fixture.ChunkManager.AheadMeshes?.Made ?? 0;
                trace.Append(fixture.World.debugText.text).Append(' ').AppendJoin(',', fixture.ChunkManager.activeChunks).Append('\n');
            }

            Assert.True(!ahead || made > 0, "no mesh was made ahead");
            return trace.ToString();
        }

        Assert.Equal(Run(ahead: false), Run(ahead: true));
    }
}
