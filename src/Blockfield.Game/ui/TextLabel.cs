namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>
/// A text label of the interface. The text shows through <see cref="display"/>, a label widget
/// that the scene gives it; without one the text is only kept (for logs and tests).
/// </summary>
public class TextLabel : Component
{
    private string value = string.Empty;

    /// <summary>The widget that draws the text; it is given every new text at once.</summary>
    public Label? display;

    public string text
    {
        get => value;
        set
        {
            this.value = value ?? string.Empty;
            if (display != null)
            {
                display.Text = this.value;
            }
        }
    }
}
