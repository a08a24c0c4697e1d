using System.Numerics;
using Blockfield.Engine.Input;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>
/// An on-screen stick. While a pointer that pressed it is held, <see cref="Horizontal"/> and
/// <see cref="Vertical"/> give the pointer's offset from the centre in units of the stick's radius
/// (half its shorter side), +x right and +y up, kept inside the unit circle; they return to 0 on
/// release. When no pointer holds it, the stick reports what <see cref="SetExternal"/> was last given,
/// so keys can drive the same control.
/// </summary>
public sealed class Joystick : Widget, IPointerListener, IJoystick
{
    private int dragPointer = int.MinValue;
    private Vector2 dragged;
    private Vector2 external;

    /// <summary>A stick at rest in the middle.</summary>
    public Joystick()
        : base(receivesPointer: true)
    {
        Size = new Vector2(160f, 160f);
    }

    /// <summary>Horizontal deflection, -1 (left) to 1 (right).</summary>
    public float Horizontal => IsDragged ? dragged.X : external.X;

    /// <summary>Vertical deflection, -1 to 1.</summary>
    public float Vertical => IsDragged ? dragged.Y : external.Y;

    /// <summary>Both deflections: the dragging pointer's while the stick is dragged, else the one set from outside.</summary>
    public Vector2 Direction => IsDragged ? dragged : external;

    /// <summary>True while a pointer drags the handle.</summary>
    public bool IsDragged => dragPointer != int.MinValue;

    /// <summary>The look of the stick's round base.</summary>
    public ButtonLook Background { get; set; } = new(new Color(1f, 1f, 1f, 0.25f));

    /// <summary>The look of the handle.</summary>
    public ButtonLook Handle { get; set; } = new(new Color(1f, 1f, 1f, 0.6f));

    /// <summary>Side of the handle in reference pixels.</summary>
    public float HandleSize { get; set; } = 60f;

    /// <summary>Radius of the stick's travel in window pixels.</summary>
    public float Radius => MathF.Min(ScreenRect.width, ScreenRect.height) * 0.5f;

    /// <summary>
    /// The value reported while no pointer holds the stick, such as (D - A, W - S) from the keyboard;
    /// kept inside the unit circle, so diagonals are as long as straight moves. Stays until changed.
    /// </summary>
    public void SetExternal(float horizontal, float vertical) => external = ClampToCircle(new Vector2(horizontal, vertical));

    /// <summary>The stick's value for a pointer at <paramref name="position"/> (window pixels).</summary>
    public Vector2 ValueAt(Vector2 position)
    {
        float radius = Radius;
        if (!(radius > 0f))
        {
            return Vector2.Zero;
        }

        var centre = ScreenRect.Center;
        return ClampToCircle(new Vector2((position.X - centre.X) / radius, (centre.Y - position.Y) / radius));
    }

    /// <inheritdoc/>
    public void OnPointerPressed(in PointerEvent pointer)
    {
        if (IsDragged)
        {
            return;
        }

        dragPointer = pointer.pointerId;
        dragged = ValueAt(pointer.position);
    }

    /// <inheritdoc/>
    public void OnPointerDragged(in PointerEvent pointer)
    {
        if (pointer.pointerId == dragPointer)
        {
            dragged = ValueAt(pointer.position);
        }
    }

    /// <inheritdoc/>
    public void OnPointerReleased(in PointerEvent pointer)
    {
        if (pointer.pointerId == dragPointer)
        {
            Release();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        Release();
        external = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => Release();

    /// <inheritdoc/>
    protected internal override void Draw(UiDrawList list)
    {
        var rect = ScreenRect;
        list.AddSprite(rect, Background.sprite, Background.color);
        var value = Direction;
        float radius = Radius;
        var centre = rect.Center + new Vector2(value.X * radius, -value.Y * radius);
        float w = HandleSize * ScreenScale.X;
        float h = HandleSize * ScreenScale.Y;
        list.AddSprite(new ScreenRect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h), Handle.sprite, Handle.color);
    }

    private void Release()
    {
        dragPointer = int.MinValue;
        dragged = Vector2.Zero;
    }

    private static Vector2 ClampToCircle(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y))
        {
            return Vector2.Zero;
        }

        float lengthSquared = v.LengthSquared();
        if (!float.IsFinite(lengthSquared))
        {
            // Too long to square: the sign of each axis is all that is left to keep.
            v = Vector2.Clamp(v, -Vector2.One, Vector2.One);
            lengthSquared = v.LengthSquared();
        }

        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }
}
