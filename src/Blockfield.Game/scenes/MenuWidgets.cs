namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;

/// <summary>The few widget shapes the menu scenes are made of, in the reference pixels of a 1280 x 720 canvas.</summary>
public static class MenuWidgets
{
    /// <summary>A panel's face: opaque, so no screen under it shows through.</summary>
    public static readonly Color PANEL = new(0.08f, 0.1f, 0.13f);

    /// <summary>The face of a small form over a panel: a shade lighter, opaque as well.</summary>
    public static readonly Color FORM = new(0.12f, 0.14f, 0.18f);
    public static readonly Color BUTTON = new(0.27f, 0.45f, 0.24f);
    public static readonly Color BUTTON_HOVER = new(0.34f, 0.56f, 0.3f);
    public static readonly Color QUIET_BUTTON = new(0.3f, 0.32f, 0.36f);
    public static readonly Color TEXT = new(0.96f, 0.96f, 0.92f);

    /// <summary>
    /// A camera and a canvas whose first child covers the window in <paramref name="background"/>: a
    /// window draws its sky behind every camera, so the menus paint their own backdrop.
    /// </summary>
    public static Canvas CameraAndCanvas(Scene scene, Color background)
    {
        Camera camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = background;
        Canvas canvas = Canvas(scene, "Canvas", sortOrder: 0);
        Image backdrop = scene.CreateObject("Backdrop", canvas.Transform).AddComponent<Image>();
        backdrop.StretchWidth = true;
        backdrop.StretchHeight = true;
        backdrop.Size = Vector2.Zero;
        backdrop.Color = background;
        return canvas;
    }

    public static Canvas Canvas(Scene scene, string name, int sortOrder)
    {
        Canvas canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        // The whole layout stays inside windows narrower than 16:9 too.
        canvas.ScaleMode = CanvasScaleMode.SmallerRatio;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// A rectangle of <paramref name="color"/> over the whole of <paramref name="parent"/>: the dim
    /// behind a screen that lies over another. As an image it takes the pointer, so nothing under it
    /// can be clicked.
    /// </summary>
    public static Image Cover(Scene scene, Transform parent, string name, Color color)
    {
        Image cover = scene.CreateObject(name, parent).AddComponent<Image>();
        cover.StretchWidth = true;
        cover.StretchHeight = true;
        cover.Size = Vector2.Zero;
        cover.Color = color;
        return cover;
    }

    /// <summary>A plain rectangle hanging from the parent's point <paramref name="anchor"/>, centred there plus <paramref name="offset"/>.</summary>
    public static Image Panel(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        Image panel = scene.CreateObject(name, parent).AddComponent<Image>();
        panel.Anchor = anchor;
        panel.Offset = offset;
        panel.Size = size;
        panel.Color = color;
        return panel;
    }

    public static Label Label(Scene scene, Transform parent, string name, string text, float fontSize, Vector2 offset, Vector2 size, Color color)
    {
        Label label = scene.CreateObject(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Offset = offset;
        label.Size = size;
        label.Color = color;
        return label;
    }

    /// <summary>A button with a centred caption that calls <paramref name="onClick"/>.</summary>
    public static Button Button(Scene scene, Transform parent, string name, string caption, Vector2 offset, Vector2 size, Color color, Action? onClick)
    {
        Button button = scene.CreateObject(name, parent).AddComponent<Button>();
        button.Offset = offset;
        button.Size = size;
        button.Normal = new ButtonLook(color);
        button.Hover = new ButtonLook(Lighter(color));
        button.Pressed = new ButtonLook(Darker(color));
        if (onClick != null)
        {
            button.Clicked.AddListener(onClick);
        }

        Label label = Label(scene, button.Transform, "Text", caption, 26f, Vector2.Zero, Vector2.Zero, TEXT);
        label.StretchWidth = true;
        label.StretchHeight = true;
        return button;
    }

    /// <summary>A captioned slider from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Slider Slider(Scene scene, Transform parent, string name, string caption, Vector2 offset, float min, float max)
    {
        Label(scene, parent, name + " Caption", caption, 22f, offset + new Vector2(-230f, 0f), new Vector2(200f, 30f), TEXT).Alignment = TextAlignment.Right;
        Slider slider = scene.CreateObject(name, parent).AddComponent<Slider>();
        slider.Offset = offset + new Vector2(80f, 0f);
        slider.Size = new Vector2(360f, 26f);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.HandleWidth = 16f;
        slider.FillColor = BUTTON_HOVER;
        return slider;
    }

    private static Color Lighter(Color c) => new(MathF.Min(c.r * 1.2f, 1f), MathF.Min(c.g * 1.2f, 1f), MathF.Min(c.b * 1.2f, 1f), c.a);

    private static Color Darker(Color c) => new(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a);
}
