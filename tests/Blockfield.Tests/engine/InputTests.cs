/*
 * Checks how writes to a scripted input source become the per-frame flags, axes, events and typed
 * text that components read. A test writes presses, releases, movement or text to the script, runs
 * a frame, and then looks at the host's input state or at what a watcher component recorded in
 * OnFrame. Writes must come before the frame that is to see them. Presses and releases that one
 * frame cannot show are carried into later ones, so several tests run on until nothing is carried.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class InputTests
{
    private readonly Host host = Host.CreateHeadless();
    private readonly ScriptedInput script;

    /// <summary>
    /// The headless host's input source is a ScriptedInput, and the cast gives the tests its
    /// writing side. xUnit makes a new instance for each test, so no key stays down from one test
    /// to the next.
    /// </summary>
    public InputTests() => script = (ScriptedInput)host.InputSource;

    [Fact]
    public void APressCountsInOneFrameTheHoldInEveryFrameUntilRelease()
    {
        var seen = new List<string>();
        var watcher = host.ActiveScene.CreateObject("w").AddComponent<KeyWatcher>();
        watcher.seen = seen;

        script.Press(Key.F4);
        host.RunFrames(2);
        script.Release(Key.F4);
        host.RunFrames(2);

        // The last frame has neither press, hold nor release, and the watcher records it as an
        // empty string.
        Assert.Equal(new[] { "pressed held", "held", "released", "" }, seen);
    }

    /// <summary>
    /// Scripts of presses and releases written before each frame ('+' down, '-' up, ',' the next frame)
    /// and what the derived flags say in each frame: every change counts, in order, with at most one
    /// press a frame (a release may come before it) and a release after a press waiting for the next.
    /// </summary>
    [Theory]
    [InlineData("+-", "pressed held|released|")]
    [InlineData("+-+-", "pressed held|pressed held released|released|")]
    [InlineData("+,-+", "pressed held|pressed held released|held")]
    [InlineData("+,,-", "pressed held|held|released|")]
    [InlineData("++,-", "pressed held|released|")]
    [InlineData("-", "")]
    [InlineData("+-,+-", "pressed held|pressed held released|released|")]
    [InlineData("+-+-+-", "pressed held|pressed held released|pressed held released|released|")]
    public void EveryPressAndReleaseCountsOncePerFrameInOrder(string writes, string expected)
    {
        // With "+-+-" all four writes come before the first frame. Frame 1 takes the press and
        // keeps the release back, frame 2 takes that release and the second press, frame 3 takes
        // the last release, and frame 4 is empty.
        var seen = new List<string>();
        var watcher = host.ActiveScene.CreateObject("w").AddComponent<KeyWatcher>();
        watcher.seen = seen;
        var buttons = new List<string>();
        var buttonWatcher = host.ActiveScene.CreateObject("b").AddComponent<ButtonWatcher>();
        buttonWatcher.seen = buttons;

        // The expected text decides how many frames run. A trailing '|' adds an empty frame, which
        // shows that no flag lingers.
        string[] frames = expected.Split('|');
        string[] written = writes.Split(',');
        for (int f = 0; f < frames.Length; f++)
        {
            // Frames beyond the written script get no new input, so what they show was carried
            // over or is still held.
            foreach (char c in f < written.Length ? written[f] : "")
            {
                if (c == '+')
                {
                    // The key and the mouse button get the same writes, so both must give the same
                    // flags.
                    script.Press(Key.F4);
                    script.Press(MouseButton.Right);
                }
                else
                {
                    script.Release(Key.F4);
                    script.Release(MouseButton.Right);
                }
            }

            host.RunFrame();
        }

        Assert.Equal(frames, seen);
        Assert.Equal(frames, buttons);
        Assert.Equal(0, host.Input.CarriedEventCount);
    }

    [Fact]
    public void AFloodOfEventsEndsInTheSourcesState()
    {
        for (int i = 0; i < InputSnapshot.MAX_EVENTS; i++)
        {
            script.Tap(Key.Q);
        }

        // The last write is a press, so the key must end up held even if the flood before it was
        // too long to be replayed change by change.
        script.Press(Key.Q);
        // At most one press is shown in a frame, so a backlog drains slowly. The number of frames
        // grows with MAX_CARRIED_EVENTS to leave time for the carried count to reach zero.
        host.RunFrames(2 * InputState.MAX_CARRIED_EVENTS + 4);
        Assert.True(host.Input.IsHeld(Key.Q));
        Assert.Equal(0, host.Input.CarriedEventCount);
    }

    [Fact]
    public void EventsAreReportedInTheOrderWritten()
    {
        script.Press(Key.A);
        script.Scroll(-1f);
        script.Click(MouseButton.Left);
        script.Release(Key.A);
        host.RunFrame();

        var events = host.Input.Events.ToArray();
        // The event list shows the releases in the same frame as their presses, unlike the derived
        // flags, which hold a release back to the next frame. The click appears as a button down
        // followed by a button up.
        Assert.Equal(
            new[] { InputEventKind.KeyDown, InputEventKind.Wheel, InputEventKind.ButtonDown, InputEventKind.ButtonUp, InputEventKind.KeyUp },
            events.Select(e => e.kind).ToArray());
        // Each event is paired with the one after it. The comparison is strict, so two events
        // written back to back may not share a time.
        Assert.True(events.Zip(events.Skip(1)).All(p => p.First.time < p.Second.time), "times do not increase");
        Assert.Equal(-1f, host.Input.Wheel);
    }

    [Fact]
    public void MouseMovementWheelAndButtonsLastOneFrame()
    {
        script.MoveMouse(10, -20);
        script.Scroll(1);
        script.Press(MouseButton.Left);
        host.RunFrame();

        // A movement of 10 gives 1 and one of -20 gives 2, so the axes scale by a tenth and turn
        // the vertical direction round.
        Assert.Equal(1f, host.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(2f, host.Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(1f, host.Input.Wheel);
        Assert.True(host.Input.WasPressed(MouseButton.Left));

        // Nothing is written before this frame: movement, wheel and the pressed flag fall back,
        // while the button stays held until it is released.
        host.RunFrame();
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, host.Input.Wheel);
        Assert.True(host.Input.IsHeld(MouseButton.Left));
        Assert.False(host.Input.WasPressed(MouseButton.Left));
    }

    [Fact]
    public void KeyAxesAndCursorLock()
    {
        script.Press(Key.D);
        script.Press(Key.S);
        host.RunFrame();
        Assert.Equal(1f, host.Input.GetAxis("Keys X"));
        Assert.Equal(-1f, host.Input.GetAxis("Keys Y"));
        // An unknown axis name throws instead of reading as 0, so a misspelt name cannot pass for
        // an idle axis.
        Assert.Throws<ArgumentException>(() => host.Input.GetAxis("Jump"));

        host.Input.CursorLocked = true;
        Assert.True(script.CursorLocked);
    }

    private sealed class ButtonWatcher : Component
    {
        public List<string> seen = null!;

        protected internal override void OnFrame()
        {
            var parts = new List<string>();
            if (Input.WasPressed(MouseButton.Right))
            {
                parts.Add("pressed");
            }

            if (Input.IsHeld(MouseButton.Right))
            {
                parts.Add("held");
            }

            if (Input.WasReleased(MouseButton.Right))
            {
                parts.Add("released");
            }

            // An entry is added even when no flag is set, so the index in the list is the frame's
            // number and can be compared with the script.
            seen.Add(string.Join(' ', parts));
        }
    }

    [Fact]
    public void TypedTextLastsOneFrameKeepsItsOrderAndDropsControlCharacters()
    {
        // The backspace and the newline are control characters and must vanish. The emoji takes
        // two chars, a surrogate pair, and must come through whole.
        script.Type("a\u0008Bé世\U0001F600\n");
        host.RunFrame();
        Assert.Equal("aBé世\U0001F600", host.Input.TypedText.ToString());
        host.RunFrame();
        Assert.Equal(0, host.Input.TypedText.Length);

        // What does not fit in one frame's buffer is dropped, never half a surrogate pair.
        script.Type(new string('x', InputSnapshot.MAX_TYPED - 1) + "\U0001F600");
        // One char of room is left and the emoji needs two, so both of its halves are dropped and
        // the text ends with the last 'x'.
        host.RunFrame();
        Assert.Equal(new string('x', InputSnapshot.MAX_TYPED - 1), host.Input.TypedText.ToString());
    }

    /// <summary>
    /// Does for a key what ButtonWatcher does for a mouse button. The flags are joined in a fixed
    /// order, pressed, held, released, which the expected strings rely on.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public List<string> seen = null!;

        protected internal override void OnFrame()
        {
            var parts = new List<string>();
            if (Input.WasPressed(Key.F4))
            {
                parts.Add("pressed");
            }

            if (Input.IsHeld(Key.F4))
            {
                parts.Add("held");
            }

            if (Input.WasReleased(Key.F4))
            {
                parts.Add("released");
            }

            seen.Add(string.Join(' ', parts));
        }
    }
}
