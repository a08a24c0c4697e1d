using System.Numerics;

namespace Blockfield.Engine.Physics;

public sealed partial class MeshCollider
{
    /// <summary>
    /// How far, at most <paramref name="best"/>, a box (local corners) may move along one axis by
    /// the signed distance <paramref name="distance"/> before it comes within the skin of a face.
    /// A face stops only a box that comes at it from the side it looks to, so a box caught inside a
    /// closed shape leaves it freely and is stopped again by the next face it meets from outside.
    /// </summary>
    internal float SweepAxis(Vector3 boxMin, Vector3 boxMax, int axis, float distance, float best)
    {
        if (!HasShape)
        {
            return best;
        }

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
        if (!Overlaps(queryMin, queryMax, boundsMin, boundsMax))
        {
            return best;
        }

        Vector3 center = (boxMin + boxMax) * 0.5f;
        Vector3 half = (boxMax - boxMin) * 0.5f;
        int seen = NextStamp();
        CellRange(queryMin, queryMax, out int i0, out int j0, out int k0, out int i1, out int j1, out int k1);
        for (int k = k0; k <= k1; k++)
        {
            for (int j = j0; j <= j1; j++)
            {
                int row = CellIndex(0, j, k);
                for (int i = i0; i <= i1; i++)
                {
                    int cell = row + i;
                    for (int e = cellHead[cell]; e >= 0; e = entries[e].next)
                    {
                        int item = entries[e].item;
                        if (stamps[item] == seen)
                        {
                            continue;
                        }

                        stamps[item] = seen;
                        float allowed = item < rectCount
                            ? SweepRectangle(item, boxMin, boxMax, axis, distance)
                            : SweepTriangle(triangles[item - rectCount], center, half, axis, distance);
                        if (allowed < best)
                        {
                            best = allowed;
                        }
                    }
                }
            }
        }

        return best;
    }

    private float SweepRectangle(int r, in Vector3 boxMin, in Vector3 boxMax, int axis, float distance)
    {
        // Only a face across the move that looks against it stops the box; a face along the move
        // (a floor under a walking box) cannot.
        int face = rectFace[r];
        if ((face & 3) != axis || ((face & FACE_NEGATIVE) != 0) == (distance < 0))
        {
            return float.PositiveInfinity;
        }

        Vector3 min = rectMin[r], max = rectMax[r];
        int b = axis == 0 ? 1 : 0;
        int c = axis == 2 ? 1 : 2;
        if (VectorAxis.Get(max, b) <= VectorAxis.Get(boxMin, b) + Contact.TOUCH || VectorAxis.Get(min, b) >= VectorAxis.Get(boxMax, b) - Contact.TOUCH
            || VectorAxis.Get(max, c) <= VectorAxis.Get(boxMin, c) + Contact.TOUCH || VectorAxis.Get(min, c) >= VectorAxis.Get(boxMax, c) - Contact.TOUCH)
        {
            return float.PositiveInfinity;
        }

        float gap = distance > 0
            ? VectorAxis.Get(min, axis) - VectorAxis.Get(boxMax, axis)
            : VectorAxis.Get(boxMin, axis) - VectorAxis.Get(max, axis);
        if (gap < -Contact.PENETRATION)
        {
            return float.PositiveInfinity;
        }

        return gap > Contact.SKIN ? gap - Contact.SKIN : 0f;
    }

    /// <summary>
    /// Separating-axis sweep of a box moving along one axis against a triangle: the box meets
    /// the triangle at the latest time at which it starts to overlap on every axis.
    /// </summary>
    private static float SweepTriangle(in Triangle t, in Vector3 center, in Vector3 half, int axis, float distance)
    {
        if (VectorAxis.Get(t.normal, axis) * distance >= 0)
        {
            return float.PositiveInfinity;
        }

        float first = float.NegativeInfinity, last = float.PositiveInfinity;
        if (!SweepOnAxis(Vector3.UnitX, t, center, half, axis, distance, ref first, ref last)
            || !SweepOnAxis(Vector3.UnitY, t, center, half, axis, distance, ref first, ref last)
            || !SweepOnAxis(Vector3.UnitZ, t, center, half, axis, distance, ref first, ref last)
            || !SweepOnAxis(t.normal, t, center, half, axis, distance, ref first, ref last))
        {
            return float.PositiveInfinity;
        }

        Vector3 e0 = t.b - t.a, e1 = t.c - t.b, e2 = t.a - t.c;
        for (int a = 0; a < 3; a++)
        {
            Vector3 boxAxis = VectorAxis.Unit(a, 1);
            if (!SweepOnEdgeAxis(Vector3.Cross(boxAxis, e0), t, center, half, axis, distance, ref first, ref last)
                || !SweepOnEdgeAxis(Vector3.Cross(boxAxis, e1), t, center, half, axis, distance, ref first, ref last)
                || !SweepOnEdgeAxis(Vector3.Cross(boxAxis, e2), t, center, half, axis, distance, ref first, ref last))
            {
                return float.PositiveInfinity;
            }
        }

        if (first > last || last < 0)
        {
            return float.PositiveInfinity;
        }

        float contact = first * MathF.Abs(distance);
        if (contact < -Contact.PENETRATION)
        {
            return float.PositiveInfinity;
        }

        return contact > Contact.SKIN ? contact - Contact.SKIN : 0f;
    }

