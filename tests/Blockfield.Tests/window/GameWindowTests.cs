/*
 * Runs the real game scene on the raylib window and checks what the renderer draws, counts, writes
 * and frees. Tests in the class get their own WindowHost on the window they share through the
 * fixture; it supplies the renderer, the host that runs the frames, and a data folder. Most tests
 * first run frames until start-up ends, then place the camera by hand, since the picture checks
 * need finished terrain and a known view. Pictures follow one order: request a capture, run a
 * frame, take the pixels. Colour checks then tell sky from ground by whether a pixel lies between
 * the two daylight sky colours.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.World;

namespace Blockfield.Tests.Window;

/// <summary>The game scene on the window backend: what a player sees once start-up ends, and the renderer's frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private const int RenderDistance = 4;

    /// <summary>
    /// Kept beside the host so that a test can check the shared window is still open after its own
    /// backend is disposed.
    /// </summary>
    private readonly WindowFixture fixture;
    private readonly WindowHost window;
    private readonly RaylibBackend backend;
    private readonly Host host;

    public GameWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        window = WindowHost.WithGameScene(fixture, RenderDistance);
        backend = window.Backend;
        host = window.Host;
    }

    public void Dispose() => window.Dispose();

    /// <summary>
    /// Looked up at each use; the result is null until the scene holds a GameManager, so start-up
    /// code must not rely on it blindly.
    /// </summary>
    private GameManager Driver => host.FindComponent<GameManager>()!;

    private void RunUntilStarted()
    {
        // The pattern is also false while no GameManager exists, so a missing one counts as not
        // started instead of throwing.
        bool started = host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 3000);
        Assert.True(started, "start-up did not finish within 3000 frames");
    }

    /// <summary>Looks from above the start chunk, a little down, so both the sky and the ground are in view.</summary>
    private Camera LookAcrossTheLand()
    {
        // The player steers the camera and marks the block it aims at; here the test does both.
        Player player = host.FindComponent<Player>()!;
        player.Enabled = false;
        player.setup.highlightObject?.SetActive(false);

        Camera camera = host.MainCamera!;
        // Zero means no ground found yet and keeps the loop going; the first block that is not
        // air, scanning down from 255, ends it. A column with nothing above y 0 leaves it at 0.
        int ground = 0;
        for (int y = 255; y > 0 && ground == 0; y--)
        {
            if (Driver.world.GetBlock(8, y, 8) != BlockTypes.AIR)
            {
                ground = y;
            }
        }

        // Half a block in x and z centres the camera over the scanned column. A top block at y 64
        // fills 64 to 65, so the camera goes to 76, eleven blocks above its upper face.
        camera.Transform.Position = new Vector3(8.5f, ground + 12f, 8.5f);
        // A positive first angle tilts the view down, here by 22 degrees.
        camera.Transform.Rotation = Angles.FromEuler(22f, 30f, 0f);
        return camera;
    }

    [Fact]
    public void AfterStartupTheWindowShowsSkyAboveTexturedTerrain()
    {
        RunUntilStarted();
        LookAcrossTheLand();
        host.RunFrames(2);
        // The request has to come before the frame: the picture is taken from a frame that runs
        // after it.
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        Color32[]? pixels = backend.Renderer.TakeScreenCapture(out int width, out int height);
        Assert.NotNull(pixels);
        Pictures.Save("game-after-startup", pixels, width, height);

        // Top rows: sky between the horizon and the top colour.
        Color32 skyTop = Pictures.ToColor32(Pictures.Daylight.SkyColorTop);
        Color32 skyHorizon = Pictures.ToColor32(Pictures.Daylight.SkyColorHorizon);
        for (int y = 0; y < 8; y++)
        {
            // Every 37th column is enough to sample the sky; the pixels lie row by row from the
            // top, so pixel (37, 2) is at 2 * width + 37.
            for (int x = 0; x < width; x += 37)
            {
                Color32 c = pixels[y * width + x];
                Assert.True(Between(c, skyHorizon, skyTop), $"pixel ({x}, {y}) {c} is not sky");
            }
        }

        // Lower half: textured, lit terrain gives many colours; fog or an empty view gives few.
        var colours = new HashSet<int>();
        int notSky = 0;
        for (int y = height / 2; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[y * width + x];
                // Packs the three channels into one number so that equal colours collapse in the
                // set: (1, 2, 3) becomes 65536 + 512 + 3 = 66051. Alpha is left out.
                colours.Add((c.r << 16) | (c.g << 8) | c.b);
                if (!Between(c, skyHorizon, skyTop))
                {
                    notSky++;
                }
            }
        }

        Assert.True(colours.Count > 500, $"the lower half has only {colours.Count} colours");
        // A quarter of the whole picture is half of its lower half: at 100 by 100, more than 2500
        // of the 5000 pixels scanned must be something other than sky.
        Assert.True(notSky > width * height / 4, $"only {notSky} pixels of the lower half are not sky");
        Assert.True(backend.Renderer.MeshesDrawn > 0);
        Assert.True(backend.Renderer.MeshesCulled > 0, "chunks behind the camera were drawn");
    }

    [Fact]
    public void OcclusionCullingLeavesThePictureAsItIs()
    {
        RunUntilStarted();
        Camera camera = LookAcrossTheLand();
        // Saved before the loop moves the camera, because the views below are offsets from this
        // first position.
        Vector3 above = camera.Transform.Position;

        // Only the world is compared: the overlay goes, and the streaming comes to rest first.
        host.FindComponent<Blockfield.Game.Ui.UI>()!.playingUI.SetActive(false);


        // Where a player's eyes are, just over the ground: there the hills' solid tops hide most.
        Vector3 eye = above - new Vector3(0f, 10.4f, 0f);
        // Summed over all views, since a single view may have nothing hidden; the test only asks
        // that each kind of culling hid something somewhere.
        int culled = 0, culledBySolid = 0;
        foreach (var (position, pitch, yaw) in new[]
        {
            (above, 22f, 30f),
            (above, 0f, 0f),
            (above, 5f, 135f),
            (above, 5f, 250f),
            (above, 89.9f, 0f),
            (above + new Vector3(0f, 60f, 0f), 45f, 200f),
            (eye, 0f, 0f),
            (eye, 3f, 100f),
            (eye, -10f, 190f),
            (eye, 15f, 290f),
        })
        {
            camera.Transform.Position = position;
            camera.Transform.Rotation = Angles.FromEuler(pitch, yaw, 0f);
            // Settling comes after the move and before the first picture, so that both pictures
            // show the same loaded chunks and differ only by the culling.
            window.SettleStreaming();
            Color32[] with = Capture(occlusion: true, out int width, out int height);
            DrawStatistics onStats = backend.Renderer.LastFrameStatistics;
            culled += onStats.SectionsCulledByOcclusion;
            // One more frame from the same view with only the solid part switched off. The drop in
            // culled sections is what the solid ground alone hid: 40 with it and 25 without adds
            // 15. It is switched on again before the next view.
            backend.Renderer.SolidOcclusion = false;
            host.RunFrame();
            culledBySolid += onStats.SectionsCulledByOcclusion - backend.Renderer.LastFrameStatistics.SectionsCulledByOcclusion;
            backend.Renderer.SolidOcclusion = true;
            Color32[] without = Capture(occlusion: false, out _, out _);
            DrawStatistics offStats = backend.Renderer.LastFrameStatistics;
            // Both frames must have started from the same number of chunks, or the pixel
            // comparison would be between different worlds.
            Assert.Equal(onStats.ChunksConsidered, offStats.ChunksConsidered);

            // Equal but for the odd pixel where two sections' faces meet at the same depth.
            int differing = 0;
            for (int i = 0; i < with.Length; i++)
            {
                Color32 a = with[i], b = without[i];
                // The three channel differences are added: 2 in each makes 6 and passes, 3, 2 and
                // 2 makes 7 and counts as different.
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 6)
                {
                    differing++;
                }
            }

            // Allows one pixel in ten thousand, rounded down: 92 for a picture of 1280 by 720.
            // Both pictures are saved before the assertion below throws, so a failure can be
            // looked at.
            if (differing > with.Length / 10000)
            {
                Pictures.Save($"occlusion-on-{pitch}-{yaw}", with, width, height);
                Pictures.Save($"occlusion-off-{pitch}-{yaw}", without, width, height);
            }

            Assert.True(differing <= with.Length / 10000, $"{differing} pixels differ looking {pitch} down, {yaw} round from {position}: {onStats} / {offStats}");
        }

        Assert.True(culled > 0, "occlusion culling culled nothing in any view, so the comparison shows nothing");
        Assert.True(culledBySolid > 0, "the solid ground hid nothing the walk did not, so the comparison shows nothing of it");
        // The last capture left occlusion culling off.
        backend.Renderer.OcclusionCulling = true;
    }

    /// <summary>
    /// Sets the switch and leaves it so for the caller. A full frame runs with the new setting
    /// before the captured one, and the renderer's last statistics afterwards belong to the
    /// captured frame.
    /// </summary>
    private Color32[] Capture(bool occlusion, out int width, out int height)
    {
        backend.Renderer.OcclusionCulling = occlusion;
        host.RunFrame();
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        return backend.Renderer.TakeScreenCapture(out width, out height) ?? throw new InvalidOperationException("no capture was kept");
    }

    [Fact]
    public void WhileTheLoadingScreenIsUpNoChunkIsDrawn()
    {
        host.RunFrames(5);
        Assert.True(Driver.isInStartup);
        // Meshes already exist at this point, so the zero below means they were held back, not
        // that there was nothing to draw.
        Assert.NotEmpty(host.MeshRenderers);
        Assert.Equal(0, backend.Renderer.MeshesDrawn);

        RunUntilStarted();
        host.RunFrame();
        Assert.True(backend.Renderer.MeshesDrawn > 0);
    }

    [Fact]
    public void DrawingAFrameOfTheWholeViewAllocatesNothing()
    {
        RunUntilStarted();
        LookAcrossTheLand();
        host.RunFrames(3);
        RaylibRenderer renderer = backend.Renderer;
        // A first direct draw outside the measurement keeps one-time costs of this call out of the
        // count.
        renderer.DrawFrame(host.RenderView);

        // This counter covers the current thread only and grows with each allocation, whatever the
        // collector frees, so even short-lived garbage in the ten draws shows up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            renderer.DrawFrame(host.RenderView);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(renderer.MeshesDrawn > 4, $"only {renderer.MeshesDrawn} meshes drawn");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public async Task APanoramaInTheWindowShowsTheWorldAllAround()
    {
        RunUntilStarted();
        Camera camera = LookAcrossTheLand();
        host.RunFrame();
        string path = Path.Combine(window.DataFolder, "window-panorama.png");

        Task<Texture2D> writing = PanoramaScreenshot.Capture(host, Driver.screenshotCamera!, camera.Transform.Position, path);

        // Waiting here, not awaiting an unfinished task, keeps the rest of the test (and its GPU
        // clean-up) on the thread that owns the window.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!writing.IsCompleted)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromMinutes(2), "the panorama was not written in two minutes");
            Thread.Sleep(20);
        }

        // The task is complete here, so the await goes on at once on the same thread; it also
        // rethrows a failure of the capture.
        Texture2D picture = await writing;

        Assert.Equal((4096, 2048), (picture.Width, picture.Height));
        Assert.True(File.Exists(path));
        File.Copy(path, Pictures.ArtifactPath("game-panorama.png"), overwrite: true);
        ReadOnlySpan<Color32> pixels = picture.GetPixels();
        var small = new Color32[1024 * 512];
        for (int y = 0; y < 512; y++)
        {
            for (int x = 0; x < 1024; x++)
            {
                // Keeps every fourth pixel of every fourth row: small pixel (1, 2) comes from
                // column 4 of row 8, index 32772.
                small[y * 1024 + x] = pixels[y * 4 * 4096 + x * 4];
            }
        }

        Pictures.Save("game-panorama-small", small, 1024, 512);

        // Upper rows: sky; the row just below the horizon shows terrain in every direction.
        Color32 skyTop = Pictures.ToColor32(Pictures.Daylight.SkyColorTop);
        Color32 skyHorizon = Pictures.ToColor32(Pictures.Daylight.SkyColorHorizon);
        Assert.True(Between(pixels[10 * 4096 + 2048], skyHorizon, skyTop), $"the top of the panorama is {pixels[10 * 4096 + 2048]}");
        int row = 2048 * 3 / 4;
        // Each quarter spans 1024 columns, so more than half of it must be ground; checking them
        // apart keeps one good direction from covering for an empty one.
        for (int quarter = 0; quarter < 4; quarter++)
        {
            int ground = 0;
            for (int x = quarter * 1024; x < (quarter + 1) * 1024; x++)
            {
                if (!Between(pixels[row * 4096 + x], skyHorizon, skyTop))
                {
                    ground++;
                }
            }

            Assert.True(ground > 512, $"quarter {quarter} of the row below the horizon shows {ground} ground pixels");
        }
    }

    [Fact]
    public void HoldingF4InTheWindowWritesOnePanorama()
    {
        RunUntilStarted();
        InputSourceTests.Run("keydown", "F4");
        // The key stays down over several frames, yet only one file may result.
        host.RunFrames(5);
        InputSourceTests.Run("keyup", "F4");
        host.RunFrames(5);
        Driver.FinishScreenshots();

        string[] names = Directory.GetFiles(window.DataFolder, "*.png").Select(p => Path.GetFileName(p)).ToArray();
        Assert.Single(names);
        Assert.Matches(@"^[1-9]\d{12}\.png$", names[0]);
        Assert.Equal((4096, 2048), (Driver.latestScreenshot!.Width, Driver.latestScreenshot.Height));
    }

    [Fact]
    public void ACameraWithARenderTextureDrawsTheSceneForReadBack()
    {
        RunUntilStarted();
        Camera main = LookAcrossTheLand();
        SceneObject holder = host.ActiveScene.CreateObject("Mirror Camera");
        holder.Transform.Position = main.Transform.Position;
        holder.Transform.Rotation = main.Transform.Rotation;
        Camera mirror = holder.AddComponent<Camera>();
        mirror.Target = new RenderTexture(320, 180);
        // Read before the frame, so that the later comparison shows this frame drew into the
        // target.
        int version = mirror.Target.Version;
        host.RunFrame();

        var picture = new Texture2D(320, 180);
        host.Renderer.ReadPixels(mirror.Target, picture);
        ReadOnlySpan<Color32> pixels = picture.GetPixels();
        Color32 skyTop = Pictures.ToColor32(Pictures.Daylight.SkyColorTop);
        Color32 skyHorizon = Pictures.ToColor32(Pictures.Daylight.SkyColorHorizon);
        var colours = new HashSet<int>();
        for (int i = 160 * 90; i < pixels.Length; i++)
        {
            colours.Add((pixels[i].r << 16) | (pixels[i].g << 8) | pixels[i].b);
        }

        Assert.True(mirror.Target.Version > version, "the target was not marked as drawn");
        // Index 160 is the middle of the top row, which is 320 pixels wide.
        Assert.True(Between(pixels[160], skyHorizon, skyTop), $"the top of the target is {pixels[160]}");
        Assert.True(colours.Count > 100, $"the lower half of the target has {colours.Count} colours");
    }

    [Fact]
    public void TheHighlightedBlockIsOutlined()
    {
        RunUntilStarted();
        Camera camera = LookAcrossTheLand();
        host.RunFrame();
        Color32[] plain = Capture();

        // The ground cell straight below the camera's look, drawn near the middle of the picture.
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        Int3 cell = default;
        // Walks along the view in steps of 0.05 up to 60 blocks and stops at the first cell that
        // is not air. Floor, not a plain cast, gives the right cell below zero: -0.3 belongs to
        // cell -1.
        for (float t = 0f; t < 60f; t += 0.05f)
        {
            Vector3 p = eye + forward * t;
            int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
            if (Driver.world.GetBlock(x, y, z) != BlockTypes.AIR)
            {
                cell = new Int3(x, y, z);
                break;
            }
        }

        // The default cell stands for a look that met no block.
        Assert.NotEqual(default, cell);
        host.RenderView.Outline = BlockHighlight.OutlineOf(cell);
        Color32[] outlined = Capture();
        host.RenderView.Outline = null;

        int changed = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            if (!plain[i].Equals(outlined[i]))
            {
                changed++;
            }
        }

        // The lower bound shows that the outline is visible, the upper one that the rest of the
        // picture stayed much as it was.
        Assert.InRange(changed, 20, 40000);
    }

    [Fact]
    public void ClosingTheWindowSavesChangedChunksAndFreesTheGpuCopies()
    {
        RunUntilStarted();
        int y = 255;
        while (Driver.world.GetBlock(3, y, 3) == BlockTypes.AIR)
        {
            y--;
        }

        // Digging out the top block of the column gives the world a change to save when the window
        // closes.
        Assert.True(Driver.world.Modify(3, y, 3, BlockTypes.AIR));
        host.RunFrames(12);
        // Makes the zero after disposal meaningful: there were GPU copies to free.
        Assert.True(backend.Renderer.MeshesKept > 0);

        host.Window.Close();
        // The host needs a frame after the close to notice it and quit; only then is the backend
        // disposed.
        host.RunFrame();
        backend.Dispose();

        Assert.True(host.HasQuit);
        Assert.True(File.Exists(Path.Combine(window.DataFolder, "Worlds", "World", "R.0.0.bin")));
        Assert.Equal(0, backend.Renderer.MeshesKept);
        Assert.True(fixture.Window.IsOpen, "a backend that does not own the window closed it");
    }

    private Color32[] Capture()
    {
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        return backend.Renderer.TakeScreenCapture(out _, out _)!;
    }

    private static bool Between(Color32 c, Color32 a, Color32 b)
    {
        // Allows 3 steps beyond either end, whichever is larger: ends 140 and 100 accept 97 to
        // 143. The sums are done as int, so a bound below 0 or above 255 does not wrap. Each
        // channel is judged by itself and alpha is ignored.
        static bool In(byte v, byte x, byte y) => v >= Math.Min(x, y) - 3 && v <= Math.Max(x, y) + 3;
        return In(c.r, a.r, b.r) && In(c.g, a.g, b.g) && In(c.b, a.b, b.b);
    }
}
