namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>
/// A one-line text field: a button to click into it and a label that shows the text. While it has
/// the focus, typed text is added at the end, Backspace takes the last character away and Enter
/// calls <see cref="Submitted"/>. Text longer than <see cref="maxLength"/> is not taken.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>Shown after the text while the field has the focus.</summary>
    public const string CARET = "|";

    public static readonly Color TEXT = new(0.96f, 0.96f, 0.92f);
    public static readonly Color PLACEHOLDER = new(0.65f, 0.67f, 0.7f);

    /// <summary>The label that shows the text; set in the scene.</summary>
    public Label label = null!;

    /// <summary>The most UTF-16 code units the field takes.</summary>
    public int maxLength = 40;

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string placeholder = string.Empty;

    public Action? Submitted;

    private string text = string.Empty;
    private bool focused;

    public string Text
    {
        get => text;
        set
        {
            text = value.Length > maxLength ? value[..maxLength] : value;
            Show();
        }
    }

    public bool Focused
    {
        get => focused;
        set
        {
            focused = value;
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
        ReadOnlySpan<char> typed = Input.TypedText;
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
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^cut];
        }

        if (!ReferenceEquals(before, text))
        {
            Show();
        }

        if (Input.WasPressed(Key.Enter))
        {
            Submitted?.Invoke();
        }
    }

    private void Show()
    {
        if (label == null)
        {
            return;
        }

        label.Text = text.Length == 0 && !focused ? placeholder : focused ? text + CARET : text;
        label.Color = text.Length == 0 && !focused ? PLACEHOLDER : TEXT;
    }
}
