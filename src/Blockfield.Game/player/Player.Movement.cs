namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;

public sealed partial class Player
{
    /// <summary>Vertical speed while flying with the hold button held.</summary>
    public const float FLY_UP_SPEED = 8f;

    /// <summary>Taken from the vertical speed while flying with Left Shift held.</summary>
    public const float FLY_DOWN_SPEED = 30f;

    public const float SPECTATOR_SPEED = 8f;
    public const float SPECTATOR_RUN_SPEED = 16f;
    public const float SPECTATOR_VERTICAL_SPEED = 8f;

    /// <summary>
    /// The walking and flying modes, at a fixed step (Δt the step's length): damps the horizontal
    /// velocity, pushes the body along the camera's flattened axes, pulls it down while walking,
    /// limits its speed and, while flying, sets the vertical speed from the hold button and the
    /// fly-down key. Run at the physics' own rate, a held key gives the same motion at any frame rate.
    /// </summary>
    private void Movement(Vector2 movement, bool running)
    {
        float dt = Clock.DeltaTime;
        float force = running ? setup.runForce : setup.walkForce;
        float speed = running ? setup.runSpeed : setup.walkSpeed;
        Transform view = setup.mainCamera.Transform;
        Vector3 fwd = Flatten(view.Forward);
        Vector3 right = Flatten(view.Right);
        PhysicsBody body = setup.myRigidbody;

        Vector3 velocity = body.Velocity;
        velocity += (new Vector3(0f, velocity.Y, 0f) - velocity) * Math.Clamp(8f * dt, 0f, 1f);
        body.Velocity = velocity;

        // Continuous forces: they act at this step, so the velocity read below is the damped one.
        body.AddForce(fwd * movement.Y * force * dt, ForceKind.Force);
        body.AddForce(right * movement.X * force * dt, ForceKind.Force);
        if (state == State.Survival || state == State.Creative_Walking)
        {
            body.AddForce(new Vector3(0f, -1f, 0f) * setup.fallForce * dt, ForceKind.Force);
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

        float y = Math.Clamp(v.Y, -setup.fallSpeed, setup.fallSpeed);
        if (state == State.Creative_Flying)
        {
            y = FlyingSpeed();
        }

        body.Velocity = new Vector3(horizontal.X, y, horizontal.Z);
    }

    /// <summary>
    /// The jump press, in the frame it came: a second press within <see cref="DOUBLE_TAP_MILLISECONDS"/>
    /// switches flying instead; otherwise the body gets the jump's vertical speed for its next step.
    /// </summary>
    private void JumpPress()
    {
        if (!JumpNow)
        {
            return;
        }

        long now = TimeStamp();
        if (now < lastPressedSpace + DOUBLE_TAP_MILLISECONDS)
        {
            if (state == State.Creative_Walking)
            {
                state = State.Creative_Flying;
            }
            else if (state == State.Creative_Flying)
            {
                // Landing starts from the height reached: the climb the tap's own key asked for at
                // this frame's steps is not carried into the fall.
                state = State.Creative_Walking;
                Vector3 v = setup.myRigidbody.Velocity;
                setup.myRigidbody.Velocity = new Vector3(v.X, MathF.Min(v.Y, 0f), v.Z);
            }

            lastPressedSpace = 0;
        }
        else
        {
            // No ground test: a press in the air jumps as well.
            lastPressedSpace = now;
            Vector3 v = setup.myRigidbody.Velocity;
            setup.myRigidbody.Velocity = new Vector3(v.X, setup.jumpVelocity, v.Z);
        }

        JumpNow = false;
    }

    /// <summary>While flying, the vertical speed the hold button and the fly-down key ask for, in force from this frame on.</summary>
    private void FlyingHeight()
    {
        if (state == State.Creative_Flying)
        {
            Vector3 v = setup.myRigidbody.Velocity;
            setup.myRigidbody.Velocity = new Vector3(v.X, FlyingSpeed(), v.Z);
        }
    }

    /// <summary>Up with the hold button, down with the fly-down key (both: down, slower).</summary>
    private float FlyingSpeed()
    {
        float y = JumpButtonIsStillPressed ? FLY_UP_SPEED : 0f;
        if (Keys.IsHeld(Input, GameAction.FlyDown))
        {
            y -= FLY_DOWN_SPEED;
        }

        return y;
    }

    /// <summary>The spectator mode: moves the frozen body directly, through terrain.</summary>
    private void SpectatorMovement(Vector2 movement, bool running)
    {
        float dt = Clock.DeltaTime;
        float speed = running ? SPECTATOR_RUN_SPEED : SPECTATOR_SPEED;
        Transform view = setup.mainCamera.Transform;
        Vector3 fwd = Flatten(view.Forward);
        Vector3 right = Flatten(view.Right);

        Vector3 p = Transform.Position;
        p += fwd * movement.Y * dt * speed;
        p += right * movement.X * dt * speed;

        float vertical = Keys.IsHeld(Input, GameAction.FlyUp) ? SPECTATOR_VERTICAL_SPEED : 0f;
        if (Keys.IsHeld(Input, GameAction.FlyDown))
        {
            vertical -= SPECTATOR_VERTICAL_SPEED;
        }

        p += new Vector3(0f, 1f, 0f) * vertical * dt;
        Transform.Position = p;
    }

    /// <summary>A direction with its height removed, of unit length; straight up or down gives zero.</summary>
    private static Vector3 Flatten(Vector3 direction)
    {
        direction.Y = 0f;
        float length = direction.Length();
        return length <= 1e-5f ? Vector3.Zero : direction / length;
    }
}
