/*
 * Drives gamepad focus in the interface through scripted input on a headless host. The constructor
 * lays out a column of two buttons and a slider, with a third button to the right, and each test
 * presses buttons or holds the stick, runs frames, and looks at the focus, the recorded clicks or
 * the slider's value. Input takes effect only when a frame runs, so every change of the pad is
 * followed by one.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

/// <summary>The menus worked with a gamepad: a focus moved by the stick or the cross pad, A clicks, left and right set a slider.</summary>
public sealed class GamepadNavigationTests
{
    private readonly Host host = Host.CreateHeadless();
    private readonly ScriptedInput pad;
    private readonly List<string> clicks = new();
    private readonly Button top, middle, right;
    private readonly Slider slider;

    public GamepadNavigationTests()
    {
        pad = (ScriptedInput)host.InputSource;
        SceneObject root = host.ActiveScene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        // Larger y lies lower on the screen: top at -200, middle at 0 and the slider at 200 form
        // the column walked by pushing down.
        top = AddButton(root, "top", new Vector2(0f, -200f));
        middle = AddButton(root, "middle", new Vector2(0f, 0f));
        right = AddButton(root, "right", new Vector2(400f, 10f));
        slider = host.ActiveScene.CreateObject("slider", root.Transform).AddComponent<Slider>();
        slider.Offset = new Vector2(0f, 200f);
        slider.Size = new Vector2(300f, 30f);
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.Value = 5f;
        pad.ConnectGamepad(true);
    }

    private Button AddButton(SceneObject root, string name, Vector2 offset)
    {
        Button b = host.ActiveScene.CreateObject(name, root.Transform).AddComponent<Button>();
        b.Offset = offset;
        b.Size = new Vector2(200f, 60f);
        b.Clicked.AddListener(() => clicks.Add(name));
        return b;
    }

    private Widget? Focus => host.Ui.Navigation.Focus;

    /// <summary>
    /// The frame after the release matters: it lets the interface see the button up, so the next
    /// Tap counts as a new push and not as one held on.
    /// </summary>
    private void Tap(GamepadButton button)
    {
        pad.Press(button);
        host.RunFrame();
        pad.Release(button);
        host.RunFrame();
    }

    [Fact]
    public void TheFirstPushFocusesThenTheCrossPadMovesToTheNearestControlThatWayAndAClicksIt()
    {
        host.RunFrame();
        Assert.Null(Focus);
        Tap(GamepadButton.DpadDown);
        Assert.Same(top, Focus);
        Assert.True(top.IsHovered);

        Tap(GamepadButton.DpadDown);
        Assert.Same(middle, Focus);
        Assert.False(top.IsHovered);
        Tap(GamepadButton.DpadRight);
        Assert.Same(right, Focus);
        Tap(GamepadButton.DpadRight);
        // Nothing lies further right, so the focus stays where it is; it neither wraps round nor
        // gets lost.
        Assert.Same(right, Focus);

        Tap(GamepadButton.A);
        Assert.Equal(new[] { "right" }, clicks);

        // The focus is framed over everything else.
        host.Ui.BuildDrawList();
        UiDrawCommand last = host.Ui.DrawList.Commands[^1];
        Assert.Equal(UiDrawKind.Rectangle, last.kind);
        // The frame may reach at most 4 pixels beyond the button on either side.
        Assert.True(last.rect.x >= right.ScreenRect.x - 4f && last.rect.Right <= right.ScreenRect.Right + 4f);
    }

    [Fact]
    public void AHeldStickStepsAgainAfterAPauseAndLeftAndRightSetTheSlider()
    {
        host.RunFrame();
        // -1 on this axis is the stick pushed down. It stays there until reset below, so the later
        // steps come from repeats alone.
        pad.SetGamepadAxis(GamepadAxis.LeftY, -1f);
        host.RunFrame();
        Assert.Same(top, Focus);
        host.RunFrames(5);
        Assert.Same(top, Focus);
        // The counts take a frame as 0.02 seconds. The first repeat has its own delay, and the few
        // extra frames absorb rounding without reaching the step after it.
        host.RunFrames((int)(GamepadNavigation.FIRST_REPEAT_SECONDS / 0.02f) + 2);
        Assert.Same(middle, Focus);
        host.RunFrames((int)(GamepadNavigation.REPEAT_SECONDS / 0.02f) + 1);
        Assert.Same(slider, Focus);
        pad.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        host.RunFrame();

        Tap(GamepadButton.DpadRight);
        // One push moves this slider by 0.5 on its range of 0 to 10, so two pushes back end at
        // 4.5.
        Assert.Equal(5.5f, slider.Value, 4);
        Tap(GamepadButton.DpadLeft);
        Tap(GamepadButton.DpadLeft);
        Assert.Equal(4.5f, slider.Value, 4);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Each row has one obstacle alone: a locked cursor with a gamepad connected, or a free cursor
    /// with none.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void NothingIsFocusedWhileTheCursorIsLockedOrWithoutAGamepad(bool connected, bool locked)
    {
        pad.ConnectGamepad(connected);
        host.Input.CursorLocked = locked;
        host.RunFrame();
        Tap(GamepadButton.DpadDown);
        Tap(GamepadButton.A);
        Assert.Null(Focus);
        Assert.Empty(clicks);
    }

    [Fact]
    public void AFocusedControlThatGoesAwayLeavesNoFocus()
    {
        host.RunFrame();
        Tap(GamepadButton.DpadDown);
        Assert.Same(top, Focus);
        top.Owner.SetActive(false);
        host.RunFrame();
        Assert.Null(Focus);
        // With no focus, A only gives one and clicks nothing. It lands on middle because top, the
        // first choice before, is inactive.
        Tap(GamepadButton.A);
        Assert.Same(middle, Focus);
        Assert.Empty(clicks);
    }
}
