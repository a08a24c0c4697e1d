/*
 * Types scripted keys into a focused text field and checks its text, its select-all state and what
 * its label and selection widget show. The table of edits runs through one theory that plays its
 * steps a frame at a time, since the field takes its input in the host's frames; a separate test
 * covers text that arrives while Ctrl is held.
 */
using Blockfield.Engine;
using Blockfield.Game.Ui;

namespace Blockfield.Tests.Ui;

/// <summary>A focused text field on a headless host, edited with the keys a player uses.</summary>
public sealed class TextFieldTests
{
    /// <summary>
    /// Each step: "^A" Ctrl+A, "^B" Ctrl+Backspace, "B" Backspace, anything else typed as text.
    /// </summary>
    public static TheoryData<string, string[], string, bool> Edits => new()
    {
        { "Forest Deep", ["^B"], "Forest ", false },
        { "Forest Deep  ", ["^B"], "Forest ", false },
        { "Forest", ["^B"], "", false },
        { "a/b.c", ["^B"], "a/b.", false },
        { "a/b...", ["^B"], "a/b", false },
        { "Forest", ["^A"], "Forest", true },
        { "Forest", ["^A", "x"], "x", false },
        { "Forest", ["^A", "B"], "", false },
        { "Forest", ["^A", "^B"], "", false },
        { "Forest", ["^A", "^A"], "Forest", true },
        { "", ["^A"], "", false },
        { "Forest", ["B", "B"], "Fore", false },
        { "Forest", ["^A", "B", "new"], "new", false },
        { "smile \ud83d\ude00", ["^B"], "smile ", false },
    };

    /// <summary>
    /// Ctrl+Backspace drops trailing spaces and then one run of like characters: "Forest Deep  "
    /// leaves "Forest ", "a/b.c" leaves "a/b." and "a/b..." leaves "a/b". The smile is two chars in
    /// C#, and both must go together. Selecting all of an empty field selects nothing, and a second
    /// Ctrl+A keeps the selection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void CtrlASelectsAllAndCtrlBackspaceTakesTheLastWord(string start, string[] steps, string expected, bool selected)
    {
        Host host = Host.CreateHeadless();
        var input = (ScriptedInput)host.InputSource;
        SceneObject obj = host.ActiveScene.CreateObject("Field");
        Label label = host.ActiveScene.CreateObject("Text", obj.Transform).AddComponent<Label>();
        Widget selection = host.ActiveScene.CreateObject("Selection", obj.Transform).AddComponent<Widget>();
        TextField field = obj.AddComponent<TextField>();
        field.label = label;
        field.selection = selection;
        field.Text = start;
        field.Focused = true;
        host.RunFrame();

        foreach (string step in steps)
        {
            switch (step)
            {
                case "^A":
                case "^B":
                    // Ctrl has to stay down through the frame that reads the tap. It is released
                    // before the shared frame below, so that the next step is taken as plain
                    // input.
                    input.Press(Key.LeftControl);
                    input.Tap(step == "^A" ? Key.A : Key.Backspace);
                    host.RunFrame();
                    input.Release(Key.LeftControl);
                    break;
                case "B":
                    input.Tap(Key.Backspace);
                    break;
                default:
                    input.Type(step);
                    break;
            }

            host.RunFrame();
        }

        Assert.Equal(expected, field.Text);
        Assert.Equal(selected, field.AllSelected);
        Assert.Equal(selected, selection.Owner.IsActiveSelf);
        // The caret is shown only without a selection: typed "new" reads as "new" plus the caret,
        // while a fully selected "Forest" stands alone.
        Assert.Equal(selected ? expected : expected + TextField.CARET, label.Text);
    }

    [Fact]
    public void TextTypedWhileCtrlIsHeldIsACommandNotText()
    {
        Host host = Host.CreateHeadless();
        var input = (ScriptedInput)host.InputSource;
        TextField field = host.ActiveScene.CreateObject("Field").AddComponent<TextField>();
        field.label = host.ActiveScene.CreateObject("Text").AddComponent<Label>();
        field.Text = "ab";
        field.Focused = true;
        input.Press(Key.LeftControl);
        input.Type("c");
        host.RunFrame();
        input.Release(Key.LeftControl);
        // A second frame with Ctrl up shows that the "c" was dropped and not held back to be typed
        // later.
        host.RunFrame();
        Assert.Equal("ab", field.Text);
    }
}
