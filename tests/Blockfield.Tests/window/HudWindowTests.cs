/*
 * Runs the game scene in a window and judges the interface by the colours of captured pixels.
 * xUnit builds a new instance for each test, so the constructor and Dispose give each one its own
 * host. A test runs frames until the screen it needs is up, takes a picture through Capture, then
 * reads pixels at places given by the widgets' ScreenRect values.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Ui;

namespace Blockfield.Tests.Window;

/// <summary>The game scene's interface in a real window: the loading screen during start-up and the HUD over the world afterwards.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests : IDisposable
{
    private const int RenderDistance = 4;

    private readonly WindowHost window;
    private readonly RaylibBackend backend;
    private readonly Host host;

    public HudWindowTests(WindowFixture fixture)
    {
        window = WindowHost.WithGameScene(fixture, RenderDistance);
        backend = window.Backend;
        host = window.Host;
    }

    public void Dispose() => window.Dispose();

    /// <summary>
    /// The request has to come before the frame, because the picture is collected after that frame
    /// has run. It is saved before the caller's colour checks, so a failed check still leaves a
    /// picture to look at.
    /// </summary>
    private Color32[] Capture(string name, out int width, out int height)
    {
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        Color32[]? pixels = backend.Renderer.TakeScreenCapture(out width, out height);
        Assert.NotNull(pixels);
        Pictures.Save(name, pixels, width, height);
        return pixels;
    }

    /// <summary>
    /// Pixels lie row by row, and fractions are cut off: with a width of 1280, the point (10.7,
    /// 3.2) reads index 3 * 1280 + 10 = 3850.
    /// </summary>
    private static Color32 At(Color32[] pixels, int width, Vector2 point) => pixels[((int)point.Y * width) + (int)point.X];

    [Fact]
    public void LoadingScreenShowsCrispProgressOverADarkBackground()
    {
        host.RunFrames(6);
        LoadingScreen loading = UI.instance.loadingScreen;
        Assert.True(GameManager.instance.isInStartup);
        Color32[] pixels = Capture("loading-screen", out int width, out int height);

        // The picture's pixels are drawn as hard squares: each screen pixel is black or white.
        ScreenRect picture = loading.loadingGraphic.ScreenRect;
        int black = 0, white = 0, other = 0;
        // Two pixels are left out along each side, so blending at the picture's border is not
        // counted as blur.
        for (int y = (int)picture.y + 2; y < (int)(picture.y + picture.height) - 2; y++)
        {
            for (int x = (int)picture.x + 2; x < (int)(picture.x + picture.width) - 2; x++)
            {
                Color32 c = pixels[(y * width) + x];
                if (c.r < 8 && c.g < 8 && c.b < 8)
                {
                    black++;
                }
                else if (c.r > 247 && c.g > 247 && c.b > 247)
                {
                    white++;
                }
                else
                {
                    other++;
                }
            }
        }

        Assert.True(black > 0, "no chunk is still to come");
        Assert.True(white > 0, "no chunk is shown");
        // The division is in whole numbers: 40000 black and white pixels allow up to 799 others,
        // while fewer than 50 allow none and fail the test.
        Assert.True(other < (black + white) / 50, $"{other} blurred pixels in the picture");

        // The background is the loading screen's own, not the sky.
        Color32 corner = pixels[(10 * width) + 10];
        Assert.True(corner.r < 60 && corner.g < 60 && corner.b < 60, $"corner {corner} is not the dark background");

        // The percentage under the picture is drawn in white.
        ScreenRect label = loading.percentageText.ScreenRect;
        int bright = 0;
        for (int y = (int)label.y; y < (int)(label.y + label.height); y++)
        {
            for (int x = (int)label.x; x < (int)(label.x + label.width); x++)
            {
                Color32 c = pixels[(y * width) + x];
                // Dim pixels at the edges of the letters do not count, so this proves that text is
                // drawn but not what it says.
                bright += c.r > 200 && c.g > 200 && c.b > 200 ? 1 : 0;
            }
        }

        Assert.True(bright > 20, "the percentage is not drawn");
    }

    [Fact]
    public void HudShowsOverTheWorldAfterStartup()
    {
        // The pattern is also false while there is no GameManager, so the wait covers the frames
        // before one exists.
        Assert.True(host.RunUntil(() => GameManager.instance is { isInStartup: false }, maxFrames: 3000), "start-up did not finish");
        host.RunFrames(5);
        Hotbar hotbar = UI.instance.hotbar;
        hotbar.HotBarButtons(2);
        host.RunFrames(2);
        Color32[] pixels = Capture("hud-over-world", out int width, out int height);

        // The selected slot shows the stone tile, the grass slot its own different tile.
        Vector2 stone = hotbar.elementGraphics[2].ScreenRect.Center;
        Vector2 grass = hotbar.elementGraphics[0].ScreenRect.Center;
        Color32 stoneColour = At(pixels, width, stone);
        Color32 grassColour = At(pixels, width, grass);
        Assert.NotEqual(stoneColour, grassColour);
        // Grey means neighbouring channels are close: (120, 125, 118) passes, while (90, 130, 60)
        // fails on a difference of 40.
        Assert.True(Math.Abs(stoneColour.r - stoneColour.g) < 24 && Math.Abs(stoneColour.g - stoneColour.b) < 24, $"stone slot {stoneColour} is not grey");

        // The selection frame's white edge runs above the selected slot.
        ScreenRect frame = hotbar.currentSelectedGraphic.ScreenRect;
        // One pixel below the frame's top and halfway along it, which is on the border and clear
        // of the tile inside.
        Color32 edge = At(pixels, width, new Vector2(frame.x + (frame.width / 2f), frame.y + 1f));
        Assert.True(edge.r > 230 && edge.g > 230 && edge.b > 230, $"frame edge {edge} is not white");

        // The crosshair sits at the centre of the window.
        Color32 centre = pixels[((height / 2) * width) + (width / 2)];
        Assert.True(centre.r > 230 && centre.g > 230 && centre.b > 230, $"centre {centre} shows no crosshair");
    }
}
