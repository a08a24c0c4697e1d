using System.Numerics;
using Blockfield.Engine.Hosting;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>
/// Text placed inside the widget's rectangle by <see cref="Alignment"/>; it does not take pointer
/// events unless asked. Text whose length is not known beforehand (a path, a name, a reason) sets
/// <see cref="ShrinkToFit"/>, so a long one is drawn smaller rather than past the rectangle's sides.
/// </summary>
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

    /// <summary>A text wider than the rectangle is drawn at the font size that makes it fit.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The text's size in reference pixels, by the host's text metrics.</summary>
    public Vector2 PreferredSize => Host.Ui.TextMetrics.Measure(text, fontSize);

    /// <summary>Where the text is drawn, in window pixels, as of the last layout; empty without text.</summary>
    public ScreenRect TextRect => text.Length == 0 ? default : Place(out _);

    /// <inheritdoc/>
    protected internal override void Draw(UiDrawList list)
    {
        if (text.Length == 0)
        {
            return;
        }

        ScreenRect placed = Place(out float size);
        list.AddText(placed, text, size, Color);
    }

    private ScreenRect Place(out float size)
    {
        var rect = ScreenRect;
        size = fontSize * ScreenScale.Y;
        var measured = Host.Ui.TextMetrics.Measure(text, size);
        if (ShrinkToFit && measured.X > rect.width && rect.width > 0f)
        {
            // Metrics need not scale exactly with the size, so the size is measured again.
            for (int i = 0; i < 4 && measured.X > rect.width; i++)
            {
                size *= rect.width / measured.X * 0.995f;
                measured = Host.Ui.TextMetrics.Measure(text, size);
            }
        }

        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float x = rect.x + (rect.width - measured.X) * column * 0.5f;
        float y = rect.y + (rect.height - measured.Y) * row * 0.5f;
        return new ScreenRect(x, y, measured.X, measured.Y);
    }
}
