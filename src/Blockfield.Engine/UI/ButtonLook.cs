using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>How a widget looks in one state: a sprite tinted by the colour, or without a sprite a plain rectangle of it.</summary>
public readonly record struct ButtonLook(Color color, Sprite? sprite = null);
