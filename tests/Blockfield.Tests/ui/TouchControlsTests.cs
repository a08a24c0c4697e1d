/*
 * Checks when the game scene's touch widgets are laid out and whether they react, using scripted
 * mouse, keys and touches. StartAndPlay must run first in a test: it creates the host, stores the
 * setting and lays out the interface. The tests then compare the names of the laid-out widgets
 * with the fixed list, so a layout pass is needed after a change before the names are read.
 */
using Blockfield.Engine;
using Blockfield.Game.Ui;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Ui;

/// <summary>The game scene's sticks and touch buttons on the desktop: hidden but working until touch is used or the setting shows them.</summary>
public sealed class TouchControlsTests : IDisposable
{
    private static readonly string[] TouchWidgets = ["Move Joystick", "Look Joystick", "Jump Button", "Place Button", "Remove Button", "Pause Button"];

    private readonly GameSceneFixture game = new();
    private Host host = null!;

    public void Dispose() => game.Dispose();

    private ScriptedInput Input => (ScriptedInput)host.InputSource;

    /// <summary>
    /// The setting is stored between opening the game and running it until started. The final
    /// layout fills the widget list that the tests read.
    /// </summary>
    private void StartAndPlay(int setting = 0)
    {
        host = game.Open(renderDistance: 2);
        host.Settings.Set(TouchControls.SETTING, setting);
        game.RunUntilStarted();
        host.RunFrame();
        host.Ui.Layout();
    }

    /// <summary>
    /// One object can own several laid-out widgets, so names are made distinct; sorting makes the
    /// result independent of drawing order.
    /// </summary>
    private string[] ShownTouchWidgets() =>
        host.Ui.LaidOutWidgets.Select(w => w.Owner.Name).Where(TouchWidgets.Contains).Distinct().Order().ToArray();

    private Joystick MoveStick => host.ActiveScene.FindObject("Move Joystick")!.GetComponent<Joystick>()!;

    [Fact]
    public void OnTheDesktopTheyAreNeitherDrawnNorHitButTheKeysStillMoveTheStick()
    {
        StartAndPlay();
        Assert.Empty(ShownTouchWidgets());
        Assert.Contains(host.Ui.LaidOutWidgets, w => w.Owner.Name == "Crosshair");
        Assert.Contains(host.Ui.LaidOutWidgets, w => w.Owner.Name == "Hotbar");

        // The free cursor over where the dig button would be reaches the world, not a hidden button.
        host.Input.CursorLocked = false;
        // A hidden button still has a rectangle, which gives the exact point where a wrong hit
        // would occur.
        Widget dig = host.ActiveScene.FindObject("Remove Button")!.GetComponent<Widget>()!;
        Input.SetMousePosition(dig.ScreenRect.Center);
        Input.Press(Key.W);
        host.RunFrame();
        Assert.Null(host.Ui.WidgetAt(dig.ScreenRect.Center));
        Assert.False(host.Input.PointerOverUi);
        Assert.Equal(1f, MoveStick.Vertical);
    }

    [Fact]
    public void TheFirstTouchShowsThemAndAlreadyReachesTheButtonItLandsOn()
    {
        StartAndPlay();
        Widget jump = host.ActiveScene.FindObject("Jump Button")!.GetComponent<Widget>()!;
        // A single frame must both reveal the buttons and deliver the touch, otherwise the first
        // tap would be lost.
        Input.BeginTouch(0, jump.ScreenRect.Center);
        host.RunFrame();
        Assert.True(Blockfield.Game.Player.Player.init.JumpButtonIsStillPressed);
        Input.EndTouch(0);
        host.RunFrame();
        host.Ui.Layout();
        Assert.Equal(TouchWidgets.Order().ToArray(), ShownTouchWidgets());
    }

    [Fact]
    public void TheSettingShowsThemWithoutATouchAndTheHideKeyStillHidesThem()
    {
        StartAndPlay(setting: 1);
        Assert.Equal(TouchWidgets.Order().ToArray(), ShownTouchWidgets());
        // The hide key wins over the setting, which stays at 1.
        Input.Tap(Key.F1);
        host.RunFrame();
        host.Ui.Layout();
        Assert.Empty(ShownTouchWidgets());
    }
}
