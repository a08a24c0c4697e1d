/*
 * Sends key, pointer and button events with xdotool and checks what RaylibInput writes into an
 * InputSnapshot. Each test calls Settle to drop leftovers, sends an event through Run, then uses
 * Poll to run frames until the snapshot shows it. Poll stops on the first matching frame, so the
 * assertions after it read that same frame. The window comes from the fixture and outlives each
 * test, so tests that move it or lock its cursor undo that in a finally block.
 */
using System.Diagnostics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

/// <summary>
/// Real key events through the X server (sent with xdotool, as raylib only reads events the server
/// delivers) reach the engine's snapshot as pressed, held and released.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputSourceTests
{
    private readonly WindowFixture fixture;
    private readonly RaylibInput input = new();
    private readonly InputSnapshot snapshot = new();

    public InputSourceTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    [Theory]
    [InlineData(Key.A, "a")]
    [InlineData(Key.Digit3, "3")]
    [InlineData(Key.F4, "F4")]
    [InlineData(Key.Space, "space")]
    [InlineData(Key.LeftShift, "Shift_L")]
    [InlineData(Key.LeftControl, "Control_L")]
    [InlineData(Key.Tab, "Tab")]
    [InlineData(Key.Escape, "Escape")]
    public void KeyDownHoldAndUpReachTheSnapshot(Key key, string xName)
    {
        Settle();

        SendKey("keydown", xName);
        // The wait ends on the frame that reports the press, so the checks below prove that held
        // is set in that same frame and that no release is reported with it.
        Poll(() => snapshot.keysWentDown[(int)key]);
        Assert.True(snapshot.keysHeld[(int)key], $"{key} went down but is not held");
        Assert.False(snapshot.keysWentUp[(int)key]);
        AssertOnlyKey(key, snapshot.keysHeld);

        // A condition that is true at once runs exactly one more frame: the key must stay held,
        // but its press may not be reported again.
        Poll(() => true);
        Assert.True(snapshot.keysHeld[(int)key], $"{key} is not held in the next frame");
        Assert.False(snapshot.keysWentDown[(int)key], $"{key} went down twice");

        SendKey("keyup", xName);
        Poll(() => snapshot.keysWentUp[(int)key]);
        Assert.False(snapshot.keysHeld[(int)key]);

        // Escape belongs to the game; it never closes the window.
        Assert.False(fixture.Window.CloseRequested);
    }

    [Theory]
    [InlineData(Key.Digit5, "5")]
    [InlineData(Key.F1, "F1")]
    [InlineData(Key.Escape, "Escape")]
    public void AKeyTappedBetweenTwoFramesStillCountsAsPressed(Key key, string xName)
    {
        Settle();

        // Down and up both reach the server before the next frame reads its events.
        SendKey("key", xName);
        // Waiting for either change lets a tap whose press was dropped fail below with its own
        // message instead of running out of frames.
        Poll(() => snapshot.keysWentDown[(int)key] || snapshot.keysWentUp[(int)key]);
        Assert.True(snapshot.keysWentDown[(int)key], $"the tap of {key} was lost");
        // The press and release may share a frame or be spread over several. If the key is already
        // up here, its release must be in this same snapshot; otherwise the wait below sees it let
        // go.
        if (!snapshot.keysHeld[(int)key])
        {
            Assert.True(snapshot.keysWentUp[(int)key], $"{key} is neither held nor let go");
        }

        Poll(() => !snapshot.keysHeld[(int)key]);
        AssertOnlyKey(Key.None, snapshot.keysHeld);
    }

    [Fact]
    public void MouseMovementIsReportedWhileTheCursorIsFree()
    {
        Settle();
        // xdotool moves the pointer in screen coordinates while the snapshot reports window
        // coordinates, so the window's corner is added to each target.
        System.Numerics.Vector2 corner = Raylib_cs.Raylib.GetWindowPosition();
        Run("mousemove", ((int)corner.X + 100).ToString(), ((int)corner.Y + 100).ToString());
        Poll(() => snapshot.mousePosition == new System.Numerics.Vector2(100f, 100f));
        Run("mousemove", ((int)corner.X + 300).ToString(), ((int)corner.Y + 160).ToString());
        Poll(() => snapshot.mousePosition == new System.Numerics.Vector2(300f, 160f));
        // The first move gives a known starting point, so the second must report (300 - 100, 160 -
        // 100) = (200, 60).
        Assert.Equal(new System.Numerics.Vector2(200f, 60f), snapshot.mouseDelta);
    }

    [Theory]
    [InlineData(MouseButton.Left, "1")]
    [InlineData(MouseButton.Middle, "2")]
    [InlineData(MouseButton.Right, "3")]
    public void MouseButtonsGoDownAndUp(MouseButton button, string xButton)
    {
        Settle();
        Run("mousedown", xButton);
        Poll(() => snapshot.buttonsWentDown[(int)button]);
        Assert.True(snapshot.buttonsHeld[(int)button]);
        Run("mouseup", xButton);
        Poll(() => snapshot.buttonsWentUp[(int)button]);
        Assert.False(snapshot.buttonsHeld[(int)button]);
    }

    [Theory]
    [InlineData(MouseButton.Left, "1")]
    [InlineData(MouseButton.Right, "3")]
    public void AClickBetweenTwoFramesArrivesAsADownAndAnUpInOrder(MouseButton button, string xButton)
    {
        Assert.True(input.RawButtons, "the X server offers no raw button events here");
        Settle();
        // The pointer must be over the window, since presses outside it do not count.
        PointAtTheWindow();

        // xdotool presses and releases back to back: raylib's button states never see it.
        Run("click", xButton);
        // Frame clears the snapshot's events, so they are gathered here across frames in case the
        // press and the release arrive in different ones. The condition runs once per frame, so no
        // event is added twice.
        var changes = new List<InputEvent>();
        Poll(() =>
        {
            changes.AddRange(snapshot.Events.ToArray().Where(e => e.IsButton));
            return changes.Any(e => e.kind == InputEventKind.ButtonUp);
        });
        // The whole list is compared, so a repeated, missing or swapped event fails.
        Assert.Equal(
            new[] { (InputEventKind.ButtonDown, (int)button), (InputEventKind.ButtonUp, (int)button) },
            changes.Select(e => (e.kind, e.code)).ToArray());
        Assert.True(changes[0].time <= changes[1].time, "the release is timed before the press");
        Assert.False(snapshot.buttonsHeld[(int)button]);
    }

    [Fact]
    public void PressesOutsideTheWindowDoNotCount()
    {
        Assert.True(input.RawButtons, "the X server offers no raw button events here");
        System.Numerics.Vector2 home = Raylib_cs.Raylib.GetWindowPosition();
        try
        {
            // Moved off the screen's corner, so there is room outside it on a screen of its size.
            Raylib_cs.Raylib.SetWindowPosition(120, 90);
            Settle();
            // With the window's corner at (120, 90), the screen point (30, 30) lies to its left
            // and above it.
            Run("mousemove", "30", "30");
            Run("click", "1");

            // Then a click inside, so the test knows the first one had time to arrive.
            PointAtTheWindow();
            // The right button tells this click from the left one outside. Any left event gathered
            // before the right release makes the comparison below fail.
            Run("click", "3");
            var changes = new List<InputEvent>();
            Poll(() =>
            {
                changes.AddRange(snapshot.Events.ToArray().Where(e => e.IsButton));
                return changes.Any(e => e.code == (int)MouseButton.Right && e.kind == InputEventKind.ButtonUp);
            });
            Assert.Equal(
                new[] { (InputEventKind.ButtonDown, (int)MouseButton.Right), (InputEventKind.ButtonUp, (int)MouseButton.Right) },
                changes.Select(e => (e.kind, e.code)).ToArray());
        }
        finally
        {
            Raylib_cs.Raylib.SetWindowPosition((int)home.X, (int)home.Y);
            Settle();
        }
    }

    [Theory]
    [InlineData("4", 1f)]
    [InlineData("5", -1f)]
    public void TheWheelCountsNotchesAwayFromTheUserAsPositive(string xButton, float notches)
    {
        Settle();
        // X reports wheel notches as buttons 4 and 5, so one click stands for one notch.
        Run("click", xButton);
        Poll(() => snapshot.wheel != 0f);
        Assert.Equal(notches, snapshot.wheel);
    }

    [Fact]
    public void ALockedCursorIsHiddenAndAFreedOneShown()
    {
        try
        {
            input.SetCursorLocked(true);
            Frame();
            Assert.True(Raylib_cs.Raylib.IsCursorHidden());
        }
        finally
        {
            // Runs even when the assertion above fails, so that a locked cursor does not pass to
            // the next test in the shared window.
            input.SetCursorLocked(false);
            Frame();
        }

        Assert.False(Raylib_cs.Raylib.IsCursorHidden());
    }

    private static void PointAtTheWindow()
    {
        System.Numerics.Vector2 corner = Raylib_cs.Raylib.GetWindowPosition();
        Run("mousemove", ((int)corner.X + 200).ToString(), ((int)corner.Y + 200).ToString());
    }

    private void Settle()
    {
        // Earlier tests may leave events of their own; a few frames let them pass.
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// Events are cleared first so that the snapshot holds this frame's alone, and the input is
    /// polled last so that it takes in what the window's frame has just received.
    /// </summary>
    private void Frame()
    {
        snapshot.ClearEvents();
        fixture.Window.BeginFrame();
        fixture.Window.EndFrame();
        input.Poll(snapshot);
    }

    /// <summary>Runs frames until <paramref name="seen"/> holds after one (the X server delivers events asynchronously).</summary>
    private void Poll(Func<bool> seen)
    {
        for (int i = 0; i < 60; i++)
        {
            Frame();
            // Checked once after each frame, and the snapshot is left as it was on the frame that
            // matched.
            if (seen())
            {
                return;
            }
        }

        Assert.Fail("the event did not arrive within 60 frames");
    }

    /// <summary>
    /// Compares each entry with what is expected, so a missing key fails as well as an extra one.
    /// Index 0 is skipped, and passing Key.None asks that no key be held.
    /// </summary>
    private static void AssertOnlyKey(Key key, bool[] held)
    {
        for (int i = 1; i < held.Length; i++)
        {
            Assert.True(held[i] == (i == (int)key), $"{(Key)i} held is {held[i]}");
        }
    }

    private static void SendKey(string action, string xName) => Run(action, xName);

    /// <summary>Runs xdotool with these arguments against the test display and waits for it.</summary>
    internal static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (string arg in args)
        {
            // Each argument is passed on separately, so none needs quoting.
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        // The tool has finished before the caller runs its next frame, but the window may still
        // receive the event some frames later, which is why callers poll.
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {process.StandardError.ReadToEnd()}");
    }
}
