using System.Numerics;

namespace Blockfield.Engine.UI;

/// <summary>Sizes of text for layout; a backend with real fonts implements it so layout matches what it draws.</summary>
public interface ITextMetrics
{
    /// <summary>Width and height in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels; '\n' starts a line.</summary>
    Vector2 Measure(string text, float fontSize);
}
