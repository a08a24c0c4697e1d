namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Publisher;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

public static partial class GameScene
{
    /// <summary>Side of the loading picture on screen, in reference pixels.</summary>
    public const float LOADING_PICTURE_SIZE = 256f;

    /// <summary>The blocks the hotbar offers, left to right.</summary>
    public static readonly int[] HOTBAR_BLOCKS =
    [
        BlockTypes.GRASS, BlockTypes.DIRT, BlockTypes.STONE, BlockTypes.COBBLESTONE, BlockTypes.PLANKS_OAK,
        BlockTypes.LOG_OAK, BlockTypes.GLOWSTONE, BlockTypes.LEAVES_OAK, BlockTypes.GRANITE,
    ];

    /// <summary>Width of the seed label's strip before its first text, in reference pixels; it then follows the text.</summary>
    public const float SEED_LABEL_WIDTH = 480f;

    /// <summary>From the bottom of the screen to the block name's strip, in reference pixels: just above the bar.</summary>
    public const float BLOCK_NAME_GAP = 70f;

    private static readonly Color ButtonColor = new(1f, 1f, 1f, 0.35f);
    private static readonly Color FrameColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Builds the HUD under a canvas: the in-game overlay (crosshair, hotbar with its selection frame,
    /// the seed label, and the touch buttons and two joysticks, hidden until touch is used) and the
    /// loading screen over it. The canvas keeps its whole 1280 x 720 layout inside any window.
    /// </summary>
    public static Hud BuildHud(Scene scene, Texture2D atlas)
    {
        RegisterSlotButton(scene.Host);

        SceneObject root = scene.CreateObject("UI");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScaleMode = CanvasScaleMode.SmallerRatio;
        UI ui = root.AddComponent<UI>();

        SceneObject playing = scene.CreateObject("Playing UI", root.Transform);
        Stretch(playing.AddComponent<Widget>());
        ui.playingUI = playing;

        TextLabel seedLabel = BuildSeedLabel(scene, playing.Transform);

        // Outside the playing overlay: a world that is not being saved is told even with the overlay hidden.
        SaveStatus.Build(scene, root.Transform);
        BuildCrosshair(scene, playing.Transform);
        ui.hotbar = BuildHotbar(scene, playing.Transform, atlas);

        SceneObject touch = scene.CreateObject("Touch Controls", playing.Transform);
        Widget touchBox = touch.AddComponent<Widget>();
        Stretch(touchBox);
        TouchControls touchControls = touch.AddComponent<TouchControls>();
        touchControls.group = touchBox;
        var hud = new Hud(ui, seedLabel)
        {
            touchControls = touchControls,
            moveJoystick = BuildJoystick(scene, touch.Transform, "Move Joystick", new Vector2(0f, 1f), new Vector2(150f, -150f)),
            lookJoystick = BuildJoystick(scene, touch.Transform, "Look Joystick", new Vector2(1f, 1f), new Vector2(-150f, -150f)),
            jumpButton = BuildButton(scene, touch.Transform, "Jump Button", "Jump", new Vector2(1f, 1f), new Vector2(-330f, -90f), new Vector2(110f, 80f)),
            placeButton = BuildButton(scene, touch.Transform, "Place Button", "Place", new Vector2(1f, 1f), new Vector2(-330f, -190f), new Vector2(110f, 80f)),
            removeButton = BuildButton(scene, touch.Transform, "Remove Button", "Dig", new Vector2(1f, 1f), new Vector2(-450f, -190f), new Vector2(110f, 80f)),
            pauseButton = BuildButton(scene, touch.Transform, "Pause Button", "II", new Vector2(1f, 0f), new Vector2(-50f, 50f), new Vector2(60f, 60f)),
        };
        hud.jumpPress = hud.jumpButton.Owner.AddComponent<PressEvent>();
        hud.jumpHold = hud.jumpButton.Owner.AddComponent<ContinuesButton>();
        hud.jumpHold.button = hud.jumpButton;

        ui.loadingScreen = BuildLoadingScreen(scene, root.Transform);
        ui.loadingScreenObject = ui.loadingScreen.Owner;
        ui.loadingScreenObject.SetActive(false);
        return hud;
    }

    /// <summary>
    /// Binds the HUD to the player: the joysticks move and turn it, the buttons jump, hold the jump,
    /// place and remove, and the block highlight is the player's.
    /// </summary>
    public static void WireHud(Hud hud, Player player)
    {
        player.Movmentsjoystick = hud.moveJoystick;
        player.CameraJoystick = hud.lookJoystick;
        hud.jumpPress.pressed.AddListener(player.Jump);
        hud.jumpHold.whilePressed.AddListener(player.JumpbtnStillPressed);
        hud.placeButton.Clicked.AddListener(player.PlaceCubes);
        hud.removeButton.Clicked.AddListener(player.RemoveCubes);
        player.setup.highlightObject = BuildHighlight(player.Owner.Scene);
    }

    /// <summary>The block highlight: an object the block interaction moves to the aimed block's centre; the renderer outlines that cell.</summary>
    private static SceneObject BuildHighlight(Scene scene)
    {
        SceneObject highlight = scene.CreateObject("Block Highlight");
        highlight.AddComponent<BlockHighlight>();
        highlight.SetActive(false);
        return highlight;
    }

    /// <summary>The small button laid over the last three hotbar slots; made once per host, kept across scenes.</summary>
    private static void RegisterSlotButton(Host host)
    {
        WidgetTemplates templates = host.Ui.Templates;
        if (templates.Contains(Hotbar.SLOT_BUTTON))
        {
            return;
        }

        templates.Register(Hotbar.SLOT_BUTTON, template =>
        {
            Button button = template.AddComponent<Button>();
            button.Anchor = new Vector2(1f, 0f);
            button.Pivot = new Vector2(1f, 0f);
            button.Size = new Vector2(8f, 8f);
            button.Normal = new ButtonLook(new Color(1f, 0.8f, 0.2f, 0.9f));
            button.Hover = new ButtonLook(new Color(1f, 0.9f, 0.4f, 1f));
            button.Pressed = new ButtonLook(new Color(0.8f, 0.6f, 0.1f, 1f));
            VideoBtn video = template.AddComponent<VideoBtn>();
            button.Clicked.AddListener(obj => obj.GetComponent<VideoBtn>()!.OnClick());

            Label mark = template.Scene.CreateObject("Text (Legacy)", template.Transform).AddComponent<Label>();
            Stretch(mark);
            mark.Text = "+";
            mark.FontSize = 7f;
            mark.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        });
    }

    /// <summary>
    /// The debug line (seed and chunk counts) in the top-left corner, on a dark strip so that it
    /// reads over the sky as over the ground; it hides with the rest of the overlay.
    /// </summary>
    private static TextLabel BuildSeedLabel(Scene scene, Transform parent)
    {
        SceneObject obj = scene.CreateObject("Seed Label", parent);
        RawImage strip = obj.AddComponent<RawImage>();
        strip.Anchor = Vector2.Zero;
        strip.Pivot = Vector2.Zero;
        strip.Offset = new Vector2(8f, 8f);
        strip.Size = new Vector2(SEED_LABEL_WIDTH, 28f);
        strip.Color = new Color(0f, 0f, 0f, 0.45f);
        strip.ReceivesPointer = false;

        Label text = scene.CreateObject("Text", obj.Transform).AddComponent<Label>();
        text.Anchor = new Vector2(0f, 0.5f);
        text.Pivot = new Vector2(0f, 0.5f);
        text.Offset = new Vector2(8f, 0f);
        text.Size = new Vector2(SEED_LABEL_WIDTH - 16f, 28f);
        text.FontSize = 18f;
        text.Alignment = TextAlignment.Left;

        TextLabel label = obj.AddComponent<TextLabel>();
        label.display = text;
        label.strip = strip;
        label.stripPadding = 18f;
        return label;
    }

    private static void BuildCrosshair(Scene scene, Transform parent)
    {
        SceneObject crosshair = scene.CreateObject("Crosshair", parent);
        crosshair.AddComponent<Widget>().Size = new Vector2(20f, 20f);
        Bar(scene, crosshair.Transform, "Horizontal", Vector2.Zero, new Vector2(20f, 2f), Color.white);
        Bar(scene, crosshair.Transform, "Vertical", Vector2.Zero, new Vector2(2f, 20f), Color.white);
    }

    /// <summary>
    /// The hotbar's object holds the row of slots as its first child (so the slot buttons go under
    /// the last three slots) and the selection frame after it. The whole bar is drawn 2.5 times
    /// its layout size, so a 16-pixel tile becomes a 40-pixel icon at the reference height.
    /// </summary>
    private static Hotbar BuildHotbar(Scene scene, Transform parent, Texture2D atlas)
    {
        SceneObject bar = scene.CreateObject("Hotbar", parent);
        Widget barBox = bar.AddComponent<Widget>();
        barBox.Anchor = new Vector2(0.5f, 1f);
        barBox.Pivot = new Vector2(0.5f, 1f);
        barBox.Offset = new Vector2(0f, -8f);
        barBox.Size = new Vector2(182f, 22f);
        bar.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
        Hotbar hotbar = bar.AddComponent<Hotbar>();

        SceneObject row = scene.CreateObject("Row", bar.Transform);
        RawImage rowBack = row.AddComponent<RawImage>();
        Stretch(rowBack);
        rowBack.Color = new Color(0f, 0f, 0f, 0.45f);

        SceneObject slot = scene.CreateObject("Slot", row.Transform);
        RawImage slotImage = slot.AddComponent<RawImage>();
        slotImage.Size = new Vector2(16f, 16f);
        slotImage.Texture = atlas;
        slot.AddComponent<BlocksUi>();

        SceneObject frame = scene.CreateObject("Selected", bar.Transform);
        Widget frameBox = frame.AddComponent<Widget>();
        frameBox.Size = new Vector2(22f, 22f);
        Bar(scene, frame.Transform, "Top", new Vector2(0f, -10.5f), new Vector2(22f, 1f), FrameColor);
        Bar(scene, frame.Transform, "Bottom", new Vector2(0f, 10.5f), new Vector2(22f, 1f), FrameColor);
        Bar(scene, frame.Transform, "Left", new Vector2(-10.5f, 0f), new Vector2(1f, 22f), FrameColor);
        Bar(scene, frame.Transform, "Right", new Vector2(10.5f, 0f), new Vector2(1f, 22f), FrameColor);

        hotbar.elementTemplate = slotImage;
        hotbar.currentSelectedGraphic = frameBox;
        for (int i = 0; i < Hotbar.SLOTS; i++)
        {
            hotbar.elements[i] = HOTBAR_BLOCKS[i];
            hotbar.highlightPositions[i] = -80 + (20 * i);
        }

        hotbar.currentHighlighted = 0;
        BuildBlockName(scene, parent, hotbar);
        return hotbar;
    }

    /// <summary>The selected block's name on a strip centred above the bar, hidden until the selection changes.</summary>
    private static void BuildBlockName(Scene scene, Transform parent, Hotbar hotbar)
    {
        SceneObject obj = scene.CreateObject("Block Name", parent);
        RawImage strip = obj.AddComponent<RawImage>();
        strip.Anchor = new Vector2(0.5f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        strip.Offset = new Vector2(0f, -BLOCK_NAME_GAP);
        strip.Size = new Vector2(200f, 30f);
        strip.Color = new Color(0f, 0f, 0f, 0.55f);
        strip.ReceivesPointer = false;

        Label name = scene.CreateObject("Text", obj.Transform).AddComponent<Label>();
        name.Size = new Vector2(180f, 30f);
        name.FontSize = 20f;
        name.Color = Color.white;
        hotbar.nameStrip = strip;
        hotbar.nameLabel = name;
        obj.SetActive(false);
    }

    private static Joystick BuildJoystick(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 offset)
    {
        Joystick stick = scene.CreateObject(name, parent).AddComponent<Joystick>();
        stick.Anchor = anchor;
        stick.Offset = offset;
        stick.Size = new Vector2(200f, 200f);
        stick.HandleSize = 80f;
        return stick;
    }

    private static Button BuildButton(Scene scene, Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        Button button = obj.AddComponent<Button>();
        button.Anchor = anchor;
        button.Offset = offset;
        button.Size = size;
        button.Normal = new ButtonLook(ButtonColor);
        button.Hover = new ButtonLook(ButtonColor with { a = 0.5f });
        button.Pressed = new ButtonLook(ButtonColor with { a = 0.7f });

        Label label = scene.CreateObject("Text (Legacy)", obj.Transform).AddComponent<Label>();
        Stretch(label);
        label.Text = text;
        label.FontSize = 24f;
        return button;
    }

    private static LoadingScreen BuildLoadingScreen(Scene scene, Transform parent)
    {
        SceneObject obj = scene.CreateObject("Loading Screen", parent);
        RawImage background = obj.AddComponent<RawImage>();
        Stretch(background);
        background.Color = new Color(0.12f, 0.12f, 0.14f, 1f);
        LoadingScreen loading = obj.AddComponent<LoadingScreen>();

        RawImage picture = scene.CreateObject("Loading Graphic", obj.Transform).AddComponent<RawImage>();
        picture.Size = new Vector2(LOADING_PICTURE_SIZE, LOADING_PICTURE_SIZE);
        picture.Offset = new Vector2(0f, -30f);
        picture.ReceivesPointer = false;
        loading.loadingGraphic = picture;

        Label percent = scene.CreateObject("Percentage Text", obj.Transform).AddComponent<Label>();
        percent.Size = new Vector2(LOADING_PICTURE_SIZE, 40f);
        percent.Offset = new Vector2(0f, (LOADING_PICTURE_SIZE / 2f) + 10f);
        percent.FontSize = 32f;
        percent.Text = "0%";
        loading.percentageText = percent;
        return loading;
    }

    private static void Bar(Scene scene, Transform parent, string name, Vector2 offset, Vector2 size, Color color)
    {
        RawImage bar = scene.CreateObject(name, parent).AddComponent<RawImage>();
        bar.Offset = offset;
        bar.Size = size;
        bar.Color = color;
        bar.ReceivesPointer = false;
    }

    private static void Stretch(Widget widget)
    {
        widget.StretchWidth = true;
        widget.StretchHeight = true;
        widget.Size = Vector2.Zero;
    }

    /// <summary>The HUD pieces the rest of the scene binds to: the player's joysticks and the touch buttons.</summary>
    public sealed class Hud(UI ui, TextLabel seedLabel)
    {
        public readonly UI ui = ui;
        public readonly TextLabel seedLabel = seedLabel;

        /// <summary>Hides the sticks and buttons below until touch is used.</summary>
        public TouchControls touchControls = null!;
        public Joystick moveJoystick = null!;
        public Joystick lookJoystick = null!;
        public Button jumpButton = null!;
        public PressEvent jumpPress = null!;
        public ContinuesButton jumpHold = null!;
        public Button placeButton = null!;
        public Button removeButton = null!;

        /// <summary>Bound by the menus, which own the pause menu.</summary>
        public Button pauseButton = null!;
    }
}
