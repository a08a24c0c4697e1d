using Blockfield.Tests.Save;
using BlockfieldProgram = Blockfield;

namespace Blockfield.Tests.Program;

/// <summary>
/// The program as a player's machine ends it: killed outright, or asked to stop by a signal, while
/// the player is changing blocks. What reached the disk is read back from the change file.
/// </summary>
public sealed class SavingProcessTests : IDisposable
{
    private const int SIGHUP = 1;
    private const int SIGINT = 2;
    private const int SIGKILL = 9;
    private const int SIGTERM = 15;

    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(3);

    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private ProgramProcess StartEditing()
    {
        var program = ProgramProcess.Start(null, "--data-dir", folder.Path, "--headless", "--edit", "--frames", "2000000000");
        Assert.True(program.WaitForLine(BlockfieldProgram.HeadlessEdits.STARTED_LINE, StartLimit), "the edits never began: " + program.Output);
        return program;
    }

    /// <summary>The records of the one change file the run wrote, as (x, y, z, block).</summary>
    private List<(int x, int y, int z, byte block)> RecordsOnDisk()
    {
        string[] files = Directory.GetFiles(folder.Worlds, "R.*.bin", SearchOption.AllDirectories);
        if (files.Length == 0)
        {
            return new();
        }

        byte[] bytes = File.ReadAllBytes(Assert.Single(files));
        Assert.Equal(0, bytes.Length % 4);
        return Enumerable.Range(0, bytes.Length / 4).Select(i => ((int)bytes[i * 4], (int)bytes[(i * 4) + 1], (int)bytes[(i * 4) + 2], bytes[(i * 4) + 3])).ToList();
    }

    [Fact]
    public void KilledAfterSixSecondsOfEditingItHasTheEditsOnDisk()
    {
        using ProgramProcess program = StartEditing();
        Thread.Sleep(TimeSpan.FromSeconds(6));
        program.Signal(SIGKILL);
        var (code, _, _) = program.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.Equal(128 + SIGKILL, code);
        var records = RecordsOnDisk();

        // The autosave wrote the edits of the first seconds without any quit; they are the run's first edits, in order.
        Assert.NotEmpty(records);
        Assert.Equal(Enumerable.Range(0, records.Count).Select(BlockfieldProgram.HeadlessEdits.Edit), records);
        Assert.Empty(Directory.GetFiles(folder.Worlds, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGINT, "SIGINT")]
    [InlineData(SIGHUP, "SIGHUP")]
    public void AQuitSignalSavesEveryEditAndEndsCleanly(int signal, string name)
    {
        using ProgramProcess program = StartEditing();
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        program.Signal(signal);
        var (code, output, error) = program.WaitForExit(TimeSpan.FromMinutes(1));

        Assert.True(code == 0, $"exit code {code}; error: {error}");
        string editsLine = Assert.Single(output.Split('\n'), line => line.StartsWith("edits ", StringComparison.Ordinal));
        int edits = int.Parse(editsLine["edits ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(edits > 0, output);
        Assert.Equal(Enumerable.Range(0, edits).Select(BlockfieldProgram.HeadlessEdits.Edit), RecordsOnDisk());
        Assert.Contains($"Received {name}: saving everything and quitting", File.ReadAllText(folder.Path + "/blockfield.log"));
    }

    [Fact]
    public void ASecondCopyIsRefusedTheWorldAndTheLockGoesWithAKilledHolder()
    {
        using ProgramProcess first = StartEditing();

        using (ProgramProcess second = ProgramProcess.Start(null, "--data-dir", folder.Path, "--headless", "--edit", "--frames", "100"))
        {
            var (code, _, error) = second.WaitForExit(StartLimit);
            Assert.Equal(1, code);
            Assert.Contains("This world is open in another Blockfield window", error);
        }

        var store = new Game.Save.SaveDataManager(folder.Path);
        Assert.Throws<Game.Save.WorldInUseException>(() => store.Initialize(new Game.World.WorldInfo("World", 0)));

        first.Signal(SIGKILL);
        first.WaitForExit(TimeSpan.FromSeconds(30));

        // The killed copy's lock went with it: the world opens at once, with the seed it was made with.
        using var after = new Game.Save.SaveDataManager(folder.Path);
        Assert.NotEqual(0, after.Initialize(new Game.World.WorldInfo("World", 0)).seed);
    }
}
