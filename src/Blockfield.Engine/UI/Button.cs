using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>
/// A clickable rectangle: a press and a release on it call <see cref="Clicked"/>. It shows
/// <see cref="Normal"/>, <see cref="Hover"/> while a pointer is over it, <see cref="Pressed"/> while
/// pressed with the pointer over it, and <see cref="Disabled"/> when not <see cref="Interactable"/>.
/// </summary>
public sealed class Button : Widget, IPointerListener
{
    private UiEvent clicked;
    private bool interactable = true;

    /// <summary>A button that takes the pointer, drawn in its <see cref="Normal"/> look.</summary>
    public Button()
        : base(receivesPointer: true)
    {
        clicked = new UiEvent(this);
    }

    /// <summary>The look while nothing happens to the button.</summary>
    public ButtonLook Normal { get; set; } = new(Color.white);

    /// <summary>The look while the pointer is over the button.</summary>
    public ButtonLook Hover { get; set; } = new(new Color(0.9f, 0.9f, 0.9f));

    /// <summary>The look while the button is held down.</summary>
    public ButtonLook Pressed { get; set; } = new(new Color(0.75f, 0.75f, 0.75f));

    /// <summary>The look while the button does not take clicks.</summary>
    public ButtonLook Disabled { get; set; } = new(new Color(0.75f, 0.75f, 0.75f, 0.5f));

    /// <summary>A button that is not interactable still covers what lies under it, but does not click or change its look.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                IsHovered = false;
                IsPressed = false;
            }
        }
    }

    /// <summary>Called with this button's object on each click; a copy of the button gets its own list with the same listeners.</summary>
    public UiEvent Clicked => clicked = clicked.For(this);

    /// <summary>True while a pointer is over the button.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>True while a press that began on the button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The look for the current state.</summary>
    public ButtonLook CurrentLook =>
        !interactable ? Disabled
        : IsPressed && IsHovered ? Pressed
        : IsHovered ? Hover
        : Normal;

    /// <summary>Clicks the button from code, as a pointer would.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled)
        {
            Clicked.Invoke(Owner);
        }
    }

    /// <inheritdoc/>
    public void OnPointerEntered(in PointerEvent pointer)
    {
        if (interactable)
        {
            IsHovered = true;
        }
    }

    /// <inheritdoc/>
    public void OnPointerLeft(in PointerEvent pointer) => IsHovered = false;

    /// <inheritdoc/>
    public void OnPointerPressed(in PointerEvent pointer)
    {
        if (interactable)
        {
            IsPressed = true;
        }
    }

    /// <inheritdoc/>
    public void OnPointerReleased(in PointerEvent pointer)
    {
        IsPressed = false;
        // A touch has left the button once it is lifted.
        if (!pointer.IsMouse)
        {
            IsHovered = false;
        }
    }

    /// <inheritdoc/>
    public void OnPointerClicked(in PointerEvent pointer) => Click();

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        IsHovered = false;
        IsPressed = false;
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
    }

    /// <inheritdoc/>
    protected internal override void Draw(UiDrawList list)
    {
        var look = CurrentLook;
        list.AddSprite(ScreenRect, look.sprite, look.color);
    }
}
