namespace Blockfield.Engine;

/// <summary>
/// A clickable rectangle: a press and a release on it call <see cref="Clicked"/>. It shows
/// <see cref="Normal"/>, <see cref="Hover"/> while a pointer is over it, <see cref="Pressed"/> while
/// pressed with the pointer over it, and <see cref="Disabled"/> when not <see cref="Interactable"/>.
/// </summary>
public sealed class Button : Widget, IPointerListener
{
    private UiEvent clicked;
    private bool interactable = true;

    public Button()
        : base(receivesPointer: true)
    {
        clicked = new UiEvent(this);
    }

    public ButtonLook Normal { get; set; } = new(Color.white);

    public ButtonLook Hover { get; set; } = new(new Color(0.9f, 0.9f, 0.9f));

    public ButtonLook Pressed { get; set; } = new(new Color(0.75f, 0.75f, 0.75f));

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

    public bool IsHovered { get; private set; }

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

    public void OnPointerEntered(in PointerEvent pointer)
    {
        if (interactable)
        {
            IsHovered = true;
        }
    }

    public void OnPointerLeft(in PointerEvent pointer) => IsHovered = false;

    public void OnPointerPressed(in PointerEvent pointer)
    {
        if (interactable)
        {
            IsPressed = true;
        }
    }

    public void OnPointerReleased(in PointerEvent pointer)
    {
        IsPressed = false;
        // A touch has left the button once it is lifted.
        if (!pointer.IsMouse)
        {
            IsHovered = false;
        }
    }

    public void OnPointerClicked(in PointerEvent pointer) => Click();

    protected internal override void OnCreated()
    {
        IsHovered = false;
        IsPressed = false;
    }

    protected internal override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
    }

    protected internal override void Draw(UiDrawList list)
    {
        var look = CurrentLook;
        list.AddSprite(ScreenRect, look.sprite, look.color);
    }
}
