/*
 * Numbers the mouse buttons 0 to 2, as indexes below InputSnapshot.BUTTON_COUNT into the button
 * arrays.
 */
namespace Blockfield.Engine;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
