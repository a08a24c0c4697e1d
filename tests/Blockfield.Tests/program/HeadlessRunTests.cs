/*
 * Runs the program's command line inside the test process and checks exit codes, printed lines,
 * the log and the files left in a temporary data folder. Most tests prepare that folder, call Run
 * and read back what it returns. Two tests also drive the engine directly, one to measure a flight
 * and one to compare a chunk built in the game with the worldgen command's output. Across the
 * tests, exit code 0 is success, 1 a run that failed and 2 a refused command line.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Render;
using Blockfield.Game.Scenes;
using Blockfield.Game.Streaming;
using Blockfield.Tests.Facade;
using Blockfield.Tests.Save;
using BlockfieldProgram = Blockfield.Program;

namespace Blockfield.Tests.Program;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These share static state,
/// such as DataPath and Chunk.LightMap, which two runs at once would overwrite.
/// </summary>
[Collection(WorldGenToolCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with its own folder.
    /// </summary>
    private readonly TempDataFolder folder = new();

    public void Dispose()
    {
        // DataPath is static and outlives the test, so it is reset before the folder it may point
        // to is removed.
        DataPath.Reset();
        folder.Dispose();
    }

    /// <summary>
    /// Returns the output as lines without the empty ones, so a final line break does not count as
    /// a line. The error text stays whole, for searching and for checking that it is empty.
    /// </summary>
    private static (int code, string[] output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BlockfieldProgram.Run(args, output, error, new LogOutput());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void UntilStartedRunsTheGameSceneAndReportsLabelFramesAndStartupTime()
    {
        var (code, output, error) = Run("--data-dir", folder.Path, "--headless", "--until-started");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        Assert.Equal(3, output.Length);
        Match label = Regex.Match(output[0], @"^Seed: 1234 / Chunks \(Q:\d+ R:0 A:(\d+) M:\d+\)$");
        Assert.True(label.Success, output[0]);
        // The default render distance is 16, and at least 16 * 16 = 256 chunks must be active
        // before start-up counts as finished.
        Assert.True(int.Parse(label.Groups[1].Value) >= 16 * 16);
        Assert.Matches(@"^frames [1-9]\d*$", output[1]);
        Assert.Matches(@"^startup \d+\.\d{3} s$", output[2]);
        Assert.Contains("Chunk pool size: 1024", File.ReadAllText(folder.Path + "/blockfield.log"));
        Assert.True(File.Exists(folder.Path + "/Worlds/World/Info.json"));
    }

    /// <summary>
    /// Two frames are too few to show any chunk, yet the run counts as a success: only the startup
    /// line tells that it was cut short.
    /// </summary>
    [Fact]
    public void AFixedFrameCountMayEndBeforeStartupDoes()
    {
        var (code, output, _) = Run("--data-dir", folder.Path, "--headless", "--frames", "2", "--scene", "Game");
        Assert.Equal(0, code);
        Assert.Equal(new[] { "Seed: 1234 / Chunks (Q:0 R:0 A:0 M:0)", "frames 2", "startup unfinished" }, output);
    }

    /// <summary>
    /// Each case gives a part of the expected message, then the arguments. Render distances are
    /// tried at both sides of the range 1 to 32, and far outside it.
    /// </summary>
    [Theory]
    [InlineData("need '--headless'", "--frames", "3")]
    [InlineData("need '--headless'", "--until-started")]
    [InlineData("is for the window", "--headless", "--frames", "1", "--quit-after", "5")]
    [InlineData("count of 1 or more", "--quit-after", "0")]
    [InlineData("needs '--frames N' or '--until-started'", "--headless")]
    [InlineData("count of 0 or more", "--headless", "--frames", "-1")]
    [InlineData("count from 1 to 32, not 0", "--headless", "--frames", "1", "--render-distance", "0")]
    [InlineData("count from 1 to 32, not 33", "--headless", "--frames", "1", "--render-distance", "33")]
    [InlineData("count from 1 to 32, not 50000", "--headless", "--frames", "1", "--render-distance", "50000")]
    [InlineData("count from 1 to 32, not 2147483647", "--render-distance", "2147483647")]
    [InlineData("count from 1 to 32, not -5", "--render-distance", "-5")]
    [InlineData("needs a signed 32-bit integer, not 'NaN'", "--render-distance", "NaN")]
    [InlineData("needs a signed 32-bit integer, not '99999999999'", "--render-distance", "99999999999")]
    [InlineData("needs a value", "--headless", "--frames", "1", "--render-distance")]
    [InlineData("no scene named 'Menu'", "--headless", "--frames", "1", "--scene", "Menu")]
    [InlineData("'--fly' needs '--headless'", "--fly", "16")]
    [InlineData("'--fly' needs '--headless'", "--headless", "--until-started", "--fly", "16")]
    [InlineData("'--fly' needs '--headless'", "--headless", "--until-started", "--frames", "9", "--fly", "16")]
    [InlineData("speed of 0 or more", "--headless", "--frames", "9", "--fly", "-1")]
    [InlineData("speed of 0 or more", "--headless", "--frames", "9", "--fly", "NaN")]
    [InlineData("speed of 0 or more", "--headless", "--frames", "9", "--fly", "fast")]
    [InlineData("'--draw-stats' goes with the window", "--headless", "--frames", "9", "--fly", "16", "--draw-stats")]
    [InlineData("'--occlusion' takes 'on' or 'off', not 'maybe'", "--headless", "--frames", "9", "--occlusion", "maybe")]
    [InlineData("'--merge' takes 'on' or 'off', not 'yes'", "--merge", "yes")]
    [InlineData("'--merge' is for the window", "--headless", "--frames", "9", "--merge", "off")]
    public void RefusedCommandLinesExplainThemselves(string message, params string[] args)
    {
        // The data folder comes first so that even a command line wrongly accepted would write
        // only into the temporary folder. A refusal prints nothing to standard output.
        var (code, output, error) = Run(["--data-dir", folder.Path, .. args]);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains(message, error);
    }

    [Fact]
    public void AFlightReportsItsFramesInSixLinesAfterTheUsualThree()
    {
        var (code, output, error) = Run("--data-dir", folder.Path, "--headless", "--render-distance", "4", "--fly", "16", "--frames", "30");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        Assert.Equal(9, output.Length);
        Match frames = Regex.Match(output[1], @"^frames (\d+)$");
        Assert.True(frames.Success, output[1]);
        // The frames line counts the whole run, start-up included, while the lines from index 3 on
        // describe the flight.
        Assert.True(int.Parse(frames.Groups[1].Value) > 30, "start-up frames come before the 30 of the flight");
        Assert.Matches(@"^startup \d+\.\d{3} s$", output[2]);
        Assert.Matches(@"^frame ms p50 \d+\.\d\d p95 \d+\.\d\d p99 \d+\.\d\d max \d+\.\d\d$", output[3]);
        Assert.Matches(@"^frames over 16\.7 ms \d+, over 33 ms \d+$", output[4]);
        Assert.Matches(@"^world ms p99 \d+\.\d\d max \d+\.\d\d$", output[5]);
        Assert.Matches(@"^alloc KiB per frame median \d+\.\d max \d+\.\d$", output[6]);
        Assert.Matches(@"^memory resident [1-9]\d* MiB, managed \d+ MiB$", output[7]);
        Assert.Matches(@"^gc \d+ \d+ \d+, longest pause \d+\.\d ms$", output[8]);

        // The pattern needs two decimals, so it takes the four measured values and skips the
        // digits in labels such as p50. They must already be in rising order: p50, p95, p99, max.
        double[] percentiles = Regex.Matches(output[3], @"\d+\.\d\d").Select(m => double.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(percentiles.Order(), percentiles);
        Assert.True(percentiles[0] > 0);
    }

    [Fact]
    public void TheFlightMovesThePlayerAlongXAtTheGivenSpeedAfterStartup()
    {
        // Done by hand here because this test does not go through Run: the data path and the
        // registered scenes must be in place before the settings are used and the scene is loaded.
        DataPath.Persistent = folder.Path;
        var host = Host.CreateHeadless();
        BuildList.Register(host);
        host.Settings.SetInt(GameSettings.RENDER_DISTANCE_KEY, 4);
        host.LoadScene(BuildList.HEADLESS_DEFAULT_SCENE);
        GameRunner.RunStartup(host, out double? startupSeconds);
        Assert.NotNull(startupSeconds);
        Blockfield.Game.Player.Player player = host.FindComponent<Blockfield.Game.Player.Player>()!;
        // Taken after start-up, so that only the movement of the flight is measured.
        Vector3 start = player.Position;
        var report = new FlightReport();

        Assert.Equal(50, GameRunner.Fly(host, 50, 16f, report));

        // The report holds the flight's 50 frames alone; the start-up frames before it are not
        // counted.
        Assert.Equal(50, report.Frames);
        Assert.Equal(Blockfield.Game.Player.Player.State.Spectator, player.state);
        // 50 frames of 0.02 s at 16 blocks per second.
        Assert.Equal(start.X + 16f, player.Position.X, 0.01f);
        // The flight goes along x only, so z must not change at all.
        Assert.Equal(start.Z, player.Position.Z);
        host.Quit();
        host.RunFrame();
    }

    /// <summary>
    /// The cases cover a name that is a file or a device, a folder that exists but cannot take the
    /// data, a path that leads through a file, and a name of 300 characters, longer than the 255
    /// bytes common Linux file systems allow.
    /// </summary>
    public static TheoryData<string, string> UnusableDataFolders => new()
    {
        // the --data-dir value ("FILE" is a file the test makes), what the message says
        { string.Empty, "its name is empty" },
        { "FILE", "it is a file, not a folder" },
        { "/dev/null", "it is a file, not a folder" },
        { "/proc/self", "cannot be used" },
        { "/tmp/" + new string('d', 300), "cannot be used" },
        { "FILE/below", "cannot be used" },
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void AnUnusableDataFolderIsOneClearMessageAndExitCodeOne(string dataDir, string message)
    {
        string file = folder.Path + "/plain-file";
        File.WriteAllText(file, "x");
        // Attribute data is fixed before the test's folder exists, so the real path is put in
        // here. Values without the marker stay as they are.
        dataDir = dataDir.Replace("FILE", file, StringComparison.Ordinal);

        var (code, output, error) = Run("--data-dir", dataDir, "--headless", "--frames", "2");

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Exactly one line, so an exception's stack trace would fail the test.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASeedZeroWorldWhoseDescriptionCannotBeWrittenStartsAndFailsOnlyWithUnsavedChanges(bool edit)
    {
        // A folder in the temporary file's place keeps the description from being written, as a
        // read-only folder would (a test run as root writes into those all the same).
        string world = folder.Path + "/Worlds/World";
        // The description is written to this name first, and a file cannot be created where a
        // folder stands.
        Directory.CreateDirectory(world + "/Info.json.tmp");
        File.WriteAllText(world + "/Info.json", "{\"name\":\"World\",\"seed\":0}");

        // The edit run gets 150 frames because start-up must end within them, as the startup line
        // below checks, and blocks must then be changed.
        var (code, output, error) = edit
            ? Run("--data-dir", folder.Path, "--headless", "--edit", "--frames", "150", "--render-distance", "3")
            : Run("--data-dir", folder.Path, "--headless", "--until-started", "--render-distance", "3");

        // The stored seed is 0, but the world runs on another one, which is never 0 in the label.
        Assert.Matches(@"^Seed: [1-9]\d* / ", Assert.Single(output, l => l.StartsWith("Seed: ", StringComparison.Ordinal)));
        Assert.Matches(@"^startup \d+\.\d{3} s$", Assert.Single(output, l => l.StartsWith("startup ", StringComparison.Ordinal)));
        Assert.Equal("{\"name\":\"World\",\"seed\":0}", File.ReadAllText(world + "/Info.json"));
        Assert.Contains($"Warning: The world cannot be saved: its description {world}/Info.json cannot be written", File.ReadAllText(folder.Path + "/blockfield.log"));

        // Changes are never written without the seed they were made on: with edits the run fails.
        Assert.Empty(Directory.GetFiles(world, "R.*.bin"));
        // Without edits nothing is lost, so the same unwritable description is only a warning in
        // the log.
        Assert.Equal(edit ? 1 : 0, code);
        if (edit)
        {
            Assert.Contains("Could not save the world: ", error, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(string.Empty, error);
        }
    }

    [Fact]
    public void AWorldWhoseDescriptionCannotBeReadIsNotPlayedAndTheRunFails()
    {
        Directory.CreateDirectory(folder.Path + "/Worlds/World");
        // The seed is a string where a number is expected, which makes the description unreadable
        // although it is valid JSON.
        File.WriteAllText(folder.Path + "/Worlds/World/Info.json", "{\"name\":\"World\",\"seed\":\"77\"}");
        File.WriteAllBytes(folder.Path + "/Worlds/World/R.0.0.bin", new byte[] { 1, 200, 1, 3 });

        var (code, _, error) = Run("--data-dir", folder.Path, "--headless", "--frames", "20");

        Assert.Equal(1, code);
        Assert.Contains($"The world cannot be opened: {folder.Path}/Worlds/World/Info.json could not be read", error, StringComparison.Ordinal);
        // Both files must be unchanged to the byte: replacing the description with a fresh one
        // would give the saved blocks a different seed.
        Assert.Equal("{\"name\":\"World\",\"seed\":\"77\"}", File.ReadAllText(folder.Path + "/Worlds/World/Info.json"));
        Assert.Equal(new byte[] { 1, 200, 1, 3 }, File.ReadAllBytes(folder.Path + "/Worlds/World/R.0.0.bin"));
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenGoesToStandardError()
    {
        // A folder under the log's name keeps the file from being opened. The run still succeeds,
        // and the log lines appear on standard error instead.
        Directory.CreateDirectory(folder.Path + "/blockfield.log");

        var (code, output, error) = Run("--data-dir", folder.Path, "--headless", "--frames", "3");

        Assert.Equal(0, code);
        Assert.Equal(3, output.Length);
        Assert.Contains("The log cannot be written to", error, StringComparison.Ordinal);
        Assert.Contains("Chunk pool size", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The pool holds 4 * distance * distance chunks, which shows the distance really used: 4096
    /// means 32, the upper limit, 4 means 1, the lower limit, and 1024 means the default of 16 for
    /// a value that is no number.
    /// </summary>
    [Theory]
    [InlineData("""{"int":{"RenderDistance":100000}}""", "Chunk pool size: 4096")]
    [InlineData("""{"int":{"RenderDistance":2147483647}}""", "Chunk pool size: 4096")]
    [InlineData("""{"int":{"RenderDistance":-3}}""", "Chunk pool size: 4")]
    [InlineData("""{"int":{"RenderDistance":"many"}}""", "Chunk pool size: 1024")]
    [InlineData("""{"float":{"WalkingSpeed":"NaN","RunningSpeed":"Infinity","CameraSpeed":"-Infinity"}}""", "Chunk pool size: 1024")]
    public void BadStoredSettingsAreMendedAndTheGameStarts(string settings, string logged)
    {
        File.WriteAllText(folder.Path + "/settings.json", settings);

        var (code, output, error) = Run("--data-dir", folder.Path, "--headless", "--until-started");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        Assert.Matches(@"^startup \d+\.\d{3} s$", output[2]);
        Assert.Contains(logged, File.ReadAllText(folder.Path + "/blockfield.log"), StringComparison.Ordinal);
    }

    [Fact]
    public void AHeadlessRunNeitherReadsNorWritesThePlayersPlace()
    {
        // A run that took the player there, or kept the player's place, would change the file.
        string world = Path.Combine(folder.Path, "Worlds", "World");
        Directory.CreateDirectory(world);
        File.WriteAllText(Path.Combine(world, "Info.json"), "{\"name\":\"World\",\"seed\":1234}");
        string state = "{\"shownName\":\"World\",\"lastPlayed\":5,\"hasPlayer\":true,\"x\":5000.5,\"y\":120,\"z\":5000.5,\"hotbar\":3}";
        File.WriteAllText(Path.Combine(world, "State.json"), state);

        var (code, output, _) = Run("--data-dir", folder.Path, "--headless", "--until-started", "--render-distance", "2");
        Assert.Equal(0, code);
        // The text is compared whole, so a newer lastPlayed or another hotbar slot would also show
        // that the file was written.
        Assert.Equal(state, File.ReadAllText(Path.Combine(world, "State.json")));
        Assert.StartsWith("Seed: 1234", output[0]);
    }

    [Fact]
    public void ARenderDistanceOnTheCommandLineAppliesToThatRunOnly()
    {
        File.WriteAllText(folder.Path + "/settings.json", "{\"int\":{\"RenderDistance\":5}}");
        var (code, output, _) = Run("--data-dir", folder.Path, "--headless", "--until-started", "--render-distance", "3");
        Assert.Equal(0, code);
        // At distance 3, between 9 and 19 chunks are active, and the pool of 36 is 4 * 3 * 3.
        Assert.Matches(@"A:(9|1\d) ", output[0]);
        Assert.Contains("Chunk pool size: 36", File.ReadAllText(folder.Path + "/blockfield.log"));
        // The space after the colon was not in the text written above, so the run did save the
        // settings again, and kept the stored 5 rather than the 3 it played with.
        Assert.Contains("\"RenderDistance\": 5", File.ReadAllText(folder.Path + "/settings.json"));

        (code, _, _) = Run("--data-dir", folder.Path, "--headless", "--frames", "2");
        Assert.Equal(0, code);
        // The second run has no option and goes back to the stored distance: 4 * 5 * 5 = 100.
        Assert.Contains("Chunk pool size: 100", File.ReadAllText(folder.Path + "/blockfield.log"));
    }

    /// <summary>
    /// Builds chunk (0, 0) in the running game and through the worldgen command, and compares face
    /// count, light and vertices. The two ways must agree to the byte, or the command's hashes
    /// would say nothing about the game.
    /// </summary>
    [Fact]
    public void WorldGenMeshPrintsWhatTheStreamingManagerBuilds()
    {
        string lightHash;
        string vertexHash;
        int faces;
        using (var game = new GameSceneFixture())
        {
            game.Open(2);
            game.RunUntilStarted();
            ChunkManager manager = game.ChunkManager;
            Chunk shown = manager.chunkMap[new Int2(0, 0)];
            faces = shown.FaceCount;
            var stream = new byte[shown.VertexStreamLength];
            shown.CopyVertexStream(stream);
            // Hashed while the scene is still open and before the chunk is built again, so it
            // covers the mesh as the streaming made it.
            vertexHash = Convert.ToHexStringLower(SHA256.HashData(stream));

            // The light map belongs to the last build, so the chunk is built once more to read it.
            shown.Build(manager.chunkDataManager);
            // LightMap is static, so it must be hashed before the command below builds a chunk of
            // its own.
            lightHash = Convert.ToHexStringLower(SHA256.HashData(Chunk.LightMap));
        }

        var (code, output, error) = Run("worldgen", "--seed", "1234", "--chunk", "0", "0", "--mesh");
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        Assert.Equal(
            new[] { "faces " + faces, "light " + lightHash, "vertices " + vertexHash },
            output.Where(line => line.StartsWith("faces ") || line.StartsWith("light ") || line.StartsWith("vertices ")));
        Assert.True(faces > 0);
        int blocksLine = Array.FindIndex(output, line => line.StartsWith("blocks "));
        // The blocks line comes fourth from the end, directly before the three mesh lines, so the
        // order of the output is checked too.
        Assert.Equal(output.Length - 4, blocksLine);
    }
}
