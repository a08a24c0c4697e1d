using Blockfield.Engine;

namespace Blockfield.Game;

/// <summary>Invokes its event the moment a pointer goes down on the widget, for touch buttons that act on the press rather than the release.</summary>
public class PressEvent : Component, IPointerListener
{
    /// <summary>Invoked once per press; listeners are bound in the scene.</summary>
    public UiEvent pressed = new();

    /// <summary>Called when the component is created.</summary>
    protected override void OnCreated()
    {
        // A copy made from a template shares the template's listener list until here.
        pressed = pressed.For(this);
    }

    public void OnPointerPressed(in PointerEvent pointer) => pressed.Invoke(Owner);
}
