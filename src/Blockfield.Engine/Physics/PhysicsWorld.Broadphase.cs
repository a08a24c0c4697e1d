/*
 * Picks out the mesh colliders that a box sweep or a ray cast has to test exactly.
 * RebuildBroadphase numbers the usable colliders and links those numbers into one list per cell,
 * or into the wide list. SweepColliders and CastIntoColliders rebuild first if broadDirty is set,
 * take a fresh stamp, test the wide colliders, then follow the lists of the cells they cross. The
 * stamp makes a collider that is listed in several cells count once per query. Both carry the best
 * distance so far from one collider to the next, so later tests can be cut short.
 */
using System.Numerics;

namespace Blockfield.Engine.Physics;

// A coarse grid over x and z that lists the mesh colliders of each column of cells, so a query
// near the player looks at the few chunks around it instead of every chunk in view. It is
// rebuilt, reusing its arrays, at the first query after a collider was added, removed, moved
// or given a new shape.
public sealed partial class PhysicsWorld
{
    private float broadCellSize = 16f;

    // A collider over more cells than this is kept aside and tested by every query.
    private const int BROAD_WIDE = 16;

    /// <summary>
    /// True from the start, so the first query builds the grid. The fields below are derived from
    /// meshColliders and hold good only while this is false.
    /// </summary>
    private bool broadDirty = true;
    /// <summary>
    /// A collider's index here, below broadCount, is its number in broadEntries, wideColliders and
    /// broadStamps.
    /// </summary>
    private MeshCollider[] broadColliders = Array.Empty<MeshCollider>();
    private int broadCount;
    private int[] wideColliders = Array.Empty<int>();
    private int wideCount;
    private Vector3 broadMin;
    private Vector3 broadMax;
    private float broadOriginX;
    private float broadOriginZ;
    /// <summary>
    /// The cell width in use: broadCellSize, doubled as often as the cell limit demands.
    /// </summary>
    private float broadCell;
    private float broadInverse;
    private int broadX;
    private int broadZ;
    /// <summary>
    /// For cell i + k * broadX, the index in broadEntries of its first entry, or -1 when the cell
    /// is empty.
    /// </summary>
    private int[] broadHead = Array.Empty<int>();
    private BroadEntry[] broadEntries = Array.Empty<BroadEntry>();
    private int broadEntryCount;
    /// <summary>
    /// The stamp of the last query that looked at each collider; equal to the current stamp means
    /// already handled.
    /// </summary>
    private int[] broadStamps = Array.Empty<int>();
    private int broadStamp;

    /// <summary>
    /// Width in x and z of a broad-phase cell before the grid coarsens to fit many colliders; best
    /// the width of the typical static collider, so that one lies in one cell. Only speed depends on it.
    /// </summary>
    public float BroadCellSize
    {
        get => broadCellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A broad-phase cell needs a finite width above 0.");
            }

