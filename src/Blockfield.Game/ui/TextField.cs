namespace Blockfield.Game.Ui;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// A one-line text field: a button to click into it and a label that shows the text. While it has
/// the focus, typed text is added at the end, Backspace takes the last character away, Ctrl+Backspace
/// the last word (and the spaces after it), and Enter calls <see cref="Submitted"/>. Ctrl+A selects
/// the whole text, shown on <see cref="selection"/>: the next typing replaces it and Backspace clears
/// it. Text longer than <see cref="maxLength"/> is not taken.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>Shown after the text while the field has the focus.</summary>
    public const string CARET = "|";

    public static readonly Color TEXT = new(0.96f, 0.96f, 0.92f);
    public static readonly Color PLACEHOLDER = new(0.65f, 0.67f, 0.7f);
    public static readonly Color SELECTION = new(0.2f, 0.4f, 0.75f);

    /// <summary>The label that shows the text; set in the scene.</summary>
    public Label label = null!;

    /// <summary>The most UTF-16 code units the field takes.</summary>
    public int maxLength = 40;

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string placeholder = string.Empty;

    /// <summary>The highlight behind the text while all of it is selected; set in the scene, optional.</summary>
    public Widget? selection;

    public Action? Submitted;

    private string text = string.Empty;
    private bool focused;
    private bool allSelected;

    /// <summary>True while Ctrl+A has the whole text selected.</summary>
    public bool AllSelected => allSelected;

    public string Text
    {
        get => text;
        set
        {
            text = value.Length > maxLength ? value[..maxLength] : value;
            allSelected = false;
            Show();
        }
    }

    public bool Focused
    {
        get => focused;
        set
        {
            focused = value;
            allSelected = false;
            Show();
        }
    }

    /// <summary>Called once per frame: takes this frame's typing while the field has the focus.</summary>
    protected override void OnFrame()
    {
        if (!focused)
        {
            return;
        }

        string before = text;
        bool selectedBefore = allSelected;
        bool control = Input.IsHeld(Key.LeftControl) || Input.IsHeld(Key.RightControl);
        if (control && Input.WasPressed(Key.A))
        {
            allSelected = text.Length > 0;
        }

        // A key held with Ctrl is a command, never text.
        ReadOnlySpan<char> typed = control ? ReadOnlySpan<char>.Empty : Input.TypedText;
        if (typed.Length > 0 && allSelected)
        {
            text = string.Empty;
            allSelected = false;
        }

        if (typed.Length > 0)
        {
            int room = maxLength - text.Length;
            if (room > 0)
            {
                int take = Math.Min(room, typed.Length);

                // Half a surrogate pair is never taken.
                if (take < typed.Length && char.IsHighSurrogate(typed[take - 1]))
                {
                    take--;
                }

                text += typed[..take].ToString();
            }
        }

        if (Input.WasPressed(Key.Backspace) && text.Length > 0)
        {
            if (allSelected)
            {
                text = string.Empty;
            }
            else if (control)
            {
                text = text[..LastWordStart(text)];
            }
            else
            {
                int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                text = text[..^cut];
            }

            allSelected = false;
        }

        if (!ReferenceEquals(before, text) || selectedBefore != allSelected)
        {
            Show();
        }

        if (Input.WasPressed(Key.Enter))
        {
            Submitted?.Invoke();
        }
    }

    /// <summary>Where the last word of <paramref name="value"/> begins, spaces after it included: what Ctrl+Backspace takes away.</summary>
    public static int LastWordStart(string value)
    {
        int i = value.Length;
        while (i > 0 && char.IsWhiteSpace(value[i - 1]))
        {
            i--;
        }

        bool word = i > 0 && char.IsLetterOrDigit(value[i - 1]);
        while (i > 0 && !char.IsWhiteSpace(value[i - 1]) && char.IsLetterOrDigit(value[i - 1]) == word)
        {
            i--;
        }

        // A surrogate pair is never cut in two.
        return i > 0 && char.IsLowSurrogate(value[i]) && char.IsHighSurrogate(value[i - 1]) ? i - 1 : i;
    }

    private void Show()
    {
        if (label == null)
        {
            return;
        }

        label.Text = text.Length == 0 && !focused ? placeholder : focused && !allSelected ? text + CARET : text;
        label.Color = text.Length == 0 && !focused ? PLACEHOLDER : TEXT;
        if (selection != null)
        {
            selection.Owner.SetActive(allSelected);
            if (allSelected)
            {
                // Over the text alone, where the label's left-aligned line lies.
                float width = label.PreferredSize.X;
                selection.Offset = label.Offset + new Vector2((width - label.Size.X) * 0.5f, 0f);
                selection.Size = new Vector2(width + 4f, label.Size.Y);
            }
        }
    }
}
