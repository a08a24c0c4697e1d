using System.Numerics;
using Blockfield.Engine.Hosting;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>Text placed inside the widget's rectangle by <see cref="Alignment"/>; it does not take pointer events unless asked.</summary>
public sealed class Label : Widget
{
    private string text = "";
    private float fontSize = 14f;

    /// <summary>The text shown.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A font size is above zero.");
            }

            fontSize = value;
        }
    }

    /// <summary>The text's colour.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Where in the widget's rectangle the text sits.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The text's size in reference pixels, by the host's text metrics.</summary>
    public Vector2 PreferredSize => Host.Ui.TextMetrics.Measure(text, fontSize);

    /// <inheritdoc/>
    protected internal override void Draw(UiDrawList list)
    {
        if (text.Length == 0)
        {
            return;
        }

        var rect = ScreenRect;
        float size = fontSize * ScreenScale.Y;
        var measured = Host.Ui.TextMetrics.Measure(text, size);
        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float x = rect.x + (rect.width - measured.X) * column * 0.5f;
        float y = rect.y + (rect.height - measured.Y) * row * 0.5f;
        list.AddText(new ScreenRect(x, y, measured.X, measured.Y), text, size, Color);
    }
}
