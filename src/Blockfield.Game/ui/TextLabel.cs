namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>
/// A text label of the interface. The text shows through <see cref="display"/>, a label widget
/// that the scene gives it; without one the text is only kept (for logs and tests). With a
/// <see cref="strip"/> behind it, the strip and the label take the width of each new text, so a
/// long seed or large counts never run past the strip's edge.
/// </summary>
public class TextLabel : Component
{
    private string value = string.Empty;

    /// <summary>The widget that draws the text; it is given every new text at once.</summary>
    public Label? display;

    /// <summary>The backing behind <see cref="display"/> that follows the text's width; null keeps the sizes the scene gave.</summary>
    public Widget? strip;

    /// <summary>What the strip is wider than the text, both sides together, in reference pixels.</summary>
    public float stripPadding;

    public string text
    {
        get => value;
        set
        {
            this.value = value ?? string.Empty;
            if (display != null)
            {
                display.Text = this.value;
                if (strip != null)
                {
                    float width = display.PreferredSize.X;
                    display.Size = display.Size with { X = width + 2f };
                    strip.Size = strip.Size with { X = width + stripPadding };
                }
            }
        }
    }
}
