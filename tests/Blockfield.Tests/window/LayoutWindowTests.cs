using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;

namespace Blockfield.Tests.Window;

/// <summary>
/// The game's screens in the real window at a small, the reference and a large size: every widget
/// shown lies inside the window, the crosshair is drawn at its centre, and a picture of each is kept.
/// The test display must be at least 2560 x 1440.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutWindowTests
{
    private readonly WindowFixture fixture;

    public LayoutWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void EveryScreenFitsTheWindowAndTheCrosshairIsAtItsCentre(int width, int height)
    {
        try
        {
            Resize(width, height);
            // The block disposes of the menu's host before the game's host is created on the same
            // window.
            using (var menus = new WindowHost(fixture))
            {
                BuildList.Register(menus.Host);
                menus.Host.LoadScene(BuildList.HOME);
                menus.Host.RunFrames(3);
                Check(menus, $"layout-home-{width}x{height}");
            }

            using var window = WindowHost.WithGameScene(fixture, renderDistance: 2);
            Host host = window.Host;
            host.RunFrames(3);
            Check(window, $"layout-loading-{width}x{height}");

            Assert.True(host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 3000), "start-up did not finish");
            host.RunFrames(2);
            Color32[] hud = Check(window, $"layout-hud-{width}x{height}");
            Widget crosshair = host.ActiveScene.FindObject("Crosshair")!.GetComponent<Widget>()!;
            // The layout position is compared exactly, at (400, 225) for 800 x 450; the pixel
            // check below then shows that the crosshair is really drawn there.
            Assert.Equal(new Vector2(width / 2f, height / 2f), crosshair.ScreenRect.Center);
            Color32 centre = hud[(height / 2 * width) + (width / 2)];
            Assert.True(centre.r > 245 && centre.g > 245 && centre.b > 245, $"the centre pixel {centre} is not the white crosshair");

            host.FindComponent<PauseMenuControls>()!.OpenPauseMenu();
            host.RunFrames(2);
            Check(window, $"layout-pause-{width}x{height}");
        }
        finally
        {
            // Other tests use the same window, so it returns to the reference size even after a
            // failure.
            Resize(1280, 720);
        }
    }

    internal static void Resize(int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 100 && (Raylib_cs.Raylib.GetScreenWidth() != width || Raylib_cs.Raylib.GetScreenHeight() != height); i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.EndDrawing();
        }

        Assert.True(
            Raylib_cs.Raylib.GetScreenWidth() == width && Raylib_cs.Raylib.GetScreenHeight() == height,
            $"the window is {Raylib_cs.Raylib.GetScreenWidth()} x {Raylib_cs.Raylib.GetScreenHeight()}, not {width} x {height}: the test display may be too small");

        // The size can arrive before the framebuffer's own resize event, which sets the viewport
        // and the 2D projection: a few more frames let it through, so the next test draws at the new size.
        for (int i = 0; i < 3; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    /// <summary>Checks that every widget shown lies inside the window, keeps a picture of it and returns the picture.</summary>
    private static Color32[] Check(WindowHost window, string name)
    {
        Host host = window.Host;
        window.Backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        Color32[]? pixels = window.Backend.Renderer.TakeScreenCapture(out int width, out int height);
        Assert.NotNull(pixels);
        // Widget positions can be compared with the picture's width and height because both sizes
        // must match.
        Assert.Equal((host.Window.Width, host.Window.Height), (width, height));
        Pictures.Save(name, pixels, width, height);

        host.Ui.Layout();
        // Without this, a screen that laid out no widgets would pass the loop below unchecked.
        Assert.NotEmpty(host.Ui.LaidOutWidgets);
        foreach (Widget w in host.Ui.LaidOutWidgets)
        {
            ScreenRect r = w.ScreenRect;
            // Half a pixel of overhang is allowed for centred widgets: in a window 800 wide, a
            // right edge at 800.5 passes and one at 801 fails.
            Assert.True(
                r.x >= -0.51f && r.y >= -0.51f && r.Right <= width + 0.51f && r.Bottom <= height + 0.51f,
                $"{name}: {w.Owner.Name} lies at ({r.x:0.#}, {r.y:0.#}, {r.width:0.#} x {r.height:0.#}), outside the {width} x {height} window");
        }

        return pixels;
    }
}
