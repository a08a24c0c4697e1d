using System.Numerics;

namespace Blockfield.Engine.Physics;

/// <summary>What a ray struck first.</summary>
public struct RayHit
{
    /// <summary>World point on the surface that was hit.</summary>
    public Vector3 point;

    /// <summary>
    /// Outward unit normal of the face that was hit. A ray that leaves a closed shape from the
    /// inside reports the face it leaves through, with that face's outward normal (pointing
    /// along the ray).
    /// </summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;

    /// <summary>The collider that was hit.</summary>
    public Collider? collider;

    /// <summary>The body whose box was hit, or null for a mesh.</summary>
    public readonly RigidBody? Body => (collider as BodyBox)?.Body;
}
