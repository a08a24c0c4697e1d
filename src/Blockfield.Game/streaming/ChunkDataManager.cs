namespace Blockfield.Game.Streaming;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Engine.Runtime;
using Blockfield.Game.World;

/// <summary>
/// Owns the chunk data of every column in memory. <see cref="Load"/> creates (and generates
/// the terrain of) the 21 columns a rendered chunk needs and queues its 3 x 3 block for the
/// details pass, which <see cref="Update"/> runs; reference sets keep each column in memory
/// exactly as long as some referrer needs it, and a released column saves its change list
/// first when it was changed. Blocks are read and changed by chunk position and chunk-local
/// coordinates. Main thread only. The world's seed and the store of saved changes are handed in
/// at creation; the chunk data takes its changes from that store and gives them back to it.
/// </summary>
public sealed class ChunkDataManager : IChunkDataSource
{
    /// <summary>Every chunk data in memory; only this manager adds or removes entries.</summary>
    public readonly DictionaryView<Int2, ChunkData> data;

    /// <inheritdoc/>
    IReadOnlyDictionary<Int2, ChunkData> IChunkDataSource.chunkData => inMemory;

    /// <summary>Chunk data whose details pass has not run yet, or whose completion is not yet noticed; insertion order, no duplicates.</summary>
    public readonly ListView<Int2> loadQueue;

    // The collections behind the views above: only this manager writes them.
    private readonly Dictionary<Int2, ChunkData> inMemory = new();
    private readonly List<Int2> queued = new();

    /// <summary>Test seam: takes hand-made chunk data into memory as it stands, for the mesh tests that lay out a region without terrain. Nothing in the game calls it.</summary>
    internal void AddForTests(ChunkData chunkData) => inMemory.Add(chunkData.position, chunkData);

    public readonly Int2 nFront;
    public readonly Int2 nBack;
    public readonly Int2 nLeft;
    public readonly Int2 nRight;

    /// <summary>Workers that generate terrain ahead, or null to generate every column in <see cref="OpenOrCreateChunkData"/>.</summary>
    public TerrainWorkers? terrainWorkers;

    /// <summary>The nine offsets of a 3 x 3 block: centre, front, back, left, right, front-left, front-right, back-left, back-right.</summary>
    private readonly Int2[] block3x3;

    /// <summary>The four side offsets: front, back, left, right.</summary>
    private readonly Int2[] sides;

    /// <summary>
    /// A changed chunk's list is handed to the save store's writing thread this long after its first
    /// change: with the write itself, well within the five seconds that a crash may cost at most.
    /// </summary>
    public const long AUTOSAVE_DELAY_MILLISECONDS = 4000;

    /// <summary>The autosave's clock: its steady milliseconds keep real time in a real run, so a stalled frame does not delay saving.</summary>
    private readonly IWallClock clock;

    /// <summary>Chunks changed since their list was last handed to the save store.</summary>
    private readonly HashSet<Int2> unsaved = new();

    /// <summary>The seed of the open world, from which every column's terrain is generated.</summary>
    public readonly int worldSeed;

    /// <summary>Where new chunk data takes its saved changes from (the save store).</summary>
    public readonly IChangeSource savedChanges;

    /// <summary>Where the change lists of changed chunk data go (the save store).</summary>
    public readonly IChangeSink changeSink;

    /// <summary>A manager for the world of <paramref name="worldSeed"/> whose autosave follows the machine's steady clock.</summary>
    public ChunkDataManager(int worldSeed, IChangeSource savedChanges, IChangeSink changeSink)
        : this(worldSeed, savedChanges, changeSink, SystemClock.Instance)
    {
    }

    /// <summary>A manager whose autosave follows <paramref name="clock"/> (the host's, or a test's).</summary>
    public ChunkDataManager(int worldSeed, IChangeSource savedChanges, IChangeSink changeSink, IWallClock clock)
    {
        this.worldSeed = worldSeed;
        this.savedChanges = savedChanges ?? throw new ArgumentNullException(nameof(savedChanges));
        this.changeSink = changeSink ?? throw new ArgumentNullException(nameof(changeSink));
        this.clock = clock;
        nFront = new Int2(0, 1);
        nBack = new Int2(0, -1);
        nLeft = new Int2(-1, 0);
        nRight = new Int2(1, 0);
        data = new DictionaryView<Int2, ChunkData>(inMemory);
        loadQueue = new ListView<Int2>(queued);
        block3x3 = new[]
        {
            Int2.zero, nFront, nBack, nLeft, nRight,
            nFront + nLeft, nFront + nRight, nBack + nLeft, nBack + nRight,
        };
        sides = new[] { nFront, nBack, nLeft, nRight };
    }

