/*
 * Checks how pointers find widgets and which events, clicks and input flags follow, from plain hit
 * tests to mouse, touch and a hand-written input source. Most tests queue input on the fixture's
 * script and then run frames, since widgets hear about input only during a frame. Event order is
 * read from one list that the PointerLog components share, while button tests count clicks through
 * listeners. Two nested helpers cover special cases: a component that repeats work while held, and
 * a source that reports touches without start or end marks.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

public class PointerTests
{
    private readonly UiFixture ui = new();
    private readonly List<string> events = new();

    private T Listened<T>(string name, float x, float y, float w, float h, Component? parent = null)
        where T : Widget, new()
    {
        var widget = ui.Add<T>(name, x, y, w, h, parent);
        // The log's own list is replaced by the shared one, so events of different widgets end up
        // in a single sequence and their relative order can be compared.
        widget.Owner.AddComponent<PointerLog>().events = events;
        return widget;
    }

    [Theory]
    [InlineData(50f, 50f, "back")]     // only the back panel is there
    [InlineData(150f, 150f, "front")]  // both overlap: the later sibling lies on top
    [InlineData(230f, 230f, "child")]  // a child is drawn over its parent
    [InlineData(500f, 500f, null)]
    public void HitTestingPicksTheTopMostWidget(float x, float y, string? expected)
    {
        ui.Add<Image>("back", 0f, 0f, 200f, 200f);
        var front = ui.Add<Image>("front", 100f, 100f, 200f, 200f);
        // Offsets count from the parent's corner, so the child covers 200 to 250 on both axes. The
        // point (230, 230) lies in both front and child, but outside back, which ends at 200.
        ui.Add<Image>("child", 100f, 100f, 50f, 50f, front);

        // No frame has run yet, so the layout is computed by hand before the hit test reads the
        // rectangles.
        ui.Host.Ui.Layout();

        Assert.Equal(expected, ui.Host.Ui.WidgetAt(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void HitTestingSkipsInactiveDisabledAndPassThroughWidgets()
    {
        ui.Add<Image>("back", 0f, 0f, 200f, 200f);
        var hidden = ui.Add<Image>("hidden", 0f, 0f, 200f, 200f);
        var disabled = ui.Add<Image>("disabled", 0f, 0f, 200f, 200f);
        var text = ui.Add<Label>("text", 0f, 0f, 200f, 200f);
        var hiddenParent = ui.Add<Widget>("hiddenParent", 0f, 0f, 200f, 200f);
        // This image is active itself and would be the hit if only its own state counted; its
        // inactive parent must rule it out. The candidates are all added after back and cover it
        // fully, so a single one wrongly accepted would change the answer.
        ui.Add<Image>("underHiddenParent", 0f, 0f, 200f, 200f, hiddenParent);
        hidden.Owner.SetActive(false);
        disabled.Enabled = false;
        hiddenParent.Owner.SetActive(false);
        text.Text = "over everything, but labels let the pointer through";

        ui.Host.Ui.Layout();

        Assert.Equal("back", ui.Host.Ui.WidgetAt(new Vector2(10f, 10f))?.Name);
    }

    [Fact]
    public void AClickIsAPressAndAReleaseOnTheSameWidget()
    {
        Listened<Image>("a", 0f, 0f, 100f, 100f);
        Listened<Image>("b", 200f, 0f, 100f, 100f);

        ui.PressAt(50f, 50f);
        ui.ReleaseAt(60f, 50f);
        // The pointer moves and the button goes up in the same frame, and the move is delivered
        // first, hence Dragged before Released.
        Assert.Equal(new[] { "a:Entered", "a:Pressed", "a:Dragged", "a:Released", "a:Clicked" }, events);

        events.Clear();
        // The pointer was left at (60, 50), still over a, so this press brings no second Entered.
        // On the release, the hover change to b comes before the drag and release, which still go
        // to a.
        ui.PressAt(50f, 50f);
        ui.ReleaseAt(250f, 50f);
        // Released goes to the widget that took the press; no click, since it ended elsewhere.
        Assert.Equal(new[] { "a:Pressed", "a:Left", "b:Entered", "a:Dragged", "a:Released" }, events);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsOneClick()
    {
        var button = ui.Add<Button>("button", 0f, 0f, 100f, 100f);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.MouseTo(10f, 10f);
        // Both the press and the release are queued before a frame runs. They are spread over two
        // frames, so code that looks at IsPressed once per frame can still see the press.
        ui.Script.Click(MouseButton.Left);
        ui.Frame();

        // Pressed in this frame, released (and so clicked) in the next.
        Assert.Equal(0, clicks);
        Assert.True(button.IsPressed);
        ui.Frame();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // One more frame shows that the click is not repeated once the queue is empty.
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MovingThePointerSendsEnteredAndLeft()
    {
        Listened<Image>("a", 0f, 0f, 100f, 100f);
        Listened<Image>("b", 100f, 0f, 100f, 100f);

        ui.MouseTo(50f, 50f);
        ui.Frame();
        // Moving from 50 to 60 stays inside a, so it must add nothing to the list.
        ui.MouseTo(60f, 50f);
        ui.Frame();
        ui.MouseTo(150f, 50f);
        ui.Frame();
        ui.MouseTo(500f, 500f);
        ui.Frame();

        Assert.Equal(new[] { "a:Entered", "a:Left", "b:Entered", "b:Left" }, events);
    }

    [Fact]
    public void ALabelOnAButtonPassesThePointerToTheButton()
    {
        var button = ui.Add<Button>("button", 0f, 0f, 200f, 50f);
        var label = ui.Add<Label>("label", 0f, 0f, 200f, 50f, button);
        label.ReceivesPointer = true; // even a label that takes the pointer hands it to its button
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.PressAt(20f, 20f);
        Assert.True(button.IsPressed);
        Assert.Equal(button.Pressed, button.CurrentLook);
        ui.ReleaseAt(20f, 20f);

        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, so the look falls back to Hover
        // and not to Normal.
        Assert.Equal(button.Hover, button.CurrentLook);
    }

    [Fact]
    public void ANonInteractableButtonCoversTheWorldButNeverClicks()
    {
        var button = ui.Add<Button>("button", 0f, 0f, 100f, 100f);
        button.Interactable = false;
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.PressAt(10f, 10f);
        // The press is taken even though the button ignores it; otherwise a click on a greyed-out
        // button would also act on the world behind it.
        Assert.True(ui.Host.Input.PressTakenByUi);
        ui.ReleaseAt(10f, 10f);

        Assert.Equal(0, clicks);
        Assert.Equal(button.Disabled, button.CurrentLook);
    }

    [Fact]
    public void TheInputStateTellsWhetherThePointerIsOverTheUiAndWhetherItTookThePress()
    {
        ui.Add<Image>("panel", 0f, 0f, 100f, 100f);
        var input = ui.Host.Input;

        ui.MouseTo(10f, 10f);
        ui.Frame();
        Assert.True(input.PointerOverUi);
        Assert.False(input.PressTakenByUi);

        ui.PressAt(10f, 10f);
        Assert.True(input.PressTakenByUi);
        // Dragged off the panel, the press still belongs to the UI until its release.
        ui.MouseTo(500f, 500f);
        ui.Frame();
        Assert.False(input.PointerOverUi);
        Assert.True(input.PressTakenByUi);
        ui.ReleaseAt(500f, 500f);
        // The flag still holds in the frame of the release, so game code that reacts to the button
        // going up can tell that the press was the UI's. It clears one frame later.
        Assert.True(input.PressTakenByUi);
        ui.Frame();
        Assert.False(input.PressTakenByUi);

        // A press over the world is the world's.
        ui.PressAt(500f, 500f);
        Assert.False(input.PointerOverUi);
        Assert.False(input.PressTakenByUi);
        ui.ReleaseAt(500f, 500f);

        // With the cursor locked the mouse does not point at the UI.
        input.CursorLocked = true;
        // The same point gave a taken press earlier in this test, so only the locked cursor can
        // make the difference.
        ui.PressAt(10f, 10f);
        Assert.False(input.PointerOverUi);
        Assert.False(input.PressTakenByUi);
    }

    [Fact]
    public void ATouchIsAPointerOfItsOwn()
    {
        Listened<Image>("a", 0f, 0f, 100f, 100f);
        Listened<Image>("b", 200f, 0f, 100f, 100f);

        // The mouse rests over b while a finger taps a.
        ui.MouseTo(250f, 50f);
        ui.Script.BeginTouch(3, new Vector2(50f, 50f));
        ui.Frame();
        Assert.True(ui.Host.Input.PressTakenByUi);
        ui.Script.EndTouch(3);
        ui.Frame();
        // The extra frame lets the ended touch drop out, so that the counts and flags below
        // describe the mouse alone. A lifted finger also leaves its widget, which is why a:Left
        // follows the click, whereas a mouse goes on hovering.
        ui.Frame();

        Assert.Equal(new[] { "b:Entered", "a:Entered", "a:Pressed", "a:Released", "a:Clicked", "a:Left" }, events);
        Assert.Equal(0, ui.Host.Input.TouchCount);
        Assert.False(ui.Host.Input.PressTakenByUi);
        Assert.True(ui.Host.Input.PointerOverUi); // the mouse is still over b
    }

    [Fact]
    public void AWidgetDeactivatedDuringAPressHearsNothingMore()
    {
        var a = Listened<Image>("a", 0f, 0f, 100f, 100f);

        ui.PressAt(10f, 10f);
        a.Owner.SetActive(false);
        ui.ReleaseAt(10f, 10f);

        Assert.Equal(new[] { "a:Entered", "a:Pressed" }, events);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        var button = ui.Add<Button>("button", 0f, 0f, 100f, 100f);
        int clicks = 0;
        // The throwing listener is added first on purpose: the counter behind it only reaches 1 if
        // the exception does not stop the remaining calls.
        button.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        button.Clicked.AddListener(() => clicks++);

        using var log = Log.Capture();
        ui.PressAt(10f, 10f);
        ui.ReleaseAt(10f, 10f);

        Assert.Equal(1, clicks);
        Assert.Contains(log.Entries, e => e.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void AButtonBesideAnImageClicksThroughTheImagesRectangle()
    {
        var slot = ui.Add<RawImage>("slot", 100f, 100f, 20f, 20f);
        // The button shares the image's object and gets no size or offset of its own. It has to
        // take over the image's rectangle, and the pair must add just one draw command.
        var button = slot.Owner.AddComponent<Button>();
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.PressAt(110f, 110f);
        ui.ReleaseAt(110f, 110f);
        ui.PressAt(10f, 10f); // where the button's own unused layout would have put it
        ui.ReleaseAt(10f, 10f);

        Assert.Equal(1, clicks);
        Assert.Equal(slot.ScreenRect, button.ScreenRect);
        Assert.Single(ui.Host.Ui.DrawList.Commands.ToArray());
    }

    [Fact]
    public void ATouchTapWithinOneFrameClicks()
    {
        var button = ui.Add<Button>("button", 0f, 0f, 100f, 100f);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        ui.Script.BeginTouch(0, new Vector2(10f, 10f));
        ui.Script.EndTouch(0);
        // A single frame delivers the whole tap, unlike the quick mouse click above, which needs
        // two. Nothing hovers afterwards because the finger is gone, and moving a touch that has
        // ended throws.
        ui.Frame();

        Assert.Equal(1, clicks);
        Assert.False(button.IsHovered);
        Assert.Throws<InvalidOperationException>(() => ui.Script.MoveTouch(0, Vector2.Zero));
    }

    /// <summary>Calls its event every frame while its widget is held, from the press until release or leave.</summary>
    private sealed class RepeatWhileHeld : Component, IPointerListener
    {
        public readonly List<int> frames = new();
        public bool sawTakenPress;

        public void OnPointerPressed(in PointerEvent pointer) => StartRoutine(Repeat());

        public void OnPointerReleased(in PointerEvent pointer) => StopAllRoutines();

        public void OnPointerLeft(in PointerEvent pointer) => StopAllRoutines();

        /// <summary>
        /// The |= keeps the value once it has been true, so the test can read it after the frame is
        /// over.
        /// </summary>
        protected internal override void OnFrame() => sawTakenPress |= Input.PressTakenByUi;

        private System.Collections.IEnumerator Repeat()
        {
            // The loop has no end of its own; it stops only through StopAllRoutines on release or
            // leave. The frame number is recorded before the yield, so the frame that starts the
            // routine counts too.
            while (true)
            {
                frames.Add(Clock.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void PointerEventsComeBeforeTheFramesCallsAndRoutines()
    {
        var button = ui.Add<Button>("jump", 0f, 0f, 100f, 100f);
        var repeat = button.Owner.AddComponent<RepeatWhileHeld>();
        ui.Frame();
        ui.Frame();

        ui.PressAt(10f, 10f);             // frame 3: first call at the press
        Assert.True(repeat.sawTakenPress); // the same frame's OnFrame already knows
        ui.Frame();                       // 4
        ui.Frame();                       // 5
        // The leave event stops the routine before routines run in frame 6, so 6 is missing from
        // the list. If routines ran first, the list would end with 6.
        ui.MouseTo(500f, 500f);           // frame 6: the pointer leaves, the repeat stops
        ui.Frame();
        ui.Frame();

        Assert.Equal(new[] { 3, 4, 5 }, repeat.frames);
    }

    /// <summary>A source that lists only the fingers down now, without start or end marks, as some platforms report them.</summary>
    private sealed class CurrentTouchesOnly : IInputSource
    {
        public readonly List<(int id, Vector2 position)> down = new();

        public void Poll(InputSnapshot snapshot)
        {
            // The count restarts at zero on each poll and the entries are overwritten from the
            // front, so a finger taken out of the list simply no longer appears in the snapshot.
            snapshot.touchCount = 0;
            foreach (var (id, position) in down)
            {
                snapshot.touches[snapshot.touchCount++] = new TouchPoint { id = id, position = position };
            }
        }

        public void SetCursorLocked(bool locked)
        {
        }
    }

    [Fact]
    public void TouchesFromASourceWithoutStartAndEndMarksStillPressAndClick()
    {
        var source = new CurrentTouchesOnly();
        var host = new Host(new HostBackend(new HeadlessWindow(), new HeadlessRenderer(), source, new HeadlessAudio(), new ManualTimeSource(0.02f)));
        var canvas = host.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
        var button = host.ActiveScene.CreateObject("button", canvas.Transform).AddComponent<Button>(); // centre of the window, 100 x 100
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        source.down.Add((5, new Vector2(640f, 360f)));
        host.RunFrame();
        Assert.True(button.IsPressed);
        // The missing id is the only sign that the finger was lifted. The release therefore has to
        // use the last known position, which is still on the button, and so it clicks.
        source.down.Clear();
        host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // Lifted off the button, the press ends without a click.
        source.down.Add((5, new Vector2(640f, 360f)));
        host.RunFrame();
        // The id stays 5, so this is the same finger moving and not a new press at (10, 10).
        source.down[0] = (5, new Vector2(10f, 10f));
        host.RunFrame();
        source.down.Clear();
        host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.False(host.Input.PressTakenByUi);
    }
}
