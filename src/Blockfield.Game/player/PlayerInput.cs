namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;

/// <summary>
/// The player's input part: the key bindings of the player's host, the movement and look read from
/// the keys, the sticks, the gamepad and the mouse, and the jump and fly-up keys acting as the touch
/// buttons would. It reads its player's sticks and invert look and presses its player's buttons.
/// </summary>
internal sealed class PlayerInput(Player player)
{
    private Controls? controls;

    // Whether the fly-up key held the hold button at the last look, so its release lets go of it.
    private bool flyUpKeyHeld;

    /// <summary>The host's key bindings.</summary>
    public Controls Keys => controls ??= Controls.Of(player.Host);

    private InputState Input => player.Input;

    /// <summary>The jump key works as the jump button, the fly-up key as the hold button (both Space unless rebound).</summary>
    public void ReadJumpKey()
    {
        if (Keys.WasPressed(Input, GameAction.Jump))
        {
            player.Jump();
        }

        ReadFlyUpKey();
    }

    /// <summary>
    /// The fly-up key holds the hold button while it is held, read by its state rather than by its
    /// release, so a fixed step that comes between two frames sees the same as the frame.
    /// </summary>
    public void ReadFlyUpKey()
    {
        bool held = Keys.IsHeld(Input, GameAction.FlyUp);
        if (held)
        {
            player.JumpbtnStillPressed();
        }
        else if (flyUpKeyHeld)
        {
            player.JumpButtonIsStillPressed = false;
        }

        flyUpKeyHeld = held;
    }

    /// <summary>
    /// The movement stick, or W, A, S and D (or the arrows) when any is held, or the gamepad's left stick, kept inside the stick's
    /// circle. On the HUD's stick the keys move the stick itself, so it shows what the keyboard does;
    /// a finger on the stick wins over the keys.
    /// </summary>
    public Vector2 ReadMovement()
    {
        var keys = new Vector2(
            Either(GameAction.MoveRight, Key.Right) - Either(GameAction.MoveLeft, Key.Left),
            Either(GameAction.MoveForward, Key.Up) - Either(GameAction.MoveBack, Key.Down));
        if (keys.LengthSquared() > 1f)
        {
            keys = Vector2.Normalize(keys);
        }

        // The gamepad's left stick moves like the keys, which win while any is held.
        if (keys == Vector2.Zero)
        {
            keys = Input.GetGamepadStick(left: true);
        }

        if (player.Movmentsjoystick is Joystick stick)
        {
            stick.SetExternal(keys.X, keys.Y);
            return new Vector2(stick.Horizontal, stick.Vertical);
        }

        if (keys != Vector2.Zero)
        {
            return keys;
        }

        return player.Movmentsjoystick == null ? Vector2.Zero : new Vector2(player.Movmentsjoystick.Horizontal, player.Movmentsjoystick.Vertical);
    }

    /// <summary>The look stick and the gamepad's right stick plus, while the cursor is locked, the mouse's movement this frame; upside down with invert look.</summary>
    public Vector2 ReadLook()
    {
        Vector2 look = player.CameraJoystick == null ? Vector2.Zero : new Vector2(player.CameraJoystick.Horizontal, player.CameraJoystick.Vertical);

        // The gamepad's right stick turns as the look stick does.
        look += Input.GetGamepadStick(left: false);
        if (Input.CursorLocked)
        {
            look += new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")) * Player.MOUSE_LOOK_PER_AXIS_UNIT;
        }

        return player.invertLook ? new Vector2(look.X, -look.Y) : look;
    }

    /// <summary>
    /// 1 while the action's key is held, or its arrow key, which moves as well unless another action
    /// was bound to it.
    /// </summary>
    private float Either(GameAction action, Key arrow)
    {
        Controls keys = Keys;
        bool arrowFree = keys.ClashWith(action, KeyBinding.Of(arrow)) == null;
        return keys.IsHeld(Input, action) || (arrowFree && Input.IsHeld(arrow)) ? 1f : 0f;
    }
}