    private static bool SweepOnEdgeAxis(Vector3 direction, in Triangle t, in Vector3 center, in Vector3 half, int axis, float distance, ref float first, ref float last)
    {
        float length = direction.Length();

        // A box edge parallel to a triangle edge gives no axis of its own.
        if (!(length > 1e-6f))
        {
            return true;
        }

        return SweepOnAxis(direction / length, t, center, half, axis, distance, ref first, ref last);
    }

    /// <summary>Narrows [first, last], the fraction of the move during which box and triangle overlap on one unit axis; false when they never do.</summary>
    private static bool SweepOnAxis(Vector3 l, in Triangle t, in Vector3 center, in Vector3 half, int axis, float distance, ref float first, ref float last)
    {
        float c = Vector3.Dot(center, l);
        float r = (MathF.Abs(l.X) * half.X) + (MathF.Abs(l.Y) * half.Y) + (MathF.Abs(l.Z) * half.Z);
        float p0 = Vector3.Dot(t.a, l), p1 = Vector3.Dot(t.b, l), p2 = Vector3.Dot(t.c, l);
        float min = MathF.Min(p0, MathF.Min(p1, p2));
        float max = MathF.Max(p0, MathF.Max(p1, p2));
        float along = VectorAxis.Get(l, axis);
        if (MathF.Abs(along) < 1e-4f)
        {
            // The move does not change this projection: only a real overlap, not a touch, keeps them together.
            return c + r > min + Contact.TOUCH && c - r < max - Contact.TOUCH;
        }

        float speed = along * distance;
        float t1 = (min - (c + r)) / speed;
        float t2 = (max - (c - r)) / speed;
        first = MathF.Max(first, MathF.Min(t1, t2));
        last = MathF.Min(last, MathF.Max(t1, t2));
        return true;
    }

    /// <summary>
    /// Casts a ray (local origin, unit direction) through the grid, offering every face it
    /// crosses from either side to <paramref name="best"/>.
    /// </summary>
    internal void CastRay(Vector3 origin, Vector3 direction, float maxDistance, ref RayBest best)
    {
        if (!HasShape)
        {
            return;
        }

        // Clip the ray to the shape's bounds; nothing past the best hit so far can win.
        float enter = 0f;
        float exit = MathF.Min(maxDistance, best.distance + Contact.RAY_TIE);
        if (!RaySlab.Clip(origin, direction, boundsMin, boundsMax, ref enter, ref exit))
        {
            return;
        }

        // Walk the cells along the ray in order.
        Vector3 start = origin + (direction * enter);
        int i = CellCoordinate(start.X, gridOrigin.X, inverseCellSize, cellsX);
        int j = CellCoordinate(start.Y, gridOrigin.Y, inverseCellSize, cellsY);
        int k = CellCoordinate(start.Z, gridOrigin.Z, inverseCellSize, cellsZ);
        int stepX = Math.Sign(direction.X), stepY = Math.Sign(direction.Y), stepZ = Math.Sign(direction.Z);
        float nextX = NextBorder(origin.X, direction.X, gridOrigin.X, i, stepX);
        float nextY = NextBorder(origin.Y, direction.Y, gridOrigin.Y, j, stepY);
        float nextZ = NextBorder(origin.Z, direction.Z, gridOrigin.Z, k, stepZ);
        float deltaX = stepX != 0 ? cellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        float deltaY = stepY != 0 ? cellSize / MathF.Abs(direction.Y) : float.PositiveInfinity;
        float deltaZ = stepZ != 0 ? cellSize / MathF.Abs(direction.Z) : float.PositiveInfinity;

        // A ray running exactly along a cell border also looks at the cells below it, where the
        // faces that end on the border are kept.
        int belowX = stepX == 0 && OnInnerBorder(origin.X, gridOrigin.X) ? 1 : 0;
        int belowY = stepY == 0 && OnInnerBorder(origin.Y, gridOrigin.Y) ? 1 : 0;
        int belowZ = stepZ == 0 && OnInnerBorder(origin.Z, gridOrigin.Z) ? 1 : 0;

        int seen = NextStamp();
        while (true)
        {
            for (int dz = 0; dz <= belowZ; dz++)
            {
                for (int dy = 0; dy <= belowY; dy++)
                {
                    for (int dx = 0; dx <= belowX; dx++)
                    {
                        RayCell(CellIndex(i - dx, j - dy, k - dz), seen, origin, direction, maxDistance, ref best);
                    }
                }
            }

            float leave = MathF.Min(nextX, MathF.Min(nextY, nextZ));

            // A face in a later cell is at least as far as this cell's exit; ties still get their chance.
            if (leave > best.distance + Contact.RAY_TIE || leave > exit)
            {
                return;
            }

            if (nextX <= nextY && nextX <= nextZ)
            {
                i += stepX;
                nextX += deltaX;
                if ((uint)i >= (uint)cellsX)
                {
                    return;
                }
            }
            else if (nextY <= nextZ)
            {
                j += stepY;
                nextY += deltaY;
                if ((uint)j >= (uint)cellsY)
                {
                    return;
                }
            }
            else
            {
                k += stepZ;
                nextZ += deltaZ;
                if ((uint)k >= (uint)cellsZ)
                {
                    return;
                }
            }
        }
    }

