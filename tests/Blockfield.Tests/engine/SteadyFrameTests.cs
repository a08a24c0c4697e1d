/*
 * Guards the frame loop against garbage: once warmed up, a hundred frames must allocate no managed
 * memory on the calling thread. Fifty objects carry a camera, a mesh and a Busy component, whose
 * step and frame callbacks, routines and repeating call all run in the measured stretch.
 */
using System.Collections;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class SteadyFrameTests
{
    [Fact]
    public void AFrameInSteadyStateAllocatesNothing()
    {
        var host = Host.CreateHeadless();
        for (int i = 0; i < 50; i++)
        {
            var obj = host.ActiveScene.CreateObject("o" + i);
            obj.AddComponent<Busy>();
            obj.AddComponent<Camera>();
            obj.AddComponent<MeshHolder>().Mesh = new Mesh();
            obj.AddComponent<MeshRenderer>();
        }

        // The warm-up lets one-time costs, such as growing lists and first calls, happen before
        // the counter is read. The counter covers the current thread alone, so allocations on
        // other threads would not show.
        host.RunFrames(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private sealed class Busy : Component
    {
        public int count;

        protected internal override void OnCreated()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryEndOfFrame());
            CallRepeating(nameof(Tick), 0f, 0.1f);
        }

        protected internal override void OnFixedStep() => count++;

        protected internal override void OnFrame() => count++;

        protected internal override void OnLateFrame() => count++;

        private void Tick() => count++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }

        private IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                count++;
                yield return Wait.EndOfFrame;
            }
        }
    }
}
