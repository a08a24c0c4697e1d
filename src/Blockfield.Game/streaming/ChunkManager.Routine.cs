namespace Blockfield.Game.Streaming;

using System.Collections;
using System.Numerics;
using Blockfield.Engine;

public sealed partial class ChunkManager
{
    /// <summary>Below this flat length the camera looks straight up or down and has no direction.</summary>
    private const float MIN_FORWARD_LENGTH = 0.00001f;

    /// <summary>Chunks this close to the camera (three chunk widths) are visible in any direction.</summary>
    private const float NEAR_DISTANCE = 48f;

    /// <summary>Half the opening angle of the view cone in which in-range chunks are visible.</summary>
    private const float FACING_ANGLE = 70f;

    private List<Int2> visiblePoints = null!;
    private List<Int2> inRangePoints = null!;
    private List<Int2> copyOfActiveChunks = null!;
    private Queue<Int2> copyOfUnload = null!;
    private Queue<Int2> copyOfLoad = null!;
    private List<Int2> ordered = null!;
    private Int2 cameraChunkPos;

    // Set views of the lists above: the pass tests containment hundreds of times per frame.
    private HashSet<Int2> inRangeSet = null!;
    private HashSet<Int2> activeSet = null!;
    private Candidate[] sortBuffer = [];

    /// <summary>
    /// The routine that resumes at the end of every frame: computes the candidate grid around the
    /// camera, orders the visible points by distance and publishes load and drop requests, at most
    /// once between two <see cref="UpdateChunks"/> calls.
    /// </summary>
    public IEnumerator ShouldRenderThread()
    {
        CreateWorkingState();
        yield return Wait.EndOfFrame;

        while (true)
        {
            yield return Wait.EndOfFrame;
            ComputeCandidates();
            OrderVisiblePoints();

            while (shouldRenderWaitForUpdate)
            {
                yield return Wait.EndOfFrame;
            }

            shouldRenderWaitForUpdate = true;
            Publish();
        }
    }

    /// <summary>The in-range points of the last pass, in grid order.</summary>
    internal IReadOnlyList<Int2> InRangePoints => inRangePoints;

    /// <summary>The visible points of the last pass, nearest first.</summary>
    internal IReadOnlyList<Int2> OrderedPoints => ordered;

    /// <summary>The camera chunk of the last pass.</summary>
    internal Int2 CameraChunkPosition => cameraChunkPos;

    /// <summary>Creates the lists and queues the routine keeps from one pass to the next.</summary>
    internal void CreateWorkingState()
    {
        visiblePoints = new List<Int2>();
        inRangePoints = new List<Int2>();
        copyOfActiveChunks = new List<Int2>();
        copyOfUnload = new Queue<Int2>();
        copyOfLoad = new Queue<Int2>();
        ordered = new List<Int2>();
        inRangeSet = new HashSet<Int2>();
        activeSet = new HashSet<Int2>();
    }

    /// <summary>Fills the in-range and visible points of the grid of (2 x render distance)² cells around the camera chunk.</summary>
    internal void ComputeCandidates()
    {
        visiblePoints.Clear();
        inRangePoints.Clear();
        inRangeSet.Clear();
        copyOfActiveChunks.Clear();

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
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                var p = new Int2(cameraChunkPos.x - renderDistance + j, cameraChunkPos.y - renderDistance + i);
                float dx = (16f * p.x) - cameraPosition.X;
                float dz = (16f * p.y) - cameraPosition.Z;
                float distance = MathF.Sqrt((dx * dx) + (dz * dz));

                bool inRange;
                bool facing;
                if (startup)
                {
                    inRange = half < j && j <= renderDistance + half && half < i && i <= renderDistance + half;
                    facing = true;
                }
                else
                {
                    inRange = distance < range;
                    facing = Angle(f, fLength, dx, dz, distance) < FACING_ANGLE;
                }

                if (inRange)
                {
                    inRangePoints.Add(p);
                    inRangeSet.Add(p);
                }

                if (distance < NEAR_DISTANCE || (inRange && facing))
                {
                    visiblePoints.Add(p);
                }
            }
        }
    }

    /// <summary>Angle in degrees between the flat view direction and the flat vector (dx, 0, dz); 0 when either is zero.</summary>
    private static float Angle(Vector3 f, float fLength, float dx, float dz, float dLength)
    {
        float lengths = fLength * dLength;
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        float cosine = Math.Clamp(((f.X * dx) + (f.Z * dz)) / lengths, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }

    /// <summary>
    /// Sorts the visible points by their distance to the camera chunk into <see cref="ordered"/>.
    /// The sort must stay stable: equal distances keep grid order (smaller z, then smaller x),
    /// which decides which of several equally near chunks is built first.
    /// </summary>
    internal void OrderVisiblePoints()
    {
        int count = visiblePoints.Count;
        if (sortBuffer.Length < count)
        {
            sortBuffer = new Candidate[count];
        }

        for (int n = 0; n < count; n++)
        {
            Int2 p = visiblePoints[n];
            int dx = p.x - cameraChunkPos.x;
            int dz = p.y - cameraChunkPos.y;
            sortBuffer[n] = new Candidate(MathF.Sqrt((float)((dx * dx) + (dz * dz))), n, p);
        }

        // The grid index as the second key makes the unstable array sort behave stably.
        sortBuffer.AsSpan(0, count).Sort(Candidate.Order);
        ordered.Clear();
        for (int n = 0; n < count; n++)
        {
            ordered.Add(sortBuffer[n].point);
        }
    }

    /// <summary>Queues the shown chunks that left the range for dropping and the nearest missing ones for building.</summary>
    internal void Publish()
    {
        lock (shouldRenderLock)
        {
            copyOfActiveChunks.AddRange(activeChunks);
        }

        activeSet.Clear();
        foreach (Int2 p in copyOfActiveChunks)
        {
            activeSet.Add(p);
        }

        for (int n = copyOfActiveChunks.Count - 1; n >= 0; n--)
        {
            if (!inRangeSet.Contains(copyOfActiveChunks[n]))
            {
                copyOfUnload.Enqueue(copyOfActiveChunks[n]);
            }
        }

        // Leftovers of earlier passes stay at the head and count toward the cap.
        foreach (Int2 p in ordered)
        {
            if (copyOfLoad.Count >= maximumLoadQueueSize)
            {
                break;
            }

            if (!activeSet.Contains(p))
            {
                copyOfLoad.Enqueue(p);
            }
        }

        lock (shouldRenderLock)
        {
            while (copyOfUnload.Count > 0)
            {
                unloadQueue.Enqueue(copyOfUnload.Dequeue());
            }

            while (copyOfLoad.Count > 0 && loadQueue.Count != maximumLoadQueueSize)
            {
                Int2 p = copyOfLoad.Dequeue();
                if (!loadQueue.Contains(p))
                {
                    loadQueue.Add(p);
                }
            }
        }
    }

    private readonly record struct Candidate(float distance, int gridIndex, Int2 point)
    {
        public static readonly Comparison<Candidate> Order = (a, b) =>
        {
            int byDistance = a.distance.CompareTo(b.distance);
            return byDistance != 0 ? byDistance : a.gridIndex.CompareTo(b.gridIndex);
        };
    }
}
