namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>Invokes its event the moment a pointer goes down on the widget, for touch buttons that act on the press rather than the release.</summary>
public class PressEvent : Component, IPointerListener
{
    private UiEvent pressedEvent;

    public PressEvent() => pressedEvent = new UiEvent(this);

    /// <summary>Invoked once per press; listeners are bound in the scene. A copy of the widget gets its own list.</summary>
    public UiEvent pressed => pressedEvent = pressedEvent.For(this);

    public void OnPointerPressed(in PointerEvent pointer) => pressed.Invoke(Owner);
}
