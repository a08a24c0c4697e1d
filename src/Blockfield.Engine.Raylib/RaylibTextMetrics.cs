using System.Numerics;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.UI;

/// <summary>Text sizes by the font the window draws with, so labels lay out text as it will be drawn.</summary>
public sealed class RaylibTextMetrics : ITextMetrics
{
    public RaylibTextMetrics(UiFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Font = font;
    }

    public UiFont Font { get; }

    public Vector2 Measure(string text, float fontSize) => Font.Measure(text, fontSize);
}
