namespace Blockfield.Game.Ui;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;

/// <summary>
/// The hotbar: nine block slots built from a template, each showing its block's front tile of the
/// atlas, a selection frame over the chosen slot, and the answer to which block is selected.
/// The scroll wheel steps the selection with wrap-around; the number keys 1 to 9 pick a slot.
/// After every change of the selection the selected block's name shows above the bar for
/// <see cref="NAME_SECONDS"/>, fading out at the end.
/// </summary>
public class Hotbar : Component
{
    public const int SLOTS = 9;

    /// <summary>How long the selected block's name shows after the selection changes, in seconds.</summary>
    public const float NAME_SECONDS = 2f;

    /// <summary>The last part of that time, in which the name fades out.</summary>
    public const float NAME_FADE_SECONDS = 0.5f;

    /// <summary>Resource path of the small button laid over the last three slots.</summary>
    public const string SLOT_BUTTON = "Button (Legacy)V";

    /// <summary>The hotbar created last; set when the component is created.</summary>
    public static Hotbar init
    {
        get => initSlot.Value!;
        internal set => initSlot.Set(value);
    }

    internal static readonly GameContext.Slot<Hotbar> initSlot = new();

    /// <summary>Horizontal anchored position of the selection frame for each slot; set in the scene.</summary>
    public int[] highlightPositions;

    /// <summary>Template of one slot; its parent is the row that holds the slots. Set in the scene.</summary>
    public RawImage elementTemplate = null!;

    /// <summary>The block id shown in each slot, negative for an empty slot; set in the scene.</summary>
    public int[] elements;

    /// <summary>The nine slot widgets, made by <see cref="Initialize"/>.</summary>
    public RawImage[] elementGraphics;

    /// <summary>Index of the selected slot, 0 to 8.</summary>
    public int currentHighlighted;

    /// <summary>The texture mapper whose tiles the slots show; handed in by the game driver before <see cref="Initialize"/>.</summary>
    public TextureMapper? textureMapper;

    /// <summary>The selection frame; set in the scene.</summary>
    public Widget currentSelectedGraphic = null!;

    /// <summary>The slot components of the nine slot widgets, in slot order.</summary>
    public readonly ListView<BlocksUi> blocksUi;

    private readonly List<BlocksUi> slots = new();

    /// <summary>The strip above the bar with the selected block's name; set in the scene. Hidden while no name shows.</summary>
    public RawImage? nameStrip;

    /// <summary>The name on <see cref="nameStrip"/>; set in the scene.</summary>
    public Label? nameLabel;

    private double nameShownAt = double.NegativeInfinity;
    private Color nameStripColor;

    /// <summary>The block name shown above the bar now, or null while none shows.</summary>
    public string? ShownName => nameStrip is { Owner.IsActiveSelf: true } && nameLabel != null ? nameLabel.Text : null;


    public Hotbar()
    {
        highlightPositions = new int[SLOTS];
        elements = new int[SLOTS];
        elementGraphics = new RawImage[SLOTS];
        blocksUi = new ListView<BlocksUi>(slots);
    }

    /// <summary>Called when the component is created, before any start-up code: registers it.</summary>
    protected override void OnCreated()
    {
        initSlot.Set(this);
    }

    /// <summary>Builds the nine slots, hides the template, draws the slots and lays the three slot buttons over the last slots.</summary>
    public void Initialize()
    {
        SceneObject template = elementTemplate.Owner;
        Transform row = template.Transform.Parent!;
        float y = elementTemplate.Offset.Y;
        for (int i = 0; i < SLOTS; i++)
        {
            SceneObject copy = template.Scene.Instantiate(template, row);
            copy.Transform.LocalScale = Vector3.One;
            RawImage graphic = copy.GetComponent<RawImage>()!;
            graphic.Offset = new Vector2(-80 + (20 * i), y);
            elementGraphics[i] = graphic;
            BlocksUi slot = copy.GetComponent<BlocksUi>()!;
            slots.Add(slot);
            slot.i = i;
        }

        template.SetActive(false);
        Rebuild();

        Transform first = Transform.GetChild(0);
        int n = first.ChildCount;
        SceneObject? button = Resources.Load<SceneObject>(SLOT_BUTTON);
        for (int j = n - 1; j >= n - 3; j--)
        {
            Transform under = first.GetChild(j);
            SceneObject instance = under.Owner.Scene.Instantiate(button!, under);
            instance.SetActive(true);
        }
    }

