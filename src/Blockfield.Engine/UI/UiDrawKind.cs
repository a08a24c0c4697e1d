namespace Blockfield.Engine.UI;

/// <summary>The kinds of interface drawing.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle of <see cref="UiDrawCommand.color"/>.</summary>
    Rectangle,

    /// <summary>The <see cref="UiDrawCommand.source"/> pixels of <see cref="UiDrawCommand.texture"/> stretched over the rectangle, multiplied by the colour.</summary>
    TexturedRectangle,

    /// <summary><see cref="UiDrawCommand.text"/> with its top-left corner at the rectangle's, lines left-aligned.</summary>
    Text,
}
