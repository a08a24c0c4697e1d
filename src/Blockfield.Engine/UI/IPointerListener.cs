namespace Blockfield.Engine.UI;

/// <summary>
/// A component that hears the pointer events of the widget it sits on. The widget the events go to is
/// the top-most active one under the pointer that takes pointer events; they are sent to the listeners
/// of its object, or, when that object has none, of the nearest parent object that has one.
/// </summary>
public interface IPointerListener
{
    /// <summary>The pointer came over the widget (a touch comes over it when it goes down there).</summary>
    void OnPointerEntered(in PointerEvent pointer)
    {
    }

    /// <summary>The pointer left the widget (a touch leaves when it ends).</summary>
    void OnPointerLeft(in PointerEvent pointer)
    {
    }

    /// <summary>A press began on the widget: the left mouse button or a touch.</summary>
    void OnPointerPressed(in PointerEvent pointer)
    {
    }

    /// <summary>The press that began on the widget ended, wherever the pointer is now.</summary>
    void OnPointerReleased(in PointerEvent pointer)
    {
    }

    /// <summary>The press began and ended on the widget; sent after <see cref="OnPointerReleased"/>.</summary>
    void OnPointerClicked(in PointerEvent pointer)
    {
    }

    /// <summary>The pointer moved while its press, begun on the widget, is held.</summary>
    void OnPointerDragged(in PointerEvent pointer)
    {
    }
}
