using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Rendering;
using Blockfield.Game.Player;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Streaming;

/// <summary>
/// The meshes of dropped chunks, headless: kept when a chunk is dropped, drawn for its position while
/// that is wanted and not shown, gone when it is shown again, when a block of its region changes, or
/// when the budget needs the room; and never a change to what the streaming shows.
/// </summary>
public sealed class LastMeshesTests : IDisposable
{
    private const int RENDER_DISTANCE = 3;

    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    private Camera StartAndTakeTheCamera()
    {
        game.Open(RENDER_DISTANCE);
        game.RunUntilStarted();
        Host host = game.Host;
        Player player = host.FindComponent<Player>()!;
        player.Enabled = false;
        Camera camera = host.MainCamera!;
        camera.Transform.Position = new Vector3(8.5f, 120f, 8.5f);
        camera.Transform.Rotation = Angles.FromEuler(0f, 0f, 0f);
        Settle();
        return camera;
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

    private static IEnumerable<Mesh> DrawnMeshesAt(Host host, Vector3 origin) =>
        host.MeshRenderers.Where(r => r.Owner.Name.StartsWith("Last Mesh", StringComparison.Ordinal) && r.Owner.Transform.Position == origin).Select(r => r.Mesh!);

    [Fact]
    public void ADroppedChunksMeshIsDrawnForItsPositionUntilTheChunkIsShownAgain()
    {
        Camera camera = StartAndTakeTheCamera();
        ChunkManager chunks = game.ChunkManager;
        LastMeshes kept = chunks.lastMeshes!;
        Dictionary<Int2, Mesh> meshes = chunks.chunkMap.ToDictionary(e => e.Key, e => e.Value.mesh);

        // Three chunks away: the chunks behind drop.
        camera.Transform.Position += new Vector3(0f, 0f, 48f);
        Settle();
        Int2[] dropped = meshes.Keys.Where(p => !chunks.chunkMap.ContainsKey(p)).ToArray();
        Assert.NotEmpty(dropped);
        Assert.All(dropped, p => Assert.True(kept.Holds(p), $"{p} was dropped and its mesh not kept"));
        Assert.True(kept.Bytes > 0 && kept.Bytes <= kept.BudgetBytes);

        // Out of range, nothing of them is drawn.
        Assert.All(dropped, p => Assert.Empty(DrawnMeshesAt(game.Host, new Vector3(16 * p.x, 0, 16 * p.y))));

        // Back again: in the first frame every wanted position not shown yet draws its own last mesh.
        camera.Transform.Position -= new Vector3(0f, 0f, 48f);
        game.Host.RunFrames(2);
        int drawnNow = 0;
        foreach (Int2 p in dropped.Where(p => !chunks.chunkMap.ContainsKey(p)))
        {
            Mesh drawn = Assert.Single(DrawnMeshesAt(game.Host, new Vector3(16 * p.x, 0, 16 * p.y)));
            Assert.Same(meshes[p], drawn);
            Assert.True(drawn.VertexCount > 0);
            drawnNow++;
        }

        Assert.True(drawnNow > 0, "every dropped chunk came back at once: nothing to show the last meshes for");
        Assert.InRange(kept.Drawn, drawnNow, int.MaxValue);

        // Shown again, each position's last mesh goes; one still drawn is for a position in range
        // that is not shown (beside or behind the view, where a turn would show it).
        Settle();
        Int2[] back = dropped.Where(chunks.chunkMap.ContainsKey).ToArray();
        Assert.NotEmpty(back);
        Assert.All(back, p => Assert.False(kept.Holds(p)));
        foreach (MeshRenderer r in game.Host.MeshRenderers.Where(r => r.Owner.Name.StartsWith("Last Mesh", StringComparison.Ordinal)))
        {
            Vector3 o = r.Owner.Transform.Position;
            var p = new Int2((int)o.X / 16, (int)o.Z / 16);
            Assert.False(chunks.chunkMap.ContainsKey(p), $"the last mesh of {p} is drawn over its shown chunk");
        }
    }

    [Fact]
    public void TheStreamingShowsBuildsAndCountsTheSameWithTheLastMeshesAndWithout()
    {
        string Run(bool keep)
        {
            using var fixture = new GameSceneFixture();
            Host host = fixture.Open(RENDER_DISTANCE);
            fixture.RunUntilStarted();
            if (!keep)
            {
                fixture.ChunkManager.lastMeshes = null;
            }

            host.FindComponent<Player>()!.Enabled = false;
            Camera camera = host.MainCamera!;
            var trace = new System.Text.StringBuilder();
            for (int frame = 0; frame < 240; frame++)
            {
                // Out and back along z, turning round at each end.
                float z = 8.5f + (60f * MathF.Sin(frame * 0.05f));
                camera.Transform.Position = new Vector3(8.5f, 120f, z);
                camera.Transform.Rotation = Angles.FromEuler(0f, MathF.Cos(frame * 0.05f) >= 0f ? 0f : 180f, 0f);
                host.RunFrame();
                trace.Append(fixture.World.debugText.text).Append(' ').AppendJoin(',', fixture.ChunkManager.activeChunks).Append('\n');
            }

            return trace.ToString();
        }

        Assert.Equal(Run(keep: false), Run(keep: true));
    }

    // A kept mesh that goes is emptied and becomes the next dropped chunk's new mesh, with its
    // connectivity: along a path out and back, no mesh drawn is both a chunk's and a last mesh, no
    // two meshes share a connectivity, and every shown chunk's sections are those of its blocks.
    [Fact]
    public void MeshesLetGoAreReusedAndNeverDrawnAsTwoThings()
    {
        Camera camera = StartAndTakeTheCamera();
        ChunkManager chunks = game.ChunkManager;
        var wasLastMesh = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var scratch = new ChunkConnectivity.Scratch();
        SectionConnectivity fresh = ChunkConnectivity.Create();
        int reusedShown = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            float z = 8.5f + (70f * MathF.Sin(frame * 0.04f));
            camera.Transform.Position = new Vector3(8.5f, 120f, z);
            camera.Transform.Rotation = Angles.FromEuler(0f, MathF.Cos(frame * 0.04f) >= 0f ? 0f : 180f, 0f);
            game.Host.RunFrame();

            Mesh[] lastMeshes = game.Host.MeshRenderers
                .Where(r => r.Owner.Name.StartsWith("Last Mesh", StringComparison.Ordinal) && r.Owner.IsActive && r.Mesh != null)
                .Select(r => r.Mesh!).ToArray();
            var connectivities = new HashSet<SectionConnectivity>(ReferenceEqualityComparer.Instance);
            foreach (Mesh last in lastMeshes)
            {
                wasLastMesh.Add(last);
                Assert.NotNull(last.Connectivity);
                Assert.True(connectivities.Add(last.Connectivity!), $"frame {frame}: two drawn meshes share a connectivity");
            }

            foreach (Chunk chunk in chunks.chunkMap.Values)
            {
                Assert.DoesNotContain(chunk.mesh, lastMeshes);
                reusedShown += wasLastMesh.Contains(chunk.mesh) ? 1 : 0;
                SectionConnectivity sections = chunk.mesh.Connectivity!;
                Assert.True(connectivities.Add(sections), $"frame {frame}: chunk {chunk.position} shares its connectivity");
                ChunkConnectivity.Compute(chunk.chunkMap[1, 1].blocks, scratch, fresh);
                for (int section = 0; section < fresh.SectionCount; section++)
                {
                    for (int face = 0; face < SectionConnectivity.FaceCount; face++)
                    {
                        Assert.Equal(fresh.Reach(section, face), sections.Reach(section, face));
                    }
                }
            }
        }

        Assert.True(reusedShown > 0, "no mesh once drawn as a last mesh came back as a chunk's: nothing was reused");
    }

