/*
 * Checks that scene components and the physics world stay in step, in both directions: simulation
 * moves objects, and changes to objects or components reach the world. Each test makes its own
 * headless host with NewHost, fills the scene through AddMesh and AddBody where those shapes suit,
 * advances it with RunFrames, then reads transforms, body state or ray hits. A frame is as long as
 * a fixed step, so frame counts are step counts until a test changes the frame time. Where a ray
 * is cast straight after a change, with no frame between, the change has to count at once.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Physics;

/// <summary>The physics components in a scene: bodies, boxes and mesh colliders stepped by the host, and ray casts from components.</summary>
public sealed class PhysicsSceneTests
{
    private static Host NewHost(out Scene scene)
    {
        Host host = Host.CreateHeadless(0.02f);
        scene = host.ActiveScene;
        return host;
    }

    /// <summary>
    /// The position is set before the mesh is given, because a static collider keeps the place its
    /// object had when it was shaped.
    /// </summary>
    private static PhysicsMesh AddMesh(Scene scene, Mesh mesh, Vector3 position = default, int layer = 0)
    {
        SceneObject obj = scene.CreateObject("Mesh");
        obj.Layer = layer;
        obj.Transform.Position = position;
        PhysicsMesh collider = obj.AddComponent<PhysicsMesh>();
        collider.SetMesh(mesh);
        return collider;
    }

    /// <summary>
    /// The box is centred on the object, so the feet are 0.9 below the given position: a body
    /// standing on a floor at y = 0 has its position just above 0.9.
    /// </summary>
    private static PhysicsBody AddBody(Scene scene, Vector3 position, float mass = 1f)
    {
        SceneObject obj = scene.CreateObject("Body");
        obj.Transform.Position = position;
        PhysicsBody body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        obj.AddComponent<PhysicsBox>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        return body;
    }

    [Fact]
    public void BodyFallsOntoAMeshAndItsObjectFollows()
    {
        Host host = NewHost(out Scene scene);
        AddMesh(scene, new BlockMeshes().Floor(0, 0, 4, 4, 0f).Build(), new Vector3(0f, 10f, 0f));
        PhysicsBody body = AddBody(scene, new Vector3(2f, 14f, 2f));

        // The feet fall 3.1, from 13.1 to 10, which takes about 0.8 s; 150 frames are 3 s, enough
        // to land and settle.
        host.RunFrames(150);

        Assert.True(body.IsGrounded);
        // Floor height 10 plus half the box, 0.9, with room for the small gap kept at contact.
        Assert.InRange(body.Transform.Position.Y, 10.9f, 10.91f);
        Assert.Equal(body.Body.Position, body.Transform.Position);
    }

    [Fact]
    public void ObjectMovedByCodeMovesItsBody()
    {
        Host host = NewHost(out Scene scene);
        AddMesh(scene, new BlockMeshes().Floor(0, 0, 4, 4, 0f).Build());
        PhysicsBody body = AddBody(scene, new Vector3(2f, 0.91f, 2f));
        host.RunFrames(5);

        // The body rested on the floor before this, so the test also shows that the old contact is
        // dropped.
        body.Transform.Position = new Vector3(20f, 5f, 20f);
        host.RunFrames(1);

        // Off the floor now: it falls from where code put it.
        Assert.Equal(20f, body.Transform.Position.X);
        Assert.True(body.Transform.Position.Y < 5f);
        Assert.False(body.IsGrounded);
    }

    [Fact]
    public void ContinuousForceActsAtTheNextFixedStep()
    {
        Host host = NewHost(out Scene scene);
        PhysicsBody body = AddBody(scene, Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        host.RunFrames(1);

        // The force is only stored here; the velocity stays zero until a step uses it.
        body.AddForce(new Vector3(100f, 0f, 0f), ForceKind.Force);
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.RunFrames(1);

        // 100 N on 2 kg over one 0.02 s step.
        Assert.Equal(1f, body.Velocity.X, 5);
        // A second step without a new force leaves the speed at 1, so the force was used up by the
        // first.
        host.RunFrames(1);
        Assert.Equal(1f, body.Velocity.X, 5);
    }

    [Fact]
    public void KinematicBodyStaysWhereCodePutsItAndDropsForces()
    {
        Host host = NewHost(out Scene scene);
        PhysicsBody body = AddBody(scene, new Vector3(0f, 5f, 0f));
        body.IsKinematic = true;
        host.RunFrames(1);
        // Even as a continuous force on 1 kg this would give 20 m/s upwards in one step, far more
        // than gravity takes away, so a force kept by mistake would lift the body above 5 below.
        body.AddForce(new Vector3(0f, 1000f, 0f));
        host.RunFrames(10);
        Assert.Equal(new Vector3(0f, 5f, 0f), body.Transform.Position);

        body.IsKinematic = false;
        host.RunFrames(1);
        Assert.True(body.Transform.Position.Y < 5f, "the dropped force must not come back");
    }

    [Fact]
    public void MeshChangesCountOnlyOnceTheMeshIsGivenAgain()
    {
        Host host = NewHost(out Scene scene);
        var mesh = new BlockMeshes().Cube(0, 0, 0).Build();
        PhysicsMesh collider = AddMesh(scene, mesh, new Vector3(16f, 0f, 0f));
        host.RunFrames(1);
        // The camera serves only as a component to cast rays from.
        var probe = scene.CreateObject("Probe").AddComponent<Camera>();

        Assert.True(probe.CastRay(new Vector3(16.5f, 10f, 0.5f), -Vector3.UnitY, out RayHit hit, 20f));
        Assert.Equal(1f, hit.point.Y, 4);
        Assert.Same(collider, hit.collider!.Owner);

        // Rebuilt in place as a block one higher: the old shape stays until the mesh is given again.
        new BlockMeshes().Cube(0, 1, 0).Fill(mesh);
        // The collider was given this very Mesh object, yet its top is still found at 1 and not at
        // 2.
        Assert.True(probe.CastRay(new Vector3(16.5f, 10f, 0.5f), -Vector3.UnitY, out hit, 20f));
        Assert.Equal(1f, hit.point.Y, 4);

        collider.SetMesh(mesh);
        Assert.True(probe.CastRay(new Vector3(16.5f, 10f, 0.5f), -Vector3.UnitY, out hit, 20f));
        Assert.Equal(2f, hit.point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    /// <summary>
    /// The second value is the height the cube's object seems to have after the move to y = 20: 20
    /// if the collider followed, 0 if it stayed.
    /// </summary>
    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 0f)]
    public void AStaticMeshStaysWhereItWasShapedOrEnabledAMovingOneFollowsItsObject(bool isStatic, float floorAfterMove)
    {
        Host host = NewHost(out Scene scene);
        PhysicsMesh collider = AddMesh(scene, new BlockMeshes().Cube(0, 0, 0).Build());
        collider.Static = isStatic;
        host.RunFrames(1);
        var probe = scene.CreateObject("Probe").AddComponent<Camera>();
        // The cube is one high, so the hit less 1 is the collider's own height. The ray spans y =
        // 40 down to -20, which covers each height used here, and a miss gives NaN, which equals
        // no expected height.
        float Floor() => probe.CastRay(new Vector3(0.5f, 40f, 0.5f), -Vector3.UnitY, out RayHit hit, 60f) ? hit.point.Y - 1f : float.NaN;

        collider.Transform.Position = new Vector3(0f, 20f, 0f);
        host.RunFrames(2);
        Assert.Equal(floorAfterMove, Floor(), 4);

        // Shaped again, or enabled again, both take the object's place.
        collider.SetMesh(new BlockMeshes().Cube(0, 0, 0).Build());
        Assert.Equal(20f, Floor(), 4);
        collider.Transform.Position = new Vector3(0f, 30f, 0f);
        collider.Owner.SetActive(false);
        collider.Owner.SetActive(true);
        Assert.Equal(30f, Floor(), 4);

        // Turned moving, it follows from then on.
        collider.Static = false;
        collider.Transform.Position = new Vector3(0f, 10f, 0f);
        // No frame has run since the move, so the cast itself must see the new place.
        Assert.Equal(10f, Floor(), 4);
    }

    [Fact]
    public void RayCastsHonourLayersAndFindBodies()
    {
        Host host = NewHost(out Scene scene);
        AddMesh(scene, new BlockMeshes().Floor(0, 0, 4, 4, 0f).Build(), layer: 3);
        PhysicsBody body = AddBody(scene, new Vector3(2f, 5f, 2f));
        body.Owner.Layer = 8;
        // Kinematic, so that it hangs at y = 5 between the ray's start and the floor.
        body.IsKinematic = true;
        host.RunFrames(1);

        Vector3 from = new(2f, 20f, 2f);
        Assert.True(body.CastRay(from, -Vector3.UnitY, out RayHit hit, 30f));
        Assert.Same(body, hit.collider!.Owner);
        Assert.Same(body.Body, hit.Body);
        // The top of the box: 5 + 0.9.
        Assert.Equal(5.9f, hit.point.Y, 4);

        Assert.True(body.CastRay(from, -Vector3.UnitY, out hit, 30f, PhysicsWorld.AllLayersExcept(8)));
        Assert.IsType<PhysicsMesh>(hit.collider!.Owner);
        Assert.Equal(0f, hit.point.Y, 4);

        // Layer 5 holds neither the floor (3) nor the body (8).
        Assert.False(body.CastRay(from, -Vector3.UnitY, out _, 30f, 1 << 5));
        // The floor's layer is allowed, but a ray of 10 from y = 20 ends at y = 10, short of it.
        Assert.False(body.CastRay(from, -Vector3.UnitY, out _, 10f, PhysicsWorld.AllLayersExcept(8)));
    }

    [Fact]
    public void InactiveObjectsLeaveThePhysicsAndComeBack()
    {
        Host host = NewHost(out Scene scene);
        PhysicsMesh floor = AddMesh(scene, new BlockMeshes().Floor(0, 0, 4, 4, 0f).Build());
        host.RunFrames(1);
        Vector3 from = new(2f, 5f, 2f);

        floor.Owner.SetActive(false);
        // Cast from the component of the inactive object itself, which can still ask the world.
        Assert.False(floor.CastRay(from, -Vector3.UnitY, out _, 10f));
        Assert.Empty(PhysicsScene.Of(host).Meshes);

        floor.Owner.SetActive(true);
        Assert.True(floor.CastRay(from, -Vector3.UnitY, out _, 10f));

        floor.Owner.Destroy();
        Assert.Empty(PhysicsScene.Of(host).World.MeshColliders);
    }

    [Fact]
    public void DisabledBoxLetsTheBodyFallThrough()
    {
        Host host = NewHost(out Scene scene);
        AddMesh(scene, new BlockMeshes().Floor(0, 0, 4, 4, 0f).Build());
        PhysicsBody body = AddBody(scene, new Vector3(2f, 1f, 2f));
        body.GetComponent<PhysicsBox>()!.Enabled = false;
        // One second of free fall is nearly 5 down, while a working box would have stopped the
        // body near y = 0.9.
        host.RunFrames(50);
        Assert.True(body.Transform.Position.Y < -1f);
    }

    [Fact]
    public void CopiesOfATemplateGetTheirOwnColliderAndBody()
    {
        Host host = NewHost(out Scene scene);
        SceneObject template = scene.CreateObject("Template");
        template.AddComponent<PhysicsMesh>().SetMesh(new BlockMeshes().Cube(0, 0, 0).Build());
        PhysicsBody templateBody = template.AddComponent<PhysicsBody>();
        // Keeps gravity from pulling the template down during the frame below.
        templateBody.IsKinematic = true;

        SceneObject copy = scene.Instantiate(template, null);
        copy.Transform.Position = new Vector3(10f, 0f, 0f);
        host.RunFrames(1);

        PhysicsMesh a = template.GetComponent<PhysicsMesh>()!, b = copy.GetComponent<PhysicsMesh>()!;
        Assert.NotSame(a.Collider, b.Collider);
        Assert.NotSame(templateBody.Body, copy.GetComponent<PhysicsBody>()!.Body);
        Assert.Equal(2, PhysicsScene.Of(host).Meshes.Count);
        // Cast from the template's component at x = 10.5, where only the copy's cube stands, so a
        // hit shows the copy has a collider at its own place.
        Assert.True(a.CastRay(new Vector3(10.5f, 5f, 0.5f), -Vector3.UnitY, out RayHit hit, 10f, 1 << 0));
        Assert.Equal(new Vector3(10.5f, 1f, 0.5f), hit.point);
    }

    [Fact]
    public void OneWorldPerHostSteppedOncePerFixedStep()
    {
        Host host = NewHost(out Scene scene);
        Assert.Same(PhysicsScene.Of(host), PhysicsScene.Of(host));
        Assert.NotSame(PhysicsScene.Of(host), PhysicsScene.Of(Host.CreateHeadless()));

        PhysicsBody body = AddBody(scene, Vector3.Zero);
        body.UseGravity = false;
        // At 1 m/s without gravity the distance equals the time simulated: one step would give
        // 0.02, and stepping twice per fixed step 0.2.
        body.Velocity = new Vector3(1f, 0f, 0f);
        ((ManualTimeSource)host.Clock.Source).FrameSeconds = 0.1f;
        host.RunFrames(1);

        // A frame of 0.1 s holds five fixed steps of 0.02 s.
        Assert.Equal(0.1f, body.Transform.Position.X, 4);
    }
}
