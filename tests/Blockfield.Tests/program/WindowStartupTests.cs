/*
 * Runs the built program with a real window on a private Xvfb and judges it by its exit code, its
 * printed output and the files it leaves in a temporary data folder. Each test starts a server,
 * passes its DISPLAY to the child through the environment, and then waits with a limit after which
 * the child is killed and the wait throws. The using declarations unwind in reverse order, so the
 * program has ended before its folder and its server are disposed.
 */
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Program;

/// <summary>
/// Window starts on an X server that resets when its last client leaves (no <c>-noreset</c>): the
/// display probe's connection must keep the server up until the window holds its own, or the
/// window library's connection is refused and the process crashes in OpenGL.
/// </summary>
public sealed class WindowStartupTests
{
    [Fact]
    public void TwentyStartsOnAResettingServerNeverCrash()
    {
        using var server = OwnXServer.Start();
        using var folder = new TempDataFolder();
        // The null takes WAYLAND_DISPLAY out of the environment the child inherits, so a Wayland
        // session on the machine cannot be used in place of the test's X server.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null };
        var codes = new List<int>();
        string lastError = string.Empty;
        for (int i = 0; i < 20; i++)
        {
            using var program = ProgramProcess.Start(environment, "--data-dir", folder.Path, "--quit-after", "2");
            // Returns only once the process has ended, so starts never overlap and the server
            // loses its client between two runs.
            var (code, _, error) = program.WaitForExit(TimeSpan.FromMinutes(2));
            codes.Add(code);
            // Failures are collected instead of asserted at once, so the message shows all twenty
            // codes; a crash by signal 11 would appear as 139 (128 + 11).
            if (code != 0)
            {
                lastError = error;
            }
        }

        Assert.True(codes.All(code => code == 0), $"exit codes: {string.Join(' ', codes)}; last failure's error output: {lastError}");
    }

    [Fact]
    public void LosingTheDisplaySavesEveryEditAndEndsCleanly()
    {
        using var server = OwnXServer.Start();
        using var folder = new TempDataFolder();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null };
        using var program = ProgramProcess.Start(environment, "--data-dir", folder.Path, "--scene", "Game", "--edit");
        Assert.True(program.WaitForLine(Blockfield.HeadlessEdits.STARTED_LINE, TimeSpan.FromMinutes(3)), "the edits never began: " + program.Output);
        // Gives the program time to make edits; without them the check for more than zero edits
        // below would fail.
        Thread.Sleep(TimeSpan.FromSeconds(2));

        server.Kill();
        var (code, output, error) = program.WaitForExit(TimeSpan.FromMinutes(1));

        Assert.True(code == 0, $"exit code {code}; error: {error}");
        Assert.Contains("The connection to the display was lost: saving everything and quitting", output, StringComparison.Ordinal);
        string editsLine = Assert.Single(output.Split('\n'), line => line.StartsWith("edits ", StringComparison.Ordinal));
        int edits = int.Parse(editsLine["edits ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(edits > 0, output);
        byte[] onDisk = File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Worlds, "R.*.bin", SearchOption.AllDirectories)));
        // Each edit is four bytes in the order made, so 50 edits must give exactly 200 bytes: a
        // lost, repeated or reordered edit fails here.
        Assert.Equal(
            Enumerable.Range(0, edits).Select(Blockfield.HeadlessEdits.Edit).SelectMany(e => new[] { (byte)e.x, (byte)e.y, (byte)e.z, e.block }),
            onDisk);
    }

    [Fact]
    public void WithoutASoundDeviceTheStartSaysSoInOneLineAndTheWindowGameKeepsALogFile()
    {
        using var server = OwnXServer.Start();
        using var folder = new TempDataFolder();

        // An ALSA setup without any device, as on a machine without a sound card.
        string noDevices = folder.Path + "/no-sound.conf";
        File.WriteAllText(noDevices, "# no devices\n");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null, ["ALSA_CONFIG_PATH"] = noDevices };
        // An earlier log must move to blockfield.log.1 unchanged, while the warning must open the
        // new file, as the pattern's ^ matches only at the start of the text.
        File.WriteAllText(folder.Path + "/blockfield.log", "the run before\n");
        using var program = ProgramProcess.Start(environment, "--data-dir", folder.Path, "--quit-after", "2");
        var (code, _, error) = program.WaitForExit(TimeSpan.FromMinutes(2));

        Assert.True(code == 0, $"exit code {code}; error: {error}");
        string[] lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "Warning: No audio device could be opened; the game runs without sound." }, lines);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT[0-9:.]+Z Warning: No audio device could be opened", File.ReadAllText(folder.Path + "/blockfield.log"));
        Assert.Equal("the run before\n", File.ReadAllText(folder.Path + "/blockfield.log.1"));
    }
}
