using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>
/// What the user interface draws this frame, in draw order (later commands on top). The list and its
/// buffer are reused every frame; a backend walks <see cref="Commands"/> after the scene is drawn.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] commands = new UiDrawCommand[64];

    /// <summary>Commands in the list.</summary>
    public int Count { get; private set; }

    /// <summary>The commands, in draw order.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, Count);

    /// <summary>The command at <paramref name="index"/>.</summary>
    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), $"The list holds {Count} commands.");
            }

            return ref commands[index];
        }
    }

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        // Drops the references so a list that shrinks does not keep old textures and strings alive.
        Array.Clear(commands, 0, Count);
        Count = 0;
    }

    /// <summary>Adds a filled rectangle.</summary>
    public void AddRectangle(ScreenRect rect, Color color)
    {
        if (color.a <= 0f)
        {
            return;
        }

        ref var c = ref Next();
        c.kind = UiDrawKind.Rectangle;
        c.rect = rect;
        c.color = color;
    }

    /// <summary>Pixels <paramref name="source"/> of <paramref name="texture"/> over <paramref name="rect"/>, tinted.</summary>
    public void AddTexture(ScreenRect rect, Texture2D texture, ScreenRect source, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (tint.a <= 0f)
        {
            return;
        }

        ref var c = ref Next();
        c.kind = UiDrawKind.TexturedRectangle;
        c.rect = rect;
        c.color = tint;
        c.texture = texture;
        c.source = source;
    }

    /// <summary>The sprite over <paramref name="rect"/>, tinted; without a sprite a plain rectangle of the colour.</summary>
    public void AddSprite(ScreenRect rect, Sprite? sprite, Color color)
    {
        if (sprite == null)
        {
            AddRectangle(rect, color);
        }
        else
        {
            AddTexture(rect, sprite.Texture, sprite.PixelRect, color);
        }
    }

    /// <summary>Adds a line of text in <paramref name="rect"/>.</summary>
    public void AddText(ScreenRect rect, string text, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || color.a <= 0f)
        {
            return;
        }

        ref var c = ref Next();
        c.kind = UiDrawKind.Text;
        c.rect = rect;
        c.color = color;
        c.text = text;
        c.fontSize = fontSize;
    }

    private ref UiDrawCommand Next()
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        ref var c = ref commands[Count++];
        c = default;
        return ref c;
    }
}
