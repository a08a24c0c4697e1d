using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;

namespace Blockfield.Tests.Window;

/// <summary>
/// Every text of every screen, measured with the window's font, lies inside its panel (the nearest
/// face it is drawn on: a button, a strip, a panel, or else the window) and inside its own label's
/// width, at three window sizes and every interface scale. The screens are filled with the longest
/// texts a player can give them: world names and seeds of the most characters, a long path in a
/// message, a long save failure. A picture of each screen at the fitted scale is kept as
/// artifacts/screenshots/screen-NAME-WxH.png, to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextFitWindowTests
{
    private const int SCALES = 4;

    private static readonly string LongName = new('W', 40);

    private readonly WindowFixture fixture;

    public TextFitWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void EveryLabelOfEveryScreenFitsItsPanelAtEveryInterfaceScale(int width, int height)
    {
        var misfits = new List<string>();
        try
        {
            LayoutWindowTests.Resize(width, height);
            using (var menus = new WindowHost(fixture))
            {
                Host host = menus.Host;
                FillWorldList(menus.DataFolder);
                BuildList.Register(host);
                host.LoadScene(BuildList.START);
                host.RunFrames(3);
                CheckAllScales(host, "start", misfits);
                host.LoadScene(BuildList.POLICY);
                host.RunFrames(3);
                CheckAllScales(host, "policy", misfits);

                host.LoadScene(BuildList.HOME);
                host.RunFrames(3);

                // The splash lies over the menu for its first seconds: measured under it too, then without.
                CheckAllScales(host, "splash", misfits);
                Assert.True(host.RunUntil(() => host.FindObject("Splash") == null, maxFrames: 1200), "the splash did not go");
                CheckAllScales(host, "home", misfits);
                WorldListMenu list = host.FindComponent<WorldListMenu>(includeInactive: true)!;
                list.Open();
                host.RunFrames(2);
                CheckAllScales(host, "world list", misfits);
                list.BeginCreate();
                list.nameField.Text = LongName;
                list.seedField.Text = new string('8', 80);
                host.RunFrames(2);
                CheckAllScales(host, "new world", misfits);
                list.CloseForms();
                list.ChooseRow(0);
                list.BeginRename();
                host.RunFrames(2);
                CheckAllScales(host, "rename", misfits);
                list.CloseForms();
                list.BeginDelete();
                host.RunFrames(2);
                CheckAllScales(host, "delete", misfits);
                list.CloseForms();
                list.Close();

                SettingsMenu settings = host.FindComponent<SettingsMenu>(includeInactive: true)!;
                settings.Open();
                host.RunFrames(2);
                CheckAllScales(host, "settings", misfits);
                settings.ShowPage(keys: true);
                host.RunFrames(2);
                CheckAllScales(host, "settings keys", misfits);
            }

            using var window = WindowHost.WithGameScene(fixture, renderDistance: 2);
            Host game = window.Host;
            game.RunFrames(3);
            CheckAllScales(game, "loading", misfits);
            Assert.True(game.RunUntil(() => game.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 3000), "start-up did not finish");

            // The HUD with all it can show at once: the block name, messages, a failing save, the debug overlay.
            UI.instance.hotbar.HotBarButtons(4);
            game.FindComponent<ScreenMessages>()!.Show("Screenshot saved: " + Path.Combine(window.DataFolder, new string('d', 60), "2027-01-02_09.10.11.png"));
            SaveStatus status = game.FindComponent<SaveStatus>()!;
            status.message.Text = SaveStatus.MESSAGE_START + "the disk is full (No space left on device: " + Path.Combine(window.DataFolder, new string('w', 60), "R.-2147483648.-2147483648.bin") + ")";
            status.strip.SetActive(true);
            DebugOverlay overlay = game.FindComponent<DebugOverlay>()!;
            overlay.Toggle();
            game.RunFrames(20);
            Assert.True(overlay.Shown);
            CheckAllScales(game, "hud", misfits);

            // The touch buttons, shown once the screen is touched.
            game.Ui.TouchSeen = true;
            game.RunFrames(2);
            Assert.True(game.FindComponent<TouchControls>()!.Shown);
            CheckAllScales(game, "hud with touch buttons", misfits);
            game.Ui.TouchSeen = false;

            PauseMenuControls pause = game.FindComponent<PauseMenuControls>()!;
            pause.OpenPauseMenu();
            game.RunFrames(2);
            CheckAllScales(game, "pause", misfits);
            // A stored render distance other than the one in use shows the button that reopens the world.
            game.Settings.SetInt(GameSettings.RENDER_DISTANCE_KEY, 3);
            pause.settingsMenu!.Open();
            game.RunFrames(2);
            Assert.True(pause.settingsMenu.reopenButton!.IsActiveSelf);
            CheckAllScales(game, "pause settings", misfits);
        }
        finally
        {
            LayoutWindowTests.Resize(1280, 720);
        }

        Assert.True(misfits.Count == 0, $"{misfits.Count} texts do not fit at {width} x {height}:\n" + string.Join("\n", misfits.Take(40)));
    }

    /// <summary>Three worlds with the longest name the list takes, a long seed, and one that does not open, with its reason.</summary>
    private static void FillWorldList(string dataFolder)
    {
        var catalog = new WorldCatalog(dataFolder, () => 1_767_225_600_000);
        catalog.Create(LongName, "-2147483648");
        catalog.Create(new string('m', 40), new string('x', 80));
        string broken = Path.Combine(catalog.Root, new string('b', 40));
        Directory.CreateDirectory(broken);
        File.WriteAllText(Path.Combine(broken, "Info.json"), "{\"name\": 12, \"seed\": \"not a number at all\"");
    }

    private static void CheckAllScales(Host host, string screen, List<string> misfits)
    {
        KeepPicture(host, screen);
        for (int scale = 0; scale < SCALES; scale++)
        {
            host.Settings.Set(InterfaceScale.SETTING, scale);
            InterfaceScale.Apply(host);
            host.RunFrame();
            Check(host, $"{screen}, scale {scale}", misfits);
        }

        host.Settings.Set(InterfaceScale.SETTING, 0);
        InterfaceScale.Apply(host);
        host.RunFrame();
    }

    private static void KeepPicture(Host host, string screen)
    {
        if (host.Renderer is not IScreenCapture capture)
        {
            return;
        }

        capture.RequestScreenCapture();
        host.RunFrame();
        Color32[]? pixels = capture.TakeScreenCapture(out int width, out int height);
        Assert.NotNull(pixels);
        Pictures.Save($"screen-{screen.Replace(' ', '-')}-{width}x{height}", pixels, width, height);
    }

    private static void Check(Host host, string where, List<string> misfits)
    {
        host.Ui.Layout();
        var window = new ScreenRect(0f, 0f, host.Window.Width, host.Window.Height);
        int labels = 0;
        foreach (Widget widget in host.Ui.LaidOutWidgets)
        {
            if (widget is not Label { Text.Length: > 0 } label)
            {
                continue;
            }

            labels++;
            ScreenRect text = label.TextRect;
            ScreenRect own = label.ScreenRect;
            (string panelName, ScreenRect panel) = PanelOf(label, window);
            if (!Inside(text, panel))
            {
                misfits.Add($"{where}: \"{Short(label.Text)}\" ({label.Owner.Name}) at {Show(text)} runs out of {panelName} at {Show(panel)}");
            }
            else if (text.width > own.width + 1f)
            {
                misfits.Add($"{where}: \"{Short(label.Text)}\" ({label.Owner.Name}) is {text.width:0} wide in a label {own.width:0} wide");
            }
        }

        Assert.True(labels > 0, $"{where}: no text laid out");
    }

    /// <summary>The nearest object above the label that draws a face, or the window.</summary>
    private static (string, ScreenRect) PanelOf(Label label, ScreenRect window)
    {
        for (Transform? t = label.Transform.Parent; t != null; t = t.Parent)
        {
            Widget? face = t.Owner.GetComponent<Widget>();
            if (face is Image or RawImage or Button)
            {
                return (t.Owner.Name, face.ScreenRect);
            }
        }

        return ("the window", window);
    }

    private static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.x >= outer.x - 1f && inner.y >= outer.y - 1f && inner.Right <= outer.Right + 1f && inner.Bottom <= outer.Bottom + 1f;

    private static string Show(ScreenRect r) => $"({r.x:0}, {r.y:0}, {r.width:0} x {r.height:0})";

    private static string Short(string text) => (text.Length > 50 ? text[..50] + "…" : text).Replace("\n", " / ");
}
