using Blockfield.Engine;

namespace Blockfield.Game;

/// <summary>A text label of the interface: the text that the backend draws for its object.</summary>
public class TextLabel : Component
{
    public string text = string.Empty;
}