            broadCellSize = value;
            broadDirty = true;
        }
    }

    /// <summary>Called when a collider of this world moves or changes its shape.</summary>
    internal void ColliderChanged() => broadDirty = true;

    private void RebuildBroadphase()
    {
        broadDirty = false;
        broadCount = 0;
        wideCount = 0;
        broadEntryCount = 0;
        // Inverted infinite bounds let the first collider's Min and Max replace them outright.
        broadMin = new Vector3(float.PositiveInfinity);
        broadMax = new Vector3(float.NegativeInfinity);
        if (broadColliders.Length < meshColliders.Count)
        {
            broadColliders = new MeshCollider[Math.Max(meshColliders.Count, broadColliders.Length * 2)];
        }

        for (int c = 0; c < meshColliders.Count; c++)
        {
            MeshCollider collider = meshColliders[c];
            collider.GetBounds(out Vector3 min, out Vector3 max);
            // One infinite or NaN term makes the whole sum non-finite, so a single test covers all
            // four borders. A collider skipped here gets no number, and no query meets it until a
            // later rebuild accepts it.
            if (!collider.HasShape || !float.IsFinite(min.X + min.Z + max.X + max.Z))
            {
                continue;
            }

            broadColliders[broadCount++] = collider;
            broadMin = Vector3.Min(broadMin, min);
            broadMax = Vector3.Max(broadMax, max);
        }

        // The remaining fields keep their old values here, which is why both queries return on a
        // zero broadCount before reading them.
        if (broadCount == 0)
        {
            broadX = 0;
            broadZ = 0;
            return;
        }

        // Flooring puts the origin at or below the lowest bound, also for negative values: a
        // minimum of -5 with 16-wide cells gives -16.
        broadOriginX = MathF.Floor(broadMin.X / broadCellSize) * broadCellSize;
        broadOriginZ = MathF.Floor(broadMin.Z / broadCellSize) * broadCellSize;
        // Caps the cells at 4 per collider, but at least 64, so far-flung colliders can't blow up
        // the arrays. With 100 colliders over 1600 by 1600 units from the origin, width 16 needs
        // 101 * 101 cells, over the limit of 400; doubling stops at 128 with 13 * 13 = 169.
        // Doubles keep the product from overflowing an int before the test.
        double limit = Math.Max(64, 4.0 * broadCount);
        broadCell = broadCellSize;
        while (true)
        {
            double x = Math.Floor((broadMax.X - broadOriginX) / broadCell) + 1, z = Math.Floor((broadMax.Z - broadOriginZ) / broadCell) + 1;
            if (x * z <= limit)
            {
                broadX = (int)x;
                broadZ = (int)z;
                break;
            }

            broadCell *= 2;
        }

        broadInverse = 1f / broadCell;
        int cells = broadX * broadZ;
        if (broadHead.Length < cells)
        {
            broadHead = new int[Math.Max(cells, broadHead.Length * 2)];
        }

        Array.Fill(broadHead, -1, 0, cells);
        // wideColliders grows along with the stamps, so it has room even if every collider is
        // wide.
        if (broadStamps.Length < broadCount)
        {
            broadStamps = new int[Math.Max(broadCount, broadStamps.Length * 2)];
            wideColliders = new int[broadStamps.Length];
        }

        // Zero is never handed out as a stamp, so after this no collider looks already handled.
        Array.Clear(broadStamps, 0, broadCount);
        broadStamp = 0;

        for (int n = 0; n < broadCount; n++)
        {
            broadColliders[n].GetBounds(out Vector3 min, out Vector3 max);

            // A collider that only reaches the lower border of a cell is not put in it; queries reach below their range.
            int i0 = BroadCell(min.X, broadOriginX, broadX), k0 = BroadCell(min.Z, broadOriginZ, broadZ);
            // Ceiling minus one drops a cell that is only touched: bounds 0 to 16 in 16-wide cells
            // give cell 0 alone. Max restores the first cell for a flat collider lying on a
            // border, where the end would otherwise fall before the start.
            int i1 = Math.Max(i0, BroadCell(MathF.Ceiling((max.X - broadOriginX) * broadInverse) - 1, broadX));
            int k1 = Math.Max(k0, BroadCell(MathF.Ceiling((max.Z - broadOriginZ) * broadInverse) - 1, broadZ));
            // 4 by 4 cells still go into the grid; 5 by 4 go to the wide list, which spares 20
            // entries.
            if ((i1 - i0 + 1) * (k1 - k0 + 1) > BROAD_WIDE)
            {
                wideColliders[wideCount++] = n;
                continue;
            }

            for (int k = k0; k <= k1; k++)
            {
                for (int i = i0; i <= i1; i++)
                {
                    if (broadEntryCount == broadEntries.Length)
                    {
                        Array.Resize(ref broadEntries, Math.Max(64, broadEntries.Length * 2));
                    }

                    int cell = i + (k * broadX);
                    // The new entry goes in front: it points to the old head, or to -1 if the cell
                    // was empty, and becomes the head.
                    broadEntries[broadEntryCount] = new BroadEntry(n, broadHead[cell]);
                    broadHead[cell] = broadEntryCount++;
                }
            }
        }
    }

    private int BroadCell(float value, float origin, int cells) => BroadCell((value - origin) * broadInverse, cells);

    /// <summary>
    /// Clamps to 0 through cells - 1, so positions outside the grid use its border cells: of 4
    /// cells, -0.5 gives 0 and 9 gives 3. The negated comparison also sends NaN to 0, and the upper
    /// test comes before the cast, so a huge value is never converted. Needs at least one cell.
    /// </summary>
    private static int BroadCell(float scaled, int cells)
    {
        if (!(scaled >= 0))
        {
            return 0;
        }

        return scaled >= cells ? cells - 1 : (int)scaled;
    }

    private int NextBroadStamp()
    {
        // Before the counter can overflow, the stamps are wiped and counting restarts at 1;
        // otherwise an old stamp could equal a reused one and hide its collider.
        if (++broadStamp == int.MaxValue)
        {
            Array.Clear(broadStamps);
            broadStamp = 1;
        }

        return broadStamp;
    }

    /// <summary>Sweeps the box against every collider whose bounds meet the query box.</summary>
    private float SweepColliders(RigidBody body, Vector3 boxMin, Vector3 boxMax, Vector3 queryMin, Vector3 queryMax, int axis, float distance, float best)
    {
        if (broadDirty)
        {
            RebuildBroadphase();
        }

        if (broadCount == 0)
        {
            return best;
        }

        int seen = NextBroadStamp();
        int mask = body.CollisionMask;
        for (int w = 0; w < wideCount; w++)
        {
            best = SweepCollider(wideColliders[w], seen, mask, boxMin, boxMax, queryMin, queryMax, axis, distance, best);
        }

        // Sweep has already widened the query box by Contact.PENETRATION, so a box starting right
        // at a border also reads the cell below, the only one listing a collider that ends there.
        int i0 = BroadCell(queryMin.X, broadOriginX, broadX), i1 = BroadCell(queryMax.X, broadOriginX, broadX);
        int k0 = BroadCell(queryMin.Z, broadOriginZ, broadZ), k1 = BroadCell(queryMax.Z, broadOriginZ, broadZ);
        for (int k = k0; k <= k1; k++)
        {
            for (int i = i0; i <= i1; i++)
            {
                for (int e = broadHead[i + (k * broadX)]; e >= 0; e = broadEntries[e].next)
                {
                    best = SweepCollider(broadEntries[e].collider, seen, mask, boxMin, boxMax, queryMin, queryMax, axis, distance, best);
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Returns best unchanged when the collider is skipped, otherwise what SweepAxis makes of it.
    /// </summary>
    private float SweepCollider(int n, int seen, int mask, Vector3 boxMin, Vector3 boxMax, Vector3 queryMin, Vector3 queryMax, int axis, float distance, float best)
    {
        if (broadStamps[n] == seen)
        {
            return best;
        }

        // Stamped before the filters, so a rejected collider isn't checked again from its next
        // cell.
        broadStamps[n] = seen;
        MeshCollider collider = broadColliders[n];
        if (!collider.Enabled || !collider.InMask(mask))
        {
            return best;
        }

        collider.GetBounds(out Vector3 min, out Vector3 max);
        // The cells know nothing of height, so y is first compared here. Bounds that just touch
        // still go on to the exact test.
        if (queryMin.X > max.X || queryMax.X < min.X || queryMin.Y > max.Y || queryMax.Y < min.Y || queryMin.Z > max.Z || queryMax.Z < min.Z)
        {
            return best;
        }

        Vector3 offset = collider.Position;
        return collider.SweepAxis(boxMin - offset, boxMax - offset, axis, distance, best);
    }

    /// <summary>Walks the columns of cells along the ray, nearest first, casting into the colliders listed there.</summary>
    private void CastIntoColliders(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, ref RayBest best)
    {
        if (broadDirty)
        {
            RebuildBroadphase();
        }

        if (broadCount == 0)
        {
            return;
        }

        int seen = NextBroadStamp();
        for (int w = 0; w < wideCount; w++)
        {
            CastIntoCollider(wideColliders[w], seen, origin, direction, maxDistance, layerMask, ref best);
        }

        // Clip the ray to the space the colliders fill.
        float enter = 0f, exit = maxDistance;
        // Narrows enter and exit to the stretch of the ray inside the common bounds, so a ray from
        // far away starts its walk at the grid.
        if (!RaySlab.Clip(origin, direction, broadMin, broadMax, ref enter, ref exit))
        {
            return;
        }

        Vector3 start = origin + (direction * enter);
        int i = BroadCell(start.X, broadOriginX, broadX), k = BroadCell(start.Z, broadOriginZ, broadZ);
        int stepX = Math.Sign(direction.X), stepZ = Math.Sign(direction.Z);
        // Distances are measured from the ray's origin, not from start, so they compare directly
        // with exit and best.distance. In 16-wide cells from 0, a ray at x = 40 heading along +x
        // is in cell 2 and meets border 48 after 8 units, then one every 16. An axis without
        // movement gets infinity, so the other is the one stepped.
        float nextX = stepX == 0 ? float.PositiveInfinity : (broadOriginX + ((i + (stepX > 0 ? 1 : 0)) * broadCell) - origin.X) / direction.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : (broadOriginZ + ((k + (stepZ > 0 ? 1 : 0)) * broadCell) - origin.Z) / direction.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : broadCell / MathF.Abs(direction.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : broadCell / MathF.Abs(direction.Z);

        // A ray running exactly along a border also looks at the cells below it.
        int belowX = stepX == 0 && OnBroadBorder(origin.X, broadOriginX) ? 1 : 0;
        int belowZ = stepZ == 0 && OnBroadBorder(origin.Z, broadOriginZ) ? 1 : 0;
        while (true)
        {
            for (int dz = 0; dz <= belowZ; dz++)
            {
                for (int dx = 0; dx <= belowX; dx++)
                {
                    for (int e = broadHead[(i - dx) + ((k - dz) * broadX)]; e >= 0; e = broadEntries[e].next)
                    {
                        CastIntoCollider(broadEntries[e].collider, seen, origin, direction, maxDistance, layerMask, ref best);
                    }
                }
            }

            float leave = MathF.Min(nextX, nextZ);
            // A hit alone doesn't end the walk, because a collider spanning several columns may be
            // hit beyond this one: with a hit at 20 and the column left at 8, the next may hold
            // something nearer. The RAY_TIE margin lets near-equal hits in the next column
            // compete.
            if (leave > best.distance + Contact.RAY_TIE || leave > exit)
            {
                return;
            }

            // At an exact corner x steps first and z on the next pass, so the ray goes through the
            // column beside the corner.
            if (nextX <= nextZ)
            {
                i += stepX;
                nextX += deltaX;
                // As uint, -1 becomes a huge number, so one comparison catches both ends of the
                // grid.
                if ((uint)i >= (uint)broadX)
                {
                    return;
                }
            }
            else
            {
                k += stepZ;
                nextZ += deltaZ;
                if ((uint)k >= (uint)broadZ)
                {
                    return;
                }
            }
        }
    }

    private bool OnBroadBorder(float value, float origin)
    {
        float f = (value - origin) * broadInverse;
        // At least 1, because the first border has no cell below it to read.
        return f >= 1 && f == MathF.Floor(f);
    }

    private void CastIntoCollider(int n, int seen, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, ref RayBest best)
    {
        if (broadStamps[n] == seen)
        {
            return;
        }

        broadStamps[n] = seen;
        MeshCollider collider = broadColliders[n];
        if (!collider.Enabled || !collider.InMask(layerMask))
        {
            return;
        }

        collider.GetBounds(out Vector3 min, out Vector3 max);
        // Capping the length at the best hit plus the tie margin skips the face tests of colliders
        // that start further away.
        if (RayMeetsBox(origin, direction, MathF.Min(maxDistance, best.distance + Contact.RAY_TIE), min, max))
        {
            // Only the origin is shifted into the collider's space; the direction stays, so
            // distances remain comparable between colliders.
            collider.CastRay(origin - collider.Position, direction, maxDistance, ref best);
        }
    }

    /// <summary>
    /// A link in a cell's list: a collider's number in broadColliders and the index of the next
    /// entry, -1 at the end.
    /// </summary>
    private readonly struct BroadEntry(int collider, int next)
    {
        public readonly int collider = collider;
        public readonly int next = next;
    }
}
