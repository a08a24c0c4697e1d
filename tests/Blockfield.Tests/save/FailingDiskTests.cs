/*
 * Runs whole games over a disk delegate that throws for the world's .bin files while a flag is
 * set, and writes them for real otherwise. The delegate is installed before each test body, so a
 * test only has to switch the flag at the right moment, before or after a game starts. Two tests
 * then follow the unsaved changes through autosave, unload and quit. The third runs the program's
 * own entry point over the same delegate and checks its exit code.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.Ui;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;
using BlockfieldProgram = Blockfield.Program;

namespace Blockfield.Tests.Save;

/// <summary>
/// A whole game on a disk that refuses the world's writes: every chunk is still tried, the files
/// already on disk stay as they were, the player is told on screen, and the run fails at quit.
/// </summary>
public sealed class FailingDiskTests : IDisposable
{
    private readonly GameSceneFixture game = new();
    private readonly HashSet<string> refusedFiles = new();
    /// <summary>
    /// Volatile, like the lock around the set, so the disk delegate may run on a thread other than
    /// the test's and still see the latest value.
    /// </summary>
    private volatile bool full;

    public FailingDiskTests()
    {
        SaveDataManager.diskSlot.Set((path, content) =>
        {
            if (full && path.EndsWith(".bin", StringComparison.Ordinal))
            {
                lock (refusedFiles)
                {
                    // A set keeps one entry per name, so a file tried again at quit still counts
                    // once.
                    refusedFiles.Add(Path.GetFileName(path));
                }

                // Thrown before DurableFile.Write is reached, so a refused write touches neither
                // the old file nor a temporary one. The message reappears in the texts the tests
                // expect.
                throw new IOException("No space left on device");
            }

            DurableFile.Write(path, content);
        });
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void EveryChunkIsTriedTheOldFilesStayThePlayerIsToldAndTheQuitReportsIt()
    {
        game.Open(3);
        game.RunUntilStarted();
        // Gives chunk (0, 0) a file while the disk still works; the later comparison needs these
        // old bytes.
        Assert.True(game.World.Modify(4, 200, 4, BlockTypes.STONE));
        game.Quit();
        string world = game.DataFolder + "/Worlds/World";
        byte[] before = File.ReadAllBytes(world + "/R.0.0.bin");

        var clock = new HeldClock();
        full = true;
        game.Open(3, time: clock);
        game.RunUntilStarted();
        // One change in each of three chunks, 16 blocks wide: x = 5 falls in chunk 0, 20 in chunk
        // 1 and -5 in chunk -1, since the division rounds down.
        Change(5, 201, 5, BlockTypes.DIRT);
        Change(20, 200, 4, BlockTypes.STONE);
        Change(-5, 200, 4, BlockTypes.GLOWSTONE);
        SaveStatus status = game.Host.FindComponent<SaveStatus>()!;
        game.Host.RunFrame();
        Assert.Null(status.Shown);

        // The autosave hands the three lists over; the writes fail, and the player sees why.
        clock.MonotonicMilliseconds = ChunkDataManager.AUTOSAVE_DELAY_MILLISECONDS;
        // Frames keep running inside the wait because the status changes only as the game runs;
        // the time limit turns a missing message into a failure.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                game.Host.RunFrame();
                return status.Shown != null;
            },
            TimeSpan.FromSeconds(20)));
        Assert.Equal("Could not save the world: No space left on device", status.Shown);

        game.Quit();

        // Ordinal order puts "-" before the digits, hence R.-1.0.bin first.
        Assert.Equal(new[] { "R.-1.0.bin", "R.0.0.bin", "R.1.0.bin" }, refusedFiles.Order(StringComparer.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(world + "/R.0.0.bin"));
        Assert.False(File.Exists(world + "/R.1.0.bin"));
        Assert.Empty(Directory.GetFiles(world, "*.tmp"));
        string problem = Assert.Single(game.Host.QuitProblems);
        Assert.StartsWith("Could not save the world: No space left on device", problem, StringComparison.Ordinal);
        Assert.Contains("3 chunk(s)", problem, StringComparison.Ordinal);
    }

    /// <summary>Changes a block once the rebuilds of the last change are done (the world refuses changes until then).</summary>
    private void Change(int x, int y, int z, byte block)
    {
        // Gives up after 100 refused tries, so a change that never lands fails here and not in a
        // later assertion.
        for (int frame = 0; frame < 100; frame++)
        {
            if (game.World.Modify(x, y, z, block))
            {
                return;
            }

            game.Host.RunFrame();
        }

        Assert.Fail($"the block at ({x}, {y}, {z}) could not be changed");
    }

    [Fact]
    public void AChunkLeftWhileItsSaveFailsComesBackWithItsChanges()
    {
        game.Open(3);
        game.RunUntilStarted();
        full = true;
        Assert.True(game.World.Modify(20, 200, 4, BlockTypes.STONE));

        // Unloading the chunk's data tries the write, which fails; the list is kept by the store.
        ChunkDataManager data = game.ChunkManager.chunkDataManager;
        data.data[new Int2(1, 0)].Unload(SaveDataManager.instance);
        Assert.Equal(1, SaveDataManager.instance.UnsavedCount);
        // The list holds positions within the chunk: world x = 20 is 20 - 16 = 4 in chunk (1, 0).
        Assert.Equal(new[] { new ChunkSaveData.C(4, 200, 4, BlockTypes.STONE) }, SaveDataManager.instance.Load(new Int2(1, 0)).changes);
        Assert.True(SaveDataManager.instance.HasChanges(new Int2(1, 0)), "a list whose write failed does not count as changes");

        // With the disk working again, quitting must write the kept list: four bytes for the one
        // change, x, y, z and block.
        full = false;
        game.Quit();
        Assert.Empty(game.Host.QuitProblems);
        Assert.Equal(new byte[] { 4, 200, 4, BlockTypes.STONE }, File.ReadAllBytes(game.DataFolder + "/Worlds/World/R.1.0.bin"));
    }

    [Fact]
    public void AHeadlessRunWhoseChangesCouldNotBeSavedExitsWithOne()
    {
        full = true;
        var output = new StringWriter();
        var error = new StringWriter();

        int code = BlockfieldProgram.Run(["--data-dir", game.DataFolder, "--headless", "--edit", "--frames", "400"], output, error, new LogOutput());

        Assert.Contains("edits ", output.ToString(), StringComparison.Ordinal);
        // Makes sure the run did change blocks, as the exit code is meant to come from changes
        // that could not be saved.
        Assert.DoesNotContain("edits 0", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, code);
        Assert.Contains("Could not save the world: No space left on device", error.ToString(), StringComparison.Ordinal);
    }
}
