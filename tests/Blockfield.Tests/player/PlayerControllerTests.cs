using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Scenes;

namespace Blockfield.Tests.PlayerControl;

/// <summary>The controller's rules, frame by frame on a manual clock, in the air unless a test needs ground.</summary>
public sealed class PlayerControllerTests
{
    /// <summary>
    /// A fixed base in Unix milliseconds. It must not be 0, since lastPressedSpace holds 0 when no
    /// press is waiting for a second one.
    /// </summary>
    private const long T0 = 1_800_000_000_000;

    private static readonly Vector3 HighUp = new(8.5f, 200f, 8.5f);

    /// <summary>
    /// The limit is exclusive: a gap of 499 ms is a double press, which starts flying, stops
    /// vertical movement and clears the stored time. At 500 ms the press counts as a first one
    /// again, so it jumps and stores T0 + 500.
    /// </summary>
    [Theory]
    [InlineData(499, Player.State.Creative_Flying, false)]
    [InlineData(500, Player.State.Creative_Walking, true)]
    public void SecondJumpPressWithinHalfASecondStartsFlyingInsteadOfJumping(long gap, Player.State expected, bool secondJump)
    {
        using var f = new PlayerFixture(HighUp);
        f.Controller.Jump();
        f.FrameAt(T0);
        Assert.Equal(PlayerScene.JUMP_VELOCITY, f.Body.Velocity.Y);
        Assert.Equal(T0, f.Controller.lastPressedSpace);

        // Gravity changes the velocity during these frames, so finding the full jump velocity
        // afterwards proves a second jump.
        f.Frames(5);
        f.Controller.Jump();
        f.FrameAt(T0 + gap);

        Assert.Equal(expected, f.Controller.state);
        Assert.Equal(secondJump ? T0 + gap : 0, f.Controller.lastPressedSpace);
        Assert.Equal(secondJump ? PlayerScene.JUMP_VELOCITY : 0f, f.Body.Velocity.Y);
        Assert.False(f.Controller.JumpNow);
    }

    [Fact]
    public void DoubleTapWhileFlyingLandsAgain()
    {
        using var f = new PlayerFixture(HighUp, state: Player.State.Creative_Flying);
        f.Controller.Jump();
        f.FrameAt(T0);
        Assert.Equal(Player.State.Creative_Flying, f.Controller.state);
        Assert.Equal(T0, f.Controller.lastPressedSpace);
        Assert.Equal(0f, f.Body.Velocity.Y); // a press while flying only records its time

        // Comes 200 ms after the first, inside the half second, so the pair switches back to
        // walking.
        f.Controller.Jump();
        f.FrameAt(T0 + 200);
        Assert.Equal(Player.State.Creative_Walking, f.Controller.state);
    }

    [Fact]
    public void InSurvivalAQuickSecondPressDoesNothingButResetTheTimer()
    {
        using var f = new PlayerFixture(HighUp, state: Player.State.Survival);
        f.Controller.Jump();
        f.FrameAt(T0);
        Assert.Equal(PlayerScene.JUMP_VELOCITY, f.Body.Velocity.Y);

        // Lets the first jump lose speed, so that a second one would show in the velocity.
        f.Frames(3);
        f.Controller.Jump();
        f.FrameAt(T0 + 100);
        Assert.Equal(Player.State.Survival, f.Controller.state);
        Assert.Equal(0, f.Controller.lastPressedSpace);
        Assert.True(f.Body.Velocity.Y < PlayerScene.JUMP_VELOCITY - 1f, "the second press must not jump");

        // Only 100 ms after the previous press, yet it jumps: that press cleared the stored time,
        // so this one counts as a first press.
        f.Controller.Jump();
        f.FrameAt(T0 + 200);
        Assert.Equal(PlayerScene.JUMP_VELOCITY, f.Body.Velocity.Y);
        Assert.Equal(T0 + 200, f.Controller.lastPressedSpace);
        Assert.Equal(Player.State.Survival, f.Controller.state);
    }

