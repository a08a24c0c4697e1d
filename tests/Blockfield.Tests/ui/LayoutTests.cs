/*
 * Lays out the menus, loading screen, HUD and pause menu at many window sizes and checks the
 * rectangles of the widgets shown. Each case sets the interface scale and resizes the headless
 * window, then runs frames before AssertInside lays out once more and compares against the
 * window's bounds. A separate table pins the scale factor itself. The recording publisher host is
 * installed in a static for the length of each case.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Publisher;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Tests.Facade;
using Blockfield.Tests.Publisher;

namespace Blockfield.Tests.Ui;

/// <summary>
/// Every screen laid out for small, reference and large windows and each interface scale: every
/// widget shown lies inside the window, and the crosshair sits at its centre.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    private readonly GameSceneFixture game = new();
    private readonly RecordingPublisherHost recorder = new();

    /// <summary>
    /// Installed before any scene is opened and cleared in Dispose, since the static would
    /// otherwise leak into other tests.
    /// </summary>
    public LayoutTests() => PublisherBridge.Current = recorder;

    public void Dispose()
    {
        PublisherBridge.Current = null;
        game.Dispose();
    }

    public static TheoryData<int, int, int> Sizes()
    {
        var data = new TheoryData<int, int, int>();
        // Six sizes times three scales give 18 cases. Besides 16:9 there are narrower windows,
        // such as 800 x 600, and a wider one, 1920 x 800, where the other dimension limits the
        // layout.
        foreach (var (w, h) in new[] { (800, 450), (1280, 720), (2560, 1440), (1000, 600), (800, 600), (1920, 800) })
        {
            foreach (int scale in new[] { 0, 1, 3 })
            {
                data.Add(w, h, scale);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheMenusFitTheWindow(int width, int height, int scale)
    {
        var host = Host.CreateHeadless();
        host.Settings.Set(InterfaceScale.SETTING, scale);
        BuildList.Register(host);
        Resize(host, width, height);
        foreach (string name in new[] { BuildList.START, BuildList.POLICY, BuildList.HOME })
        {
            host.LoadScene(name);
            host.RunFrames(2);
            AssertInside(host, name);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheLoadingScreenHudAndPauseMenuFitTheWindowAroundACentredCrosshair(int width, int height, int scale)
    {
        Host host = game.Open(renderDistance: 2);
        host.Settings.Set(InterfaceScale.SETTING, scale);
        // The scene is already open when the setting changes, so it has to be applied explicitly;
        // the menu test stores it before loading scenes.
        InterfaceScale.Apply(host);
        Resize(host, width, height);
        host.RunFrames(2);
        AssertInside(host, "loading screen");

        game.RunUntilStarted();
        // Pretends a touch has happened so that the touch controls are shown and measured too.
        host.Ui.TouchSeen = true;
        host.RunFrame();
        AssertInside(host, "HUD with touch controls");
        Widget crosshair = host.ActiveScene.FindObject("Crosshair")!.GetComponent<Widget>()!;
        Assert.Equal(new Vector2(width / 2f, height / 2f), crosshair.ScreenRect.Center);

        host.FindComponent<PauseMenuControls>()!.OpenPauseMenu();
        host.RunFrame();
        AssertInside(host, "pause menu");
    }

    /// <summary>
    /// The window's fit is its size over 1280 x 720: 2560 / 1280 = 2, and 800 / 1280 = 0.625.
    /// Settings 1 to 3 cap that fit, so 3 still gives 2 at 2560 x 1440 but 3 at 3840 x 2160, while
    /// 0 leaves the fit of 2 as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 2560, 1440, 2f)]
    [InlineData(1, 2560, 1440, 1f)]
    [InlineData(2, 2560, 1440, 2f)]
    [InlineData(3, 2560, 1440, 2f)]
    [InlineData(3, 3840, 2160, 3f)]
    [InlineData(2, 800, 450, 0.625f)]
    public void TheInterfaceScaleCapsTheCanvasScaleButNeverPushesTheLayoutOffScreen(int setting, int width, int height, float expected)
    {
        Host host = game.Open(renderDistance: 2);
        host.Settings.Set(InterfaceScale.SETTING, setting);
        InterfaceScale.Apply(host);
        Resize(host, width, height);
        host.RunFrame();
        Assert.All(host.Ui.Canvases, c => Assert.Equal(expected, c.ScaleFactor, 4));
    }

    private static void Resize(Host host, int width, int height)
    {
        var window = (HeadlessWindow)host.Window;
        window.Width = width;
        window.Height = height;
    }

    private static void AssertInside(Host host, string screen)
    {
        host.Ui.Layout();
        int width = host.Window.Width, height = host.Window.Height;
        // Without this, a screen that laid out nothing would pass the loop below.
        Assert.NotEmpty(host.Ui.LaidOutWidgets);
        foreach (Widget w in host.Ui.LaidOutWidgets)
        {
            ScreenRect r = w.ScreenRect;
            // Tolerates an edge about half a pixel outside, as fractional scales can produce.
            const float slack = 0.51f;
            Assert.True(
                r.x >= -slack && r.y >= -slack && r.Right <= width + slack && r.Bottom <= height + slack,
                $"{screen} at {width} x {height}: {w.Owner.Name} lies at ({r.x:0.#}, {r.y:0.#}, {r.width:0.#} x {r.height:0.#}), outside the window");
        }
    }
}
