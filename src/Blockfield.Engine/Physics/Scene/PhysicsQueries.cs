using System.Numerics;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Physics;

/// <summary>Ray casts from any component into its host's physics.</summary>
public static class PhysicsQueries
{
    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for at most
    /// <paramref name="maxDistance"/> against the colliders and bodies whose layer is in
    /// <paramref name="layerMask"/>. The hit gives the point, the face's normal and the collider,
    /// whose <see cref="Collider.Owner"/> is the <see cref="PhysicsMesh"/> or <see cref="PhysicsBody"/> hit.
    /// </summary>
    public static bool CastRay(this Component component, Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.DefaultRayLayers)
    {
        ArgumentNullException.ThrowIfNull(component);
        return PhysicsScene.Of(component.Host).CastRay(origin, direction, out hit, maxDistance, layerMask);
    }
}