    [Fact]
    public void AChangedBlockInItsRegionTakesALastMeshAway()
    {
        Camera camera = StartAndTakeTheCamera();
        ChunkManager chunks = game.ChunkManager;
        camera.Transform.Position += new Vector3(0f, 0f, 32f);
        Settle();

        // A kept position next to a shown one: a block of the shown one at their border changes.
        LastMeshes kept = chunks.lastMeshes!;
        Int2 shown = chunks.chunkMap.Keys.First(p => kept.Holds(new Int2(p.x, p.y - 1)));
        Int2 dropped = new(shown.x, shown.y - 1);
        Assert.True(game.World.Modify((16 * shown.x) + 3, 200, 16 * shown.y, BlockTypes.STONE));
        Assert.False(kept.Holds(dropped), "the mesh of a position whose neighbour changed is still kept");
    }

    [Fact]
    public void TheKeptMeshesNeverHoldMoreThanTheBudget()
    {
        Camera camera = StartAndTakeTheCamera();
        ChunkManager chunks = game.ChunkManager;
        long one = chunks.chunkMap.Values.Max(c => LastMeshes.BytesOf(c.mesh));
        int shownBefore = chunks.chunkMap.Count;
        chunks.lastMeshes = new LastMeshes(chunks.chunkTemplate, budgetBytes: one * 3);
        camera.Transform.Position += new Vector3(0f, 0f, 80f);
        Settle();

        LastMeshes kept = chunks.lastMeshes;
        Assert.True(kept.Count >= 1, "nothing kept");
        Assert.InRange(kept.Bytes, 1, one * 3);

        // Every chunk shown before was dropped, more than the budget holds: some made room for later ones.
        Assert.True(kept.Count < shownBefore, $"{kept.Count} of {shownBefore} dropped meshes kept in room for 3");
    }
}
