/*
 * Drives the settings screen inside the full game scene and checks that a change reaches the
 * player, camera, audio, window or key bindings, and that it is still there after a restart. Start
 * opens the game through the shared fixture, and OpenSettings then walks through the pause menu to
 * the screen. A restart is Quit followed by another Start on the same fixture, whose stored
 * settings carry over. After a restart the host, and components found through it, must be fetched
 * again. Volume checks need the audio manager to be ready and a dig sound to have been played.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Ui;

/// <summary>The settings screen of the game's pause menu, headless: each setting changes what it names and is there again after a restart.</summary>
public sealed class SettingsMenuTests : IDisposable
{
    /// <summary>
    /// A small world keeps the tests quick to start, and it is the value the render distance steps
    /// up from: one step gives the "3 chunks" listed below.
    /// </summary>
    private const int RENDER_DISTANCE = 2;

    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The texts encode default plus step: 60 + 5 for the field of view, 5 + 0.5 for the look
    /// speed, 3000 + 250 and 7000 + 250 for the speeds. The volumes step down from 100%. Changing a
    /// default or a step size means changing its row here.
    /// </summary>
    public static TheoryData<SettingsMenu.Option, int, string> Steps => new()
    {
        // The option stepped once from its default, and what the screen then shows.
        { SettingsMenu.Option.FieldOfView, 1, "65°" },
        { SettingsMenu.Option.LookSpeed, 1, "5.5" },
        { SettingsMenu.Option.InvertLook, 1, "On" },
        { SettingsMenu.Option.WalkingSpeed, 1, "3250" },
        { SettingsMenu.Option.RunningSpeed, 1, "7250" },
        { SettingsMenu.Option.MasterVolume, -1, "90%" },
        { SettingsMenu.Option.MusicVolume, -1, "90%" },
        { SettingsMenu.Option.EffectsVolume, -1, "90%" },
        { SettingsMenu.Option.InterfaceScale, 1, "1x" },
        { SettingsMenu.Option.TouchControls, 1, "Always shown" },
        { SettingsMenu.Option.Fullscreen, 1, "On" },
        { SettingsMenu.Option.FrameCap, 1, "120 fps" },
        { SettingsMenu.Option.RenderDistance, 1, "3 chunks" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EachSettingChangesWhatItNamesAndSurvivesARestart(SettingsMenu.Option option, int direction, string shown)
    {
        Host host = Start();
        AudioManager audio = host.FindComponent<AudioManager>()!;
        // The manager loads over several frames, and its sounds can be used once it is ready; 100
        // frames is the limit before the test gives up.
        Assert.True(host.RunUntil(() => audio.ready, 100), "the audio manager did not load");
        // Creates a dig voice before the setting changes. AssertGains reads the first voice, and
        // this way the new volume must also reach a voice that exists already.
        audio.dig.Play(AudioManager.Dig.Type.Stone, host.MainCamera!.Transform.Position);
        SettingsMenu settings = OpenSettings(host);
        settings.Step(option, direction);
        Assert.Equal(shown, settings.ValueText(option));
        // Lets the change work its way into the running game; the camera's field of view is then
        // compared to one decimal.
        host.RunFrames(30);
        Player player = host.FindComponent<Player>()!;
        Camera camera = host.MainCamera!;
        switch (option)
        {
            case SettingsMenu.Option.FieldOfView:
                Assert.Equal(65f, player.setup.fieldOfView);
                Assert.Equal(65f, camera.FieldOfView, 1);
                break;
            case SettingsMenu.Option.LookSpeed:
                Assert.Equal(5.5f, player.CameraRotationSpeed);
                break;
            case SettingsMenu.Option.InvertLook:
                // Moving the mouse up now looks down (a larger pitch).
                settings.Close();
                // Both screens have to be closed before the mouse turns the player again, so the
                // pitch is read after this and a frame.
                host.FindComponent<PauseMenuControls>()!.ClosePauseMenu();
                host.RunFrame();
                float pitch = player.euler.X;
                ((ScriptedInput)host.InputSource).MoveMouse(0f, -20f);
                host.RunFrame();
                Assert.True(player.euler.X > pitch + 1f, $"pitch went from {pitch} to {player.euler.X}");
                break;
            case SettingsMenu.Option.WalkingSpeed:
                Assert.Equal(3250f, player.setup.walkForce);
                // The pause menu's slider for the same speed must agree once the settings screen
                // is closed, since both edit one stored value.
                settings.Close();
                Assert.Equal(3250f, host.FindComponent<PauseMenu>()!.WalkSlider.Value);
                break;
            case SettingsMenu.Option.RunningSpeed:
                Assert.Equal(7250f, player.setup.runForce);
                break;
            case SettingsMenu.Option.MasterVolume:
                // The master volume scales both groups, while the two cases below change one group
                // and leave the other at 1.
                AssertGains(audio, music: 0.9f, effects: 0.9f);
                break;
            case SettingsMenu.Option.MusicVolume:
                AssertGains(audio, music: 0.9f, effects: 1f);
                break;
            case SettingsMenu.Option.EffectsVolume:
                AssertGains(audio, music: 1f, effects: 0.9f);
                break;
            case SettingsMenu.Option.InterfaceScale:
                Assert.Equal(1f, host.Ui.ScaleLimit);
                break;
            case SettingsMenu.Option.TouchControls:
                Assert.True(host.Ui.ShowTouchOnly);
                break;
            case SettingsMenu.Option.Fullscreen:
                Assert.True(host.Window.Fullscreen);
                break;
            case SettingsMenu.Option.FrameCap:
                Assert.Equal(120, host.Window.FrameCap);
                break;
            case SettingsMenu.Option.RenderDistance:
                // The world in use keeps streaming with the distance it was opened with.
                Assert.Equal(RENDER_DISTANCE, game.Driver.gameSettings.RenderDistance);
                break;
        }

        game.Quit();
        // The render distance is the one option that needs the world opened from the stored value.
        // The other cases open it with the fixed distance.
        host = Start(renderDistanceFromSettings: option == SettingsMenu.Option.RenderDistance);
        // After a restart the settings screen is closed, so the search has to include inactive
        // objects.
        settings = host.FindComponent<SettingsMenu>(includeInactive: true)!;
        Assert.Equal(shown, settings.ValueText(option));
        if (option == SettingsMenu.Option.RenderDistance)
        {
            Assert.Equal(3, game.Driver.gameSettings.RenderDistance);
            Assert.Equal(3, game.ChunkManager.renderDistance);
        }
    }

    [Fact]
    public void ANewRenderDistanceIsAppliedBySavingAndReopeningTheWorld()
    {
        Host host = Start(renderDistanceFromSettings: true);
        Assert.Equal(RENDER_DISTANCE, game.ChunkManager.renderDistance);
        SettingsMenu settings = OpenSettings(host);
        // The reopen button is absent while the stored distance equals the one in use, and appears
        // after the step.
        Assert.Null(host.FindObject("Reopen World"));
        settings.Step(SettingsMenu.Option.RenderDistance, 1);
        Button reopen = host.FindObject("Reopen World")!.GetComponent<Button>()!;
        reopen.Click();
        host.RunFrame();
        // Reopening builds the world again over many frames, so the new distance is read after the
        // start has finished. The chunk manager is fetched through the fixture, not kept from
        // before.
        game.RunUntilStarted();
        Assert.Equal(RENDER_DISTANCE + 1, game.ChunkManager.renderDistance);
        // The state file shows that the world was saved on the way, not just loaded again.
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "Worlds", "World", Blockfield.Game.Save.WorldState.FILE_NAME)));
    }

    [Fact]
    public void VolumesAreGainsOnTopOfTheMusicFadesAndTheDigSounds()
    {
        Host host = Start();
        AudioManager audio = host.FindComponent<AudioManager>()!;
        Assert.True(host.RunUntil(() => audio.ready, 100), "the audio manager did not load");
        SettingsMenu settings = OpenSettings(host);
        // Five steps of 10% take the master from 100% to 50%. The loop below takes music down
        // twice to 80% and effects four times to 60%.
        for (int i = 0; i < 5; i++)
        {
            settings.Step(SettingsMenu.Option.MasterVolume, -1);
        }

        for (int i = 0; i < 2; i++)
        {
            settings.Step(SettingsMenu.Option.MusicVolume, -1);
            settings.Step(SettingsMenu.Option.EffectsVolume, -1);
            settings.Step(SettingsMenu.Option.EffectsVolume, -1);
        }

        Assert.Equal(("50%", "80%", "60%"), (settings.ValueText(SettingsMenu.Option.MasterVolume), settings.ValueText(SettingsMenu.Option.MusicVolume), settings.ValueText(SettingsMenu.Option.EffectsVolume)));
        AudioSource music = audio.MusicSource!;
        // Gains multiply: 0.5 * 0.8 = 0.4 for music, and 0.5 * 0.6 = 0.3 for effects further down.
        // The source's own Volume stays separate, so fades can go on changing it and the output is
        // the product of both.
        Assert.Equal(0.4f, music.Gain, 4);
        Assert.Equal(music.Volume * 0.4f, music.OutputVolume, 4);

        // This voice is played after the steps, so a new sound has to start with the current gain
        // too.
        audio.dig.Play(AudioManager.Dig.Type.Stone, host.MainCamera!.Transform.Position);
        AudioSource voice = audio.dig.Voices[0];
        Assert.Equal(0.3f, voice.Gain, 4);
        Assert.Equal(voice.Volume * 0.3f, voice.OutputVolume, 4);
    }

    [Fact]
    public void RunningIsNeverSlowerThanWalking()
    {
        Host host = Start();
        SettingsMenu settings = OpenSettings(host);
        // Twenty steps of 250 lift walking from 3000 to 8000. That passes the running default of
        // 7000, so running is pulled up with it.
        for (int i = 0; i < 20; i++)
        {
            settings.Step(SettingsMenu.Option.WalkingSpeed, 1);
        }

        Assert.Equal(("8000", "8000"), (settings.ValueText(SettingsMenu.Option.WalkingSpeed), settings.ValueText(SettingsMenu.Option.RunningSpeed)));
        // The rule works the other way as well: four steps down bring running from 8000 to 7000,
        // and walking is lowered to match.
        for (int i = 0; i < 4; i++)
        {
            settings.Step(SettingsMenu.Option.RunningSpeed, -1);
        }

        Assert.Equal(("7000", "7000"), (settings.ValueText(SettingsMenu.Option.WalkingSpeed), settings.ValueText(SettingsMenu.Option.RunningSpeed)));

        // The pause menu's own sliders keep the same rule.
        settings.Close();
        host.RunFrame();
        PauseMenu pause = host.FindComponent<PauseMenu>()!;
        pause.WalkSlider.Value = 9000f;
        Player player = host.FindComponent<Player>()!;
        // No frame runs after the slider moves, so the player's two forces and the other slider
        // must follow within the assignment.
        Assert.Equal((9000f, 9000f, 9000f), (player.setup.walkForce, player.setup.runForce, pause.RunSlider.Value));
    }

    [Fact]
    public void AKeyIsBoundByPressingItClashesAreRefusedAndTheBindingSurvivesARestart()
    {
        Host host = Start();
        var input = (ScriptedInput)host.InputSource;
        SettingsMenu settings = OpenSettings(host);
        settings.ShowPage(keys: true);
        string Message() => host.FindObject("Settings Message")!.GetComponent<Label>()!.Text;

        // Capture waits for the next key press, so the tap comes after BeginCapture. The binding
        // is stored under the action's name, as "Key.Jump".
        settings.BeginCapture(GameAction.Jump);
        Assert.Equal("press a key...", settings.keyLabels[(int)GameAction.Jump].Text);
        input.Tap(Key.K);
        host.RunFrames(2);
        Assert.Null(settings.Capturing);
        Assert.Equal("K", settings.keyLabels[(int)GameAction.Jump].Text);
        Assert.Equal("K", host.Settings.GetString("Key.Jump"));

        // W moves forward: digging cannot have it too.
        settings.BeginCapture(GameAction.Dig);
        input.Tap(Key.W);
        host.RunFrames(2);
        Assert.Equal("W is already used for Move forward.", Message());
        Assert.Equal(KeyBinding.Of(MouseButton.Left), Controls.Of(host).Binding(GameAction.Dig));

        // Escape stops waiting and keeps the key, without closing the pause menu behind.
        settings.BeginCapture(GameAction.Zoom);
        input.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.Null(settings.Capturing);
        Assert.True(settings.IsOpen);
        Assert.Equal(KeyBinding.Of(Key.Tab), Controls.Of(host).Binding(GameAction.Zoom));

        // Escape again closes the settings screen only.
        input.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.False(settings.IsOpen);
        Assert.True(host.FindComponent<PauseMenuControls>()!.IsOpen);
        // Quitting ends this host; the settings menu and input held so far belong to it and are
        // not used again.
        game.Quit();

        host = Start();
        Assert.Equal(KeyBinding.Of(Key.K), Controls.Of(host).Binding(GameAction.Jump));
        Player player = host.FindComponent<Player>()!;
        input = (ScriptedInput)host.InputSource;
        // A jump can be told from standing only when the player starts on the ground, so the test
        // waits for the landing first.
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 300), "the player did not land");
        // The old key is tried before the new one, because K takes the player off the ground and
        // would spoil the check for Space.
        input.Tap(Key.Space);
        host.RunFrames(3);
        Assert.True(player.setup.myRigidbody.IsGrounded, "Space still jumps");
        input.Tap(Key.K);
        host.RunFrames(3);
        Assert.False(player.setup.myRigidbody.IsGrounded, "K does not jump");
    }

    [Fact]
    public void ResetPutsBackOnlyTheseSettings()
    {
        Host host = Start();
        // Progress values live in the same store as the settings. They are set here so that a
        // reset which clears the whole store would be noticed at the end.
        host.Settings.SetInt("Total_Cash", 250);
        host.Settings.SetInt("Level", 7);
        host.Settings.SetInt("VideoBtn_Reward", 1);
        SettingsMenu settings = OpenSettings(host);
        foreach (SettingsMenu.Option option in SettingsMenu.Options)
        {
            settings.Step(option, -1);
        }

        // TryBind returns null when the key is accepted and a reason when it is not, so this also
        // checks that P was free.
        Assert.Null(Controls.Of(host).TryBind(GameAction.Place, KeyBinding.Of(Key.P)));

        settings.ResetToDefaults();
        // The reset goes to the game's own default of 16, not to the 2 that Start stored for the
        // test.
        Assert.Equal(16, host.Settings.Get(GameSettings.RenderDistanceSetting));
        Assert.Equal(60f, host.Settings.Get(GameOptions.FieldOfView));
        Assert.Equal(5f, host.Settings.Get(Player.CameraSpeedSetting));
        Assert.Equal(0, host.Settings.Get(GameOptions.InvertLook));
        Assert.Equal(1f, host.Settings.Get(GameOptions.MusicVolume));
        Assert.Equal(60, host.Settings.Get(GameOptions.FrameCap));
        Assert.Equal(0, host.Settings.Get(InterfaceScale.SETTING));
        Assert.Equal(KeyBinding.Of(MouseButton.Right), Controls.Of(host).Binding(GameAction.Place));
        // Default bindings are restored by removing the stored keys, so no entry with the prefix
        // may remain.
        Assert.DoesNotContain(host.Settings.Keys, k => k.StartsWith(Controls.KEY_PREFIX, StringComparison.Ordinal));
        Assert.Equal((250, 7, 1), (host.Settings.GetInt("Total_Cash"), host.Settings.GetInt("Level"), host.Settings.GetInt("VideoBtn_Reward")));
        Assert.Equal(60f, host.FindComponent<Player>()!.setup.fieldOfView);
    }

    /// <summary>
    /// Stores the small distance just when no value exists yet. The first start writes 2; if a test
    /// then steps it to 3, the next start finds the key and keeps 3. Without that check a restart
    /// would overwrite the value whose survival is being tested.
    /// </summary>
    private Host Start(bool renderDistanceFromSettings = false)
    {
        Host host = game.Open(RENDER_DISTANCE, prepare: h => h.Settings.Set(GameSettings.RenderDistanceSetting, h.Settings.HasKey(GameSettings.RENDER_DISTANCE_KEY) ? h.Settings.Get(GameSettings.RenderDistanceSetting) : RENDER_DISTANCE), renderDistanceFromSettings: renderDistanceFromSettings);
        game.RunUntilStarted();
        return host;
    }

    /// <summary>
    /// Needs at least one dig sound played before, or there is no first voice to read.
    /// </summary>
    private static void AssertGains(AudioManager audio, float music, float effects)
    {
        Assert.Equal(music, audio.MusicSource!.Gain, 4);
        Assert.Equal(effects, audio.dig.Voices[0].Gain, 4);
    }

    /// <summary>
    /// Goes through the pause menu's button as a player would. The frames between the steps let
    /// each screen become active before the next lookup.
    /// </summary>
    private static SettingsMenu OpenSettings(Host host)
    {
        host.FindComponent<PauseMenuControls>()!.OpenPauseMenu();
        host.RunFrame();
        host.FindObject("Pause Settings")!.GetComponent<Button>()!.Click();
        host.RunFrame();
        SettingsMenu settings = host.FindComponent<SettingsMenu>()!;
        Assert.True(settings.IsOpen);
        return settings;
    }
}
