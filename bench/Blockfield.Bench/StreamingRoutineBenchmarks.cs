using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Game.Streaming;

namespace Blockfield.Bench;

/// <summary>
/// One pass of the streaming routine's candidate work (the grid around the camera, in range and
/// in view, nearest first) as in a flight: the camera moves 0.27 blocks along +x per pass, so it
/// crosses a chunk border every 60 passes, and turns slowly. The manager runs outside any scene.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StreamingRoutineBenchmarks
{
    private ChunkManager manager = null!;
    private int pass;

    [Params(16, 32)]
    public int RenderDistance { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        manager = new ChunkManager
        {
            renderDistance = RenderDistance,
            maximumLoadQueueSize = 8,
            isInStartup = false,
            cameraPosition = new Vector3(8f, 100f, 8f),
            cameraForward = Vector3.UnitX,
        };
        CandidatePass();
        if (manager.Pass.OrderedPoints.Count == 0)
        {
            throw new InvalidOperationException("The pass found no candidates.");
        }
    }

    [Benchmark]
    public int CandidatePass()
    {
        pass++;
        float yaw = (pass % 3600) * 0.1f * MathF.PI / 180f;
        manager.cameraPosition = new Vector3(8f + ((pass % 100000) * 0.27f), 100f, 8f);
        manager.cameraForward = new Vector3(MathF.Cos(yaw), -0.1f, MathF.Sin(yaw));
        manager.Pass.ComputeCandidates();
        manager.Pass.OrderVisiblePoints();
        return manager.Pass.OrderedPoints.Count;
    }
}
