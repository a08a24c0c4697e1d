using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Publisher;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;

namespace Blockfield.Tests.Window;

/// <summary>
/// The program's first scenes in the window, set up as the program sets them up: the start, consent
/// with a real mouse click on Agree, and the menu, whose screenshot is kept as
/// artifacts/screenshots/menu.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    private readonly WindowHost window;
    private readonly RaylibBackend backend;
    private readonly Host host;

    public MenuWindowTests(WindowFixture fixture)
    {
        MainMenu.curIndexChaTu = -1;
        window = new WindowHost(fixture);
        backend = window.Backend;
        host = window.Host;
        DesktopPublisherHost.Install(host);
        BuildList.Register(host);
        host.LoadScene(0);
    }

    public void Dispose()
    {
        // The window outlives the host: a cursor left locked would keep the next test's mouse from the widgets.
        host.Input.CursorLocked = false;
        window.Dispose();
        PublisherBridge.Current = null;
        MainMenu.curIndexChaTu = -1;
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

        // A move to where the server's pointer already is sends no event, so the pointer goes there
        // from a step away and the frames run until the window has seen it arrive.
        foreach (Vector2 point in new[] { centre + new Vector2(7f, 5f), centre })
        {
            InputSourceTests.Run("mousemove", ((int)(corner.X + point.X)).ToString(), ((int)(corner.Y + point.Y)).ToString());
            Vector2 expected = new((int)point.X, (int)point.Y);
            Assert.True(host.RunUntil(() => host.Input.MousePosition == expected, maxFrames: 60), $"the pointer did not reach {expected}");
        }

        // A quick click, down and up back to back: both may reach the window between two frames, and
        // it still clicks once.
        InputSourceTests.Run("click", "1");
    }

    /// <summary>From the first scene through a mouse click on Agree to the menu, with the splash gone.</summary>
    private void OpenTheMenu()
    {
        RunUntilScene(BuildList.START);
        RunUntilScene(BuildList.POLICY);
        host.RunFrames(3);
        Screenshot(out _, out _, "policy");

        ClickWithTheMouse("Agree");
        RunUntilScene(BuildList.HOME);

        // The splash lies over the menu for two seconds.
        Assert.True(host.RunUntil(() => host.FindObject("Splash") == null, maxFrames: 1200), "the splash did not go");
        host.RunFrames(2);
    }

    private Color32[] Screenshot(out int width, out int height, string name = "menu")
    {
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        Color32[]? pixels = backend.Renderer.TakeScreenCapture(out width, out height);
        Assert.NotNull(pixels);
        Pictures.Save(name, pixels, width, height);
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

    [Fact]
    public void EscapeInTheGameOpensThePauseMenuOverTheWorldWithAFreeCursor()
    {
        host.Settings.SetInt(GameSettings.RENDER_DISTANCE_KEY, 4);
        host.LoadScene(BuildList.GAME);
        Assert.True(host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 3000), "start-up did not finish");
        Assert.True(host.RunUntil(() => host.Input.CursorLocked, maxFrames: 600), "the player never took the cursor");

        InputSourceTests.Run("keydown", "Escape");
        host.RunFrames(3);
        InputSourceTests.Run("keyup", "Escape");
        Assert.True(host.RunUntil(() => host.FindComponent<PauseMenuControls>()!.IsOpen, maxFrames: 60), "Escape did not open the pause menu");
        host.RunFrames(2);
        Color32[] pixels = Screenshot(out int width, out int height, "pause-menu");

        Assert.False(host.Input.CursorLocked);
        Vector2 panel = host.FindObject("Panel")!.GetComponent<Image>()!.ScreenRect.Center;
        // Right of the Settings button, below the sliders: the panel itself.
        Color32 shade = pixels[(((int)panel.Y + 120) * width) + (int)panel.X + 345];
        Assert.True(shade.r < 60 && shade.g < 60 && shade.b < 70, $"the panel at {panel} is {shade}, not dark");

        ClickWithTheMouse("Resume");
        Assert.True(host.RunUntil(() => !host.FindComponent<PauseMenuControls>()!.IsOpen, maxFrames: 60), "Resume did not close the pause menu");
        Assert.True(host.Input.CursorLocked);
    }
}