    private void RayCell(int cell, int seen, in Vector3 origin, in Vector3 direction, float maxDistance, ref RayBest best)
    {
        for (int e = cellHead[cell]; e >= 0; e = entries[e].next)
        {
            int item = entries[e].item;
            if (stamps[item] == seen)
            {
                continue;
            }

            stamps[item] = seen;
            if (item < rectCount)
            {
                RayRectangle(item, origin, direction, maxDistance, ref best);
            }
            else
            {
                RayTriangle(triangles[item - rectCount], origin, direction, maxDistance, ref best);
            }
        }
    }

    private bool OnInnerBorder(float value, float gridStart)
    {
        float f = (value - gridStart) * inverseCellSize;
        return f >= 1 && f == MathF.Floor(f);
    }

    private float NextBorder(float origin, float direction, float gridStart, int cell, int step)
    {
        if (step == 0)
        {
            return float.PositiveInfinity;
        }

        float border = gridStart + ((cell + (step > 0 ? 1 : 0)) * cellSize);
        return (border - origin) / direction;
    }

    private void RayRectangle(int r, in Vector3 origin, in Vector3 direction, float maxDistance, ref RayBest best)
    {
        int face = rectFace[r];
        int axis = face & 3;
        float d = VectorAxis.Get(direction, axis);

        // A ray running in the plane of a face grazes it and does not hit it.
        if (d == 0)
        {
            return;
        }

        Vector3 min = rectMin[r], max = rectMax[r];
        float plane = VectorAxis.Get(min, axis);
        float t = (plane - VectorAxis.Get(origin, axis)) / d;
        if (!(t >= 0) || t > maxDistance)
        {
            return;
        }

        Vector3 p = origin + (direction * t);
        int u = axis == 0 ? 1 : 0;
        int v = axis == 2 ? 1 : 2;
        float pu = VectorAxis.Get(p, u), pv = VectorAxis.Get(p, v);
        float uMin = VectorAxis.Get(min, u), uMax = VectorAxis.Get(max, u);
        float vMin = VectorAxis.Get(min, v), vMax = VectorAxis.Get(max, v);
        if (pu < uMin - Contact.RAY_EDGE || pu > uMax + Contact.RAY_EDGE || pv < vMin - Contact.RAY_EDGE || pv > vMax + Contact.RAY_EDGE)
        {
            return;
        }

        Vector3 normal = VectorAxis.Unit(axis, (face & FACE_NEGATIVE) != 0 ? -1f : 1f);
        if (!best.Offer(t, normal, direction))
        {
            return;
        }

        VectorAxis.Set(ref p, axis, plane);
        VectorAxis.Set(ref p, u, Inset(pu, uMin, uMax));
        VectorAxis.Set(ref p, v, Inset(pv, vMin, vMax));
        best.point = p + Position;
        best.collider = this;
    }

    private static float Inset(float value, float min, float max)
    {
        if (max - min <= 2 * Contact.RAY_INSET)
        {
            return (min + max) * 0.5f;
        }

        return Math.Clamp(value, min + Contact.RAY_INSET, max - Contact.RAY_INSET);
    }

    private void RayTriangle(in Triangle tri, in Vector3 origin, in Vector3 direction, float maxDistance, ref RayBest best)
    {
        Vector3 e1 = tri.b - tri.a, e2 = tri.c - tri.a;
        Vector3 pv = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f)
        {
            return;
        }

        float inverse = 1f / det;
        Vector3 tv = origin - tri.a;
        float u = Vector3.Dot(tv, pv) * inverse;
        if (u < -Contact.RAY_EDGE || u > 1 + Contact.RAY_EDGE)
        {
            return;
        }

        Vector3 qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(direction, qv) * inverse;
        if (v < -Contact.RAY_EDGE || u + v > 1 + Contact.RAY_EDGE)
        {
            return;
        }

        float t = Vector3.Dot(e2, qv) * inverse;
        if (!(t >= 0) || t > maxDistance)
        {
            return;
        }

        if (best.Offer(t, tri.normal, direction))
        {
            best.point = origin + (direction * t) + Position;
            best.collider = this;
        }
    }

    private static bool Overlaps(in Vector3 aMin, in Vector3 aMax, in Vector3 bMin, in Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}
