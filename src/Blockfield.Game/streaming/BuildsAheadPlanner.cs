namespace Blockfield.Game.Streaming;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

/// <summary>
/// Builds computed before their position is ready. A position becomes ready in the details pass of
/// the frame after its columns were loaded, and the nearest ready one is built in that same frame:
/// a build handed to the workers only then is rarely finished in time. So the workers also get the
/// positions that will be built soon, as soon as their nine columns are generated (with their
/// structures) on the terrain workers or in memory: first the waiting positions, then those that
/// become candidates for showing once the camera has gone one chunk further along its path, nearest
/// first. Taking such a build checks, as for any build ahead, that the nine chunk data are the
/// ones it read and unchanged since; otherwise the chunk is built in place, so what is shown never
/// depends on it.
/// This part of the streaming manager keeps the list of the positions built next.
/// </summary>
internal sealed class BuildsAheadPlanner(ChunkManager streaming)
{
    /// <summary>Builds that only builds of ready positions may take: those are wanted in this frame or the next.</summary>
    private const int BUILDS_KEPT_FOR_READY = 4;

    private readonly List<Int2> upcoming = new();
    private readonly List<Int2> nextBuilds = new();
    private readonly HashSet<Int2> nextBuildSet = new();
    private Int2 upcomingCamera = new(int.MinValue, int.MinValue);
    private Predicate<Int2>? keepBuildCache;
    private Func<Int2, ChunkData?>? generatedAheadCache;
    private int upcomingAge;
    private FlatView upcomingView;
    private Vector3 upcomingFrom;

    /// <summary>
    /// Makes the list of the positions built next: the waiting ones in their order, then, as far
    /// as builds ahead may reach, the upcoming ones nearest first (not in start-up, whose square
    /// is all in the load queue). Builds of positions that are neither on it nor waiting for a
    /// rebuild are dropped, so the room goes to the builds wanted first.
    /// </summary>
    public void Choose()
    {
        nextBuilds.Clear();
        nextBuildSet.Clear();
        BuildWorkers? buildWorkers = streaming.BuildWorkers;
        if (buildWorkers == null)
        {
            return;
        }

        lock (streaming.shouldRenderLock)
        {
            foreach (Int2 position in streaming.loadQueue)
            {
                NextBuild(position);
            }
        }

        if (!streaming.isInStartup)
        {
            RefreshUpcoming();
            foreach (Int2 position in upcoming)
            {
                if (nextBuilds.Count >= StreamingWorkers.MAX_BUILDS_AHEAD - BUILDS_KEPT_FOR_READY)
                {
                    break;
                }

                NextBuild(position);
            }
        }

        foreach (Int2 position in streaming.modifiedRebuildQueue)
        {
            nextBuildSet.Add(position);
        }

        buildWorkers.DropExcept(keepBuild);
    }

    private void NextBuild(Int2 position)
    {
        if (!streaming.chunkMap.ContainsKey(position) && nextBuildSet.Add(position))
        {
            nextBuilds.Add(position);
        }
    }

    /// <summary>Hands the build workers the builds of the positions chosen by <see cref="Choose"/> that they lack, within <paramref name="room"/> less what is kept for ready positions.</summary>
    public void Submit(int room)
    {
        room -= BUILDS_KEPT_FOR_READY;

        foreach (Int2 position in nextBuilds)
        {
            if (room <= 0)
            {
                return;
            }

            if (SubmitBuildAhead(position))
            {
                room--;
            }
        }
    }

    // Made once: the calls are made every frame.
    private Predicate<Int2> keepBuild => keepBuildCache ??= nextBuildSet.Contains;

    private Func<Int2, ChunkData?> generatedAhead => generatedAheadCache ??= column => streaming.TerrainWorkers?.PeekFinished(column);

    private bool SubmitBuildAhead(Int2 position)
    {
        BuildWorkers buildWorkers = streaming.BuildWorkers!;
        if (buildWorkers.Has(position))
        {
            return false;
        }

        BuildInput? input = BuildWorkers.CaptureAhead(position, streaming.chunkDataManager.data, generatedAhead, streaming.textureMapper ?? Chunk.SharedTextureMapper);
        if (input == null)
        {
            return false;
        }

        buildWorkers.Submit(input, soon: false);
        return true;
    }

    /// <summary>
    /// The positions not shown that will be candidates once the camera has gone one chunk further
    /// the way it is going, nearest first (a turn or a change of course is left to the builds in
    /// place: builds wasted on every direction would delay these). Made again when the camera
    /// enters another chunk, and every few frames when the view has turned.
    /// </summary>
    private void RefreshUpcoming()
    {
        var camera = new Int2((int)streaming.cameraPosition.X / 16, (int)streaming.cameraPosition.Z / 16);
        upcomingAge++;
        if (camera == upcomingCamera && (upcomingAge < TerrainPrefetch.PREFETCH_REFRESH_FRAMES || !upcomingView.TurnedFrom(streaming.cameraForward)))
        {
            return;
        }

        upcomingCamera = camera;
        upcomingAge = 0;
        upcomingView = FlatView.Of(streaming.cameraForward);
        upcoming.Clear();

        // The candidates of the camera one chunk further along the way it went since the last
        // list (where it stood still, of the camera as it is), looking as it looks now.
        FlatView view = upcomingView;
        Vector3 moved = (streaming.cameraPosition - upcomingFrom) with { Y = 0f };
        Vector3 ahead = moved.Length() > 1f ? streaming.cameraPosition + (16f * Vector3.Normalize(moved)) : streaming.cameraPosition;
        upcomingFrom = streaming.cameraPosition;
        float range = 16f * streaming.renderDistance;
        foreach (Int2 offset in streaming.PrefetchOffsets)
        {
            Int2 p = camera + offset;
            float dx = (16f * p.x) - ahead.X;
            float dz = (16f * p.y) - ahead.Z;
            float distance = MathF.Sqrt((dx * dx) + (dz * dz));
            if (!streaming.chunkMap.ContainsKey(p)
                && (distance < RoutinePass.NEAR_DISTANCE || (distance < range && RoutinePass.Angle(view.direction, view.length, dx, dz, distance) < RoutinePass.FACING_ANGLE)))
            {
                upcoming.Add(p);
            }
        }
    }
}
