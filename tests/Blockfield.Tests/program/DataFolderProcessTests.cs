/*
 * Starts the program as a separate process, since the home folder and the current folder belong to
 * a whole process, and checks where its data goes. The same broken home is used twice: first
 * alone, which must fail, then with a data folder given, which must succeed.
 */
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Program;

/// <summary>Where the data goes when no folder is given: never under the current folder.</summary>
public sealed class DataFolderProcessTests
{
    [Fact]
    public void AHomeThatDoesNotExistIsRefusedUnlessAFolderIsGiven()
    {
        using var folder = new TempDataFolder();
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = folder.Path + "/no-such-home",
            ["XDG_DATA_HOME"] = null,
            ["BLOCKFIELD_DATA_DIR"] = null,
        };

        using (var refused = ProgramProcess.StartIn(folder.Path, environment, "--headless", "--frames", "2"))
        {
            var (code, _, error) = refused.WaitForExit(TimeSpan.FromMinutes(2));
            Assert.Equal(1, code);
            Assert.Contains("there is no home folder to keep it in", error, StringComparison.Ordinal);
        }

        // The process ran inside this folder, so a fallback to a relative path would have left a
        // .local here. The missing home must not be created either.
        Assert.False(Directory.Exists(folder.Path + "/.local"));
        Assert.False(Directory.Exists(folder.Path + "/no-such-home"));

        environment["BLOCKFIELD_DATA_DIR"] = folder.Path + "/given";
        using var given = ProgramProcess.StartIn(folder.Path, environment, "--headless", "--frames", "2");
        Assert.Equal(0, given.WaitForExit(TimeSpan.FromMinutes(2)).code);
        Assert.True(File.Exists(folder.Path + "/given/blockfield.log"));
    }
}