    /// <summary>
    /// The two inputs add up rather than override each other: 8 up and 30 down give -22.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 8f)]
    [InlineData(false, true, -30f)]
    [InlineData(true, true, -22f)]
    public void FlyingVerticalSpeedComesFromHoldButtonAndLeftShift(bool hold, bool shift, float expected)
    {
        using var f = new PlayerFixture(HighUp, state: Player.State.Creative_Flying);
        if (hold)
        {
            f.Controller.JumpbtnStillPressed();
        }

        if (shift)
        {
            f.Keys.Press(Key.LeftShift);
        }

        float startY = f.Position.Y;
        // Thirty frames last half a second, hence the factor 0.5 below. At speed 8 the expected
        // climb is 4, with a slack of 8 x 0.04 + 0.01 = 0.33.
        f.Frames(30);

        Assert.Equal(expected, f.Body.Velocity.Y);

        // The body has no gravity of its own, so hovering stays put; moving, it lags the first step.
        float slack = (MathF.Abs(expected) * 0.04f) + 0.01f;
        Assert.InRange(f.Position.Y - startY, (expected * 0.5f) - slack, (expected * 0.5f) + slack);
    }

    [Theory]
    [InlineData(-1f, 89.99f)]
    [InlineData(1f, -89.99f)]
    public void PitchStopsShortOfStraightUpAndDown(float stickVertical, float expectedPitch)
    {
        using var f = new PlayerFixture(HighUp);
        f.Look.Set(0f, stickVertical);
        // Far more frames than needed: at 5 degrees per frame the limit is reached after 18, and
        // the rest show that the pitch stays there.
        f.Frames(200);
        Assert.Equal(expectedPitch, f.Controller.euler.X);

        // Looking straight down still leaves a finite camera and no push along the view.
        Assert.True(float.IsFinite(f.Camera.Transform.Forward.X));
    }

    [Fact]
    public void LookStickTurnsByTheLookSpeedPerFrame()
    {
        using var f = new PlayerFixture(HighUp);
        f.Look.Set(0.5f, 0f);
        f.Frames(4);
        // At the default look speed of 5 a half deflection turns 2.5 degrees a frame.
        Assert.Equal(4 * 2.5f, f.Controller.euler.Y, 3);
    }

    [Theory]
    [InlineData(100f, 0f, 15f, 0f)] // a pixel turns 0.1 x 0.3 x 5 = 0.15 degrees, far past a full stick's 5
    [InlineData(0f, -50f, 0f, -7.5f)] // the mouse moved up looks up
    public void LockedMouseTurnsTheViewWithoutTheStickLimit(float dx, float dy, float yaw, float pitch)
    {
        using var f = new PlayerFixture(HighUp);
        // Mouse movement turns the view only while the cursor is locked, and the fixture starts
        // with it free.
        f.Host.Input.CursorLocked = true;
        f.Keys.MoveMouse(dx, dy);
        f.Frames(1);
        Assert.Equal(yaw, f.Controller.euler.Y, 3);
        Assert.Equal(pitch, f.Controller.euler.X, 3);
    }

    [Fact]
    public void FreeCursorDoesNotTurnTheViewAndEscapeTogglesTheLock()
    {
        using var f = new PlayerFixture(HighUp);
        f.Keys.MoveMouse(100f, 100f);
        f.Frames(1);
        Assert.Equal(Vector3.Zero, f.Controller.euler);

        f.Keys.Tap(Key.Escape);
        f.Frames(1);
        Assert.True(f.Host.Input.CursorLocked);
        // The lock has to reach the input source as well, not only the host's own state.
        Assert.True(f.Keys.CursorLocked);

        f.Keys.Tap(Key.Escape);
        f.Frames(1);
        Assert.False(f.Host.Input.CursorLocked);
    }

    /// <summary>Presses the run control once: Left Control, or the gamepad's left stick pressed in.</summary>
    private static void TapRun(PlayerFixture f, bool pad)
    {
        if (pad)
        {
            f.Keys.Press(GamepadButton.LeftStick);
            f.Frames(1);
            f.Keys.Release(GamepadButton.LeftStick);
        }
        else
        {
            f.Keys.Tap(Key.LeftControl);
        }
    }

