using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Tests.Facade;
using Blockfield.Tests.Save;
using BlockfieldProgram = Blockfield.Program;

namespace Blockfield.Tests.Program;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public HeadlessRunTests()
    {
        Log.Enabled = false;
    }

    public void Dispose()
    {
        DataPath.Reset();
        folder.Dispose();
    }

    private static (int code, string[] output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BlockfieldProgram.Run(args, output, error);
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
        Assert.True(int.Parse(label.Groups[1].Value) >= 16 * 16);
        Assert.Matches(@"^frames [1-9]\d*$", output[1]);
        Assert.Matches(@"^startup \d+\.\d{3} s$", output[2]);
        Assert.Contains("Chunk pool size: 1024", File.ReadAllText(folder.Path + "/blockfield.log"));
        Assert.True(File.Exists(folder.Path + "/Worlds/World/Info.json"));
    }

    [Fact]
    public void AFixedFrameCountMayEndBeforeStartupDoes()
    {
        var (code, output, _) = Run("--data-dir", folder.Path, "--headless", "--frames", "2", "--scene", "Game");
        Assert.Equal(0, code);
        Assert.Equal(new[] { "Seed: 1234 / Chunks (Q:0 R:0 A:0 M:0)", "frames 2", "startup unfinished" }, output);
    }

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
    public void RefusedCommandLinesExplainThemselves(string message, params string[] args)
    {
        var (code, output, error) = Run(["--data-dir", folder.Path, .. args]);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains(message, error);
    }

    [Fact]
    public void ARenderDistanceGivenOnceIsKeptForLaterRuns()
    {
        var (code, output, _) = Run("--data-dir", folder.Path, "--headless", "--until-started", "--render-distance", "3");
        Assert.Equal(0, code);
        Assert.Matches(@"A:(9|1\d) ", output[0]);
        Assert.Contains("Chunk pool size: 36", File.ReadAllText(folder.Path + "/blockfield.log"));

        (code, _, _) = Run("--data-dir", folder.Path, "--headless", "--frames", "2");
        Assert.Equal(0, code);
        Assert.Contains("Chunk pool size: 36", File.ReadAllText(folder.Path + "/blockfield.log"));
    }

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
            vertexHash = Convert.ToHexStringLower(SHA256.HashData(stream));

            // The light map belongs to the last build, so the chunk is built once more to read it.
            shown.Build(manager.chunkDataManager);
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
        Assert.Equal(output.Length - 4, blocksLine);
    }
}
