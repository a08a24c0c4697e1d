/*
 * Checks the main menu, its pulsing subtitle and the pause menu on a headless host with a hand-set
 * clock and scripted keys. Main menu tests register MenuScene under a name and load it, so that a
 * reload can build it again; pause menu tests mostly go through BuildPauseMenu and then work
 * PauseMenuControls. The illustration counter, the data path and the publisher bridge are static,
 * so the constructor sets them before it creates the host and Dispose puts them back. Much of the
 * timing is counted in frames of a fixed length, so the frame counts and FrameSeconds belong
 * together.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Publisher;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Tests.Publisher;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Ui;

public sealed class MenuTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly RecordingPublisherHost recorder = new();
    private readonly Host host;

    public MenuTests()
    {
        DataPath.Persistent = folder.Path;
        // The counter moves on before a picture is chosen, so -1 makes the first start of a test
        // show picture 0.
        MainMenu.curIndexChaTu = -1;
        PublisherBridge.Current = recorder;
        host = Host.CreateHeadless();
    }

    public void Dispose()
    {
        // The statics go back first, so that the data path no longer points into the temporary
        // folder when the folder is disposed.
        PublisherBridge.Current = null;
        MainMenu.curIndexChaTu = -1;
        DataPath.Reset();
        folder.Dispose();
    }

    /// <summary>
    /// The headless host runs on a manual time source: FrameSeconds sets how far the clock moves
    /// per frame, so a delay can be tested by counting frames.
    /// </summary>
    private ManualTimeSource Time => (ManualTimeSource)host.Clock.Source;

    private ScriptedInput Keys => (ScriptedInput)host.InputSource;

    /// <summary>A menu scene of <paramref name="pictures"/> one-pixel illustrations, each its own texture, on two images.</summary>
    private static void MenuScene(Scene scene, int pictures)
    {
        var menu = scene.CreateObject("Main Menu").AddComponent<MainMenu>();
        menu.sps = new Sprite[pictures];
        for (int i = 0; i < pictures; i++)
        {
            // A separate texture and sprite for each picture lets a test tell by reference which
            // one is shown.
            menu.sps[i] = new Sprite(new Texture2D(1, 1)) { Name = "picture " + i };
        }

        menu.chatu = [scene.CreateObject("First").AddComponent<Image>(), scene.CreateObject("Second").AddComponent<Image>()];
        // The number of a registered scene, counted from 0: where Menu is registered first and
        // Game second, 1 means Game.
        menu.sceneToLoad = 1;
    }

    private MainMenu Menu => host.FindComponent<MainMenu>()!;

    /// <summary>
    /// The static counter outlives each load and picks the picture by its remainder: with two
    /// pictures, counts 0, 1 and 2 show 0, 1 and 0. The log holds the count itself, so it reads 0,
    /// 1, 2 even with a single picture.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(2, new[] { 0, 1, 0 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void EachStartOfTheMenuShowsTheNextIllustrationOnBothImages(int pictures, int[] shown)
    {
        host.Scenes.Register("Menu", scene => MenuScene(scene, pictures));
        using var log = Log.Capture();

        var seen = new List<int>();
        for (int start = 0; start < shown.Length; start++)
        {
            host.LoadScene("Menu");
            host.RunFrames(2);
            MainMenu menu = Menu;
            Assert.Same(menu.chatu[0].Sprite, menu.chatu[1].Sprite);
            // The index is looked up in the current menu's own array, because each load builds new
            // sprites.
            seen.Add(Array.IndexOf(menu.sps, menu.chatu[1].Sprite));
        }

        Assert.Equal(shown, seen);
        Assert.Equal(new[] { "0", "1", "2" }, log.Messages);
    }

    [Fact]
    public void TheFirstImageIsHiddenTwoSecondsInAndTheSecondStays()
    {
        host.Scenes.Register("Menu", scene => MenuScene(scene, 2));
        host.LoadScene("Menu");
        Time.FrameSeconds = 0.25f;

        // The delay runs from the first frame, where the menu starts. Frame 8 comes seven steps of
        // 0.25 s later, at 1.75 s, and frame 9 reaches 2 s and hides the image.
        host.RunFrames(8);
        Assert.True(Menu.chatu[0].Owner.IsActive);
        host.RunFrames(1);
        Assert.False(Menu.chatu[0].Owner.IsActive);
        Assert.True(Menu.chatu[1].Owner.IsActive);
    }

    [Fact]
    public void StartLoadsTheGameSceneOnlyTwoSecondsLater()
    {
        host.Scenes.Register("Menu", scene => MenuScene(scene, 1));
        host.Scenes.Register("Game", _ => { });
        host.LoadScene("Menu");
        // The menu gets its first frame before the step is set to 0.25 s, so the frames counted
        // below belong to the delay of StartGame alone.
        host.RunFrame();
        Time.FrameSeconds = 0.25f;

        Menu.StartGame();
        // Seven frames make 1.75 s, still short of the delay. The two that follow pass 2 s and
        // leave room for the scene change.
        host.RunFrames(7);
        Assert.Equal("Menu", host.ActiveScene.Name);
        host.RunFrames(2);
        Assert.Equal("Game", host.ActiveScene.Name);
    }

    [Fact]
    public void ReloadStartsTheMenuAgainWithTheNextIllustration()
    {
        host.Scenes.Register("Menu", scene => MenuScene(scene, 3));
        host.LoadScene("Menu");
        host.RunFrames(2);
        MainMenu first = Menu;

        first.ReloadScene();
        host.RunFrames(2);

        Assert.NotSame(first, Menu);
        Assert.Equal("Menu", host.ActiveScene.Name);
        // The static counter went from 0 to 1 across the reload. The sprite is compared with the
        // new menu's array, since the scene was built again.
        Assert.Same(Menu.sps[1], Menu.chatu[0].Sprite);
    }

    [Fact]
    public void TheMenuTakesTheRegisteredAudioManagerAndKeepsTheMenuMusicChosen()
    {
        host.Resources.Root = SceneResources.Find();
        host.Scenes.Register("Menu", scene =>
        {
            MenuScene(scene, 1);
            // The audio manager is attached while the scene is still being built, so the menu has
            // it from its first frame.
            scene.FindObject("Main Menu")!.GetComponent<MainMenu>()!.audioManager = scene.CreateObject("Audio").AddComponent<AudioManager>();
        });
        host.LoadScene("Menu");
        host.RunFrames(3);

        AudioManager audio = Menu.audioManager!;
        Assert.Same(AudioManager.instance, audio);
        // Without this check, the comparison below could pass with a playlist that has no clips.
        Assert.NotEmpty(audio.music.menu.clips);
        Assert.Same(audio.music.menu.clips, audio.musicPlaylist);

        // Whoever clears the playlist, the menu asks for its music again in the next frame.
        audio.PlayNewPlaylist(null);
        host.RunFrame();
        Assert.Same(audio.music.menu.clips, audio.musicPlaylist);
    }

    [Fact]
    public void TheSubtitleKeepsOneTitleOnBothLabelsAndPulsesBetweenItsTwoScales()
    {
        MenuSubTitle subtitle = null!;
        host.Build(scene =>
        {
            subtitle = scene.CreateObject("SubTitle").AddComponent<MenuSubTitle>();
            subtitle.text1 = scene.CreateObject("Text").AddComponent<Label>();
            subtitle.text2 = scene.CreateObject("Shadow").AddComponent<Label>();
        });
        // Small steps let 200 frames cover one second, nearly two turns of sin(12t), and bring a
        // sample close enough to the peak for the three decimals checked at the end.
        Time.FrameSeconds = 0.005f;

        host.RunFrame();
        string title = subtitle.text1.Text;
        // Whichever title the subtitle has picked is accepted; what matters is that it is one of
        // its own and stays the same on both labels from here on.
        Assert.Contains(title, subtitle.titles);
        float smallest = float.MaxValue;
        float largest = float.MinValue;
        for (int frame = 0; frame < 200; frame++)
        {
            host.RunFrame();
            Assert.Equal(title, subtitle.text1.Text);
            Assert.Equal(title, subtitle.text2.Text);
            Vector3 scale = subtitle.Transform.LocalScale;
            Assert.Equal(scale.X, scale.Y);
            Assert.Equal(scale.X, scale.Z);
            // The sine is raised by 0.75 and cut off at 0, so the scale rests at exactly 1 while
            // the sine is below -0.75. At its top the scale is 1 + 0.05 * 1.75 = 1.0875.
            float expected = 1f + (0.05f * MathF.Max(MathF.Sin(12f * host.Clock.Time) + 0.75f, 0f));
            Assert.Equal(expected, scale.X, 5);
            smallest = MathF.Min(smallest, scale.X);
            largest = MathF.Max(largest, scale.X);
        }

        Assert.Equal(1f, smallest);
        Assert.Equal(1.0875f, largest, 3);
    }

    private PauseMenu BuildPauseMenu()
    {
        PauseMenu pause = null!;
        host.Build(scene => pause = GameScene.AddPauseMenu(scene));
        // One frame with the menu still closed, so that its components have started before a test
        // opens it.
        host.RunFrame();
        return pause;
    }

    private PauseMenuControls Controls => host.FindComponent<PauseMenuControls>()!;

    [Fact]
    public void OpeningThePauseMenuFillsTheSlidersFromTheStoredSpeeds()
    {
        host.Settings.SetFloat("WalkingSpeed", 2500f);
        host.Settings.SetFloat("RunningSpeed", 9000f);
        host.Settings.SetFloat("CameraSpeed", 4f);
        PauseMenu pause = BuildPauseMenu();

        Controls.OpenPauseMenu();

        Assert.Equal(2500f, pause.WalkSlider.Value);
        Assert.Equal(9000f, pause.RunSlider.Value);
        Assert.Equal(4f, pause.CameraSlider.Value);
    }

    /// <summary>
    /// Moving a slider stores nothing by itself, as the walking speed of 3000 read before the close
    /// shows. The close writes the slider values back, and the running speed, whose slider was not
    /// moved, comes out as it went in.
    /// </summary>
    [Fact]
    public void ClosingThePauseMenuStoresTheMovedSlidersWithoutTheirOwnHandlers()
    {
        host.Settings.SetFloat("WalkingSpeed", 3000f);
        host.Settings.SetFloat("RunningSpeed", 7000f);
        host.Settings.SetFloat("CameraSpeed", 5f);
        PauseMenu pause = BuildPauseMenu();
        Controls.OpenPauseMenu();
        host.RunFrame();

        Assert.False(pause.WalkSlider.ValueChanged.HasListeners);
        pause.WalkSlider.Value = 4200f;
        pause.CameraSlider.Value = 11f;
        Assert.Equal(3000f, host.Settings.GetFloat("WalkingSpeed"));
        Controls.ClosePauseMenu();

        Assert.Equal(4200f, host.Settings.GetFloat("WalkingSpeed"));
        Assert.Equal(7000f, host.Settings.GetFloat("RunningSpeed"));
        Assert.Equal(11f, host.Settings.GetFloat("CameraSpeed"));
    }

    /// <summary>
    /// No frame runs between opening and closing, so the sliders must be filled by the open call
    /// itself; were that put off to a later frame, the close would write values that did not come
    /// from the settings.
    /// </summary>
    [Fact]
    public void AMenuClosedInTheFrameItOpenedKeepsTheStoredSpeeds()
    {
        host.Settings.SetFloat("WalkingSpeed", 2500f);
        host.Settings.SetFloat("RunningSpeed", 9000f);
        host.Settings.SetFloat("CameraSpeed", 4f);
        BuildPauseMenu();

        Controls.OpenPauseMenu();
        Controls.ClosePauseMenu();

        Assert.Equal(2500f, host.Settings.GetFloat("WalkingSpeed"));
        Assert.Equal(9000f, host.Settings.GetFloat("RunningSpeed"));
        Assert.Equal(4f, host.Settings.GetFloat("CameraSpeed"));
    }

    /// <summary>
    /// The menu is never closed here: leaving the scene has to store the sliders too, or a speed
    /// changed just before would be lost. The scene change also sends exactly one request to the
    /// publisher host.
    /// </summary>
    [Fact]
    public void LeavingTheSceneWithThePauseMenuOpenStoresTheSliders()
    {
        host.Scenes.Register("Menu", _ => { });
        host.Scenes.Register("Game", scene => GameScene.AddPauseMenu(scene));
        host.LoadScene("Game");
        host.RunFrame();
        Controls.OpenPauseMenu();
        PauseMenu pause = host.FindComponent<PauseMenu>()!;
        pause.RunSlider.Value = 12000f;

        pause.ReloadTheScene();
        host.RunFrame();

        Assert.Equal("Menu", host.ActiveScene.Name);
        Assert.Equal(12000f, host.Settings.GetFloat("RunningSpeed"));
        Assert.Equal(new[] { "ShowAD_YS" }, recorder.Requests);
    }

    [Fact]
    public void EscapeOpensThePauseMenuWithAFreeCursorAndResumeLocksItAgain()
    {
        BuildPauseMenu();
        host.Input.CursorLocked = true;
        SceneObject menu = Controls.pauseMenu;
        Assert.False(menu.IsActive);

        Keys.Tap(Key.Escape);
        host.RunFrame();
        Assert.True(menu.IsActive);
        Assert.False(host.Input.CursorLocked);

        // The button's handler acts at once, so the state is checked without another frame.
        host.FindObject("Resume")!.GetComponent<Button>()!.Click();
        Assert.False(menu.IsActive);
        Assert.True(host.Input.CursorLocked);

        // Escape works as a toggle: the first press opens the menu again, and the second closes it
        // and locks the cursor.
        Keys.Tap(Key.Escape);
        host.RunFrame();
        Keys.Tap(Key.Escape);
        host.RunFrame();
        Assert.False(menu.IsActive);
        Assert.True(host.Input.CursorLocked);
    }

    [Fact]
    public void AnOpenPauseMenuTakesTheCursorBackFromWhateverLocksIt()
    {
        BuildPauseMenu();
        Controls.OpenPauseMenu();

        // Stands for other code that locks the cursor while the menu is open. One frame is enough
        // for the menu to free it again, so its hold on the cursor is renewed and not set just
        // once on opening.
        host.Input.CursorLocked = true;
        host.RunFrame();

        Assert.True(Controls.IsOpen);
        Assert.False(host.Input.CursorLocked);
    }

    /// <summary>Toggles the cursor on Escape in its frame call, as the player controller does.</summary>
    private sealed class CursorToggle : Component
    {
        protected internal override void OnFrame()
        {
            if (Input.WasPressed(Key.Escape))
            {
                Input.CursorLocked = !Input.CursorLocked;
            }
        }
    }

    /// <summary>
    /// Both components react to the same Escape. If the menu freed the cursor first and the toggle
    /// ran after it, the toggle would lock it again under an open menu. The menu's decision must
    /// therefore stand at the end of the frame, whichever object was created first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMenuDecidesTheCursorWhateverOrderTheFrameCallsRunIn(bool toggleFirst)
    {
        host.Build(scene =>
        {
            if (toggleFirst)
            {
                scene.CreateObject("Player").AddComponent<CursorToggle>();
            }

            GameScene.AddPauseMenu(scene);
            if (!toggleFirst)
            {
                scene.CreateObject("Player").AddComponent<CursorToggle>();
            }
        });
        host.RunFrame();
        host.Input.CursorLocked = true;

        for (int press = 1; press <= 4; press++)
        {
            Keys.Tap(Key.Escape);
            host.RunFrame();
            // Odd presses open the menu and even ones close it; four presses check both directions
            // twice, with the cursor locked exactly when the menu is closed.
            bool open = press % 2 == 1;
            Assert.Equal(open, Controls.IsOpen);
            Assert.Equal(!open, host.Input.CursorLocked);
        }
    }
}
