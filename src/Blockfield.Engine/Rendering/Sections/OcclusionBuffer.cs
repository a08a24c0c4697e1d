using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// A coarse depth picture of one view, made of solid boxes, that tells which other boxes lie wholly
/// behind them. The view is cut into cells; a solid box marks only the cells that its outline
/// covers whole, with the depth of its farthest corner, so every line of sight through a marked
/// cell meets the box no farther than that. A box is hidden when every cell its outline touches
/// holds a depth nearer than the box's nearest corner. Both tests err only towards drawing: a box
/// is never called hidden when any part of it could show. Depth is the distance along the view
/// direction (clip w), so the view must have a perspective projection.
/// Everything is allocated once; a frame allocates nothing.
/// </summary>
public sealed class OcclusionBuffer
{
    // Margins in cell units that keep the tests on the safe side of rounding.
    private const float Inset = 1e-3f;

    private readonly float[] depth;
    private readonly float[] rowLeft;
    private readonly float[] rowRight;
    private readonly Vector2[] corners = new Vector2[8];
    private readonly Vector2[] hull = new Vector2[16];
    private Matrix4x4 viewProjection;
    private Frustum frustum;

    /// <summary>A buffer of <paramref name="width"/> x <paramref name="height"/> cells over the whole view.</summary>
    public OcclusionBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        depth = new float[width * height];
        rowLeft = new float[height + 1];
        rowRight = new float[height + 1];
    }

    /// <summary>Cells across the view.</summary>
    public int Width { get; }

    /// <summary>Cells up the view.</summary>
    public int Height { get; }

    /// <summary>False when the last <see cref="Begin"/> had no perspective projection: then nothing is ever hidden.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Solid boxes marked since <see cref="Begin"/> (those that covered at least one cell).</summary>
    public int Occluders { get; private set; }

    /// <summary>Starts a view: every cell is empty.</summary>
    public void Begin(in Matrix4x4 viewProjection)
    {
        this.viewProjection = viewProjection;
        frustum = new Frustum(viewProjection);

        // With row vectors clip = p * M: a perspective projection takes w from the position.
        IsActive = (viewProjection.M14 != 0f || viewProjection.M24 != 0f || viewProjection.M34 != 0f)
            && float.IsFinite(viewProjection.M14 + viewProjection.M24 + viewProjection.M34 + viewProjection.M44);
        Array.Fill(depth, float.PositiveInfinity);
        Occluders = 0;
    }

    /// <summary>
    /// Marks the cells that the solid box from <paramref name="min"/> to <paramref name="max"/> covers
    /// whole. A box that reaches nearer than the near plane marks nothing: the near plane cuts away
    /// its faces there, so lines of sight pass through it unseen.
    /// </summary>
    /// <returns>True when at least one cell was covered.</returns>
    public bool AddOccluder(Vector3 min, Vector3 max)
    {
        if (!IsActive || !(min.X < max.X && min.Y < max.Y && min.Z < max.Z) || !frustum.WhollyBeyondNear(min, max))
        {
            return false;
        }

        float farthest = Project(min, max, out float left, out float right, out float bottom, out float top, out float nearest);
        if (nearest <= 0f || right <= 0f || left >= Width || top <= 0f || bottom >= Height)
        {
            return false;
        }

        int count = ConvexHull();
        int firstRow = Math.Max(0, (int)MathF.Ceiling(bottom + Inset));
        int lastRow = Math.Min(Height, (int)MathF.Floor(top - Inset));
        if (lastRow <= firstRow)
        {
            return false;
        }

        // The hull's extent along each row line from firstRow to lastRow.
        for (int row = firstRow; row <= lastRow; row++)
        {
            Chord(count, row, out rowLeft[row], out rowRight[row]);
        }

        bool covered = false;
        for (int row = firstRow; row < lastRow; row++)
        {
            // A cell lies in a convex outline when its four corners do.
            int from = Math.Max(0, (int)MathF.Ceiling(MathF.Max(rowLeft[row], rowLeft[row + 1]) + Inset));
            int to = Math.Min(Width, (int)MathF.Floor(MathF.Min(rowRight[row], rowRight[row + 1]) - Inset));
            if (to <= from)
            {
                continue;
            }

            covered = true;
            Span<float> cells = depth.AsSpan((row * Width) + from, to - from);
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i] = MathF.Min(cells[i], farthest);
            }
        }

        if (covered)
        {
            Occluders++;
        }

        return covered;
    }

    /// <summary>True when every line of sight to the box from <paramref name="min"/> to <paramref name="max"/> meets a marked box first.</summary>
    public bool IsHidden(Vector3 min, Vector3 max)
    {
        if (!IsActive || Occluders == 0)
        {
            return false;
        }

        Project(min, max, out float left, out float right, out float bottom, out float top, out float nearest);
        if (nearest <= 0f || !float.IsFinite(left + right + bottom + top))
        {
            return false;
        }

        // A box reaching past the view's edge is tested over the cells inside it: the frustum
        // already keeps out what lies wholly outside.
        int x0 = Math.Max(0, (int)MathF.Floor(left - Inset));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(right + Inset));
        int y0 = Math.Max(0, (int)MathF.Floor(bottom - Inset));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(top + Inset));
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        for (int y = y0; y < y1; y++)
        {
            ReadOnlySpan<float> cells = depth.AsSpan((y * Width) + x0, x1 - x0);
            for (int i = 0; i < cells.Length; i++)
            {
                if (!(cells[i] < nearest))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Projects the box's corners into cell units (kept for the hull) and returns the farthest
    /// corner's depth, with the outline's extent and the nearest depth; a corner at or behind the
    /// eye gives a nearest depth of zero or less.
    /// </summary>
    private float Project(Vector3 min, Vector3 max, out float left, out float right, out float bottom, out float top, out float nearest)
    {
        Vector4 origin = Vector4.Transform(new Vector4(min, 1f), viewProjection);
        Vector3 size = max - min;
        var alongX = new Vector4(viewProjection.M11, viewProjection.M12, viewProjection.M13, viewProjection.M14) * size.X;
        var alongY = new Vector4(viewProjection.M21, viewProjection.M22, viewProjection.M23, viewProjection.M24) * size.Y;
        var alongZ = new Vector4(viewProjection.M31, viewProjection.M32, viewProjection.M33, viewProjection.M34) * size.Z;
        float halfWidth = Width * 0.5f, halfHeight = Height * 0.5f;
        left = float.MaxValue;
        right = float.MinValue;
        bottom = float.MaxValue;
        top = float.MinValue;
        nearest = float.MaxValue;
        float farthest = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            Vector4 clip = origin;
            if ((i & 1) != 0)
            {
                clip += alongX;
            }

            if ((i & 2) != 0)
            {
                clip += alongY;
            }

            if ((i & 4) != 0)
            {
                clip += alongZ;
            }

            nearest = MathF.Min(nearest, clip.W);
            farthest = MathF.Max(farthest, clip.W);
            float x = ((clip.X / clip.W) + 1f) * halfWidth;
            float y = ((clip.Y / clip.W) + 1f) * halfHeight;
            corners[i] = new Vector2(x, y);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }

        return farthest;
    }

    /// <summary>The convex hull of the eight projected corners, anticlockwise, into <see cref="hull"/>; returns its corner count.</summary>
    private int ConvexHull()
    {
        Vector2[] points = corners;

        // Eight points: an insertion sort by x, then y.
        for (int i = 1; i < points.Length; i++)
        {
            Vector2 p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = p;
        }

        // The lower chain left to right, then the upper one back.
        int count = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (count >= 2 && Cross(hull[count - 2], hull[count - 1], points[i]) <= 0f)
            {
                count--;
            }

            hull[count++] = points[i];
        }

        int lower = count + 1;
        for (int i = points.Length - 2; i >= 0; i--)
        {
            while (count >= lower && Cross(hull[count - 2], hull[count - 1], points[i]) <= 0f)
            {
                count--;
            }

            hull[count++] = points[i];
        }

        // The last point repeats the first.
        return count - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    /// <summary>Where the line y = <paramref name="y"/> enters and leaves the hull; an empty chord (left &gt; right) when it misses.</summary>
    private void Chord(int count, float y, out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = hull[i];
            Vector2 b = hull[i + 1];
            if ((a.Y < y && b.Y < y) || (a.Y > y && b.Y > y))
            {
                continue;
            }

            if (a.Y == b.Y)
            {
                left = MathF.Min(left, MathF.Min(a.X, b.X));
                right = MathF.Max(right, MathF.Max(a.X, b.X));
                continue;
            }

            float x = a.X + ((y - a.Y) * (b.X - a.X) / (b.Y - a.Y));
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
    }
}
