using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class InputTests
{
    private readonly Host host = Host.CreateHeadless();
    private readonly ScriptedInput script;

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

        Assert.Equal(new[] { "pressed held", "held", "released", "" }, seen);
    }

    [Fact]
    public void ATapShorterThanAFrameIsBothPressedAndReleasedInThatFrame()
    {
        script.Tap(Key.Space);
        host.RunFrame();
        Assert.True(host.Input.WasPressed(Key.Space));
        Assert.True(host.Input.WasReleased(Key.Space));
        Assert.False(host.Input.IsHeld(Key.Space));
        host.RunFrame();
        Assert.False(host.Input.WasPressed(Key.Space));
    }

    [Fact]
    public void MouseMovementWheelAndButtonsLastOneFrame()
    {
        script.MoveMouse(10, -20);
        script.Scroll(1);
        script.Press(MouseButton.Left);
        host.RunFrame();

        Assert.Equal(1f, host.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(2f, host.Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(1f, host.Input.Wheel);
        Assert.True(host.Input.WasPressed(MouseButton.Left));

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
        Assert.Throws<ArgumentException>(() => host.Input.GetAxis("Jump"));

        host.Input.CursorLocked = true;
        Assert.True(script.CursorLocked);
    }

    [Fact]
    public void TypedTextLastsOneFrameKeepsItsOrderAndDropsControlCharacters()
    {
        script.Type("a\u0008Bé世\U0001F600\n");
        host.RunFrame();
        Assert.Equal("aBé世\U0001F600", host.Input.TypedText.ToString());
        host.RunFrame();
        Assert.Equal(0, host.Input.TypedText.Length);

        // What does not fit in one frame's buffer is dropped, never half a surrogate pair.
        script.Type(new string('x', InputSnapshot.MAX_TYPED - 1) + "\U0001F600");
        host.RunFrame();
        Assert.Equal(new string('x', InputSnapshot.MAX_TYPED - 1), host.Input.TypedText.ToString());
    }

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
