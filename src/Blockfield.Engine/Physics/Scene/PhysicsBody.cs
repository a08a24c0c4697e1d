using System.Numerics;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Physics;

/// <summary>
/// A rigid body on a scene object: the host's physics moves the object at each fixed step, under
/// gravity and the forces added since the last step, and stops it at the scene's mesh colliders.
/// Its shape is an upright box (<see cref="PhysicsBox"/> sets its size). The body's layer is its
/// object's layer.
/// </summary>
public sealed class PhysicsBody : Component
{
    // Made per component in OnCreated, so a copy of a template never shares its template's body.
    private RigidBody body = null!;
    private PhysicsScene? scene;

    // Where the last step left the object; a different transform position means code moved it.
    private Vector3 writtenPosition;

    // Settings kept here until the body exists, so a scene may set them right after AddComponent.
    private float mass = 1f;
    private float drag;
    private bool useGravity = true;
    private bool isKinematic;
    private Vector3 velocity;

    /// <summary>The body in the physics world; null until the component is created.</summary>
    public RigidBody Body => body;

    /// <summary>Mass in kilograms, positive.</summary>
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
            if (body != null)
            {
                body.Mass = value;
            }
        }
    }

    /// <summary>Linear damping per second (see <see cref="RigidBody.Drag"/>).</summary>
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
            if (body != null)
            {
                body.Drag = value;
            }
        }
    }

    /// <summary>False: gravity does not pull the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null)
            {
                body.UsesGravity = value;
            }
        }
    }

    /// <summary>A kinematic body is moved only by code setting the object's position; forces added meanwhile are dropped.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (body != null)
            {
                body.Kinematic = value;
            }
        }
    }

    /// <summary>Velocity in units per second; the next step moves the body by it.</summary>
    public Vector3 Velocity
    {
        get => body?.Velocity ?? velocity;
        set
        {
            velocity = value;
            if (body != null)
            {
                body.Velocity = value;
            }
        }
    }

    /// <summary>Layers of the mesh colliders the body collides with; all by default.</summary>
    public int CollisionMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>The object's position, which the physics writes after every step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Whether the body stood on a surface after the last step.</summary>
    public bool IsGrounded => body != null && body.IsGrounded;

    /// <summary>
    /// Adds a force that acts at the next fixed step. <see cref="ForceKind.Force"/> is continuous:
    /// the change of velocity is force / mass × the step's length.
    /// </summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (body == null)
        {
            throw new InvalidOperationException("The body exists once its component is created.");
        }

        body.AddForce(force, kind);
    }

    /// <summary>
    /// Moves the body out of the solid cells it overlaps now, as the next step would (see
    /// <see cref="PhysicsWorld.Depenetrate"/>); a kinematic body, or one outside the physics, stays.
    /// Returns the move.
    /// </summary>
    public Vector3 Depenetrate()
    {
        if (scene == null || isKinematic)
        {
            return Vector3.Zero;
        }

        PushToWorld();
        Vector3 moved = scene.World.Depenetrate(body);
        PullFromWorld();
        return moved;
    }

    /// <summary>Called when the component comes to life: makes its own body from the settings given so far.</summary>
    protected internal override void OnCreated()
    {
        body = new RigidBody
        {
            Mass = mass,
            Drag = drag,
            UsesGravity = useGravity,
            Kinematic = isKinematic,
            Velocity = velocity,
        };
        body.Box.Owner = this;
        GetComponent<PhysicsBox>()?.ApplyTo(body.Box);
    }

    /// <summary>Called when enabled on an active object: joins the host's physics where the object stands.</summary>
    protected internal override void OnEnabled()
    {
        scene = PhysicsScene.Of(Host);
        body.Position = Transform.Position;
        writtenPosition = body.Position;
        scene.Join(this);
    }

    /// <summary>Called when disabled, deactivated or destroyed: leaves the physics; its velocity is kept.</summary>
    protected internal override void OnDisabled()
    {
        scene?.Leave(this);
        scene = null;
    }

    /// <summary>Before a step or ray cast: a position set by code moves the body there, and the layer and mask follow the object.</summary>
    internal void PushToWorld()
    {
        Vector3 now = Transform.Position;
        if (now != writtenPosition)
        {
            body.Position = now;
            writtenPosition = now;
        }

        body.Layer = Owner.Layer;
        body.CollisionMask = CollisionMask;
    }

    /// <summary>After a step: the object stands where the body went.</summary>
    internal void PullFromWorld()
    {
        if (body.Position != writtenPosition)
        {
            Transform.Position = body.Position;
            writtenPosition = Transform.Position;
        }
    }
}
