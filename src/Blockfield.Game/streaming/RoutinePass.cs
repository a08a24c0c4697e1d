namespace Blockfield.Game.Streaming;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// The working state of the streaming manager's routine and its pass: the candidate grid around
/// the camera (in range, and visible), the visible points ordered by their distance to the camera
/// chunk, and the load and drop requests published into the manager's queues. It reads the
/// manager's camera, render distance, mode and queue cap, and keeps its own lists from one pass to
/// the next.
/// </summary>
/// <param name="streaming">The manager whose routine this is.</param>
/// <param name="shown">The manager's shown positions, copied under its lock.</param>
/// <param name="loads">The manager's load queue, which the pass fills under its lock.</param>
/// <param name="drops">The manager's drop queue, likewise.</param>
internal sealed class RoutinePass(ChunkManager streaming, List<Int2> shown, List<Int2> loads, Queue<Int2> drops)
{
    /// <summary>Below this flat length the camera looks straight up or down and has no direction.</summary>
    public const float MIN_FORWARD_LENGTH = 0.00001f;

    /// <summary>Chunks this close to the camera (three chunk widths) are visible in any direction.</summary>
    public const float NEAR_DISTANCE = 48f;

    /// <summary>Half the opening angle of the view cone in which in-range chunks are visible.</summary>
    public const float FACING_ANGLE = 70f;

    /// <summary>
    /// cos(<see cref="FACING_ANGLE"/>) and a margin around it: a cosine further than the margin
    /// from the edge of the cone decides alone; nearer, the angle is computed in degrees.
    /// </summary>
    private const float FACING_COSINE = 0.34202014f;
    private const float FACING_COSINE_MARGIN = 0.001f;

    private readonly List<Int2> inRangePoints = new();
    private readonly List<Int2> copyOfActiveChunks = new();
    private readonly Queue<Int2> copyOfUnload = new();
    private readonly Queue<Int2> copyOfLoad = new();
    private readonly List<Int2> ordered = new();
    private Int2 cameraChunkPos;
    private readonly HashSet<Int2> activeSet = new();

    // Per cell of the last pass's grid (row i, column j at i * size + j): in range, visible.
    private bool[] inRangeCells = [];
    private bool[] visibleCells = [];

    // The grid's cells nearest the camera chunk first, equal distances in grid order (smaller z,
    // then smaller x). A cell's distance to the camera chunk depends on its place in the grid
    // alone, so the order is sorted once per render distance and every pass reads it.
    private int[] cellsByDistance = [];
    private int cellsByDistanceSize = -1;

    // What the last pass computed from; a pass from the same inputs keeps its candidates.
    private PassInputs lastPass;
    private bool candidatesChanged;

    /// <summary>The in-range points of the last pass, in grid order.</summary>
    public IReadOnlyList<Int2> InRangePoints => inRangePoints;

    /// <summary>The visible points of the last pass, nearest first.</summary>
    public IReadOnlyList<Int2> OrderedPoints => ordered;

    /// <summary>The camera chunk of the last pass.</summary>
    public Int2 CameraChunkPosition => cameraChunkPos;

    /// <summary>Empties the lists and queues the routine keeps from one pass to the next, as it does when it starts, and forgets the last pass.</summary>
    public void Reset()
    {
        inRangePoints.Clear();
        copyOfActiveChunks.Clear();
        copyOfUnload.Clear();
        copyOfLoad.Clear();
        ordered.Clear();
        activeSet.Clear();
        lastPass = default;
    }

