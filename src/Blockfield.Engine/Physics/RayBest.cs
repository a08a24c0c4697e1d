using System.Numerics;

namespace Blockfield.Engine.Physics;

/// <summary>The closest hit found so far by one ray cast, across all colliders.</summary>
internal struct RayBest
{
    public float distance;
    public Vector3 normal;
    public Vector3 point;
    public Collider? collider;

    // How much the best face looks along the ray (cosine of normal and direction); lower faces the ray more.
    private float facing;

    public RayBest(float maxDistance)
    {
        distance = maxDistance;
        facing = float.PositiveInfinity;
        normal = default;
        point = default;
        collider = null;
    }

    /// <summary>
    /// Takes the face at <paramref name="t"/> if it is nearer, or equally near and turned more
    /// towards the ray. The tie rule makes a ray that strikes the edge of a block pick the face
    /// it looks at most, whatever order the faces are visited in.
    /// </summary>
    public bool Offer(float t, Vector3 faceNormal, Vector3 direction)
    {
        float f = Vector3.Dot(faceNormal, direction);
        bool nearer = t < distance - Contact.RAY_TIE;
        bool tie = !nearer && t <= distance + Contact.RAY_TIE && (collider == null || f < facing);
        if (!nearer && !tie)
        {
            return false;
        }

        if (collider == null && t > distance)
        {
            return false;
        }

        distance = t;
        facing = f;
        normal = faceNormal;
        return true;
    }
}
