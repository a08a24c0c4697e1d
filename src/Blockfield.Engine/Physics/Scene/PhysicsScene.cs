using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfield.Engine.Hosting;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Physics;

/// <summary>
/// The physics of one host: a <see cref="PhysicsWorld"/> stepped as the host's fixed-step system,
/// with the scene's <see cref="PhysicsBody"/> and <see cref="PhysicsMesh"/> components in it. Made
/// on first use by <see cref="Of"/>; components join while they are enabled on an active object.
/// </summary>
/// <remarks>
/// Each step first carries what code did to the scene into the world (an object moved or
/// turned kinematic, a layer changed), then steps the world, then writes the bodies' new positions
/// back to their objects. Between steps the transforms are the truth; the world is a mirror.
/// </remarks>
public sealed class PhysicsScene : IFixedStepSystem
{
    private static readonly ConditionalWeakTable<Host, PhysicsScene> scenes = new();

    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsMesh> meshes = new();

    // The meshes that are not static, whose place is carried into the world before every step and ray cast.
    private readonly List<PhysicsMesh> movingMeshes = new();

    private PhysicsScene()
    {
    }

    /// <summary>The world the components live in.</summary>
    public PhysicsWorld World { get; } = new();

    /// <summary>The bodies taking part, in the order they joined.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>The mesh colliders taking part, in the order they joined.</summary>
    public IReadOnlyList<PhysicsMesh> Meshes => meshes;

    /// <summary>The physics of <paramref name="host"/>, made and registered as its fixed-step system on first use.</summary>
    public static PhysicsScene Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!scenes.TryGetValue(host, out PhysicsScene? scene))
        {
            scene = new PhysicsScene();
            scenes.Add(host, scene);
            host.AddFixedStepSystem(scene);
        }

        return scene;
    }

    /// <summary>Runs one fixed step of <paramref name="deltaTime"/> seconds; the host calls it after the components' fixed steps.</summary>
    public void FixedStep(float deltaTime)
    {
        for (int i = 0; i < movingMeshes.Count; i++)
        {
            movingMeshes[i].PushToWorld();
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].PushToWorld();
        }

        World.Step(deltaTime);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].PullFromWorld();
        }
    }

    /// <summary>
    /// Casts a ray against the scene's colliders and bodies whose layer is in
    /// <paramref name="layerMask"/>; see <see cref="PhysicsWorld.CastRay"/>. Objects moved since
    /// the last step are met where they are now.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.DefaultRayLayers)
    {
        for (int i = 0; i < movingMeshes.Count; i++)
        {
            movingMeshes[i].PushToWorld();
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].PushToWorld();
        }

        return World.CastRay(origin, direction, out hit, maxDistance, layerMask);
    }

    internal void Join(PhysicsBody body)
    {
        bodies.Add(body);
        World.Add(body.Body);
    }

    internal void Leave(PhysicsBody body)
    {
        bodies.Remove(body);
        World.Remove(body.Body);
    }

    internal void Join(PhysicsMesh mesh)
    {
        meshes.Add(mesh);
        if (!mesh.Static)
        {
            movingMeshes.Add(mesh);
        }

        World.Add(mesh.Collider);
    }

    internal void Leave(PhysicsMesh mesh)
    {
        meshes.Remove(mesh);
        movingMeshes.Remove(mesh);
        World.Remove(mesh.Collider);
    }

    /// <summary>A joined mesh turned static or moving: it is carried into the world before every step only while moving.</summary>
    internal void Restate(PhysicsMesh mesh)
    {
        movingMeshes.Remove(mesh);
        if (!mesh.Static)
        {
            movingMeshes.Add(mesh);
        }

        mesh.PushToWorld();
    }
}
