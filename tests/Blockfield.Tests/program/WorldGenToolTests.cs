/*
 * Runs the worldgen command line inside the test process and compares its printed lines and dumped
 * bytes with chunks that the game's own classes generate for the same seed. Run captures the exit
 * code and both outputs, Reference generates one chunk through the chunk data manager, and
 * ExpectedLines turns that chunk into the text the tool has to print. The tool and Reference both
 * replace the static active world, so a test that inspects the world the tool left must do so
 * before it calls Reference.
 */
using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Save;
using BlockfieldProgram = Blockfield.Program;
using WorldGenTool = Blockfield.WorldGenTool;

namespace Blockfield.Tests.Program;

/// <summary>
/// Classes of one collection do not run in parallel with each other, which the count of temporary
/// folders below relies on.
/// </summary>
[Collection(WorldGenToolCollection.Name)]
public sealed class WorldGenToolTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    /// <summary>
    /// DataPath is static and outlives the test instance, so it is reset here to keep a run's
    /// --data-dir from reaching later tests.
    /// </summary>
    public void Dispose()
    {
        folder.Dispose();
        DataPath.Reset();
    }

    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BlockfieldProgram.Run(args, output, error, new LogOutput());
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>What the game generates for the chunk in a world of <paramref name="seed"/> without saved changes.</summary>
    private ChunkData Reference(int seed, Int2 position)
    {
        BlockTypes.Initialize();
        Structure.Initialize();
        // Disposed on return, so a later call with the same seed can open the same reference world
        // again instead of finding it in use.
        using var store = new SaveDataManager(folder.Path + "/reference");
        new Blockfield.Game.GameFlow.World().Activate(store.Initialize(new WorldInfo("Reference" + seed, seed)));
        // Set after Activate, so the noise runs on the requested seed whatever the activated
        // world's info holds.
        SimplexNoise.Seed = seed;
        var manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        // The result of this first Load is ignored; Update then runs, and the second Load must
        // return true before the chunk's data is read.
        manager.Load(position);
        manager.Update();
        Assert.True(manager.Load(position));
        return manager.data[position];
    }

    /// <summary>
    /// One line for each structure in the chunk's own order, then the lower-case SHA-256 of all its
    /// blocks, so a single differing block changes the last line.
    /// </summary>
    private static string[] ExpectedLines(ChunkData chunkData)
    {
        var bytes = new byte[65536];
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 256; y++)
            {
                for (int z = 0; z < 16; z++)
                {
                    // Spells out the tool's byte order, x outermost and z innermost, apart from
                    // ChunkData.Index: block (1, 2, 3) goes to (256 + 2) * 16 + 3 = 4131. The hash
                    // depends on this order.
                    bytes[(x * 256 + y) * 16 + z] = chunkData.blocks[ChunkData.Index(x, y, z)];
                }
            }
        }

        return chunkData.structures
            .Select(s => $"{s.type} {s.position.x} {s.position.y} {s.position.z} {s.seed}")
            .Append("blocks " + Convert.ToHexStringLower(SHA256.HashData(bytes)))
            .ToArray();
    }

    /// <summary>
    /// StringWriter ends lines with the platform's newline, so a trailing carriage return is cut to
    /// make the comparison the same everywhere.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void PrintsStructuresAndBlockHashOfEveryChunkAndDumpsTheirBytes()
    {
        string dump = folder.Path + "/blocks.bin";
        // The second chunk has negative coordinates, which must be read as numbers and not as
        // options.
        var (code, output, error) = Run("worldgen", "--seed", "1234", "--chunk", "0", "0", "--chunk", "-1", "-2", "--dump", dump);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        ChunkData first = Reference(1234, new Int2(0, 0));
        ChunkData second = Reference(1234, new Int2(-1, -2));
        Assert.Equal(ExpectedLines(first).Concat(ExpectedLines(second)), Lines(output));
        // Makes sure the compared output holds at least one structure line, so the match above is
        // not of block hashes alone.
        Assert.Contains(Lines(output), l => l.StartsWith("OAK_TREE ", StringComparison.Ordinal));

        byte[] bytes = File.ReadAllBytes(dump);
        Assert.Equal(2 * 65536, bytes.Length);
        // Chunks follow each other in command-line order, 65536 bytes each: block (1, 5, 3) of the
        // second lies at 65536 + (256 + 5) * 16 + 3 = 69715. Every fifth y is sampled here.
        foreach (var (chunkData, offset) in new[] { (first, 0), (second, 65536) })
        {
            for (int x = 0; x < 16; x++)
            {
                for (int y = 0; y < 256; y += 5)
                {
                    for (int z = 0; z < 16; z++)
                    {
                        Assert.Equal(chunkData.blocks[ChunkData.Index(x, y, z)], bytes[offset + (x * 256 + y) * 16 + z]);
                    }
                }
            }
        }
    }

    [Fact]
    public void SeedZeroIsTheSeedZeroItself()
    {
        var (code, output, _) = Run("worldgen", "--seed", "0", "--chunk", "5", "7");
        Assert.Equal(0, code);
        // Read before Reference activates a world of its own; it shows that the tool kept zero as
        // the seed.
        Assert.Equal(0, Blockfield.Game.GameFlow.World.activeWorld!.info.seed);
        Assert.Equal(ExpectedLines(Reference(0, new Int2(5, 7))), Lines(output));
        // A different seed must change the output, or the comparison above would also pass for a
        // tool that ignored --seed.
        Assert.NotEqual(Lines(output), Lines(Run("worldgen", "--seed", "1", "--chunk", "5", "7").output));
    }

    [Fact]
    public void IgnoresAndNeverTouchesThePlayersWorlds()
    {
        // A saved world of the same name with a change in the chunk: the tool must not lay it over the terrain.
        string world = folder.Worlds + "/worldgen";
        Directory.CreateDirectory(world);
        File.WriteAllText(world + "/Info.json", "{\"name\":\"worldgen\",\"seed\":1234}");
        // One saved change as x, y, z, block: glowstone at (3, 200, 3). Laid over the terrain, it
        // would change the printed block hash.
        File.WriteAllBytes(world + "/R.0.0.bin", new byte[] { 3, 200, 3, BlockTypes.GLOWSTONE });
        string[] before = Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories);
        // This process's runs of the tool only: other programs on the machine may run it meanwhile.
        string ours = WorldGenTool.TemporaryFolderPrefix + "*";
        int temporaryFolders = Directory.GetDirectories(Path.GetTempPath(), ours).Length;

        var (code, output, _) = Run("--data-dir", folder.Path, "worldgen", "--seed", "1234", "--chunk", "0", "0");
        Assert.Equal(0, code);
        Assert.Equal(ExpectedLines(Reference(1234, new Int2(0, 0))), Lines(output));
        // Reference has made its own folder by now, so that folder is added to the expected list
        // and its contents are filtered out. Only names are compared here, hence the separate
        // check of the change file's bytes.
        Assert.Equal(before.Append(folder.Path + "/reference").Order(), Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Where(p => !p.StartsWith(folder.Path + "/reference/", StringComparison.Ordinal)).Order());
        Assert.Equal(new byte[] { 3, 200, 3, BlockTypes.GLOWSTONE }, File.ReadAllBytes(world + "/R.0.0.bin"));
        // An unchanged count means the run removed any temporary folder it made.
        Assert.Equal(temporaryFolders, Directory.GetDirectories(Path.GetTempPath(), ours).Length);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment its error must contain; 2147483648 is one
    /// above the largest signed 32-bit integer. The line is split at single spaces, so no argument
    /// here can contain one.
    /// </summary>
    [Theory]
    [InlineData("worldgen --chunk 0 0", "--seed")]
    [InlineData("worldgen --seed 4", "--chunk")]
    [InlineData("worldgen --seed 4 --chunk 0", "needs a value")]
    [InlineData("worldgen --seed 4.5 --chunk 0 0", "signed 32-bit integer")]
    [InlineData("worldgen --seed 2147483648 --chunk 0 0", "signed 32-bit integer")]
    [InlineData("worldgen --seed 1 --chunk 0 z", "signed 32-bit integer")]
    [InlineData("worldgen --seed 1 --chunk 0 0 --frobnicate", "Unknown option")]
    [InlineData("--seed 1 --chunk 0 0", "Unknown option")]
    [InlineData("worldgen --seed 1 --chunk 0 0 worldgen", "Unknown option")]
    public void RefusesAnIncompleteOrMalformedCommandLine(string arguments, string message)
    {
        var (code, output, error) = Run(arguments.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpDescribesTheToolAndAnUnwritableDumpFails()
    {
        foreach (string[] args in new[] { new[] { "--help" }, new[] { "worldgen", "--help" } })
        {
            var (code, output, _) = Run(args);
            Assert.Equal(0, code);
            Assert.Contains("worldgen --seed S --chunk X Z", output, StringComparison.Ordinal);
            Assert.Contains("--dump FILE", output, StringComparison.Ordinal);
        }

        // A folder cannot be opened as the dump file. The failure gives code 1, unlike the 2 of a
        // malformed command line, and must leave the standard output empty.
        foreach (string dump in new[] { folder.Path, "" })
        {
            var failed = Run("worldgen", "--seed", "1", "--chunk", "0", "0", "--dump", dump);
            Assert.Equal(1, failed.code);
            Assert.StartsWith("worldgen: ", failed.error, StringComparison.Ordinal);
            Assert.Equal("", failed.output);
        }
    }
}
