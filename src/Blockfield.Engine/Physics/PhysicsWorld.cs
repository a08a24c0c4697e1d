using System.Numerics;

namespace Blockfield.Engine.Physics;

/// <summary>
/// Bodies and static mesh colliders, stepped at a fixed rate by the engine's host, and ray
/// casts against them. Everything runs on the main thread; nothing here allocates per step
/// or per ray cast.
/// </summary>
/// <remarks>
/// Bodies collide with mesh colliders only, not with each other.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layers a ray cast uses when the caller names none: all of them.</summary>
    public const int DefaultRayLayers = AllLayers;

    /// <summary>The length of the fixed step the host runs.</summary>
    public const float FIXED_STEP = 0.02f;

    private readonly List<RigidBody> bodies = new();
    private readonly List<MeshCollider> meshColliders = new();

    /// <summary>Acceleration of every body that uses gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The bodies in the world, in the order they were added.</summary>
    public IReadOnlyList<RigidBody> Bodies => bodies;

    /// <summary>The mesh colliders in the world, in the order they were added.</summary>
    public IReadOnlyList<MeshCollider> MeshColliders => meshColliders;

    /// <summary>
    /// The solid cells of a block world behind the mesh colliders, or null. With them, a body that
    /// overlaps a solid cell at the start of a step (a block placed on it, a teleport, a restored
    /// position) is first moved out of it (<see cref="Depenetrate"/>).
    /// </summary>
    public ISolidCells? SolidCells { get; set; }

    /// <summary>A mask with every layer except <paramref name="layer"/>.</summary>
    public static int AllLayersExcept(int layer)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }

        return ~(1 << layer);
    }

    /// <summary>Adds a body; it moves with the next step.</summary>
    public void Add(RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.World != null)
        {
            throw new InvalidOperationException("The body already belongs to a physics world.");
        }

        body.World = this;
        body.Box.World = this;
        bodies.Add(body);
    }

    /// <summary>Takes a body out; false when it was not in this world.</summary>
    public bool Remove(RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.World != this)
        {
            return false;
        }

        bodies.Remove(body);
        body.World = null;
        body.Box.World = null;
        return true;
    }

    /// <summary>Adds a mesh collider; bodies and rays meet it from the next query on.</summary>
    public void Add(MeshCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.World != null)
        {
            throw new InvalidOperationException("The collider already belongs to a physics world.");
        }

        collider.World = this;
        meshColliders.Add(collider);
        broadDirty = true;
    }

    /// <summary>Takes a mesh collider out; false when it was not in this world.</summary>
    public bool Remove(MeshCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.World != this)
        {
            return false;
        }

        meshColliders.Remove(collider);
        collider.World = null;
        broadDirty = true;
        return true;
    }

    /// <summary>
    /// Advances every body by <paramref name="dt"/> seconds: gravity and the forces added since
    /// the last step change its velocity, drag damps it, then it moves, sweeping its box against
    /// the mesh colliders. A move is split so no part is longer than a quarter of the box's
    /// smallest edge; each part moves up or down first, then along x, then along z, and an axis
    /// that is blocked stops there and loses its velocity, so the others slide on.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A step lasts a positive, finite time.");
        }

        for (int b = 0; b < bodies.Count; b++)
        {
            StepBody(bodies[b], dt);
        }
    }

    private void StepBody(RigidBody body, float dt)
    {
        if (body.Kinematic)
        {
            body.ClearPending();
            body.IsGrounded = IsOnGround(body);
            return;
        }

        Depenetrate(body);
        Vector3 velocity = body.TakePendingVelocity(dt, Gravity);
        if (body.Drag > 0)
        {
            velocity /= 1f + (body.Drag * dt);
        }

        Vector3 move = velocity * dt;
        if (!body.Box.Enabled)
        {
            // Without its box the body meets nothing, solid cells neither.
            body.Position += move;
            body.Velocity = velocity;
            body.IsGrounded = false;
            return;
        }

        // What rounding took from the last step's move comes back in this one, so far from the origin,
        // where a float step is a good part of a step's move, a body still covers its full distance.
        Vector3 start = body.Position;
        if (start == body.SteppedTo)
        {
            move += body.RoundingCarry;
        }

        Vector3 size = body.Box.Size;
        float longest = MathF.Max(MathF.Abs(move.X), MathF.Max(MathF.Abs(move.Y), MathF.Abs(move.Z)));
        float limit = Contact.MAX_MOVE_FRACTION * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        int parts = longest > limit ? (int)Math.Min(Contact.MAX_SUB_STEPS, MathF.Ceiling(longest / limit)) : 1;
        Vector3 part = move / parts;
        Vector3 position = start;
        Vector3 intended = Vector3.Zero;

        for (int s = 0; s < parts; s++)
        {
            for (int n = 0; n < 3; n++)
            {
                // Vertical first: a falling body lands before it moves sideways, so walls are met at the height it ends at.
                int axis = n == 0 ? 1 : n == 1 ? 0 : 2;
                float distance = VectorAxis.Get(part, axis);
                if (distance == 0)
                {
                    continue;
                }

                float wanted = MathF.Abs(distance);
                float allowed = Sweep(body, position, axis, distance, wanted);
                if (allowed < wanted)
                {
                    VectorAxis.Set(ref position, axis, VectorAxis.Get(position, axis) + MathF.CopySign(allowed, distance));
                    VectorAxis.Set(ref velocity, axis, 0f);
                    VectorAxis.Set(ref part, axis, 0f);
                    VectorAxis.Set(ref intended, axis, float.NaN);
                }
                else
                {
                    VectorAxis.Set(ref position, axis, VectorAxis.Get(position, axis) + distance);
                    VectorAxis.Set(ref intended, axis, VectorAxis.Get(intended, axis) + distance);
                }
            }
        }

        body.Position = position;
        body.Velocity = velocity;

        // Where the cells changed before the colliders (a block placed, its chunk not rebuilt yet)
        // the move may have entered one: the body leaves every step outside the solid cells.
        bool movedOut = Depenetrate(body) != Vector3.Zero;
        body.IsGrounded = IsOnGround(body);
        body.SteppedTo = body.Position;
        body.RoundingCarry = movedOut ? Vector3.Zero : RoundingLost(intended, position - start);
    }

    /// <summary>
    /// Per axis, the part of the intended move that rounding of the position lost (the difference of
    /// two near floats is exact); none on an axis that was blocked, and none where it is only the noise
    /// of positions near the origin.
    /// </summary>
    private static Vector3 RoundingLost(Vector3 intended, Vector3 moved)
    {
        Vector3 lost = intended - moved;
        for (int axis = 0; axis < 3; axis++)
        {
            float l = VectorAxis.Get(lost, axis);
            if (!float.IsFinite(l) || MathF.Abs(l) < Contact.ROUNDING_NOISE)
            {
                VectorAxis.Set(ref lost, axis, 0f);
            }
        }

        return lost;
    }

    /// <summary>
    /// Moves a body whose box overlaps solid cells (<see cref="SolidCells"/>) to the nearest place
    /// where it overlaps none: straight up first, at most 1.5 units; then sideways at the same
    /// height, at most 1.5 units along x and z, never through a cell it was not in already; then
    /// further up. It is never moved down. The velocity into the cells it left goes, so a body
    /// lifted onto a block stands on it. Returns the move (zero when the box overlapped nothing).
    /// </summary>
    /// <remarks>The step does this at its start for every moving body; call it after a change of
    /// the cells to have the body out before the next step (before a frame is drawn).</remarks>
    public Vector3 Depenetrate(RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (SolidCells is not ISolidCells cells || !body.Box.Enabled)
        {
            return Vector3.Zero;
        }

        body.Box.GetBounds(out Vector3 min, out Vector3 max);
        if (!Depenetration.TryFind(cells, min, max, out Vector3 offset))
        {
            return Vector3.Zero;
        }

        body.Position += offset;
        Vector3 v = body.Velocity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = VectorAxis.Get(offset, axis);
            if (o != 0 && MathF.Sign(VectorAxis.Get(v, axis)) == -MathF.Sign(o))
            {
                VectorAxis.Set(ref v, axis, 0f);
            }
        }

        body.Velocity = v;
        return offset;
    }

    /// <summary>Whether the body's box overlaps a solid cell (<see cref="SolidCells"/>) by more than rounding.</summary>
    public bool OverlapsSolidCells(RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (SolidCells is not ISolidCells cells)
        {
            return false;
        }

        body.Box.GetBounds(out Vector3 min, out Vector3 max);
        return Depenetration.Overlaps(cells, min, max);
    }

    private bool IsOnGround(RigidBody body) =>
        body.Box.Enabled && Sweep(body, body.Position, 1, -Contact.GROUND, Contact.GROUND) < Contact.GROUND;

    /// <summary>How far, at most <paramref name="best"/>, the body's box at <paramref name="position"/> can move along an axis.</summary>
    private float Sweep(RigidBody body, Vector3 position, int axis, float distance, float best)
    {
        Vector3 center = position + body.Box.Center;
        Vector3 half = body.Box.HalfSize;
        Vector3 boxMin = center - half, boxMax = center + half;
        Vector3 queryMin = boxMin, queryMax = boxMax;
        if (distance > 0)
        {
            VectorAxis.Set(ref queryMax, axis, VectorAxis.Get(queryMax, axis) + distance);
        }
        else
        {
            VectorAxis.Set(ref queryMin, axis, VectorAxis.Get(queryMin, axis) + distance);
        }

        queryMin -= new Vector3(Contact.PENETRATION);
        queryMax += new Vector3(Contact.PENETRATION);
        return SweepColliders(body, boxMin, boxMax, queryMin, queryMax, axis, distance, best);
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length
    /// but zero) for at most <paramref name="maxDistance"/>, against the colliders and bodies whose
    /// layer is in <paramref name="layerMask"/>, and reports the nearest hit.
    /// </summary>
    /// <remarks>
    /// Faces are hit from both sides. A ray that starts inside a closed shape hits the face it
    /// leaves through, with that face's outward normal (along the ray), so aiming from inside a
    /// block finds that block. A ray that only runs along a face's plane does not hit it; one that
    /// strikes an edge shared by two faces hits the face turned more towards it. A zero or
    /// non-finite direction, or a negative length, hits nothing.
    /// </remarks>
    public bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRayLayers)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !(maxDistance >= 0) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        Vector3 unit = direction / length;
        var best = new RayBest(maxDistance);
        CastIntoColliders(origin, unit, maxDistance, layerMask, ref best);

        for (int b = 0; b < bodies.Count; b++)
        {
            BodyBox box = bodies[b].Box;
            if (box.Enabled && box.InMask(layerMask))
            {
                RayBox(box, origin, unit, maxDistance, ref best);
            }
        }

        if (best.collider == null)
        {
            return false;
        }

        hit.point = best.point;
        hit.normal = best.normal;
        hit.distance = best.distance;
        hit.collider = best.collider;
        return true;
    }

    private static bool RayMeetsBox(Vector3 origin, Vector3 direction, float length, Vector3 min, Vector3 max)
    {
        float enter = 0f, exit = length;
        return RaySlab.Clip(origin, direction, min, max, ref enter, ref exit);
    }

    /// <summary>A body's box as a closed shape: entered through its nearest face, or left through the far one when the ray starts inside.</summary>
    private static void RayBox(BodyBox box, Vector3 origin, Vector3 direction, float maxDistance, ref RayBest best)
    {
        box.GetBounds(out Vector3 min, out Vector3 max);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1, exitAxis = -1;
        for (int a = 0; a < 3; a++)
        {
            float o = VectorAxis.Get(origin, a), d = VectorAxis.Get(direction, a);
            float lo = VectorAxis.Get(min, a), hi = VectorAxis.Get(max, a);
            if (d == 0)
            {
                if (o < lo || o > hi)
                {
                    return;
                }

                continue;
            }

            float ta = (lo - o) / d, tb = (hi - o) / d;
            float near = MathF.Min(ta, tb), far = MathF.Max(ta, tb);
            if (near > enter)
            {
                enter = near;
                enterAxis = a;
            }

            if (far < exit)
            {
                exit = far;
                exitAxis = a;
            }
        }

        if (enter > exit || exit < 0)
        {
            return;
        }

        bool inside = enter < 0;
        float t = inside ? exit : enter;
        int axis = inside ? exitAxis : enterAxis;
        if (axis < 0 || t > maxDistance)
        {
            return;
        }

        // Entering, the face looks back at the ray; leaving, it looks along it.
        float d0 = VectorAxis.Get(direction, axis);
        Vector3 normal = VectorAxis.Unit(axis, inside ? d0 : -d0);
        if (best.Offer(t, normal, direction))
        {
            best.point = origin + (direction * t);
            best.collider = box;
        }
    }
}
