/*
 * Plays through the build's scenes on a headless host and checks where the player's actions lead.
 * BuildListHost owns the host, the data folder and the recording publisher host, and the other
 * fields are shortcuts into it. Tests find buttons by name, click them and run frames before they
 * look at the active scene. A frame is 0.1 s of game time, so delayed scene changes are checked
 * shortly before and after they are due.
 */
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Publisher;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Tests.Publisher;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Scenes;

/// <summary>The build's scenes on a headless host, driven through their own buttons as a player would.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly BuildListHost game = new();
    private readonly TempDataFolder folder;
    private readonly RecordingPublisherHost recorder;
    private readonly Host host;

    public SceneFlowTests()
    {
        folder = game.folder;
        recorder = game.recorder;
        host = game.host;
    }

    /// <summary>
    /// Disposing game is enough: it quits the host and deletes the folder that the fields share.
    /// </summary>
    public void Dispose() => game.Dispose();

    private string Scene => host.ActiveScene.Name;

    /// <summary>
    /// Fails with the button and scene name when nothing is found, instead of with a null
    /// reference. The button's handler runs within this call, before any further frame.
    /// </summary>
    private void Click(string buttonName)
    {
        Button? button = host.FindObject(buttonName)?.GetComponent<Button>();
        Assert.True(button != null, $"no active button '{buttonName}' in {Scene}");
        button.Click();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    private void RunSeconds(float seconds) => host.RunFrames((int)MathF.Round(seconds / 0.1f));

    [Fact]
    public void TheBuildListsTheScenesInTheOrderTheirJumpsRelyOn()
    {
        Assert.Equal(0, host.Scenes.IndexOf(BuildList.DEFAULT_SCENE));
        Assert.Equal(VivoStart.MENU_SCENE_INDEX, host.Scenes.IndexOf(BuildList.HOME));

        // The pause menu's way back loads the scene before the game's.
        Assert.Equal(host.Scenes.IndexOf(BuildList.HOME), host.Scenes.IndexOf(BuildList.GAME) - 1);
    }

    [Fact]
    public void StartPolicyAgreeHomeStartGamePauseAndBackToHome()
    {
        host.LoadScene(0);
        // 1.8 s is 18 frames and the next 0.4 s another 4, so the jump to the policy must fall
        // after frame 18 and by frame 22.
        RunSeconds(1.8f);
        Assert.Equal(BuildList.START, Scene);
        RunSeconds(0.4f);
        Assert.Equal(BuildList.POLICY, Scene);

        Click("Refuse");
        // Thirty frames, longer than the start scene's delay, so a late jump after refusing would
        // show up too.
        RunSeconds(3f);
        Assert.Equal(BuildList.POLICY, Scene);

        Click("Agree");
        host.RunFrame();
        Assert.Equal(BuildList.HOME, Scene);
        // The fixture sets this static index to -1, so the first start of the menu brings it to 0.
        Assert.Equal(0, MainMenu.curIndexChaTu);

        // The splash copy of the illustration lies over the menu for two seconds.
        RunSeconds(2.2f);
        Assert.Null(host.FindObject("Splash"));
        Assert.NotNull(host.FindObject("Illustration"));
        Assert.NotNull(host.FindComponent<AudioManager>()!.musicPlaylist);

        // Start opens the world list; its Play starts the game.
        Click("Start");
        host.RunFrame();
        Click("Play");
        RunSeconds(1.8f);
        Assert.Equal(BuildList.HOME, Scene);
        RunSeconds(0.4f);
        Assert.Equal(BuildList.GAME, Scene);
        Assert.NotNull(host.FindComponent<GameManager>());

        ((ScriptedInput)host.InputSource).Tap(Key.Escape);
        host.RunFrame();
        Assert.NotNull(host.FindObject("Pause Menu"));
        Assert.False(host.Input.CursorLocked);

        Click("Back To Menu");
        host.RunFrame();
        Assert.Equal(BuildList.HOME, Scene);
        Assert.Contains("ShowAD_YS", recorder.Requests);

        // A second start of the menu shows the next illustration.
        host.RunFrame();
        // The index is static and outlives the scene change, so the second menu moves on from 0 to
        // 1.
        Assert.Equal(1, MainMenu.curIndexChaTu);
        MainMenu menu = host.FindComponent<MainMenu>()!;
        Assert.Same(menu.sps[1], menu.chatu[1].Sprite);
    }

    [Fact]
    public void ThePublisherControlsAskTheHostWhenTheirScenesOpen()
    {
        host.LoadScene(BuildList.POLICY);
        host.RunFrame();
        host.LoadScene(BuildList.HOME);
        host.RunFrame();

        Assert.Contains("SetPolicy(PolicyBtn,setPolicy,-1)", recorder.Requests);
        Assert.Contains("SetMoreGame(MoreGameBtn,setMoreGame,-1)", recorder.Requests);
        Assert.Contains("SetZhuXiao(ZhuXiaoBtn,setZhuXiao,-1)", recorder.Requests);

        Click("MoreGameBtn");
        // No frame runs between click and check, so the click itself must make the request, and it
        // must be the latest one.
        Assert.Equal("MoreGame", recorder.Requests[^1]);
    }

    [Fact]
    public void TheHudsPauseButtonOpensThePauseMenuWhoseSlidersDriveThePlayer()
    {
        host.LoadScene(BuildList.GAME);
        host.RunFrame();
        Blockfield.Game.Player.Player player = host.FindComponent<Blockfield.Game.Player.Player>()!;

        Click(GameScene.PAUSE_BUTTON);
        PauseMenu pause = host.FindComponent<PauseMenu>()!;
        Assert.NotNull(pause);
        pause.WalkSlider.Value = 6000f;
        pause.CameraSlider.Value = 8f;

        // No frame has run since the sliders moved, so they must write to the player straight
        // away.
        Assert.Equal(6000f, player.setup.walkForce);
        Assert.Equal(8f, player.CameraRotationSpeed);
    }

    [Fact]
    public void TheSpeedsSetInThePauseMenuReachTheNextGame()
    {
        host.LoadScene(BuildList.GAME);
        host.RunFrame();
        ((ScriptedInput)host.InputSource).Tap(Key.Escape);
        host.RunFrame();
        host.FindComponent<PauseMenu>()!.WalkSlider.Value = 6000f;
        Click("Resume");

        host.FindComponent<GameManager>()!.ReloadScene();
        host.RunFrame();
        ((ScriptedInput)host.InputSource).Tap(Key.Escape);
        host.RunFrame();

        // Looked up anew after the reload: the speed has to outlive the old scene for the new
        // menu's slider to start from it.
        Assert.Equal(6000f, host.FindComponent<PauseMenu>()!.WalkSlider.Value);
    }
}
