using System.Globalization;
using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Render;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;

namespace Blockfield;

/// <summary>
/// The reproducibility tool: generates chunks of a fresh world through the chunk data manager
/// exactly as the game does, and prints their scheduled structures and a hash of their blocks.
/// The world lives in a temporary data folder that is deleted afterwards, so no saved change
/// is laid over the terrain and the player's worlds are never touched.
/// </summary>
public static class WorldGenTool
{
    private const string WORLD_NAME = "worldgen";

    /// <summary>The start of the name of the tool's temporary folder; the process id tells the runs of several programs at once apart.</summary>
    public static string TemporaryFolderPrefix => "blockfield-worldgen-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-";

    /// <summary>Bytes of one chunk's block array: 16 x 256 x 16 ids.</summary>
    public const int CHUNK_BYTES = 16 * 256 * 16;

    /// <summary>Runs the tool for <paramref name="seed"/> and <paramref name="chunks"/>; returns the exit code.</summary>
    public static int Run(int seed, IReadOnlyList<Int2> chunks, string? dumpPath, TextWriter output, TextWriter error) =>
        Run(seed, chunks, dumpPath, mesh: false, output, error);

    /// <summary>
    /// Runs the tool; with <paramref name="mesh"/> each chunk's renderable mesh is built as the
    /// streaming manager builds it, and its face count and the hashes of its light map and
    /// vertex stream are printed after the blocks line.
    /// </summary>
    public static int Run(int seed, IReadOnlyList<Int2> chunks, string? dumpPath, bool mesh, TextWriter output, TextWriter error)
    {
        // The tool's output is its data: the game's log goes to an output of its own without a
        // console, and its warnings and errors to standard error below.
        using IDisposable quiet = Log.Use(new LogOutput { Enabled = false });
        using LogCapture log = Log.Capture();
        DirectoryInfo folder = Directory.CreateTempSubdirectory(TemporaryFolderPrefix);
        try
        {
            using FileStream? dump = dumpPath == null ? null : OpenDump(dumpPath);
            using SaveDataManager store = OpenStore(folder.FullName);
            ChunkDataManager manager = OpenFreshWorld(seed, store);
            var bytes = new byte[CHUNK_BYTES];
            foreach (Int2 position in chunks)
            {
                ChunkData chunkData = Generate(manager, position);
                foreach (ChunkData.StructureInfo structure in chunkData.structures)
                {
                    output.WriteLine(string.Format(
                        CultureInfo.InvariantCulture,
                        "{0} {1} {2} {3} {4}",
                        structure.type,
                        structure.position.x,
                        structure.position.y,
                        structure.position.z,
                        structure.seed));
                }

                CopyBlocks(chunkData, bytes);
                output.WriteLine("blocks " + Convert.ToHexStringLower(SHA256.HashData(bytes)));
                dump?.Write(bytes);
                if (mesh)
                {
                    PrintMesh(manager, position, output);
                }

                // Released at once, as the game releases a chunk only after its block has left the
                // details queue: no chunk depends on another, and memory stays flat for long lists.
                manager.Update();
                manager.UnloadChunk(position);
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("worldgen: " + e.Message);
            return 1;
        }
        finally
        {
            foreach (LogEntry entry in log.Entries)
            {
                if (entry.Level != LogLevel.Message)
                {
                    error.WriteLine(entry.Level + ": " + entry.Text);
                }
            }

            folder.Delete(recursive: true);
        }
    }

    /// <summary>The dump file; a path that cannot name a file is reported like a file that cannot be written.</summary>
    private static FileStream OpenDump(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw new IOException($"Cannot write '{path}': {e.Message}", e);
        }
    }

    /// <summary>The save store of the tool's throw-away data folder.</summary>
    private static SaveDataManager OpenStore(string dataPath)
    {
        BlockTypes.Initialize();
        Structure.Initialize();
        return new SaveDataManager(dataPath);
    }

    /// <summary>The start-up the game makes before its first chunk, for a world that has no saved changes.</summary>
    private static ChunkDataManager OpenFreshWorld(int seed, SaveDataManager store)
    {

        // The seed is taken as given: 0 is not replaced by a random seed here.
        WorldInfo info = store.Initialize(new WorldInfo(WORLD_NAME, seed));
        new World().Activate(info);
        SimplexNoise.Seed = seed;
        return Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
    }

    /// <summary>Loads the chunk as the streaming manager does: <c>Update</c> then <c>Load</c> each frame until it is ready.</summary>
    private static ChunkData Generate(ChunkDataManager manager, Int2 position)
    {
        // A fresh 3 x 3 block is ready in the frame after the one that created it.
        const int FRAMES = 3;
        for (int frame = 0; frame < FRAMES; frame++)
        {
            manager.Update();
            if (manager.Load(position))
            {
                return manager.data[position];
            }
        }

        throw new InvalidOperationException($"Chunk {position} did not become ready within {FRAMES} frames");
    }

    /// <summary>Builds the chunk's mesh from its ready 3 x 3 block and prints its face count and hashes.</summary>
    private static void PrintMesh(ChunkDataManager manager, Int2 position, TextWriter output)
    {
        var chunk = new Chunk();
        chunk.Initialize(position);
        chunk.Build(manager, new TextureMapper());
        output.WriteLine("faces " + chunk.FaceCount.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("light " + Convert.ToHexStringLower(SHA256.HashData(Chunk.LightMap)));
        var stream = new byte[chunk.VertexStreamLength];
        chunk.CopyVertexStream(stream);
        output.WriteLine("vertices " + Convert.ToHexStringLower(SHA256.HashData(stream)));
    }

    /// <summary>The block ids in x, y, z order, z innermost.</summary>
    private static void CopyBlocks(ChunkData chunkData, byte[] bytes)
    {
        byte[] blocks = chunkData.GetBlocks();
        int i = 0;
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 256; y++)
            {
                for (int z = 0; z < 16; z++)
                {
                    bytes[i++] = blocks[ChunkData.Index(x, y, z)];
                }
            }
        }
    }
}
