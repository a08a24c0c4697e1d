using System.Numerics;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.UI;

/// <summary>
/// A rectangle of the user interface, laid out inside its parent widget (or its canvas) each frame.
/// Layout works in reference pixels with y growing downward: the <see cref="Anchor"/> point of the
/// parent's rectangle (0..1 on each axis, (0, 0) its top-left corner) plus <see cref="Offset"/> gives
/// where this widget's <see cref="Pivot"/> point (0..1 of its own rectangle) goes. The object's
/// <see cref="Transform.LocalScale"/> (x and y) scales the widget about its pivot and all its children.
/// The first widget of an object lays the object out, draws and is hit-tested; further widgets on it
/// (a <see cref="Button"/> beside a slot's <see cref="RawImage"/>) share its rectangle and still hear
/// the object's pointer events. A plain <see cref="Widget"/> is an invisible box that holds others.
/// Rotation of the transform is not applied.
/// Widgets are drawn parent first, then children in order, so later siblings lie on top.
/// </summary>
public class Widget : Component
{
    private Vector2 anchor = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 size = new(100f, 100f);

    /// <summary>A widget that takes no pointer events.</summary>
    public Widget()
        : this(receivesPointer: false)
    {
    }

    /// <summary>A widget that takes pointer events only if <paramref name="receivesPointer"/>.</summary>
    protected Widget(bool receivesPointer) => ReceivesPointer = receivesPointer;

    /// <summary>The point of the parent's rectangle the widget hangs from, each axis 0..1.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set => anchor = CheckUnit(value, nameof(Anchor));
    }

    /// <summary>The point of the widget's own rectangle that sits at the anchor plus the offset, each axis 0..1.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = CheckUnit(value, nameof(Pivot));
    }

    /// <summary>From the anchor to the pivot, in reference pixels (+y down).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Width and height in reference pixels; on a stretched axis, what is added to the parent's size.</summary>
    public Vector2 Size
    {
        get => size;
        set => size = value;
    }

    /// <summary>The width follows the parent's width (plus <see cref="Size"/>.X).</summary>
    public bool StretchWidth { get; set; }

    /// <summary>The height follows the parent's height (plus <see cref="Size"/>.Y).</summary>
    public bool StretchHeight { get; set; }

    /// <summary>
    /// Not drawn and not hit by the pointer, with all the widgets under it, while its object and
    /// components go on working (a hidden stick still shows what the keys do to it, for when it shows).
    /// </summary>
    public bool Hidden { get; set; }

    /// <summary>
    /// Hidden like <see cref="Hidden"/> until the host has seen a touch or shows touch-only widgets
    /// (<see cref="UiSystem.TouchSeen"/>, <see cref="UiSystem.ShowTouchOnly"/>): on-screen sticks and
    /// buttons that a mouse and keyboard do not need.
    /// </summary>
    public bool TouchOnly { get; set; }

    /// <summary>Whether the widget can be the target of pointer events and hides the world from the pointer.</summary>
    public bool ReceivesPointer { get; set; }

    /// <summary>Where the widget was laid out last, in window pixels.</summary>
    public ScreenRect ScreenRect { get; private set; }

    /// <summary>Window pixels per reference pixel of this widget on each axis (canvas scale times local scales).</summary>
    public Vector2 ScreenScale { get; private set; } = Vector2.One;

    /// <summary>The canvas of the last layout, or null before the first.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>Places the rectangle inside <paramref name="parent"/>; the scales are window pixels per reference pixel.</summary>
    internal void Layout(Canvas canvas, ScreenRect parent, Vector2 parentScale, Vector2 ownScale)
    {
        Canvas = canvas;
        ScreenScale = ownScale;
        float width = StretchWidth ? parent.width + size.X * ownScale.X : size.X * ownScale.X;
        float height = StretchHeight ? parent.height + size.Y * ownScale.Y : size.Y * ownScale.Y;
        float pivotX = parent.x + anchor.X * parent.width + Offset.X * parentScale.X;
        float pivotY = parent.y + anchor.Y * parent.height + Offset.Y * parentScale.Y;
        ScreenRect = new ScreenRect(pivotX - pivot.X * width, pivotY - pivot.Y * height, width, height);
    }

    internal void SetCanvasRect(Canvas canvas, ScreenRect rect, Vector2 scale)
    {
        Canvas = canvas;
        ScreenRect = rect;
        ScreenScale = scale;
    }

    /// <summary>
    /// Adds what this widget shows to <paramref name="list"/>, in window pixels from <see cref="ScreenRect"/>.
    /// Called once per frame before drawing, for enabled widgets on active objects, parents before children.
    /// </summary>
    protected internal virtual void Draw(UiDrawList list)
    {
    }

    private static Vector2 CheckUnit(Vector2 value, string name)
    {
        if (!(value.X >= 0f && value.X <= 1f && value.Y >= 0f && value.Y <= 1f))
        {
            throw new ArgumentOutOfRangeException(name, $"{name} is 0 to 1 on each axis, not {value}.");
        }

        return value;
    }
}
