namespace Blockfield.Engine.Physics;

/// <summary>
/// A shape that bodies collide with and rays hit. It belongs to at most one <see cref="PhysicsWorld"/>.
/// </summary>
public abstract class Collider
{
    private int layer;

    /// <summary>Layer 0..31, matched against the masks of ray casts and of bodies.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            layer = value;
        }
    }

    /// <summary>
    /// A disabled collider is neither hit by rays nor collided with; a body whose box is disabled
    /// moves through everything.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Free for the owner (a scene object) to find its way back from a ray hit.</summary>
    public object? Owner { get; set; }

    /// <summary>The world this collider has been added to, or null.</summary>
    public PhysicsWorld? World { get; internal set; }

    internal bool InMask(int layerMask) => (layerMask & (1 << layer)) != 0;
}
