using System.Numerics;

namespace Blockfield.Engine.UI;

/// <summary>
/// Every character advances the same share of the font size and every line is one font size high:
/// the headless metric, and the one a backend matches when it draws a fixed-width font.
/// </summary>
public sealed class FixedAdvanceTextMetrics : ITextMetrics
{
    /// <summary>Metrics where every character is <paramref name="advancePerSize"/> font sizes wide and a line <paramref name="lineHeightPerSize"/> font sizes high.</summary>
    public FixedAdvanceTextMetrics(float advancePerSize = 0.6f, float lineHeightPerSize = 1f)
    {
        if (!(advancePerSize > 0f) || !(lineHeightPerSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(advancePerSize), "Advance and line height must be above zero.");
        }

        AdvancePerSize = advancePerSize;
        LineHeightPerSize = lineHeightPerSize;
    }

    /// <summary>A character's advance as a share of the font size.</summary>
    public float AdvancePerSize { get; }

    /// <summary>A line's height, in font sizes.</summary>
    public float LineHeightPerSize { get; }

    /// <inheritdoc/>
    public Vector2 Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }

        int lines = 1;
        int longest = 0;
        int current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            if (current > longest)
            {
                longest = current;
            }
        }

        return new Vector2(longest * AdvancePerSize * fontSize, lines * LineHeightPerSize * fontSize);
    }
}
