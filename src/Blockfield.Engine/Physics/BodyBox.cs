using System.Numerics;

namespace Blockfield.Engine.Physics;

/// <summary>
/// The upright box of a <see cref="RigidBody"/>. It never rotates: an upright body keeps
/// its feet flat on block faces, so the player walks without tipping.
/// </summary>
public sealed class BodyBox : Collider
{
    private Vector3 size = new(0.6f, 1.8f, 0.6f);

    internal BodyBox(RigidBody body) => Body = body;

    /// <summary>The body this box belongs to.</summary>
    public RigidBody Body { get; }

    /// <summary>Offset of the box centre from the body's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Full edge lengths; each must be positive.</summary>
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
        }
    }

    internal Vector3 HalfSize => size * 0.5f;

    /// <summary>The box's corners in world space.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        Vector3 c = Body.Position + Center;
        Vector3 h = HalfSize;
        min = c - h;
        max = c + h;
    }
}
