/*
 * Puts named pipes at the paths where a world keeps its change lists, description and state and
 * where the data folder keeps its settings, then checks how each reader answers. The constructor
 * prepares world W with a valid description in a temporary folder, and each test adds its pipe or
 * swaps it in. RegularFile.Problem is asked afterwards to show that the pipe still stands, because
 * opening it to look would block the run.
 */
using System.Diagnostics;
using Blockfield.Engine.Settings;
using Blockfield.Engine.Storage;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.Save;

/// <summary>
/// A named pipe where the game keeps a file (whose open would wait for a writer forever) is read as
/// unreadable at once, named in a warning, and left where it is.
/// </summary>
public sealed class NotARegularFileTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public NotARegularFileTests()
    {
        BlockTypes.Initialize();
        Directory.CreateDirectory(World);
        // Name and seed match what the tests pass to Initialize, so the world counts as an
        // existing one and only the pipe is out of the ordinary.
        File.WriteAllText(World + "/Info.json", "{\"name\":\"W\",\"seed\":5}");
    }

    public void Dispose() => folder.Dispose();

    private string World => folder.Worlds + "/W";

    private static void MakePipe(string path)
    {
        using Process mkfifo = Process.Start("mkfifo", [path]);
        // ExitCode can be read only once the process has ended. A code other than 0 means no pipe
        // was made, and the test would then check a missing file.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void APipeIsToldFromARegularFile()
    {
        string pipe = folder.Path + "/pipe";
        MakePipe(pipe);
        File.WriteAllText(folder.Path + "/plain", "x");

        Assert.Equal("it is a named pipe, not a regular file", RegularFile.Problem(pipe));
        Assert.Equal("it is a device, not a regular file", RegularFile.Problem("/dev/null"));
        Assert.Equal("it is a folder, not a file", RegularFile.Problem(folder.Path));
        Assert.Null(RegularFile.Problem(folder.Path + "/plain"));
    }

    [Fact]
    public void APipeAsAChangeFileLoadsNoChangesAndIsMovedAsideOnlyWhenTheChunkIsSaved()
    {
        MakePipe(World + "/R.1.2.bin");
        using var store = new SaveDataManager(folder.Path);
        store.Initialize(new WorldInfo("W", 5));
        using var log = Log.Capture();

        Assert.Empty(store.Load(new Int2(1, 2)).changes);
        Assert.Contains(log.Warnings, w => w.Contains($"{World}/R.1.2.bin cannot be read (it is a named pipe", StringComparison.Ordinal));
        // Loading has left the pipe under its own name; only the save below may move it.
        Assert.Equal("it is a named pipe, not a regular file", RegularFile.Problem(World + "/R.1.2.bin"));

        var list = new ChunkSaveData(new Int2(1, 2));
        list.changes.Add(new ChunkSaveData.C(1, 2, 3, BlockTypes.STONE));
        store.Save(list);
        Assert.Equal(new byte[] { 1, 2, 3, BlockTypes.STONE }, File.ReadAllBytes(World + "/R.1.2.bin"));
        // The pipe was renamed, not deleted: the single file with the new suffix is still a pipe,
        // while the old name now holds a plain file of one 4-byte record.
        string kept = Assert.Single(Directory.GetFiles(World, "R.1.2.bin.unreadable-*"));
        Assert.Equal("it is a named pipe, not a regular file", RegularFile.Problem(kept));
    }

    [Fact]
    public void APipeAsTheDescriptionKeepsTheWorldClosedAndInTheList()
    {
        // The constructor wrote a plain description here, and mkfifo fails on a path that already
        // exists.
        File.Delete(World + "/Info.json");
        MakePipe(World + "/Info.json");

        var e = Assert.Throws<WorldUnreadableException>(() => new SaveDataManager(folder.Path).Initialize(new WorldInfo("W", 5)));
        Assert.Contains("it is a named pipe, not a regular file", e.Message, StringComparison.Ordinal);
        WorldEntry entry = new WorldCatalog(folder.Path, () => 0).Read("W");
        Assert.False(entry.CanPlay);
        Assert.Contains("named pipe", entry.Problem, StringComparison.Ordinal);
        Assert.Equal("it is a named pipe, not a regular file", RegularFile.Problem(World + "/Info.json"));
    }

    [Fact]
    public void APipeAsTheStateOrTheSettingsIsUnreadable()
    {
        MakePipe(World + "/" + WorldState.FILE_NAME);
        MakePipe(folder.Path + "/" + StoredSettings.FILE_NAME);
        using var log = Log.Capture();

        Assert.Null(WorldState.Read(World, out bool unreadable));
        // A null result alone does not say why there is no state; this flag tells that one is
        // there but cannot be read.
        Assert.True(unreadable);
        Assert.Equal("it is a named pipe, not a regular file", RegularFile.Problem(World + "/" + WorldState.FILE_NAME));

        StoredSettings settings = StoredSettings.Open(folder.Path);
        Assert.Empty(settings.Keys);
        Assert.Contains(log.Warnings, w => w.Contains("named pipe", StringComparison.Ordinal) && w.Contains(StoredSettings.FILE_NAME, StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("named pipe", StringComparison.Ordinal) && w.Contains(WorldState.FILE_NAME, StringComparison.Ordinal));
    }
}
