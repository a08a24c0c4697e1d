namespace Blockfield.Game.Streaming;

using Blockfield.Engine;
using Blockfield.Game.Render;

public sealed partial class ChunkManager
{
    /// <summary>Steps per <see cref="UpdateChunks"/> call while in start-up mode; one otherwise.</summary>
    private const int STARTUP_STEPS = 8;

    /// <summary>The longest a start-up step waits for a build running on a worker: about what building it here would take.</summary>
    private const double STARTUP_BUILD_WAIT_MILLISECONDS = 3;

    private int lastLoadQueueCount;

    /// <summary>Raised on the main thread after every build or rebuild of a shown chunk, with the chunk built.</summary>
    public event Action<Chunk>? ChunkBuilt;

    /// <summary>
    /// Called by the world facade once per frame after every other per-frame call: runs the
    /// details passes of the chunk data, takes the camera, and makes one step (eight in start-up),
    /// each of which rebuilds one changed chunk or drops the chunks queued for dropping and builds
    /// at most one new chunk. Publishes its <see cref="counts"/>.
    /// </summary>
    public void UpdateChunks(Camera mainCamera)
    {
        chunkDataManager.Update();
        chunkDataManager.AutoSave();

        // The details passes just run may have made waiting positions buildable.
        workers.PrepareBuilds();
        cameraPosition = mainCamera.Transform.Position;
        cameraForward = mainCamera.Transform.Forward;

        // The flag is read again after every step: start-up may end in the middle.
        for (int step = 0; step < (isInStartup ? STARTUP_STEPS : 1); step++)
        {
            Step();
        }

        shouldRenderWaitForUpdate = false;
        workers.MakeMeshesAhead(Clock.TimeAsDouble);
        lastMeshes?.Show(cameraPosition, renderDistance, shownChunks, Clock.TimeAsDouble);
        workers.PrefetchTerrain();

        counts = new StreamingCounts(lastLoadQueueCount, rebuilds.Count, shownPositions.Count, chunkDataManager.GetChunksInMemoryCount());
    }

    /// <summary>The counts after the last <see cref="UpdateChunks"/>, which the HUD shows in the seed label.</summary>
    public StreamingCounts counts { get; private set; }

    private void Step()
    {
        lock (shouldRenderLock)
        {
            lastLoadQueueCount = loads.Count;
            if (rebuilds.Count > 0)
            {
                Int2 changed = rebuilds.Dequeue();
                if (shownChunks.TryGetValue(changed, out Chunk? shown))
                {
                    BuildOrAdopt(shown);
                    ChunkBuilt?.Invoke(shown);
                }

                return;
            }

            DropQueuedChunks();
            BuildFirstReadyChunk();
        }
    }

    /// <summary>Shows the build the workers computed ahead for the chunk, when they have a current one; builds it here otherwise.</summary>
    private void BuildOrAdopt(Chunk chunk)
    {
        // In start-up the build threads run at the main thread's priority and the main thread
        // has nothing else to do: a running build is waited for rather than made a second time.
        BuildResult? ahead = isInStartup
            ? workers.Builds?.Take(chunk.position, chunkDataManager.data, STARTUP_BUILD_WAIT_MILLISECONDS)
            : workers.Builds?.Take(chunk.position, chunkDataManager.data);
        if (ahead != null)
        {
            chunk.Adopt(ahead);
            ahead.Return();
        }
        else
        {
            chunk.Build(chunkDataManager);
        }
    }

    private void DropQueuedChunks()
    {
        while (drops.Count > 0)
        {
            Int2 position = drops.Dequeue();

            // A position dropped already, or queued twice, is not shown any more.
            if (!shownChunks.TryGetValue(position, out Chunk? chunk))
            {
                continue;
            }

            // Drops happen only in steps without rebuilds due, so the mesh is that of the chunk data now.
            lastMeshes?.Keep(chunk, Clock.TimeAsDouble);
            chunk.Unload();
            freeChunks.Enqueue(chunk);
            shownPositions.Remove(position);
            shownChunks.Remove(position);
            chunkDataManager.UnloadChunk(position);
        }
    }

    private void BuildFirstReadyChunk()
    {
        // Every entry is loaded, ready or not, so that the chunk data of all waiting positions
        // is created and queued for its details pass in this same step.
        int first = -1;
        for (int n = 0; n < loads.Count; n++)
        {
            if (chunkDataManager.Load(loads[n]) && first < 0)
            {
                first = n;
            }
        }

        if (first < 0)
        {
            return;
        }

        Int2 position = loads[first];
        if (shownChunks.ContainsKey(position))
        {
            loads.RemoveAt(first);
            return;
        }

        if (freeChunks.Count == 0)
        {
            // Cannot happen while shown chunks stay within the candidate grid; the entry waits
            // in the queue until a drop returns a chunk to the pool.
            Log.Warning("No free chunk in the pool for " + position);
            return;
        }

        loads.RemoveAt(first);
        Chunk free = freeChunks.Dequeue();
        free.Initialize(position);
        shownChunks.Add(position, free);
        try
        {
            BuildOrAdopt(free);
        }
        catch
        {
            // A failed build shows nothing and keeps no chunk: the chunk goes back to the pool and
            // the routine, finding the position missing, queues it again. The failure is still
            // the frame's to report.
            shownChunks.Remove(position);
            free.Unload();
            freeChunks.Enqueue(free);
            throw;
        }

        shownPositions.Add(position);
        ChunkBuilt?.Invoke(free);
    }
}