    /// <summary>
    /// Runs the details pass of every queued chunk data whose own terrain and whose four side
    /// neighbours' terrain exist, and drops from the queue those already ready. Called by the
    /// streaming manager once per frame, before it loads or unloads anything.
    /// </summary>
    public void Update()
    {
        // The walk runs from the last entry so removing the current one never skips another.
        for (int i = queued.Count - 1; i >= 0; i--)
        {
            Int2 position = queued[i];
            ChunkData chunkData = inMemory[position];
            if (!chunkData.startedLoadingDetails)
            {
                ChunkData front = inMemory[position + nFront];
                ChunkData back = inMemory[position + nBack];
                ChunkData left = inMemory[position + nLeft];
                ChunkData right = inMemory[position + nRight];
                if (chunkData.terrainReady && front.terrainReady && back.terrainReady && left.terrainReady && right.terrainReady)
                {
                    // The details pass takes its neighbours as front, left, back, right.
                    chunkData.StartDetailsLoading(front, left, back, right);
                }
            }
            else if (chunkData.chunkReady)
            {
                queued.RemoveAt(i);
            }
        }
    }

    public int GetChunksInMemoryCount() => inMemory.Count;

    /// <summary>
    /// Registers <paramref name="position"/> as a referrer of its 21 columns (the 3 x 3 block and
    /// their side neighbours), creating the missing ones, and queues the 3 x 3 block for its
    /// details pass. True when all nine chunk data of the 3 x 3 block are ready.
    /// </summary>
    public bool Load(Int2 position)
    {
        bool ready = true;

        // All nine calls are made even once one is found not ready, so every column is registered.
        foreach (Int2 offset in block3x3)
        {
            ready &= LoadCompletely(position + offset, position).chunkReady;
        }

        return ready;
    }

    /// <summary>Adds <paramref name="reference"/> to the chunk data at <paramref name="position"/> and its four side neighbours, and queues the position.</summary>
    public ChunkData LoadCompletely(Int2 position, Int2 reference)
    {
        ChunkData chunkData = OpenOrCreateChunkData(position);
        chunkData.references.Add(reference);
        foreach (Int2 side in sides)
        {
            OpenOrCreateChunkData(position + side).references.Add(reference);
        }

        if (!queued.Contains(position))
        {
            queued.Add(position);
        }

        return chunkData;
    }

    /// <summary>
    /// The chunk data at <paramref name="position"/>; a missing one is created and its terrain
    /// generated in this call, or taken from <see cref="terrainWorkers"/> when they generated it
    /// ahead (its saved changes are read now either way).
    /// </summary>
    public ChunkData OpenOrCreateChunkData(Int2 position)
    {
        if (inMemory.TryGetValue(position, out ChunkData? existing))
        {
            return existing;
        }

        ChunkData? ahead = terrainWorkers?.Take(position);
        ChunkData chunkData;
        if (ahead != null)
        {
            chunkData = ahead;
            chunkData.AdoptTerrain(savedChanges);
        }
        else
        {
            chunkData = new ChunkData(position);
            chunkData.LoadTerrain(worldSeed, savedChanges);
        }

        inMemory.Add(position, chunkData);
        return chunkData;
    }

    /// <summary>
    /// The block at chunk-local (x, y, z) of <paramref name="chunk"/>. x and z may reach one chunk
    /// beyond the borders (-16..31); heights outside 0..255 read as air.
    /// </summary>
    /// <exception cref="InvalidOperationException">The chunk is not ready, or the chunk read is not in memory.</exception>
    public byte GetBlock(Int2 chunk, int x, int y, int z)
    {
        ChunkData chunkData = Require(chunk);
        if (!chunkData.chunkReady)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Chunk ({chunk.x}, {chunk.y}) is not ready"));
        }

        if (y < 0 || y > 255)
        {
            return BlockTypes.AIR;
        }

