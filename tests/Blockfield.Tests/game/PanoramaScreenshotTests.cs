/*
 * Presses F4 through scripted input and checks the panorama files that appear in the data folder.
 * A press starts a capture whose file is written on a pool thread, while the driver keeps the
 * pending ones and deals with finished or failed writes in later frames. Tests that expect a file
 * therefore call FinishScreenshots before they look at the folder. The failure test runs frames
 * until the driver has nothing pending.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Blockfield.Engine;

namespace Blockfield.Tests.Facade;

/// <summary>The F4 panorama on the headless host: one file per press, named by the time, of the full size.</summary>
public sealed class PanoramaScreenshotTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    private ScriptedInput Keys => (ScriptedInput)game.Host.InputSource;

    /// <summary>
    /// Returns bare file names in ordinal order, because the order in which the file system lists
    /// them is not guaranteed.
    /// </summary>
    private string[] Screenshots() =>
        Directory.GetFiles(game.DataFolder, "*.png").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The file count follows the presses and not the frames held: 6 frames with 1 press give one
    /// file, 3 frames with 2 presses give two. The frame run after each release lets the key be
    /// seen as up, so the next press counts as new.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 2)]
    public void EachPressWritesOnePanoramaHoweverLongTheKeyIsHeld(int framesHeld, int presses)
    {
        game.Open(renderDistance: 2);
        game.RunUntilStarted();

        for (int press = 0; press < presses; press++)
        {
            Keys.Press(Key.F4);
            game.Host.RunFrames(framesHeld);
            Keys.Release(Key.F4);
            game.Host.RunFrame();
        }

        game.Driver.FinishScreenshots();

        string[] files = Screenshots();
        Assert.Equal(presses, files.Length);
        foreach (string name in files)
        {
            // Thirteen digits without a leading zero is the present length of a Unix time in
            // milliseconds.
            Assert.Matches(new Regex(@"^[1-9]\d{12}\.png$"), name);
            Assert.Equal((4096, 2048), PngSize(Path.Combine(game.DataFolder, name)));
        }

        Texture2D latest = game.Driver.latestScreenshot!;
        Assert.Equal((4096, 2048, 1), (latest.Width, latest.Height, latest.MipLevels));
    }

    [Fact]
    public void APanoramaInProgressSaysSoAndThenWhereItWent()
    {
        game.Open(renderDistance: 2);
        game.Host.RunFrames(3);
        var messages = game.Host.FindComponent<Blockfield.Game.Ui.ScreenMessages>()!;
        Keys.Tap(Key.F4);
        game.Host.RunFrame();
        Assert.StartsWith("Saving panorama", Assert.Single(messages.Lines));

        game.Driver.FinishScreenshots();
        game.Host.RunFrame();
        string file = Assert.Single(Directory.GetFiles(game.DataFolder, "*.png"));
        // The saved message must be the only line left, so the progress line has to go when the
        // write is finished.
        Assert.Equal(new[] { "Panorama saved: " + file }, messages.Lines);
    }

    [Fact]
    public void TheNameIsTheTimeOfThePressInMilliseconds()
    {
        game.Open(renderDistance: 2);
        game.Host.RunFrames(3);
        var clock = (ManualTimeSource)game.Host.Clock.Source;
        // The next frame moves the clock on by its length (exact in binary) before anything reads it.
        clock.FrameSeconds = 0.5f;
        // Half a second is added before the press is read: 1766399999623 + 500 = 1766400000123,
        // the name expected below.
        clock.UtcNow = DateTimeOffset.FromUnixTimeMilliseconds(1766399999623);

        Keys.Tap(Key.F4);
        game.Host.RunFrame();
        game.Driver.FinishScreenshots();

        Assert.Equal(new[] { "1766400000123.png" }, Screenshots());
    }

    [Fact]
    public void AFailedWriteIsRaisedInALaterFrame()
    {
        game.Open(renderDistance: 2);
        game.Host.RunFrames(3);
        string notAFolder = Path.Combine(game.DataFolder, "file");
        File.WriteAllText(notAFolder, "");
        // The data path now names an ordinary file, and nothing can be created beneath a file, so
        // the write is certain to fail.
        DataPath.Persistent = notAFolder;

        using LogCapture log = Log.Capture();
        Keys.Tap(Key.F4);
        game.Host.RunFrame();

        // The write runs on a pool thread, which a busy machine may start late, while headless frames
        // are quick: frames run until the driver has taken the failure, for at most a generous time.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        bool reported = false;
        while (!reported && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            game.Host.RunFrame();
            reported = game.Driver.PendingScreenshots.Count == 0;
        }

        DataPath.Persistent = game.DataFolder;

        Assert.True(reported);
        // The logged error must name the path that was tried, and a failed write must leave no
        // latest screenshot behind.
        Assert.Contains(log.Errors, e => e.Contains(notAFolder + "/", StringComparison.Ordinal));
        Assert.Null(game.Driver.latestScreenshot);
        Assert.Empty(Screenshots());
    }

    /// <summary>
    /// Reads the size from the file itself. A PNG starts with an 8-byte signature and a 4-byte
    /// chunk length, so the type IHDR is at offset 12, the width at 16 and the height at 20, both
    /// big-endian. A file shorter than 24 bytes makes ReadExactly throw.
    /// </summary>
    private static (int, int) PngSize(string path)
    {
        byte[] header = new byte[24];
        using (FileStream file = File.OpenRead(path))
        {
            file.ReadExactly(header);
        }

        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(header, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20)));
    }
}
