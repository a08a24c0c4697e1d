/*
 * Checks how RaylibTouches turns the list of fingers now down into touches that begin, hold and
 * end, and how those touches reach a button. The first test feeds lists straight to the tracker
 * and reads the snapshot back as text. The second puts the same tracker behind a headless host
 * through FingerSource, so a tap passes through the host's frames as input.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

public class UiTouchTests
{
    private readonly RaylibTouches touches = new();
    private readonly InputSnapshot snapshot = new();

    private static TouchPoint Finger(int id, float x, float y) => new() { id = id, position = new Vector2(x, y) };

    private string Poll(params TouchPoint[] down)
    {
        // Clears the last poll's events before the update, as the snapshot is reused while the
        // tracker remembers the fingers between polls.
        snapshot.ClearEvents();
        touches.Update(snapshot, down);
        var parts = new List<string>();
        for (int i = 0; i < snapshot.touchCount; i++)
        {
            var t = snapshot.touches[i];
            // A touch with neither flag set is a held one.
            string state = t.began ? "began" : t.ended ? "ended" : "held";
            parts.Add($"{t.id} {state} {t.position.X},{t.position.Y}");
        }

        return string.Join("; ", parts);
    }

    [Fact]
    public void FingersBeginOnceAndEndWhereTheyLeft()
    {
        Assert.Equal("0 began 10,20", Poll(Finger(0, 10f, 20f)));
        Assert.Equal("0 held 15,25; 3 began 100,100", Poll(Finger(0, 15f, 25f), Finger(3, 100f, 100f)));
        // Finger 0 is missing from this list, so its end takes the last position seen, 15,25.
        // Ended touches follow those still down.
        Assert.Equal("3 held 100,100; 0 ended 15,25", Poll(Finger(3, 100f, 100f)));
        Assert.Equal("3 ended 100,100", Poll());
        // An end is reported for one poll only, then the touch is gone.
        Assert.Equal("", Poll());
        // An id that comes back after its end is a new touch.
        Assert.Equal("3 began 1,1", Poll(Finger(3, 1f, 1f)));
    }

    [Fact]
    public void ATapOnAButtonClicksItAndHidesThePressFromTheWorld()
    {
        var source = new FingerSource(touches);
        var host = new Host(new HostBackend(new HeadlessWindow(), new HeadlessRenderer(), source, new HeadlessAudio(), new ManualTimeSource(0.02f)));
        var canvas = host.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
        var button = host.ActiveScene.CreateObject("Jump", canvas.Transform).AddComponent<Button>();
        button.Size = new Vector2(100f, 100f);
        int clicks = 0;
        button.Clicked.AddListener(_ => clicks++);

        // The press alone takes the pointer from the world but does not click; the click comes in
        // the frame where the finger is gone.
        source.down = new[] { Finger(0, 640f, 360f) };
        host.RunFrames(1);
        Assert.True(host.Input.PointerOverUi);
        Assert.True(host.Input.PressTakenByUi);
        Assert.Equal(0, clicks);

        source.down = Array.Empty<TouchPoint>();
        host.RunFrames(1);
        Assert.Equal(1, clicks);

        // A finger away from the button goes to the world.
        source.down = new[] { Finger(1, 10f, 10f) };
        host.RunFrames(1);
        Assert.False(host.Input.PointerOverUi);
        Assert.False(host.Input.PressTakenByUi);
        source.down = Array.Empty<TouchPoint>();
        host.RunFrames(1);
        // Still 1: the second tap, at (10, 10), missed the button.
        Assert.Equal(1, clicks);
    }

    /// <summary>An input source whose fingers a test sets, read through the window's touch tracking.</summary>
    private sealed class FingerSource : IInputSource
    {
        /// <summary>
        /// Shares the test's tracker, which must live across frames to tell a new finger from a
        /// held one.
        /// </summary>
        private readonly RaylibTouches touches;
        public TouchPoint[] down = Array.Empty<TouchPoint>();

        public FingerSource(RaylibTouches touches) => this.touches = touches;

        public void Poll(InputSnapshot snapshot) => touches.Update(snapshot, down);

        public void SetCursorLocked(bool locked)
        {
        }
    }
}