        // One step only: the neighbours of a rendered chunk are in memory, nothing further out is.
        if (x > 15)
        {
            x -= 16;
            chunk += nRight;
        }

        if (x < 0)
        {
            x += 16;
            chunk += nLeft;
        }

        if (z > 15)
        {
            z -= 16;
            chunk += nFront;
        }

        if (z < 0)
        {
            z += 16;
            chunk += nBack;
        }

        return Require(chunk).blocks[ChunkData.Index(x, y, z)];
    }

    /// <summary>Sets the block at chunk-local (x, y, z), logs the change and keeps the chunk's light sources current.</summary>
    /// <exception cref="InvalidOperationException">The chunk is not in memory or has not finished loading.</exception>
    public void Modify(Int2 chunk, int x, int y, int z, byte blockType)
    {
        ChunkData chunkData = Require(chunk);
        chunkData.Modify(x, y, z, blockType);
        if (!chunkData.isDirty)
        {
            chunkData.dirtySince = clock.MonotonicMilliseconds;
        }

        unsaved.Add(chunk);

        chunkData.isDirty = true;

        byte light = BlockTypes.lightLevel[blockType];
        var local = new Int3(x, y, z);
        if (light != 0)
        {
            chunkData.lightSources[local] = light;
            Log.Message(string.Create(CultureInfo.InvariantCulture, $"LightSource added ({blockType})"));
        }
        else if (chunkData.lightSources.Remove(local))
        {
            Log.Message("LightSource removed");
        }
    }

    /// <summary>Removes the referrer <paramref name="position"/> from the 21 columns its <see cref="Load"/> registered it with.</summary>
    public void UnloadChunk(Int2 position)
    {
        foreach (Int2 offset in block3x3)
        {
            RemoveReferenceInNeighbors(position + offset, position);
        }
    }

    public void RemoveReferenceInNeighbors(Int2 position, Int2 reference)
    {
        RemoveReference(position, reference);
        foreach (Int2 side in sides)
        {
            RemoveReference(position + side, reference);
        }
    }

    /// <summary>Drops the referrer; chunk data that nobody references any more is unloaded (saved if changed) and forgotten.</summary>
    public void RemoveReference(Int2 position, Int2 reference)
    {
        if (!inMemory.TryGetValue(position, out ChunkData? chunkData))
        {
            return;
        }

        chunkData.references.Remove(reference);
        if (chunkData.references.Count == 0)
        {
            chunkData.Unload(changeSink);
            inMemory.Remove(position);
            unsaved.Remove(position);
            chunkData.DropBlocks();
        }
    }

    /// <summary>
    /// The autosave, once per frame: every chunk whose first unsaved change is
    /// <see cref="AUTOSAVE_DELAY_MILLISECONDS"/> old hands a copy of its change list to the save
    /// store's writing thread. Several changes within the delay cost one write.
    /// </summary>
    public void AutoSave()
    {
        if (unsaved.Count == 0)
        {
            return;
        }

        long now = clock.MonotonicMilliseconds;
        bool handedOver = false;
        foreach (Int2 position in unsaved)
        {
            ChunkData chunkData = inMemory[position];
            if (chunkData.isDirty && now - chunkData.dirtySince >= AUTOSAVE_DELAY_MILLISECONDS)
            {
                changeSink.SaveInBackground(chunkData.saveData);
                chunkData.isDirty = false;
                handedOver = true;
            }
        }

        if (handedOver)
        {
            unsaved.RemoveWhere(position => !inMemory[position].isDirty);
        }
    }

    /// <summary>
    /// Writes the change list of every changed chunk data in memory now, each tried whatever the
    /// others do, then everything still waiting in the save store. True when all is on disk.
    /// </summary>
    public bool SaveAll()
    {
        foreach (ChunkData chunkData in inMemory.Values)
        {
            if (chunkData.isDirty)
            {
                changeSink.Save(chunkData.saveData);

                // The store now holds the whole list (on disk, or pending when the write failed).
                chunkData.isDirty = false;
            }
        }

        unsaved.Clear();
        return changeSink.Flush();
    }

    private ChunkData Require(Int2 chunk) =>
        inMemory.TryGetValue(chunk, out ChunkData? chunkData) ? chunkData : throw new InvalidOperationException("Chunk is not available");
}
