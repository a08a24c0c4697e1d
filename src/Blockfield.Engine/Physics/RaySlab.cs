using System.Numerics;

namespace Blockfield.Engine.Physics;

/// <summary>The part of a ray inside an axis-aligned box, for clipping a ray before walking a grid.</summary>
internal static class RaySlab
{
    /// <summary>
    /// Narrows [<paramref name="enter"/>, <paramref name="exit"/>] (distances along the ray) to the part
    /// inside the box grown by the ray edge margin; false when nothing of the ray is left.
    /// </summary>
    public static bool Clip(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, ref float enter, ref float exit)
    {
        for (int a = 0; a < 3; a++)
        {
            float o = VectorAxis.Get(origin, a), d = VectorAxis.Get(direction, a);
            float lo = VectorAxis.Get(min, a) - Contact.RAY_EDGE, hi = VectorAxis.Get(max, a) + Contact.RAY_EDGE;
            if (d == 0)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            float ta = (lo - o) / d, tb = (hi - o) / d;
            enter = MathF.Max(enter, MathF.Min(ta, tb));
            exit = MathF.Min(exit, MathF.Max(ta, tb));
        }

        // Written so that a NaN bound counts as an empty range.
        return enter <= exit;
    }
}
