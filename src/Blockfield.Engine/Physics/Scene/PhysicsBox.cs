using System.Numerics;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Physics;

/// <summary>
/// The upright box of the <see cref="PhysicsBody"/> on the same object: its full edge lengths and
/// the offset of its centre from the object's position. Disabling it lets the body move through
/// everything. A box on an object without a body collides with nothing.
/// </summary>
public sealed class PhysicsBox : Component
{
    private Vector3 size = new(0.6f, 1.8f, 0.6f);
    private Vector3 center;

    /// <summary>Full edge lengths; each must be positive. The default suits a person, 0.6 x 1.8 x 0.6.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Every edge of a box must be positive and finite.");
            }

            size = value;
            Apply();
        }
    }

    /// <summary>Offset of the box's centre from the object's position.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Apply();
        }
    }

    /// <summary>Called when the component comes to life: shapes the body's box.</summary>
    protected internal override void OnCreated() => Apply();

    /// <summary>Called when enabled: the body meets the scene again.</summary>
    protected internal override void OnEnabled() => Apply();

    /// <summary>Called when disabled: the body passes through everything.</summary>
    protected internal override void OnDisabled()
    {
        if (Owner.GetComponent<PhysicsBody>()?.Body is { } body)
        {
            body.Box.Enabled = false;
        }
    }

    internal void ApplyTo(BodyBox box)
    {
        box.Size = size;
        box.Center = center;
        box.Enabled = Enabled;
    }

    private void Apply()
    {
        if (Owner?.GetComponent<PhysicsBody>()?.Body is { } body)
        {
            ApplyTo(body.Box);
        }
    }
}
