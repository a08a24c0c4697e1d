/*
 * Runs ScreenMessages and ScreenshotKey on a bare host with a hand-set clock, scripted keys and a
 * temporary data folder. A tap of F2 makes ScreenshotKey ask the renderer for a picture, write it
 * as a PNG and report the outcome through the message lines, which the tests read both from
 * ScreenMessages and from the draw list. CapturingRenderer supplies a fixed picture, so the
 * written file can be compared pixel by pixel. Since writing ends on another thread, tests that
 * wait for an outcome go through RunUntil.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Ui;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Ui;

/// <summary>The message lines and the F2 screenshot on a headless host whose renderer keeps a known picture.</summary>
public sealed class FeedbackTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly CapturingRenderer renderer = new();
    private readonly ManualTimeSource time = new();
    private readonly Host host;
    private readonly ScriptedInput keys = new();
    private readonly LogCapture log;
    private readonly ScreenMessages messages;
    private readonly ScreenshotKey screenshots;

    public FeedbackTests()
    {
        // The data path is shared by the whole process, so it is pointed at the temporary folder
        // before anything can write, and Dispose resets it before that folder is deleted.
        DataPath.Persistent = folder.Path;
        log = Log.Capture();
        host = new Host(new HostBackend(new HeadlessWindow(), renderer, keys, new HeadlessAudio(), time));
        messages = ScreenMessages.Build(host.ActiveScene);
        screenshots = host.ActiveScene.CreateObject("Shots").AddComponent<ScreenshotKey>();
        screenshots.messages = messages;
        // Built from a local time, so the file name is 2026-03-04_05.06.07 in whatever time zone
        // the test runs.
        time.UtcNow = new DateTimeOffset(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local));
    }

    public void Dispose()
    {
        log.Dispose();
        DataPath.Reset();
        folder.Dispose();
    }

    private string Shots => Path.Combine(folder.Path, ScreenshotKey.FOLDER);

    [Fact]
    public void LinesStayTheirTimeAndTheNewestPushesOutTheOldest()
    {
        host.RunFrame();
        messages.Show("one");
        host.RunFrames(10);
        messages.Show("two");
        messages.Show("three");
        messages.Show("four");
        host.RunFrame();
        // Three lines fit: the fourth message drops "one", although its time is not up. The log
        // still has it.
        Assert.Equal(new[] { "two", "three", "four" }, messages.Lines);
        Assert.Equal(new[] { "two", "three", "four" }, DrawnTexts().ToArray());
        Assert.Contains("one", log.Messages);

        // The division gives the number of frames in the display time, and one more goes past its
        // end.
        host.RunFrames((int)(ScreenMessages.SHOW_SECONDS / time.FrameSeconds) + 1);
        Assert.Empty(messages.Lines);
        Assert.Empty(DrawnTexts());
    }

    [Fact]
    public void AWorkingLineStaysWhileTheWorkGoesOnAndShowsItIsAlive()
    {
        // The lambda captures this variable, so setting it to false later ends the line without
        // another call on messages.
        bool working = true;
        host.RunFrame();
        messages.ShowWhile("Saving panorama", () => working);
        var seen = new HashSet<string>();
        for (int i = 0; i < 400; i++)
        {
            host.RunFrame();
            // Single also proves that there is exactly one line in each of the 400 frames; the set
            // then keeps the distinct texts, and more than one means that the line changes while
            // work goes on.
            seen.Add(Assert.Single(DrawnTexts()));
        }

        Assert.True(seen.Count > 1, "the line never moved");
        Assert.All(seen, t => Assert.StartsWith("Saving panorama", t));
        working = false;
        host.RunFrame();
        Assert.Empty(messages.Lines);
    }

    [Fact]
    public void F2WritesThePictureAsAPngNamedByTheLocalTimeAndSaysWhere()
    {
        host.RunFrame();
        keys.Tap(Key.F2);
        RunUntil(() => messages.Lines.Any());

        string expected = Path.Combine(Shots, "2026-03-04_05.06.07.png");
        Assert.Equal(new[] { "Screenshot saved: " + expected }, messages.Lines);
        Assert.Contains("Screenshot saved: " + expected, log.Messages);
        // Decoding the file again checks the size and pixel order of the PNG, not just that a file
        // exists.
        Texture2D written = Texture2D.DecodePng(File.ReadAllBytes(expected));
        Assert.Equal((CapturingRenderer.WIDTH, CapturingRenderer.HEIGHT), (written.Width, written.Height));
        Assert.Equal(renderer.Picture, written.GetPixels().ToArray());
    }

    [Fact]
    public void TwoShotsInOneSecondGetTwoNamesAndAnOldFileIsNeverReplaced()
    {
        Directory.CreateDirectory(Shots);
        // Takes the plain name in advance, so the first shot has to move on to _2 and the second
        // to _3.
        File.WriteAllText(Path.Combine(Shots, "2026-03-04_05.06.07.png"), "kept");
        host.RunFrame();
        keys.Tap(Key.F2);
        host.RunFrames(3);
        keys.Tap(Key.F2);
        // The _3 line alone could appear while the other write is still running, so the count of
        // pending writes has to reach zero too.
        RunUntil(() => screenshots.PendingWrites == 0 && messages.Lines.Any(l => l.EndsWith("_3.png", StringComparison.Ordinal)));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(Shots, "2026-03-04_05.06.07.png")));
        Assert.Equal(
            new[] { "2026-03-04_05.06.07.png", "2026-03-04_05.06.07_2.png", "2026-03-04_05.06.07_3.png" },
            Directory.GetFiles(Shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void ANewScreenshotDoesNotShowWhatTheLastOneSaidButKeepsOtherLines()
    {
        host.RunFrame();
        keys.Tap(Key.F2);
        RunUntil(() => messages.Lines.Any());
        messages.Show("Panorama saved: somewhere");
        host.RunFrame();
        // Makes sure the old line is still on screen before the second shot; otherwise its absence
        // from the picture would prove nothing.
        Assert.Contains(DrawnTexts(), t => t.StartsWith("Screenshot saved: ", StringComparison.Ordinal));

        keys.Tap(Key.F2);
        // One frame is enough: the renderer notes the texts of the frame it keeps, and the old
        // screenshot line must be gone from that same frame.
        host.RunFrame();
        Assert.NotNull(renderer.TextsInPicture);
        Assert.DoesNotContain(renderer.TextsInPicture!, t => t.StartsWith("Screenshot ", StringComparison.Ordinal));
        Assert.Contains("Panorama saved: somewhere", renderer.TextsInPicture!);

        RunUntil(() => screenshots.PendingWrites == 0 && messages.Lines.Any(l => l.StartsWith("Screenshot saved: ", StringComparison.Ordinal)));
        Assert.Equal(2, Directory.GetFiles(Shots).Length);
    }

    [Fact]
    public void AFailedWriteSaysSoAndTheGameGoesOn()
    {
        // A file occupying the folder's path makes the write fail on any platform, without
        // changing permissions.
        File.WriteAllText(Shots, "a file where the folder should be");
        host.RunFrame();
        keys.Tap(Key.F2);
        RunUntil(() => messages.Lines.Any());

        Assert.StartsWith("Screenshot not saved: ", Assert.Single(messages.Lines));
        Assert.Contains(log.Warnings, w => w.StartsWith("Screenshot not saved: "));
        host.RunFrames(3);
    }

    [Fact]
    public void WithoutAPictureToKeepNothingIsWrittenAndTheLineSaysWhy()
    {
        // This host uses its own headless renderer, which keeps no picture, so the refusal comes
        // at once and one frame suffices in place of RunUntil.
        var plain = Host.CreateHeadless();
        var lines = ScreenMessages.Build(plain.ActiveScene);
        plain.ActiveScene.CreateObject("Shots").AddComponent<ScreenshotKey>().messages = lines;
        plain.RunFrame();
        ((ScriptedInput)plain.InputSource).Tap(Key.F2);
        plain.RunFrame();
        Assert.Equal(new[] { "Screenshot not taken: nothing is drawn in this run" }, lines.Lines);
        Assert.False(Directory.Exists(Shots));
    }

    private IEnumerable<string> DrawnTexts()
    {
        // The list is built anew from the current widgets, so the result does not depend on when
        // the last frame was drawn.
        host.Ui.BuildDrawList();
        return host.Ui.DrawList.Commands.ToArray().Where(c => c.kind == UiDrawKind.Text).Select(c => c.text!);
    }

    private void RunUntil(Func<bool> done)
    {
        // The file is written on a pool thread: frames run until its outcome is told, for at most 20 s.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // Fails the test after the limit instead of letting a lost outcome hang the run.
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), "the screenshot's outcome was never told");
            host.RunFrame();
            // Gives the pool thread time to work, since headless frames pass far faster than a
            // file is written.
            Thread.Sleep(1);
        }
    }

    /// <summary>Draws nothing, but keeps a small known picture in the frame after a request, as the window's renderer keeps the window's.</summary>
    private sealed class CapturingRenderer : IRenderer, IScreenCapture
    {
        public const int WIDTH = 4;
        public const int HEIGHT = 3;

        private readonly HeadlessRenderer inner = new();
        private bool requested;
        /// <summary>
        /// The picture waiting to be collected, or null when there is none.
        /// </summary>
        private Color32[]? kept;

        public DrawStatistics LastFrameStatistics => inner.LastFrameStatistics;

        public bool OcclusionCulling
        {
            get => inner.OcclusionCulling;
            set => inner.OcclusionCulling = value;
        }

        /// <summary>The interface's texts drawn in the frame of the last picture kept.</summary>
        public string[]? TextsInPicture { get; private set; }

        /// <summary>
        /// Red grows by 20 and green falls by 1 per pixel, so pixel 0 is (0, 255, 7) and pixel 11
        /// is (220, 244, 7). No two are alike, so a flipped or shifted row would show up in the
        /// comparison.
        /// </summary>
        public Color32[] Picture { get; } = Enumerable.Range(0, WIDTH * HEIGHT).Select(i => new Color32((byte)(i * 20), (byte)(255 - i), 7, 255)).ToArray();

        public void DrawFrame(RenderView view)
        {
            inner.DrawFrame(view);
            // A request is served by the next frame drawn and then cleared, so one request keeps
            // one picture.
            if (requested)
            {
                requested = false;
                // The taker gets a copy and may change it without altering the picture that the
                // tests compare with.
                kept = (Color32[])Picture.Clone();
                TextsInPicture = view.UiDrawList.Commands.ToArray().Where(c => c.kind == UiDrawKind.Text).Select(c => c.text!).ToArray();
            }
        }

        public void Render(Camera camera, RenderView view) => inner.Render(camera, view);

        public void RenderCubeFaces(Camera settings, Vector3 position, IReadOnlyList<RenderTexture> faces, RenderView view) => inner.RenderCubeFaces(settings, position, faces, view);

        public void ReadPixels(RenderTexture source, Texture2D destination) => inner.ReadPixels(source, destination);

        public void RequestScreenCapture() => requested = true;

        /// <summary>
        /// Hands a kept picture out once and returns null until another request has been drawn. The
        /// size is set in both cases, so callers have to test the result and not the size.
        /// </summary>
        public Color32[]? TakeScreenCapture(out int width, out int height)
        {
            (width, height) = (WIDTH, HEIGHT);
            Color32[]? picture = kept;
            kept = null;
            return picture;
        }
    }
}
