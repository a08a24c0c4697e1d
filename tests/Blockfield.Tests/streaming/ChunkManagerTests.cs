/*
 * Checks how ChunkManager chooses, shows, drops and rebuilds chunks, at two levels. Tests of the
 * choice use a bare manager whose camera state they set by hand, and run the steps of a pass in
 * order: ComputeCandidates, OrderVisiblePoints, then Publish, which fills the load and unload
 * queues. The results are compared with fixed lists or with a second calculation made here from
 * the rules. The other tests open a game scene through the fixture, run frames until it has
 * started, and then follow the chunks between the pool, the map of shown chunks and the rebuild
 * queue.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Streaming;

public sealed class ChunkManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a game.
    /// Tests that work on a bare manager leave it unopened.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>A manager outside any scene whose routine state a test computes pass by pass.</summary>
    private static ChunkManager Routine(int renderDistance, bool startup, Vector3 camera, Vector3 forward)
    {
        // Publish is left out, so the load and unload queues are still untouched when the caller
        // gets the manager.
        var manager = new ChunkManager
        {
            renderDistance = renderDistance,
            maximumLoadQueueSize = 8,
            isInStartup = startup,
            cameraPosition = camera,
            cameraForward = forward,
        };
        manager.Pass.ComputeCandidates();
        manager.Pass.OrderVisiblePoints();
        return manager;
    }

    /// <summary>
    /// Both ends are included. z is the outer loop because the results are compared in sequence
    /// with InRangePoints, which lists points row by row with x running fastest.
    /// </summary>
    private static IEnumerable<Int2> Square(int from, int to)
    {
        for (int z = from; z <= to; z++)
        {
            for (int x = from; x <= to; x++)
            {
                yield return new Int2(x, z);
            }
        }
    }

    /// <summary>
    /// The square has as many chunks a side as the render distance. For 8, half is 4 and grid
    /// indices 5 to 12 are kept; less the 8 by which the grid starts before the camera chunk, that
    /// is -3 to 4. For 5, half is 2 and indices 3 to 7 give -2 to 2.
    /// </summary>
    [Theory]
    [InlineData(8, -3, 4)]
    [InlineData(5, -2, 2)]
    [InlineData(4, -1, 2)]
    [InlineData(1, 0, 0)]
    public void StartupRangeIsASquareReachingFurtherOnThePositiveSideForEvenDistances(int renderDistance, int from, int to)
    {
        ChunkManager manager = Routine(renderDistance, startup: true, new Vector3(8f, 100f, 8f), Vector3.UnitZ);
        Assert.Equal(Square(from, to), manager.Pass.InRangePoints);

        // Everything in the square is visible whichever way the camera looks.
        Assert.Empty(Square(from, to).Except(manager.Pass.OrderedPoints));
    }

    [Fact]
    public void EqualDistancesKeepGridOrderSmallerZFirstThenSmallerX()
    {
        ChunkManager manager = Routine(4, startup: true, new Vector3(8f, 100f, 8f), Vector3.UnitZ);
        // One row for each distance: 0, 1, the square root of 2, and 2. The start-up square for 4
        // spans only -1 to 2, yet (0, -2) belongs here: its corner is 8 and 40 units from the
        // camera, about 40.8 in all and so under the 48 that count as near.
        Int2[] expected =
        [
            new(0, 0),
            new(0, -1), new(-1, 0), new(1, 0), new(0, 1),
            new(-1, -1), new(1, -1), new(-1, 1), new(1, 1),
            new(0, -2), new(-2, 0), new(2, 0), new(0, 2),
        ];
        Assert.Equal(expected, manager.Pass.OrderedPoints.Take(expected.Length));
    }

    /// <summary>
    /// Distance is measured to the chunk's low corner. Chunk -2 starts at z = -32, which is 40 from
    /// a camera at 8; chunk -3 starts at -48, which is 60 from a camera at 12. Both are under the
    /// range of 16 * 8 = 128, but only the first is under the 48 that make direction irrelevant.
    /// </summary>
    [Theory]
    [InlineData(8f, -2, true)] // 40 units behind: near enough to be visible in any direction
    [InlineData(12f, -3, false)] // 60 units behind: in range but outside the view cone
    [InlineData(12f, 3, true)] // 36 units ahead
    public void BehindTheCameraOnlyNearChunksAreVisible(float cameraZ, int chunkZ, bool visible)
    {
        ChunkManager manager = Routine(8, startup: false, new Vector3(0f, 100f, cameraZ), Vector3.UnitZ);
        var point = new Int2(0, chunkZ);
        Assert.Contains(point, manager.Pass.InRangePoints);
        Assert.Equal(visible, manager.Pass.OrderedPoints.Contains(point));
    }

    [Fact]
    public void CandidatesThatDidNotFitAreOfferedFirstInTheNextPassEvenWhenNoLongerVisible()
    {
        ChunkManager manager = Routine(4, startup: true, new Vector3(8f, 100f, 8f), Vector3.UnitZ);
        // The limit applies when Publish fills the queue, so it can still be lowered after Routine
        // has computed the candidates.
        manager.maximumLoadQueueSize = 3;

        void Pass()
        {
            manager.Pass.ComputeCandidates();
            manager.Pass.OrderVisiblePoints();
            manager.Pass.Publish();
            Assert.InRange(manager.loadQueue.Count, 0, 3);
        }

        // Routine has already run the first two steps, so publishing completes the first pass.
        manager.Pass.Publish();
        Int2[] nearest = manager.Pass.OrderedPoints.Take(3).ToArray();
        Assert.Equal(nearest, manager.loadQueue);

        // The queue is full, so the second pass keeps its candidates for later.
        Pass();
        Assert.Equal(nearest, manager.loadQueue);

        // The camera has gone far away and the queue emptied: the kept candidates come first.
        manager.cameraPosition = new Vector3(16 * 50 + 8, 100f, 8f);
        manager.LoadQueueForTests.Clear();
        Pass();
        Assert.Equal(nearest, manager.loadQueue);
        // This rules out the other explanation: the point is no longer among the visible ones, so
        // it can only have come from the candidates kept earlier.
        Assert.DoesNotContain(nearest[0], manager.Pass.OrderedPoints);
    }

    /// <summary>
    /// The candidates as read from the rules alone: the grid around the camera chunk, in range by
    /// distance (or the start-up square), visible when near or in range inside the view cone,
    /// ordered by the distance of their chunk to the camera chunk, ties in grid order.
    /// </summary>
    private static (List<Int2> inRange, List<Int2> ordered) Recompute(int renderDistance, bool startup, Vector3 camera, Vector3 forward)
    {
        // The cast drops the fraction before the integer division, and both round toward zero, so
        // x from above -16 to below 16 falls in chunk 0.
        var centre = new Int2((int)camera.X / 16, (int)camera.Z / 16);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        // Looking straight up or down leaves no horizontal direction. The zero vector then makes
        // the product of lengths below 0, so that the angle test is skipped and all chunks in
        // range count as facing.
        Vector3 f = flat.Length() > 0.00001f ? Vector3.Normalize(flat) : Vector3.Zero;
        var inRange = new List<Int2>();
        var visible = new List<(Int2 point, float distance)>();
        int size = 2 * renderDistance;
        int half = renderDistance / 2;
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                // The grid runs from the render distance before the camera chunk to one less than
                // it after: for 6, offsets -6 to 5.
                var p = new Int2(centre.x - renderDistance + j, centre.y - renderDistance + i);
                float dx = (16f * p.x) - camera.X;
                float dz = (16f * p.y) - camera.Z;
                float distance = MathF.Sqrt((dx * dx) + (dz * dz));
                bool near = distance < 48f;
                bool range = startup
                    ? half < j && j <= renderDistance + half && half < i && i <= renderDistance + half
                    : distance < 16f * renderDistance;
                float lengths = f.Length() * distance;
                // A zero length would mean dividing by zero, so that case counts as facing. The
                // clamp is needed because rounding can push the cosine just past 1, for which Acos
                // gives NaN. The cone reaches 70 degrees to either side.
                bool facing = startup || lengths < 1e-15f
                    || MathF.Acos(Math.Clamp(((f.X * dx) + (f.Z * dz)) / lengths, -1f, 1f)) * (180f / MathF.PI) < 70f;
                if (range)
                {
                    inRange.Add(p);
                }

                // Near chunks are visible without being in range, so this list is not a subset of
                // the other one.
                if (near || (range && facing))
                {
                    int cx = p.x - centre.x;
                    int cz = p.y - centre.y;
                    // The order uses whole chunk offsets and not the distance to the camera used
                    // above, so moving within a chunk does not reorder the points.
                    visible.Add((p, MathF.Sqrt((cx * cx) + (cz * cz))));
                }
            }
        }

        // OrderBy is a stable sort, which keeps equal distances in the grid order in which they
        // were added. An unstable sort would break the comparison.
        return (inRange, visible.OrderBy(v => v.distance).Select(v => v.point).ToList());
    }

    /// <summary>
    /// A camera path: standing still, small steps inside a chunk, small turns, crossing chunk
    /// borders on both sides of zero, looking straight down, turning round, the end of start-up
    /// and a new render distance.
    /// </summary>
    private static IEnumerable<(int renderDistance, bool startup, Vector3 camera, Vector3 forward)> CameraPath()
    {
        var camera = new Vector3(8f, 100f, 8f);
        for (int n = 0; n < 3; n++)
        {
            yield return (6, true, camera, Vector3.UnitZ);
        }

        float yaw = 0f;
        for (int n = 0; n < 400; n++)
        {
            int renderDistance = n < 300 ? 6 : 9;
            // Mostly forward along -x and +z, now and then standing still or looking straight down.
            if (n % 7 != 3)
            {
                camera += new Vector3(-0.73f, 0.05f, 0.41f);
            }

            if (n % 5 == 0)
            {
                // The 40 small turns add up to 52 degrees; the 40 large ones that follow add 920,
                // more than two full circles.
                yaw += n < 200 ? 1.3f : 23f;
            }

            Vector3 forward = n % 50 == 25
                ? -Vector3.UnitY
                : new Vector3(MathF.Sin(yaw * MathF.PI / 180f), -0.2f, MathF.Cos(yaw * MathF.PI / 180f));
            yield return (renderDistance, false, camera, forward);
        }
    }

    [Fact]
    public void PassesAlongACameraPathEqualARecomputationFromTheRules()
    {
        // One manager serves the whole path, so whatever it carries from one pass to the next is
        // tested too.
        var manager = new ChunkManager { maximumLoadQueueSize = 8 };
        // Shown chunks around the start, some of which the path leaves behind.
        manager.ActiveChunksForTests.AddRange(Square(-4, 4));
        int step = 0;
        foreach ((int renderDistance, bool startup, Vector3 camera, Vector3 forward) in CameraPath())
        {
            manager.renderDistance = renderDistance;
            manager.isInStartup = startup;
            manager.cameraPosition = camera;
            manager.cameraForward = forward;
            manager.Pass.ComputeCandidates();
            manager.Pass.OrderVisiblePoints();
            (List<Int2> inRange, List<Int2> ordered) = Recompute(renderDistance, startup, camera, forward);
            Assert.True(inRange.SequenceEqual(manager.Pass.InRangePoints), $"in range differs at step {step}");
            Assert.True(ordered.SequenceEqual(manager.Pass.OrderedPoints), $"order differs at step {step}");

            manager.Pass.Publish();
            // Dropping depends on range alone, not on visibility, and the expected order is that
            // of a walk through the shown chunks from last to first.
            var dropped = manager.activeChunks.Where(p => !inRange.Contains(p)).Reverse();
            Assert.Equal(dropped, manager.unloadQueue);
            // No frames run here to use up the queues. Left alone, old entries would mix with
            // those of the next step.
            manager.UnloadQueueForTests.Clear();
            manager.LoadQueueForTests.Clear();
            step++;
        }
    }

    /// <summary>
    /// -20 / 16 gives chunk -1, where rounding down would give -2; -5.5 becomes -5 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(-5.5f, 0)]
    [InlineData(-20f, -1)]
    [InlineData(31.9f, 1)]
    public void TheCameraChunkTruncatesTowardZero(float cameraX, int chunkX)
    {
        ChunkManager manager = Routine(2, startup: false, new Vector3(cameraX, 100f, 8f), Vector3.UnitZ);
        Assert.Equal(new Int2(chunkX, 0), manager.Pass.CameraChunkPosition);
    }

    /// <summary>
    /// Every chunk of the pool of <paramref name="poolSize"/> is either free or shown, and the
    /// shown ones are exactly those of the map; says where the chunks are when one is missing.
    /// </summary>
    private static void AssertNoChunkLost(ChunkManager manager, int poolSize)
    {
        // The text is built before the checks so that either failure tells where the chunks are.
        // The sum alone would miss a chunk that is shown but not mapped, hence the second check.
        string where = $"pool {manager.chunkPool.Count}, shown {manager.activeChunks.Count}, mapped {manager.chunkMap.Count}"
            + $" (mapped, not shown: {string.Join(" ", manager.chunkMap.Keys.Except(manager.activeChunks))})";
        Assert.True(manager.chunkPool.Count + manager.activeChunks.Count == poolSize, where);
        Assert.True(manager.chunkMap.Keys.ToHashSet().SetEquals(manager.activeChunks), where);
    }

    [Fact]
    public void InitializeFillsThePoolWithNamedInactiveChunks()
    {
        using LogCapture log = Log.Capture();
        Host host = game.Open(3);
        host.RunFrame();
        ChunkManager manager = game.ChunkManager;

        Assert.Contains(new LogEntry(LogLevel.Message, "Chunk pool size: 36"), log.Entries);
        // The pool has one chunk for each cell of the candidate grid, (2 * 3) squared = 36; a
        // render distance of 2 gives the 16 used in other tests.
        Assert.Equal(36, manager.chunkPool.Count);
        Assert.Equal(Enumerable.Range(0, 36).Select(i => "Chunk " + i), manager.chunkPool.Select(c => c.Name));
        Assert.All(manager.chunkPool, c => Assert.False(c.Owner.IsActiveSelf));
        Assert.All(manager.chunkPool, c => Assert.Same(manager.chunkTemplate.Transform.Parent, c.Transform.Parent));
        // Each chunk needs a mesh of its own, since building into a shared one would change what
        // another chunk shows.
        Assert.Equal(36, manager.chunkPool.Select(c => c.mesh).Distinct().Count());
        Assert.All(manager.chunkPool, c => Assert.Same(c.mesh, c.meshFilter!.Mesh));
        Assert.All(manager.chunkPool, c => Assert.Same(c.mesh, c.meshRenderer!.Mesh));
        Assert.Equal(0, manager.chunkDataManager.GetChunksInMemoryCount());
    }

    [Fact]
    public void ShownChunksAreBuiltActivePlacedAndTakenFromThePool()
    {
        game.Open(2);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;

        Assert.Equal(manager.activeChunks.OrderBy(p => p.y).ThenBy(p => p.x), manager.chunkMap.Keys.OrderBy(p => p.y).ThenBy(p => p.x));
        AssertNoChunkLost(manager, 16);
        foreach ((Int2 position, Chunk chunk) in manager.chunkMap)
        {
            Assert.True(chunk.Owner.IsActiveSelf);
            Assert.Equal(position, chunk.position);
            // A chunk is 16 units wide, and the second component of its position runs along z.
            Assert.Equal(new Vector3(16 * position.x, 0, 16 * position.y), chunk.Transform.Position);
            Assert.True(chunk.FaceCount > 0);
        }
    }

    [Fact]
    public void TheGridMovesWithTheCameraAndDropsWhatLeftTheRange()
    {
        game.Open(2);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;
        // The camera follows the player, so the player is moved.
        game.Host.FindComponent<Player>()!.Transform.Position = new Vector3(16 * 40 + 8, 100, 8);
        game.Host.RunFrames(200);

        // Around chunk 40 the grid starts at 38 and the data needed for it two columns further
        // out, at 36. Anything below 30 is therefore left over from the start.
        Assert.DoesNotContain(manager.activeChunks, p => p.x < 30);
        Assert.Contains(new Int2(40, 0), manager.activeChunks);
        AssertNoChunkLost(manager, 16);
        Assert.All(manager.chunkPool, c => Assert.False(c.Owner.IsActiveSelf));
        Assert.DoesNotContain(manager.chunkDataManager.data.Keys, p => p.x < 30);
    }

    [Fact]
    public void APositionQueuedForDroppingTwiceIsDroppedOnce()
    {
        game.Open(2);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;
        var shown = new Int2(0, 0);
        // The chunk is fetched now because its map entry is gone after the drop.
        Chunk chunk = manager.chunkMap[shown];
        // Both entries go in under one hold of the lock, so whoever else takes it sees the
        // position queued twice.
        lock (manager.shouldRenderLock)
        {
            manager.UnloadQueueForTests.Enqueue(shown);
            manager.UnloadQueueForTests.Enqueue(shown);
        }

        game.Host.RunFrame();
        Assert.Single(manager.chunkPool, c => c == chunk);
        AssertNoChunkLost(manager, 16);
        // The count check above cannot tell a chunk pooled twice from two chunks, so duplicates
        // are looked for separately.
        Assert.Equal(manager.chunkPool.Count, manager.chunkPool.Distinct().Count());
        Assert.DoesNotContain(shown, manager.activeChunks);
        Assert.False(chunk.Owner.IsActiveSelf);
        Assert.Equal(0, chunk.FaceCount);

        // The routine finds the position missing and in range, so it comes back.
        game.Host.RunFrames(60);
        Assert.Contains(shown, manager.activeChunks);
    }

    [Fact]
    public void AChunkWhoseBuildFailsGoesBackToThePool()
    {
        using LogCapture log = Log.Capture();
        game.Open(2);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;

        // The next chunk taken from the pool cannot hold a build's 3 x 3 block: its every build throws.
        Chunk broken = manager.chunkPool.Peek();
        broken.chunkMap = new ChunkData[1, 1];
        int shown = manager.activeChunks.Count;
        game.Host.RunFrames(60);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        AssertNoChunkLost(manager, 16);
        Assert.Contains(broken, manager.chunkPool);
        Assert.False(broken.Owner.IsActiveSelf);
        // One failing build must not hold up the queue: the count has to grow although the broken
        // chunk never joins.
        Assert.True(manager.activeChunks.Count > shown, "the other chunks are still shown");
    }

    /// <summary>
    /// Placing a block keeps the plain order. Removing one at a border moves the neighbour on that
    /// side ahead of the chunk, as its faces there come into view. At (15, 15) two borders open,
    /// and the neighbour along x goes before the one along z.
    /// </summary>
    public static TheoryData<int, int, byte, string[]> RebuildOrders => new()
    {
        { 7, 7, BlockTypes.STONE, ["chunk", "front", "back", "left", "right"] },
        { 15, 15, BlockTypes.STONE, ["chunk", "front", "back", "left", "right"] },
        { 7, 7, BlockTypes.AIR, ["chunk", "front", "back", "left", "right"] },
        { 7, 15, BlockTypes.AIR, ["front", "chunk", "back", "left", "right"] },
        { 7, 0, BlockTypes.AIR, ["back", "chunk", "front", "left", "right"] },
        { 0, 7, BlockTypes.AIR, ["left", "chunk", "front", "back", "right"] },
        { 15, 7, BlockTypes.AIR, ["right", "chunk", "front", "back", "left"] },
        { 15, 15, BlockTypes.AIR, ["right", "front", "chunk", "back", "left"] },
        { 0, 0, BlockTypes.AIR, ["left", "back", "chunk", "front", "right"] },
    };

    [Theory]
    [MemberData(nameof(RebuildOrders))]
    public void AChangeQueuesNineRebuildsNeighbourAcrossAnOpenedBorderFirst(int x, int z, byte block, string[] sides)
    {
        game.Open(3);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;
        var chunk = new Int2(0, 0);
        var names = new Dictionary<string, Int2>
        {
            ["chunk"] = chunk,
            ["front"] = chunk + manager.nFront,
            ["back"] = chunk + manager.nBack,
            ["left"] = chunk + manager.nLeft,
            ["right"] = chunk + manager.nRight,
        };
        // The diagonals come last and in this order in each case, whichever border was opened.
        Int2[] diagonals =
        [
            chunk + manager.nFront + manager.nLeft, chunk + manager.nFront + manager.nRight,
            chunk + manager.nBack + manager.nLeft, chunk + manager.nBack + manager.nRight,
        ];

        Assert.True(manager.Modify(chunk, x, 60, z, block));
        Assert.Equal(sides.Select(s => names[s]).Concat(diagonals), manager.modifiedRebuildQueue);
    }

    [Fact]
    public void RebuildsRunOnePerFrameAndRefuseFurtherChangesMeanwhile()
    {
        game.Open(3);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;
        var chunk = new Int2(0, 0);
        byte before = manager.GetBlock(chunk, 15, 60, 15);
        // The case (15, 15, air) of the rebuild orders written as offsets: right, front, the
        // chunk, back, left, then the diagonals.
        Int2[] order = [new(1, 0), new(0, 1), chunk, new(0, -1), new(-1, 0), new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)];
        Assert.True(manager.Modify(chunk, 15, 60, 15, BlockTypes.AIR));

        // Modify only queues the rebuilds, so the versions taken here precede the first one. A
        // chunk that came into view during the loop would have no entry, so the shown set must not
        // grow meanwhile.
        var versions = manager.chunkMap.ToDictionary(p => p.Key, p => p.Value.mesh.Version);
        for (int frame = 0; frame < 9; frame++)
        {
            // The refusal lasts while anything is queued, so even the ninth try, with one rebuild
            // left, returns false.
            Assert.False(manager.Modify(chunk, 3, 200, 3, BlockTypes.STONE));
            game.Host.RunFrame();
            Assert.Equal(8 - frame, manager.modifiedRebuildQueue.Count);

            // Only the chunk due in this frame was rebuilt, and only when it is shown.
            foreach ((Int2 position, Chunk shownChunk) in manager.chunkMap)
            {
                bool due = position == order[frame];
                Assert.Equal(due, shownChunk.mesh.Version != versions[position]);
                versions[position] = shownChunk.mesh.Version;
            }
        }

        Assert.Equal(BlockTypes.AIR, manager.GetBlock(chunk, 3, 200, 3));
        Assert.Equal(BlockTypes.AIR, manager.GetBlock(chunk, 15, 60, 15));
        // Confirms that there was a block to remove; otherwise the air read above would prove
        // nothing.
        Assert.NotEqual(BlockTypes.AIR, before);
        Assert.True(manager.Modify(chunk, 3, 200, 3, BlockTypes.STONE));
        Assert.Equal(BlockTypes.STONE, manager.GetBlock(chunk, 3, 200, 3));
    }

    [Fact]
    public void AChunkThatIsNotShownIsNotAvailableEvenWhenItsDataIsInMemory()
    {
        game.Open(2);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;
        // With a render distance of 2 the start-up square covers only 0 to 1, so (-1, 0) is not
        // shown. The shown chunk (0, 0) still needs its data, which keeps the column in memory.
        var ring = new Int2(-1, 0);
        Assert.True(manager.chunkDataManager.data.ContainsKey(ring));
        Assert.DoesNotContain(ring, manager.activeChunks);

        var read = Assert.Throws<InvalidOperationException>(() => manager.GetBlock(ring, 0, 60, 0));
        Assert.Equal("Chunk is not available", read.Message);
        // The array is copied because comparing the live one with itself would pass even after a
        // change.
        byte[] blocks = (byte[])manager.chunkDataManager.data[ring].blocks.Clone();
        var change = Assert.Throws<InvalidOperationException>(() => manager.Modify(ring, 0, 60, 0, BlockTypes.STONE));
        Assert.Equal("Chunk is not available", change.Message);
        Assert.Equal(blocks, manager.chunkDataManager.data[ring].blocks);
        Assert.Empty(manager.modifiedRebuildQueue);
    }

    [Fact]
    public void TheDebugLineEndsWithTheFourCounts()
    {
        game.Open(2);
        game.RunUntilStarted();
        ChunkManager manager = game.ChunkManager;
        Assert.True(game.World.Modify(4, 100, 4, BlockTypes.STONE));
        game.Host.RunFrame();
        // The change queues nine rebuilds and the frame carries out one, which leaves the 8 after
        // R. The other counts are read from the manager after the same frame that wrote the text.
        Assert.Equal(
            $"Seed: 1234 / Chunks (Q:{manager.loadQueue.Count} R:8 A:{manager.activeChunks.Count} M:{manager.chunkDataManager.GetChunksInMemoryCount()})",
            game.World.debugText.text);
    }
}
