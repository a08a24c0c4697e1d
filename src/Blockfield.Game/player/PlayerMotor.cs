namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;

/// <summary>
/// The player's motor: the movement mode, the walking and flying motion at the fixed steps, the
/// jump press and its double tap, and the spectator's flight through terrain. The player's design
/// fields <c>state</c>, <c>lastPressedSpace</c> and <c>JumpNow</c> are properties over its state.
/// </summary>
internal sealed class PlayerMotor(Player player, Func<Controls> bindings)
{
    /// <summary>The movement mode.</summary>
    public Player.State state = Player.State.Creative_Walking;

    /// <summary>Unix milliseconds of the last jump press that made a jump; 0 after a double tap.</summary>
    public long lastPressedSpace;

    /// <summary>A jump press waiting for the next frame's jump.</summary>
    public bool JumpNow;

    private Controls keys => bindings();

    /// <summary>
    /// The walking and flying modes, at a fixed step (Δt the step's length): damps the horizontal
    /// velocity, pushes the body along the camera's flattened axes, pulls it down while walking,
    /// limits its speed and, while flying, sets the vertical speed from the hold button and the
    /// fly-down key. Run at the physics' own rate, a held key gives the same motion at any frame rate.
    /// </summary>
    public void Move(Vector2 movement, bool running)
    {
        float dt = player.Clock.DeltaTime;
        float force = running ? player.setup.runForce : player.setup.walkForce;
        float speed = running ? player.setup.runSpeed : player.setup.walkSpeed;
        Transform view = player.setup.mainCamera.Transform;
        Vector3 fwd = Flatten(view.Forward);
        Vector3 right = Flatten(view.Right);
        PhysicsBody body = player.setup.myRigidbody;

        Vector3 velocity = body.Velocity;
        velocity += (new Vector3(0f, velocity.Y, 0f) - velocity) * Math.Clamp(8f * dt, 0f, 1f);
        body.Velocity = velocity;

        // Continuous forces: they act at this step, so the velocity read below is the damped one.
        body.AddForce(fwd * movement.Y * force * dt, ForceKind.Force);
        body.AddForce(right * movement.X * force * dt, ForceKind.Force);
        if (state == Player.State.Survival || state == Player.State.Creative_Walking)
        {
            body.AddForce(new Vector3(0f, -1f, 0f) * player.setup.fallForce * dt, ForceKind.Force);
        }

        Vector3 v = body.Velocity;
        var horizontal = new Vector3(v.X, 0f, v.Z);

        // The limit is a speed in units per second. Scaling it by the frame's length, as a per-frame
        // distance would be, made the walking speed follow the frame rate.
        float length = horizontal.Length();
        if (length > speed)
        {
            horizontal *= speed / length;
        }

        float y = Math.Clamp(v.Y, -player.setup.fallSpeed, player.setup.fallSpeed);
        if (state == Player.State.Creative_Flying)
        {
            y = FlyingSpeed();
        }

        body.Velocity = new Vector3(horizontal.X, y, horizontal.Z);
    }

    /// <summary>
    /// The jump press, in the frame it came: a second press within <see cref="Player.DOUBLE_TAP_MILLISECONDS"/>
    /// switches flying instead; otherwise the body gets the jump's vertical speed for its next step.
    /// </summary>
    public void JumpPress()
    {
        if (!JumpNow)
        {
            return;
        }

        long now = player.Clock.UnixMilliseconds;
        if (now < lastPressedSpace + Player.DOUBLE_TAP_MILLISECONDS)
        {
            if (state == Player.State.Creative_Walking)
            {
                state = Player.State.Creative_Flying;
            }
            else if (state == Player.State.Creative_Flying)
            {
                // Landing starts from the height reached: the climb the tap's own key asked for at
                // this frame's steps is not carried into the fall.
                state = Player.State.Creative_Walking;
                Vector3 v = player.setup.myRigidbody.Velocity;
                player.setup.myRigidbody.Velocity = new Vector3(v.X, MathF.Min(v.Y, 0f), v.Z);
            }

            lastPressedSpace = 0;
        }
        else
        {
            // No ground test: a press in the air jumps as well.
            lastPressedSpace = now;
            Vector3 v = player.setup.myRigidbody.Velocity;
            player.setup.myRigidbody.Velocity = new Vector3(v.X, player.setup.jumpVelocity, v.Z);
        }

        JumpNow = false;
    }

    /// <summary>While flying, the vertical speed the hold button and the fly-down key ask for, in force from this frame on.</summary>
    public void FlyingHeight()
    {
        if (state == Player.State.Creative_Flying)
        {
            Vector3 v = player.setup.myRigidbody.Velocity;
            player.setup.myRigidbody.Velocity = new Vector3(v.X, FlyingSpeed(), v.Z);
        }
    }

    /// <summary>Up with the hold button, down with the fly-down key (both: down, slower).</summary>
    private float FlyingSpeed()
    {
        float y = player.JumpButtonIsStillPressed ? Player.FLY_UP_SPEED : 0f;
        if (keys.IsHeld(player.Input, GameAction.FlyDown))
        {
            y -= Player.FLY_DOWN_SPEED;
        }

        return y;
    }

    /// <summary>The spectator mode: moves the frozen body directly, through terrain.</summary>
    public void SpectatorMove(Vector2 movement, bool running)
    {
        float dt = player.Clock.DeltaTime;
        float speed = running ? Player.SPECTATOR_RUN_SPEED : Player.SPECTATOR_SPEED;
        Transform view = player.setup.mainCamera.Transform;
        Vector3 fwd = Flatten(view.Forward);
        Vector3 right = Flatten(view.Right);

        Vector3 p = player.Transform.Position;
        p += fwd * movement.Y * dt * speed;
        p += right * movement.X * dt * speed;

        float vertical = keys.IsHeld(player.Input, GameAction.FlyUp) ? Player.SPECTATOR_VERTICAL_SPEED : 0f;
        if (keys.IsHeld(player.Input, GameAction.FlyDown))
        {
            vertical -= Player.SPECTATOR_VERTICAL_SPEED;
        }

        p += new Vector3(0f, 1f, 0f) * vertical * dt;
        player.Transform.Position = p;
    }

    /// <summary>A direction with its height removed, of unit length; straight up or down gives zero.</summary>
    private static Vector3 Flatten(Vector3 direction)
    {
        direction.Y = 0f;
        float length = direction.Length();
        return length <= 1e-5f ? Vector3.Zero : direction / length;
    }
}
