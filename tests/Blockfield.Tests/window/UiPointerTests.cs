/*
 * Drives one button in a real window with mouse events sent by InputSourceTests.Run. The
 * constructor builds a host and a canvas button on the shared window, and each test moves the
 * cursor, presses and releases. Events arrive some frames after they are sent, so the tests wait
 * through RunUntil before they check who got the press.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

/// <summary>Real mouse events through the X server (xdotool) reach the interface's widgets in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiPointerTests : IDisposable
{
    private readonly WindowFixture fixture;
    private readonly RaylibBackend backend;
    private readonly Host host;
    private readonly Button button;
    private int clicks;

    public UiPointerTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        backend = new RaylibBackend(fixture.Window, ownsWindow: false);
        host = new Host(backend.Host);
        var canvas = host.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
        button = host.ActiveScene.CreateObject("Jump", canvas.Transform).AddComponent<Button>();
        // With anchor and pivot both zero the offset places the button's corner, so it covers
        // (100, 100) to (300, 200): (200, 150) is its centre and (600, 400) is well outside.
        button.Anchor = Vector2.Zero;
        button.Pivot = Vector2.Zero;
        button.Offset = new Vector2(100f, 100f);
        button.Size = new Vector2(200f, 100f);
        button.Clicked.AddListener(_ => clicks++);
    }

    public void Dispose()
    {
        // Releases the button even when a test failed while holding it; the two frames let the
        // release arrive before the next test uses the same window.
        InputSourceTests.Run("mouseup", "1");
        host.RunFrames(2);
        backend.Dispose();
    }

    [Fact]
    public void AMouseClickOnAButtonClicksItOnceAndIsKeptFromTheWorld()
    {
        MoveTo(200, 150);
        RunUntil(() => button.IsHovered, "the cursor did not get over the button");
        Assert.True(host.Input.PointerOverUi);

        InputSourceTests.Run("mousedown", "1");
        RunUntil(() => button.IsPressed, "the press did not reach the button");
        Assert.True(host.Input.PressTakenByUi);
        // raylib's echo of the held button as a touch is not a second pointer.
        Assert.Equal(0, host.Input.TouchCount);

        InputSourceTests.Run("mouseup", "1");
        RunUntil(() => clicks > 0, "the release did not click the button");
        // Runs on after the first click so that a second one from the same release would be
        // counted.
        host.RunFrames(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressBesideTheButtonIsLeftToTheWorld()
    {
        MoveTo(600, 400);
        host.RunFrames(3);
        InputSourceTests.Run("mousedown", "1");
        RunUntil(() => host.Input.IsHeld(MouseButton.Left), "the press did not arrive");
        Assert.False(host.Input.PointerOverUi);
        Assert.False(host.Input.PressTakenByUi);

        InputSourceTests.Run("mouseup", "1");
        RunUntil(() => !host.Input.IsHeld(MouseButton.Left), "the release did not arrive");
        Assert.Equal(0, clicks);
    }

    private void MoveTo(int x, int y)
    {
        // Positions are given for a window 720 high and scaled to the real one, then moved by the
        // window's corner because the cursor is set in screen coordinates. At a height of 1080 the
        // scale is 1.5, so (200, 150) becomes the corner plus (300, 225).
        host.RunFrames(2);
        Vector2 corner = Raylib_cs.Raylib.GetWindowPosition();
        float scale = fixture.Window.Height / 720f;
        InputSourceTests.Run("mousemove", ((int)(corner.X + x * scale)).ToString(), ((int)(corner.Y + y * scale)).ToString());
    }

    /// <summary>Runs frames until <paramref name="seen"/> holds (the X server delivers events asynchronously).</summary>
    private void RunUntil(Func<bool> seen, string failure)
    {
        Assert.True(host.RunUntil(seen, maxFrames: 60), failure);
    }
}
