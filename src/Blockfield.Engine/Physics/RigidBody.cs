using System.Numerics;

namespace Blockfield.Engine.Physics;

/// <summary>
/// A moving body with an upright box (<see cref="Box"/>). The world integrates it at each fixed
/// step: gravity and the forces added since the last step change its velocity, drag damps it,
/// and the move is swept against the mesh colliders so it stands on, slides along and never
/// passes through them.
/// </summary>
public sealed class RigidBody
{
    private float mass = 1f;
    private float drag;

    // Added since the last step, applied and cleared by it.
    private Vector3 pendingForce;
    private Vector3 pendingAcceleration;
    private Vector3 pendingImpulse;
    private Vector3 pendingVelocityChange;

    /// <summary>A body at the origin, at rest, using gravity.</summary>
    public RigidBody() => Box = new BodyBox(this);

    /// <summary>The body's shape; its layer is the body's layer.</summary>
    public BodyBox Box { get; }

    /// <summary>World position of the body; the box is centred at Position + Box.Center.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            }

            mass = value;
        }
    }

    /// <summary>
    /// Linear damping per second: each step divides the velocity by (1 + Drag · dt), which never
    /// reverses the motion however large the drag. A falling body ends at g / Drag.
    /// </summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be zero or positive and finite.");
            }

            drag = value;
        }
    }

    /// <summary>False: gravity does not pull this body.</summary>
    public bool UsesGravity { get; set; } = true;

    /// <summary>
    /// A kinematic body is moved only by code setting <see cref="Position"/>: the step neither
    /// moves it nor applies gravity or forces, and forces added meanwhile are dropped.
    /// </summary>
    public bool Kinematic { get; set; }

    /// <summary>Layer of the body's box, 0..31.</summary>
    public int Layer
    {
        get => Box.Layer;
        set => Box.Layer = value;
    }

    /// <summary>Layers of the colliders this body collides with; all by default.</summary>
    public int CollisionMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Whether the box stood on a surface (within a small distance below it) after the last step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Where the last step left the body; a different position means code moved it since.</summary>
    internal Vector3 SteppedTo { get; set; } = new(float.NaN);

    /// <summary>The part of the last step's move that rounding of the position lost, added to the next move.</summary>
    internal Vector3 RoundingCarry { get; set; }

    /// <summary>The world the body is in, or null.</summary>
    public PhysicsWorld? World { get; internal set; }

    /// <summary>Adds a force that acts at the next fixed step (see <see cref="ForceKind"/>).</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        switch (kind)
        {
            case ForceKind.Force:
                pendingForce += force;
                break;
            case ForceKind.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceKind.Impulse:
                pendingImpulse += force;
                break;
            case ForceKind.VelocityChange:
                pendingVelocityChange += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown kind of force.");
        }
    }

    /// <summary>The velocity after gravity and the pending forces of one step of length dt, before drag.</summary>
    internal Vector3 TakePendingVelocity(float dt, Vector3 gravity)
    {
        Vector3 v = Velocity;
        Vector3 acceleration = pendingForce / mass + pendingAcceleration;
        if (UsesGravity)
        {
            acceleration += gravity;
        }

        v += acceleration * dt + pendingImpulse / mass + pendingVelocityChange;
        ClearPending();
        return v;
    }

    internal void ClearPending()
    {
        pendingForce = Vector3.Zero;
        pendingAcceleration = Vector3.Zero;
        pendingImpulse = Vector3.Zero;
        pendingVelocityChange = Vector3.Zero;
    }
}
