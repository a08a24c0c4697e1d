/*
 * Plays the game scene through a scripted gamepad and checks what the player, world, hotbar and
 * pause menu do in response. Every test begins with StartOnTheGround, which fills the shared host
 * and player fields and connects the pad; nothing else here works before that call. Tests then set
 * buttons or axes and run frames, since a change is noticed only by the next frame. A button must
 * be released before it can count as a new press, which is why presses and releases come in pairs.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Ui;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.PlayerControl;

/// <summary>The game played with an injected gamepad (no device here): move, look, dig, place, jump and fly, hotbar, pause.</summary>
public sealed class GamepadTests : IDisposable
{
    private readonly GameSceneFixture game = new();
    /// <summary>
    /// Null until StartOnTheGround has run; Pad reads it too, so no input can be scripted earlier.
    /// </summary>
    private Host host = null!;
    private Player player = null!;

    public void Dispose() => game.Dispose();

    private ScriptedInput Pad => (ScriptedInput)host.InputSource;

    /// <summary>
    /// Connects the pad only after the landing, then runs one frame so that the connection is
    /// already known when a test sends its first input.
    /// </summary>
    private void StartOnTheGround()
    {
        host = game.Open(renderDistance: 3);
        game.RunUntilStarted();
        player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 200), "the player did not land");
        Pad.ConnectGamepad(true);
        host.RunFrame();
    }

    [Fact]
    public void TheLeftStickMovesAndARestingStickInsideTheDeadZoneDoesNot()
    {
        StartOnTheGround();
        Vector3 start = player.Transform.Position;
        // A deflection of 0.1 has to count as no input at all: over 30 frames even a slow creep
        // would exceed the 0.01 tolerance.
        Pad.SetGamepadAxis(GamepadAxis.LeftY, 0.1f);
        host.RunFrames(30);
        Assert.True(Vector2.Distance(Flat(start), Flat(player.Transform.Position)) < 0.01f, "a stick at rest moved the player");

        // Taken before the stick is pushed, so the movement is compared with the view it started
        // from.
        Vector3 forward = player.setup.mainCamera.Transform.Forward;
        Pad.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        host.RunFrames(30);
        Pad.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        Vector2 moved = Flat(player.Transform.Position) - Flat(start);
        // The distance is checked before the direction, because normalising a move of zero length
        // gives NaN. A dot product above 0.9 allows about 25 degrees between movement and view.
        Assert.True(moved.Length() > 0.5f, $"the player moved only {moved.Length()}");
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(Flat(forward))) > 0.9f, "the player did not move forward");
    }

    [Fact]
    public void TheRightStickTurnsTheView()
    {
        StartOnTheGround();
        float yaw = player.euler.Y;
        float pitch = player.euler.X;
        Pad.SetGamepadAxis(GamepadAxis.RightX, 1f);
        host.RunFrames(10);
        Pad.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Assert.True(player.euler.Y > yaw + 1f, $"yaw went from {yaw} to {player.euler.Y}");
        // Positive pitch looks down, so pushing the stick up has to lower the value.
        Pad.SetGamepadAxis(GamepadAxis.RightY, 1f);
        host.RunFrames(10);
        Assert.True(player.euler.X < pitch - 1f, $"pushing up did not look up: pitch {pitch} to {player.euler.X}");
    }

    [Fact]
    public void TheRightTriggerDigsOnceAndTheLeftPlacesTheSelectedBlock()
    {
        StartOnTheGround();
        player.euler = new Vector3(89f, 0f, 0f);
        host.RunFrame();
        Int3 below = player.Interaction!.aimedCell!.Value;

        // The trigger stays down for 20 frames, with both its axis and its button set. The block
        // below surviving shows that one press digs one block however long it is held.
        Pad.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        Pad.Press(GamepadButton.RightTrigger);
        host.RunFrames(20);
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(below.x, below.y, below.z));
        Assert.NotEqual(BlockTypes.AIR, game.World.GetBlock(below.x, below.y - 1, below.z));
        Pad.Release(GamepadButton.RightTrigger);
        Pad.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        // Lets the player drop into the hole and the chunk rebuilds finish, so that the next aim
        // is taken from a settled position.
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded && game.ChunkManager.modifiedRebuildQueue.Count == 0, 300));

        // One step right selects slot 1. Two presses left then go to 0 and wrap round to 8, the
        // last slot. The second left press is held for two frames and still moves only one step.
        Pad.Press(GamepadButton.RightShoulder);
        host.RunFrame();
        Pad.Release(GamepadButton.RightShoulder);
        Assert.Equal(1, UI.instance.hotbar.currentHighlighted);
        Pad.Press(GamepadButton.LeftShoulder);
        host.RunFrame();
        Pad.Release(GamepadButton.LeftShoulder);
        Pad.Press(GamepadButton.LeftShoulder);
        host.RunFrames(2);
        Pad.Release(GamepadButton.LeftShoulder);
        Assert.Equal(8, UI.instance.hotbar.currentHighlighted);

        // Look across to the wall of the hole and put the selected block against it.
        Int3 aimed = player.Interaction.aimedCell!.Value;
        // The view still points down from before, so the block is placed on top of the aimed cell,
        // at y + 1. It is granite because slot 8 is selected.
        Pad.Press(GamepadButton.LeftTrigger);
        host.RunFrame();
        Pad.Release(GamepadButton.LeftTrigger);
        host.RunFrame();
        Assert.Equal(BlockTypes.GRANITE, game.World.GetBlock(aimed.x, aimed.y + 1, aimed.z));
    }

    [Fact]
    public void AJumpsAndADoublePressFlies()
    {
        StartOnTheGround();
        float ground = player.Transform.Position.Y;
        Pad.Press(GamepadButton.A);
        host.RunFrames(6);
        Pad.Release(GamepadButton.A);
        Assert.True(player.Transform.Position.Y > ground + 0.2f, "A did not jump");
        // A single press, even one held for six frames, must not count as the double press that
        // starts flying.
        Assert.Equal(Player.State.Creative_Walking, player.state);

        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 300));
        // Each press and each release gets its own frame, so the game sees two separate presses.
        // The second comes two frames after the first and switches to flying.
        Pad.Press(GamepadButton.A);
        host.RunFrame();
        Pad.Release(GamepadButton.A);
        host.RunFrame();
        Pad.Press(GamepadButton.A);
        host.RunFrame();
        Pad.Release(GamepadButton.A);
        host.RunFrame();
        Assert.Equal(Player.State.Creative_Flying, player.state);
    }

    [Fact]
    public void StartPausesAndStartAgainResumes()
    {
        StartOnTheGround();
        PauseMenuControls pause = host.FindComponent<PauseMenuControls>()!;
        Pad.Press(GamepadButton.Start);
        host.RunFrame();
        Pad.Release(GamepadButton.Start);
        host.RunFrame();
        Assert.True(pause.IsOpen);
        // Start works as a toggle; the release before it makes this a new press instead of a held
        // button.
        Pad.Press(GamepadButton.Start);
        host.RunFrame();
        Pad.Release(GamepadButton.Start);
        host.RunFrame();
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void ThePauseMenuIsWorkedWithTheCrossPadAAndB()
    {
        StartOnTheGround();
        PauseMenuControls pause = host.FindComponent<PauseMenuControls>()!;
        Tap(GamepadButton.Start);
        Assert.True(pause.IsOpen);

        // The first push focuses a control of the menu, not of the HUD behind it.
        Tap(GamepadButton.DpadDown);
        Widget focus = host.Ui.Navigation.Focus!;
        Assert.True(Under(focus.Transform, pause.pauseMenu.Transform), $"{focus.Owner.Name} is not in the pause menu");
        Button resume = host.ActiveScene.FindObject("Resume")!.GetComponent<Button>()!;
        Button back = host.ActiveScene.FindObject("Back To Menu")!.GetComponent<Button>()!;
        // Eight pushes at most: if the focus never reaches the lowest button, the loop ends and
        // the assertion below fails, where an open loop would hang.
        for (int i = 0; i < 8 && host.Ui.Navigation.Focus != back; i++)
        {
            Tap(GamepadButton.DpadDown);
        }

        // Down ends on the lowest button; Resume sits up and to the left of it.
        Assert.Same(back, host.Ui.Navigation.Focus);
        Tap(GamepadButton.DpadLeft);
        Assert.Same(resume, host.Ui.Navigation.Focus);
        Tap(GamepadButton.A);
        Assert.False(pause.IsOpen);
        // Resuming through the button must also lock the cursor again, or the mouse would no
        // longer turn the view.
        Assert.True(host.Input.CursorLocked);

        Tap(GamepadButton.Start);
        Assert.True(pause.IsOpen);
        Tap(GamepadButton.B);
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void UnpluggingLetsGoOfEverything()
    {
        StartOnTheGround();
        // The button and the stick are still engaged when the pad goes away, and the test never
        // releases them. The next frame has to report a release by itself, otherwise A would stay
        // held and the player would keep moving.
        Pad.Press(GamepadButton.A);
        Pad.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        host.RunFrame();
        Assert.True(host.Input.IsHeld(GamepadButton.A));
        Pad.ConnectGamepad(false);
        host.RunFrame();
        Assert.False(host.Input.GamepadConnected);
        Assert.False(host.Input.IsHeld(GamepadButton.A));
        Assert.True(host.Input.WasReleased(GamepadButton.A));
        Assert.Equal(Vector2.Zero, host.Input.GetGamepadStick(left: true));
    }

    /// <summary>
    /// Climbs the parent chain from the given transform. The root counts as being under itself, and
    /// a null start or a chain that never meets the root gives false.
    /// </summary>
    private static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Uses two frames, one to see the press and one to see the release, so that a following tap of
    /// the same button counts as new.
    /// </summary>
    private void Tap(GamepadButton button)
    {
        Pad.Press(button);
        host.RunFrame();
        Pad.Release(button);
        host.RunFrame();
    }

    /// <summary>
    /// Drops the height and puts Z into the Y slot, so (3, 70, 5) becomes (3, 5); falls and jumps
    /// then don't count as movement.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
