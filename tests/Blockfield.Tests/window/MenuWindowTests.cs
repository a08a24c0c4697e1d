using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Window;

/// <summary>
/// The program's first scenes in the window, set up as the program sets them up: the start, consent
/// with a real mouse click on Agree, and the menu, whose screenshot is kept as
/// artifacts/screenshots/menu.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly RaylibBackend backend;
    private readonly Host host;

    public MenuWindowTests(WindowFixture fixture)
    {
        Log.Enabled = false;
        DataPath.Persistent = folder.Path;
        MainMenu.curIndexChaTu = -1;
        backend = new RaylibBackend(fixture.Window, ownsWindow: false);
        host = new Host(backend.Host);
        backend.DrawInterfaceOf(host);
        DesktopPublisherHost.Install(host);
        BuildList.Register(host);
        host.LoadScene(0);
    }

    public void Dispose()
    {
        if (!host.HasQuit)
        {
            host.Quit();
            host.RunFrame();
        }

        backend.Dispose();
        PublisherBridge.Current = null;
        MainMenu.curIndexChaTu = -1;
        DataPath.Reset();
        Log.Enabled = true;
        folder.Dispose();
    }

    private void RunUntilScene(string name)
    {
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == name, maxFrames: 1200), $"still in {host.ActiveScene.Name}, not {name}");
    }

    /// <summary>Clicks the middle of a button with the X server's pointer, as a player would.</summary>
    private void ClickWithTheMouse(string buttonName)
    {
        Button button = host.FindObject(buttonName)!.GetComponent<Button>()!;
        Vector2 centre = button.ScreenRect.Center;
        Vector2 corner = Raylib_cs.Raylib.GetWindowPosition();
        InputSourceTests.Run("mousemove", ((int)(corner.X + centre.X)).ToString(), ((int)(corner.Y + centre.Y)).ToString());
        host.RunFrames(3);

        // Down and up in frames of their own: the X server may deliver a quick click between two polls.
        InputSourceTests.Run("mousedown", "1");
        host.RunFrames(3);
        InputSourceTests.Run("mouseup", "1");
    }

    /// <summary>From the first scene through a mouse click on Agree to the menu, with the splash gone.</summary>
    private void OpenTheMenu()
    {
        RunUntilScene(BuildList.START);
        RunUntilScene(BuildList.POLICY);
        host.RunFrames(3);

        ClickWithTheMouse("Agree");
        RunUntilScene(BuildList.HOME);

        // The splash lies over the menu for two seconds.
        Assert.True(host.RunUntil(() => host.FindObject("Splash") == null, maxFrames: 1200), "the splash did not go");
        host.RunFrames(2);
    }

    private Color32[] Screenshot(out int width, out int height)
    {
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        Color32[]? pixels = backend.Renderer.TakeScreenCapture(out width, out height);
        Assert.NotNull(pixels);
        Pictures.Save("menu", pixels, width, height);
        return pixels;
    }

    [Fact]
    public void FromTheFirstSceneAMouseClickOnAgreeOpensTheMenu()
    {
        OpenTheMenu();

        Assert.Equal(0, MainMenu.curIndexChaTu);
        Assert.NotNull(host.FindObject("Illustration"));

        // The desktop has no publisher pages, so its host hides their buttons.
        Assert.Null(host.FindObject("MoreGameBtn"));
        Assert.Null(host.FindObject("ZhuXiaoBtn"));
        Screenshot(out _, out _);
    }

    [Fact]
    public void TheMenuShowsTheIllustrationBehindItsButtons()
    {
        OpenTheMenu();
        Color32[] pixels = Screenshot(out int width, out int height);

        // The illustration fills the window: its sky at the top, many colours of terrain below.
        Color32 top = pixels[(4 * width) + (width / 2)];
        Assert.True(top.b > top.r && top.b > 150, $"top pixel {top} is not the illustration's sky");
        var colours = new HashSet<int>();
        for (int y = height * 3 / 4; y < height; y++)
        {
            for (int x = 0; x < width; x += 3)
            {
                Color32 c = pixels[(y * width) + x];
                colours.Add((c.r << 16) | (c.g << 8) | c.b);
            }
        }

        Assert.True(colours.Count > 300, $"the lower quarter has only {colours.Count} colours");

        // The Start button's face, just inside its left edge where no caption is.
        ScreenRect start = host.FindObject("Start")!.GetComponent<Button>()!.ScreenRect;
        Color32 face = pixels[((int)start.Center.Y * width) + (int)(start.x + 6f)];
        Color32 expected = MenuWidgets.BUTTON.ToColor32();
        Assert.True(Math.Abs(face.r - expected.r) < 40 && Math.Abs(face.g - expected.g) < 40 && Math.Abs(face.b - expected.b) < 40, $"Start button face {face}, expected near {expected}");
    }
}
