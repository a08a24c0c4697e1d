namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Ui;

/// <summary>The game scene's pause menu: the speed sliders, Resume and the way back to the menu, on a canvas above the HUD.</summary>
public static partial class GameScene
{
    /// <summary>Slider ranges: the ranges of the stored speeds, around their defaults of walking 3000, running 7000 and look speed 5.</summary>
    public static readonly float WALK_MIN = Player.WalkingSpeedSetting.Min, WALK_MAX = Player.WalkingSpeedSetting.Max;
    public static readonly float RUN_MIN = Player.RunningSpeedSetting.Min, RUN_MAX = Player.RunningSpeedSetting.Max;
    public static readonly float CAMERA_MIN = Player.CameraSpeedSetting.Min, CAMERA_MAX = Player.CameraSpeedSetting.Max;

    /// <summary>The HUD's button that opens the pause menu.</summary>
    public const string PAUSE_BUTTON = "Pause Button";

    /// <summary>
    /// Adds the pause menu, closed, and the controls that open it: Escape, and the HUD's pause button
    /// when the scene has one. The player's speed sliders are the menu's. Returns the menu.
    /// </summary>
    public static PauseMenu AddPauseMenu(Scene scene)
    {
        Canvas canvas = MenuWidgets.Canvas(scene, "Pause Canvas", sortOrder: 10);
        PauseMenuControls controls = canvas.Owner.AddComponent<PauseMenuControls>();

        Image shade = scene.CreateObject("Pause Menu", canvas.Transform).AddComponent<Image>();
        shade.StretchWidth = true;
        shade.StretchHeight = true;
        shade.Size = Vector2.Zero;
        shade.Color = new Color(0f, 0f, 0f, 0.45f);
        SceneObject pauseObject = shade.Owner;
        controls.pauseMenu = pauseObject;

        Transform panel = MenuWidgets.Panel(scene, shade.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 520f), MenuWidgets.PANEL).Transform;
        MenuWidgets.Label(scene, panel, "Heading", "Paused", 52f, new Vector2(0f, -200f), new Vector2(700f, 64f), MenuWidgets.TEXT);

        PauseMenu pause = pauseObject.AddComponent<PauseMenu>();
        pause.WalkSlider = MenuWidgets.Slider(scene, panel, "Walk Slider", "Walking speed", new Vector2(0f, -110f), WALK_MIN, WALK_MAX);
        pause.RunSlider = MenuWidgets.Slider(scene, panel, "Run Slider", "Running speed", new Vector2(0f, -50f), RUN_MIN, RUN_MAX);
        pause.CameraSlider = MenuWidgets.Slider(scene, panel, "Camera Slider", "Look speed", new Vector2(0f, 10f), CAMERA_MIN, CAMERA_MAX);
        ShowValue(scene, panel, pause.WalkSlider, -110f, "0");
        ShowValue(scene, panel, pause.RunSlider, -50f, "0");
        ShowValue(scene, panel, pause.CameraSlider, 10f, "0.0");

        var size = new Vector2(300f, 64f);
        MenuWidgets.Button(scene, panel, "Resume", "Resume", new Vector2(-160f, 110f), size, MenuWidgets.BUTTON, controls.ClosePauseMenu);
        SettingsMenu settings = SettingsPanel.Build(scene, sortOrder: 20);
        controls.settingsMenu = settings;
        settings.closed = pause.ShowStoredValues;
        MenuWidgets.Button(scene, panel, "Pause Settings", "Settings", new Vector2(160f, 110f), size, MenuWidgets.QUIET_BUTTON, settings.Open);
        MenuWidgets.Button(scene, panel, "Back To Menu", "Back to menu", new Vector2(0f, 190f), size, MenuWidgets.QUIET_BUTTON, pause.ReloadTheScene);

        // The player's own handlers store and apply a slider's value as it moves.
        var players = new List<Player>();
        scene.FindComponents(players, includeInactive: true);
        foreach (Player player in players)
        {
            player.WalkSpeedSlider = pause.WalkSlider;
            player.RunSpeedSpeedSlider = pause.RunSlider;
            player.LookSpeedSlider = pause.CameraSlider;
            pause.WalkSlider.ValueChanged.AddListener(_ => player.ChangeWalkSpeed());
            pause.RunSlider.ValueChanged.AddListener(_ => player.ChangeRunSpeed());
            pause.CameraSlider.ValueChanged.AddListener(_ => player.ChangeCameraSpeed());
        }

        scene.FindObject(PAUSE_BUTTON, includeInactive: true)?.GetComponent<Button>()?.Clicked.AddListener(controls.OpenPauseMenu);

        pauseObject.SetActive(false);
        return pause;
    }

    /// <summary>A label right of <paramref name="slider"/> that shows its value as it moves.</summary>
    private static void ShowValue(Scene scene, Transform panel, Slider slider, float y, string format)
    {
        Label value = MenuWidgets.Label(scene, panel, slider.Owner.Name + " Value", string.Empty, 22f, new Vector2(318f, y), new Vector2(100f, 30f), MenuWidgets.TEXT);
        value.Alignment = TextAlignment.Left;
        SliderValueLabel shown = value.Owner.AddComponent<SliderValueLabel>();
        shown.slider = slider;
        shown.label = value;
        shown.format = format;
    }
}