    /// <summary>
    /// Fills the in-range and visible points of the grid of (2 x render distance)² cells around the
    /// camera chunk. While the camera's position, direction, the render distance and start-up mode
    /// stay exactly as in the last pass, the last pass's points stand.
    /// </summary>
    public void ComputeCandidates()
    {
        Vector3 cameraPosition = streaming.cameraPosition;
        Vector3 cameraForward = streaming.cameraForward;
        int renderDistance = streaming.renderDistance;
        bool isInStartup = streaming.isInStartup;
        copyOfActiveChunks.Clear();
        var inputs = new PassInputs(cameraPosition, cameraForward, renderDistance, isInStartup);
        if (lastPass.valid && lastPass.SameAs(inputs))
        {
            candidatesChanged = false;
            return;
        }

        lastPass = inputs;
        candidatesChanged = true;
        inRangePoints.Clear();

        // Truncation toward zero, unlike the block addressing of the facade: a camera at
        // x = -5.5 is centred on chunk 0.
        cameraChunkPos = new Int2((int)cameraPosition.X / 16, (int)cameraPosition.Z / 16);

        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        float flatLength = flat.Length();
        Vector3 f = flatLength > MIN_FORWARD_LENGTH ? flat / flatLength : Vector3.Zero;
        float fLength = f.Length();

        int size = 2 * renderDistance;
        int half = renderDistance / 2;
        float range = 16f * renderDistance;
        bool startup = isInStartup;
        if (inRangeCells.Length != size * size)
        {
            inRangeCells = new bool[size * size];
            visibleCells = new bool[size * size];
        }

        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                var p = new Int2(cameraChunkPos.x - renderDistance + j, cameraChunkPos.y - renderDistance + i);
                float dx = (16f * p.x) - cameraPosition.X;
                float dz = (16f * p.y) - cameraPosition.Z;
                float distance = MathF.Sqrt((dx * dx) + (dz * dz));

                bool inRange;
                bool visible;
                if (startup)
                {
                    inRange = half < j && j <= renderDistance + half && half < i && i <= renderDistance + half;
                    visible = distance < NEAR_DISTANCE || inRange;
                }
                else
                {
                    inRange = distance < range;
                    visible = distance < NEAR_DISTANCE || (inRange && Facing(f, fLength, dx, dz, distance));
                }

                if (inRange)
                {
                    inRangePoints.Add(p);
                }

                inRangeCells[(i * size) + j] = inRange;
                visibleCells[(i * size) + j] = visible;
            }
        }
    }

    /// <summary>Whether the flat vector (dx, 0, dz) lies inside the view cone around the flat view direction; inside when either is zero.</summary>
    private static bool Facing(Vector3 f, float fLength, float dx, float dz, float dLength)
    {
        float lengths = fLength * dLength;
        if (lengths < 1e-15f)
        {
            return true;
        }

        float cosine = Math.Clamp(((f.X * dx) + (f.Z * dz)) / lengths, -1f, 1f);
        if (cosine > FACING_COSINE + FACING_COSINE_MARGIN)
        {
            return true;
        }

        if (cosine < FACING_COSINE - FACING_COSINE_MARGIN)
        {
            return false;
        }

        return MathF.Acos(cosine) * (180f / MathF.PI) < FACING_ANGLE;
    }

    /// <summary>Angle in degrees between the flat view direction and the flat vector (dx, 0, dz); 0 when either is zero.</summary>
    public static float Angle(Vector3 f, float fLength, float dx, float dz, float dLength)
    {
        float lengths = fLength * dLength;
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        float cosine = Math.Clamp(((f.X * dx) + (f.Z * dz)) / lengths, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }

    /// <summary>Whether <paramref name="p"/> was in range in the last pass.</summary>
    private bool InRange(Int2 p)
    {
        int size = 2 * lastPass.renderDistance;
        int j = p.x - (cameraChunkPos.x - lastPass.renderDistance);
        int i = p.y - (cameraChunkPos.y - lastPass.renderDistance);
        return (uint)i < (uint)size && (uint)j < (uint)size && inRangeCells[(i * size) + j];
    }

    /// <summary>Whether <paramref name="p"/> was visible (a candidate for showing) in the last pass.</summary>
    public bool WasVisible(Int2 p)
    {
        int size = 2 * lastPass.renderDistance;
        int j = p.x - (cameraChunkPos.x - lastPass.renderDistance);
        int i = p.y - (cameraChunkPos.y - lastPass.renderDistance);
        return (uint)i < (uint)size && (uint)j < (uint)size && visibleCells[(i * size) + j];
    }

    /// <summary>
    /// Puts the visible points in order of their distance to the camera chunk into
    /// <see cref="ordered"/>. The order must stay stable: equal distances keep grid order (smaller
    /// z, then smaller x), which decides which of several equally near chunks is built first.
    /// </summary>
    public void OrderVisiblePoints()
    {
        if (!candidatesChanged)
        {
            return;
        }

        int size = 2 * lastPass.renderDistance;
        int[] order = CellsByDistance(size);
        ordered.Clear();
        int left = cameraChunkPos.x - lastPass.renderDistance;
        int back = cameraChunkPos.y - lastPass.renderDistance;
        foreach (int cell in order)
        {
            if (visibleCells[cell])
            {
                ordered.Add(new Int2(left + (cell % size), back + (cell / size)));
            }
        }
    }

    /// <summary>The cells of a grid of <paramref name="size"/>² nearest its centre cell (size / 2, size / 2) first, ties in grid order.</summary>
    private int[] CellsByDistance(int size)
    {
        if (cellsByDistanceSize == size)
        {
            return cellsByDistance;
        }

        int centre = size / 2;
        var candidates = new Candidate[size * size];
        for (int cell = 0; cell < candidates.Length; cell++)
        {
            int dx = (cell % size) - centre;
            int dz = (cell / size) - centre;
            candidates[cell] = new Candidate(MathF.Sqrt((float)((dx * dx) + (dz * dz))), cell);
        }

        // The grid index as the second key makes the unstable array sort behave stably.
        candidates.AsSpan().Sort(Candidate.Order);
        cellsByDistance = candidates.Select(c => c.cell).ToArray();
        cellsByDistanceSize = size;
        return cellsByDistance;
    }

    /// <summary>Queues the shown chunks that left the range for dropping and the nearest missing ones for building.</summary>
    public void Publish()
    {
        lock (streaming.shouldRenderLock)
        {
            copyOfActiveChunks.AddRange(shown);
        }

        activeSet.Clear();
        foreach (Int2 p in copyOfActiveChunks)
        {
            activeSet.Add(p);
        }

        for (int n = copyOfActiveChunks.Count - 1; n >= 0; n--)
        {
            if (!InRange(copyOfActiveChunks[n]))
            {
                copyOfUnload.Enqueue(copyOfActiveChunks[n]);
            }
        }

        // Leftovers of earlier passes stay at the head and count toward the cap.
        foreach (Int2 p in ordered)
        {
            if (copyOfLoad.Count >= streaming.maximumLoadQueueSize)
            {
                break;
            }

            if (!activeSet.Contains(p))
            {
                copyOfLoad.Enqueue(p);
            }
        }

        lock (streaming.shouldRenderLock)
        {
            while (copyOfUnload.Count > 0)
            {
                drops.Enqueue(copyOfUnload.Dequeue());
            }

            while (copyOfLoad.Count > 0 && loads.Count != streaming.maximumLoadQueueSize)
            {
                Int2 p = copyOfLoad.Dequeue();
                if (!loads.Contains(p))
                {
                    loads.Add(p);
                }
            }
        }
    }

    private readonly record struct Candidate(float distance, int cell)
    {
        public static readonly Comparison<Candidate> Order = (a, b) =>
        {
            int byDistance = a.distance.CompareTo(b.distance);
            return byDistance != 0 ? byDistance : a.cell.CompareTo(b.cell);
        };
    }

    /// <summary>The inputs of a pass; two passes from the same inputs give the same points.</summary>
    private readonly record struct PassInputs(Vector3 position, Vector3 forward, int renderDistance, bool startup)
    {
        public bool valid { get; } = true;

        // Bit for bit, so that a negative zero or a NaN never passes for another value.
        public bool SameAs(PassInputs other) =>
            Bits(position) == Bits(other.position) && Bits(forward) == Bits(other.forward)
            && renderDistance == other.renderDistance && startup == other.startup;

        private static (int, int, int) Bits(Vector3 v) =>
            (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }
}
