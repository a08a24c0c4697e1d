/*
 * Measures one headless frame of a populated scene and, separately, the making and destroying of
 * an object pool in that same scene. Setup fills the shared host first, so both benchmarks run
 * with its objects present, their number set by Components. Busy gives each object work in its
 * frame and late-frame callbacks and in an endless routine.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;

namespace Blockfield.Bench;

/// <summary>One headless frame of a scene of busy components, and the making of a pool from a template.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameLoopBenchmarks
{
    private Host host = null!;

    [Params(100, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = Host.CreateHeadless();
        for (int i = 0; i < Components; i++)
        {
            var obj = host.ActiveScene.CreateObject("o" + i);
            obj.AddComponent<Busy>();
            obj.AddComponent<MeshHolder>().Mesh = new Mesh();
            obj.AddComponent<MeshRenderer>();
        }

        // Ten frames run before measuring, which keeps first-frame work out of the timings.
        host.RunFrames(10);
    }

    [Benchmark]
    public void RunFrame() => host.RunFrame();

    /// <summary>A pool of 256 chunk objects copied from a template, as the streaming set-up makes at start.</summary>
    [Benchmark]
    public int InstantiatePool()
    {
        var scene = host.ActiveScene;
        var template = scene.CreateObject("template");
        template.SetActive(false);
        template.AddComponent<MeshHolder>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Busy>();
        var parent = scene.CreateObject("pool");
        for (int i = 0; i < 256; i++)
        {
            scene.Instantiate(template, parent.Transform).Name = "Chunk " + i;
        }

        int count = parent.Transform.ChildCount;
        // The scene outlives the call, so pool and template are destroyed here; left in place,
        // they would pile up with each invocation.
        parent.Destroy();
        template.Destroy();
        return count;
    }

    private sealed class Busy : Component
    {
        private int count;

        protected override void OnCreated() => StartRoutine(EndOfFrames());

        protected override void OnFrame() => count++;

        protected override void OnLateFrame() => count++;

        private IEnumerator EndOfFrames()
        {
            // Each pass must yield, or the endless loop would never hand the frame back.
            while (true)
            {
                count++;
                yield return Wait.EndOfFrame;
            }
        }
    }
}