    /// <summary>Called by the HUD once per frame: the scroll wheel, the gamepad's shoulders and the number keys change the selection.</summary>
    public void UpdateHotbar()
    {
        float d = Input.Wheel;
        if (d != 0f)
        {
            // Scrolling up moves left, as the row reads.
            currentHighlighted += d > 0f ? -1 : 1;
            if (currentHighlighted < 0)
            {
                currentHighlighted += SLOTS;
            }
            else if (currentHighlighted > SLOTS - 1)
            {
                currentHighlighted -= SLOTS;
            }

            SelectionChanged();
        }

        // The gamepad's shoulders step left and right through the slots.
        int step = (Input.WasPressed(GamepadButton.RightShoulder) ? 1 : 0) - (Input.WasPressed(GamepadButton.LeftShoulder) ? 1 : 0);
        if (step != 0)
        {
            currentHighlighted = (currentHighlighted + step + SLOTS) % SLOTS;
            SelectionChanged();
        }

        Controls keys = Controls.Of(Host);
        for (int k = 0; k < SLOTS; k++)
        {
            if (keys.WasPressed(Input, GameAction.Hotbar1 + k))
            {
                currentHighlighted = k;
                SelectionChanged();
            }
        }

        ShowName();
    }

    /// <summary>Redraws the bar and starts the selected block's name anew.</summary>
    private void SelectionChanged()
    {
        Rebuild();
        nameShownAt = Clock.TimeAsDouble;
        ShowName();
    }

    private void ShowName()
    {
        if (nameStrip == null || nameLabel == null)
        {
            return;
        }

        double age = Clock.TimeAsDouble - nameShownAt;
        bool show = age < NAME_SECONDS && elements[currentHighlighted] >= 0;
        if (show != nameStrip.Owner.IsActiveSelf)
        {
            if (show && nameStripColor.a == 0f)
            {
                nameStripColor = nameStrip.Color;
            }

            nameStrip.Owner.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        float fade = (float)Math.Clamp((NAME_SECONDS - age) / NAME_FADE_SECONDS, 0.0, 1.0);
        nameLabel.Text = BlockNames.Of(GetCurrentHighlighted());
        nameLabel.Color = nameLabel.Color with { a = fade };
        nameStrip.Color = nameStripColor with { a = nameStripColor.a * fade };
        float width = nameLabel.PreferredSize.X;
        nameStrip.Size = nameStrip.Size with { X = width + 28f };
        nameLabel.Size = nameLabel.Size with { X = width + 8f };
    }

    /// <summary>Moves the selection frame to the selected slot and redraws every slot's icon.</summary>
    public void Rebuild()
    {
        Vector2 frame = currentSelectedGraphic.Offset;
        currentSelectedGraphic.Offset = new Vector2(highlightPositions[currentHighlighted], frame.Y);

        TextureMapper mapper = textureMapper!;
        for (int i = 0; i < SLOTS; i++)
        {
            int e = elements[i];
            RawImage graphic = elementGraphics[i];
            if (e < 0)
            {
                graphic.Enabled = false;
                continue;
            }

            graphic.Enabled = true;
            TextureMapper.TextureMap map = mapper.Get(unchecked((byte)e));
            Vector2 bl = map.front.bl;
            graphic.UvRect = new UvRect(bl.X * (1f / 128f) * 16f, 1f - (bl.Y * (1f / 128f) * 16f), 0.125f, 0.125f);
            Color32 c = map.defaultColor;
            graphic.Color = new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        }
    }

    /// <summary>Selects slot <paramref name="i"/> (0 to 8); for buttons bound in the scene.</summary>
    public void HotBarButtons(int i)
    {
        currentHighlighted = i;
        SelectionChanged();
    }

    /// <summary>The selected slot's block id in its low 8 bits, so an empty slot holding -1 gives air (255).</summary>
    public byte GetCurrentHighlighted() => unchecked((byte)elements[currentHighlighted]);
}