    [Theory]
    [InlineData(false, false, 60f)]
    [InlineData(true, false, 70f)]
    [InlineData(false, true, 60f)]
    [InlineData(true, true, 70f)]
    public void TheZoomNarrowsTheViewWhileHeldAndReturnsAtOnceWhenReleased(bool run, bool pad, float expected)
    {
        // Tab, or the gamepad's right stick pressed in; the run is Left Control or the left stick pressed in.
        using var f = new PlayerFixture(HighUp);
        f.Keys.ConnectGamepad(pad);
        f.Frames(1);
        if (run)
        {
            f.Move.Set(0f, 1f);
            TapRun(f, pad);
        }

        f.Frames(1);
        Assert.Equal(run, f.Controller.running);

        if (pad)
        {
            f.Keys.Press(GamepadButton.RightStick);
        }
        else
        {
            f.Keys.Press(Key.Tab);
        }

        f.Frames(10);
        Assert.Equal(20f, f.Camera.FieldOfView);

        if (pad)
        {
            f.Keys.Release(GamepadButton.RightStick);
        }
        else
        {
            f.Keys.Release(Key.Tab);
        }

        f.Frames(1);
        Assert.Equal(expected, f.Camera.FieldOfView);
    }

    [Fact]
    public void FieldOfViewWidensSmoothlyWhileRunning()
    {
        using var f = new PlayerFixture(HighUp);
        f.Move.Set(1f, 0f);
        f.Keys.Tap(Key.LeftControl);
        f.Frames(1);
        // Half a degree of margin at both ends shows that the first frame has begun the change but
        // not finished it. Two seconds later it has settled at 70.
        Assert.InRange(f.Camera.FieldOfView, 60.5f, 69.5f);
        f.Frames(120);
        Assert.Equal(70f, f.Camera.FieldOfView, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunningStartsWithTheRunControlWhileMovingAndStopsWithTheStick(bool pad)
    {
        using var f = new PlayerFixture(HighUp);
        f.Keys.ConnectGamepad(pad);
        f.Frames(1);

        // The run control while standing does nothing, and moving afterwards walks.
        TapRun(f, pad);
        f.Frames(1);
        f.Move.Set(1f, 0f);
        f.Frames(1);
        Assert.False(f.Controller.running);

        TapRun(f, pad);
        f.Frames(1);
        Assert.True(f.Controller.running);

        // Running is faster: the speed limit is the run speed.
        f.Frames(60);
        Vector2 flat = new(f.Body.Velocity.X, f.Body.Velocity.Z);
        Assert.True(flat.Length() > f.Controller.setup.walkSpeed + 0.5f, $"running at {flat.Length()}, walking at most {f.Controller.setup.walkSpeed}");

        f.Move.Set(0f, 0f);
        f.Frames(1);
        Assert.False(f.Controller.running);

        f.Move.Set(1f, 0f);
        f.Frames(1);
        Assert.False(f.Controller.running);
    }

    /// <summary>How one input for strafing right (+1) or left (-1) is given.</summary>
    public enum Strafe
    {
        Keys,
        Stick,
        Gamepad,
    }

    /// <summary>Where the player went, flat, in 30 frames of <paramref name="input"/> pushed to <paramref name="side"/>, from a view turned <paramref name="yaw"/> degrees.</summary>
    private static Vector2 Strafed(Player.State state, Strafe input, float side, float yaw = 0f, bool forward = false)
    {
        using var f = new PlayerFixture(HighUp, state: state);
        f.Keys.ConnectGamepad(input == Strafe.Gamepad);
        f.Controller.euler = new Vector3(0f, yaw, 0f);
        f.Frames(2);
        Vector3 start = f.Position;
        if (forward)
        {
            f.Move.Set(0f, 1f);
        }
        else if (input == Strafe.Keys)
        {
            f.Keys.Press(side > 0 ? Key.D : Key.A);
        }
        else if (input == Strafe.Stick)
        {
            f.Move.Set(side, 0f);
        }
        else
        {
            f.Keys.SetGamepadAxis(GamepadAxis.LeftX, side);
        }

        f.Frames(30);
        return new Vector2(f.Position.X - start.X, f.Position.Z - start.Z);
    }

    /// <summary>
    /// D, the stick or the gamepad's left stick pushed right moves the player to the right of the
    /// view, where forward leads once the view has turned a quarter to the right (as the look
    /// stick pushed right turns it); A and a push left move the other way. Looking along +z, the
    /// right is +x.
    /// </summary>
    [Theory]
    [InlineData(Player.State.Spectator, Strafe.Keys, 1f)]
    [InlineData(Player.State.Spectator, Strafe.Keys, -1f)]
    [InlineData(Player.State.Spectator, Strafe.Stick, 1f)]
    [InlineData(Player.State.Spectator, Strafe.Gamepad, -1f)]
    [InlineData(Player.State.Creative_Walking, Strafe.Keys, 1f)]
    [InlineData(Player.State.Creative_Walking, Strafe.Keys, -1f)]
    [InlineData(Player.State.Creative_Flying, Strafe.Gamepad, 1f)]
    public void StrafingGoesToTheSideOfTheViewThatWasPushed(Player.State state, Strafe input, float side)
    {
        Vector2 strafed = Strafed(state, input, side);
        Vector2 forwardAfterTurningRight = Strafed(state, input, 0f, yaw: 90f, forward: true);

        Assert.True(strafed.Length() > 0.5f, $"strafing moved only {strafed.Length()}");
        Assert.True(Vector2.Dot(Vector2.Normalize(strafed), side * Vector2.Normalize(forwardAfterTurningRight)) > 0.95f, $"strafed {strafed}, forward after turning right {forwardAfterTurningRight}");
        Assert.True(side * strafed.X > 0.95f * strafed.Length(), $"looking along +z, strafing {(side > 0 ? "right" : "left")} went {strafed}");
    }

    [Fact]
    public void SpaceKeyJumpsAndHoldsTheHoldButtonUntilReleased()
    {
        using var f = new PlayerFixture(HighUp);
        f.Keys.Press(Key.Space);
        f.Frames(1);
        Assert.Equal(PlayerScene.JUMP_VELOCITY, f.Body.Velocity.Y);
        Assert.True(f.Controller.JumpButtonIsStillPressed);

        f.Frames(3);
        Assert.True(f.Controller.JumpButtonIsStillPressed);
        // Tells one held press from repeated ones: a key counted anew in each frame would form a
        // double press, which sets this time back to 0.
        Assert.NotEqual(0, f.Controller.lastPressedSpace);

        f.Keys.Release(Key.Space);
        f.Frames(1);
        Assert.False(f.Controller.JumpButtonIsStillPressed);
    }

    /// <summary>
    /// Sixty frames last one second, so each distance equals the speed: 8 forward, 16 when running,
    /// 8 up or down, and 0 when both keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 8f, 0f)]
    [InlineData(true, false, false, 16f, 0f)]
    [InlineData(false, true, false, 8f, 8f)]
    [InlineData(false, false, true, 8f, -8f)]
    [InlineData(false, true, true, 8f, 0f)]
    public void SpectatorMovesStraightThroughBlocks(bool run, bool space, bool shift, float forwardSpeed, float verticalSpeed)
    {
        // Ground with a wall three blocks high right in front of the player.
        Func<int, int, int, bool> solid = (x, y, z) => x >= 0 && z >= 0 && x < 32 && z < 32 && (y == 0 || (z == 11 && y < 4));
        // Starting at z 8.5, even the slower move ends at 16.5, beyond the wall in cell 11. With
        // shift held the player also sinks from 2.2 to -5.8, through the ground.
        using var f = new PlayerFixture(new Vector3(8.5f, 2.2f, 8.5f), solid, state: Player.State.Spectator);
        f.Move.Set(0f, 1f);
        if (run)
        {
            f.Keys.Tap(Key.LeftControl);
        }

        if (space)
        {
            f.Keys.Press(Key.Space);
        }

        if (shift)
        {
            f.Keys.Press(Key.LeftShift);
        }

        Vector3 start = f.Position;
        f.Frames(60);

        // A kinematic body is not pushed back by collisions, which lets the exact distances below
        // hold inside solid cells.
        Assert.True(f.Body.IsKinematic);
        Assert.Equal(start.Z + forwardSpeed, f.Position.Z, 2);
        Assert.Equal(start.Y + verticalSpeed, f.Position.Y, 2);
        Assert.Equal(start.X, f.Position.X, 4);
    }
}
