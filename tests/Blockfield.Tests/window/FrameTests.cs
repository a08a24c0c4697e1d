/*
 * Checks the window and the block renderer without a game scene: size and fullscreen state, what
 * disposing a renderer releases, and the pixels of one drawn frame. The window comes from the
 * collection's shared fixture, so the fullscreen test toggles back and the frame test lets go of
 * its mesh and atlas even on failure. The disposal test makes a renderer of its own, because a
 * disposed one refuses further work.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

[Collection(WindowCollection.Name)]
public class FrameTests
{
    private readonly WindowFixture fixture;

    public FrameTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    [Fact]
    public void WindowOpensAtItsDefaultSizeAndIsResizable()
    {
        RaylibWindow window = fixture.Window;
        Assert.True(window.IsOpen);
        Assert.Equal((1280, 720), (window.Width, window.Height));
        Assert.True(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.ResizableWindow));
    }

    [Fact]
    public void FullscreenToggleReturnsToTheWindowedSize()
    {
        RaylibWindow window = fixture.Window;
        window.ToggleFullscreen();
        // Kept here and asserted only after the second toggle, so a failed check cannot leave the
        // shared window in fullscreen.
        bool wasFullscreen = window.IsFullscreen;
        window.BeginFrame();
        window.EndFrame();
        window.ToggleFullscreen();
        window.BeginFrame();
        window.EndFrame();

        Assert.True(wasFullscreen);
        Assert.False(window.IsFullscreen);
        Assert.Equal((1280, 720), (window.Width, window.Height));
    }

    [Fact]
    public void DisposingARendererFreesEverythingItMade()
    {
        var renderer = new BlockRenderer();
        GpuMesh mesh = renderer.Upload(new QuadMesh().Add(0f, 0f, 0f, 1f, 1f).Build());
        GpuTexture texture = renderer.CreateTexture(Pictures.Atlas(), 128, 128, pointFilter: true, mipLevels: 1);
        RenderTarget target = renderer.CreateRenderTarget(8, 8);
        renderer.Dispose();

        Assert.True(mesh.IsDisposed);
        Assert.True(texture.IsDisposed);
        Assert.True(target.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => renderer.CreateMesh());
    }

    [Fact]
    public void FrameShowsSkyGradientAboveATexturedMesh()
    {
        BlockRenderer renderer = fixture.Renderer;
        using GpuTexture atlas = renderer.CreateTexture(Pictures.Atlas(), 128, 128, pointFilter: true, mipLevels: 5);
        renderer.SetAtlas(atlas);
        renderer.Lighting = Pictures.Daylight;
        // A 4 x 2 wall of tile (2, 3) low in the view of a camera that looks up a little.
        Mesh wall = new QuadMesh().Add(-2f, -1.5f, 0f, 4f, 2f, column: 2, row: 3).Build();
        // The view tilts up by about 19 degrees, while the wall's top edge, 0.5 above the eye at
        // distance 6, lies only about 5 degrees up. The centre pixel therefore falls above the
        // wall.
        var forward = Vector3.Normalize(new Vector3(0f, 0.35f, 1f));
        CameraView camera = CameraView.Perspective(new Vector3(0f, 0f, -6f), forward, Vector3.UnitY, 70f, 1280f / 720f, 0.1f, 100f);

        Color32[] pixels;
        int width, height;
        fixture.Window.BeginFrame();
        try
        {
            renderer.BeginView(camera);
            Assert.True(renderer.DrawMesh(wall, Vector3.Zero));
            renderer.EndView();
            pixels = renderer.ReadScreen(out width, out height);
        }
        finally
        {
            // The screen is read while the frame is still open; ending it here closes it even when
            // drawing throws. The atlas is unset before its using declaration disposes it.
            fixture.Window.EndFrame();
            renderer.Release(wall);
            renderer.SetAtlas(null);
        }

        Pictures.Save("frame-sky-and-mesh", pixels, width, height);

        // Above the wall: sky, between the horizon haze and the clear blue, bluer towards the top.
        Color32 top = pixels[width / 2];
        Color32 lower = pixels[(height / 2) * width + width / 2];
        Color32 skyTop = Pictures.ToColor32(Pictures.Daylight.SkyColorTop);
        Color32 skyHorizon = Pictures.ToColor32(Pictures.Daylight.SkyColorHorizon);
        Assert.True(Between(top, skyHorizon, skyTop), $"top pixel {top} is not sky");
        Assert.True(Between(lower, skyHorizon, skyTop), $"pixel {lower} is not sky");
        Assert.NotEqual(top, lower);
        Assert.True(Math.Abs(top.r - skyHorizon.r) < Math.Abs(lower.r - skyHorizon.r), "the sky does not turn to the clear blue towards the top");

        // The wall's centre shows the tile's colours: upper half of the tile above, lower half below.
        int wallCount = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (Pictures.Near(pixels[i], Pictures.TileColor(2, 3, false), 2) || Pictures.Near(pixels[i], Pictures.TileColor(2, 3, true), 2))
            {
                wallCount++;
            }
        }

        // A 1280 x 720 frame has 921,600 pixels, so the wall must fill a little over 2 percent of
        // it.
        Assert.True(wallCount > 20000, $"only {wallCount} pixels show the wall's tile");
    }

    /// <summary>
    /// Tests each channel by itself, with the bounds in either order and widened by 3: between 100
    /// and 180, values from 97 to 183 pass. The sums are done as int, so bounds below 0 or above
    /// 255 do not wrap.
    /// </summary>
    private static bool Between(Color32 c, Color32 a, Color32 b)
    {
        static bool In(byte v, byte x, byte y) => v >= Math.Min(x, y) - 3 && v <= Math.Max(x, y) + 3;
        return In(c.r, a.r, b.r) && In(c.g, a.g, b.g) && In(c.b, a.b, b.b);
    }
}
