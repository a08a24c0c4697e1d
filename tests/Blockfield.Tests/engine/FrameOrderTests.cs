/*
 * Pins the order of the steps inside a frame by having a component, a fixed-step system and a
 * renderer all write to one shared list. The host is built by hand from a backend so that the
 * renderer and the time source can be the test's own. Two frames are run, because a routine that
 * waits for the end of a frame and then for the next one needs both to finish.
 */
using System.Collections;
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsEveryStepInTheDocumentedOrder()
    {
        var log = new List<string>();
        // Each frame lasts 0.04 s, which holds two fixed steps of 0.02 s, so "fixed" and "physics"
        // must alternate twice before "frame".
        var time = new ManualTimeSource(0.04f);
        var host = new Host(new HostBackend(new HeadlessWindow(), new RecordingRenderer(log), new ScriptedInput(), new HeadlessAudio(), time));
        host.AddFixedStepSystem(new RecordingSystem(log));
        // The log is assigned after AddComponent returns, which works because a scene being built
        // holds back OnCreated until its delegate has finished.
        host.Scenes.Register("s", scene => scene.CreateObject("all").AddComponent<Everything>().log = log);
        host.LoadScene("s");

        host.RunFrames(2);

        Assert.Equal(
            new[]
            {
                "created", "routine starts", "enabled",
                "begin", "fixed", "physics", "fixed", "physics", "frame", "late", "delayed call", "draw", "end of frame",
                "fixed", "physics", "fixed", "physics", "frame", "late", "next frame", "draw",
            },
            log);
    }

    private sealed class Everything : Component
    {
        public List<string> log = null!;

        protected internal override void OnCreated()
        {
            log.Add("created");
            // The routine runs up to its first yield inside this call, so "routine starts" is
            // logged before "enabled".
            StartRoutine(Steps());
        }

        protected internal override void OnEnabled() => log.Add("enabled");

        protected internal override void OnBegin()
        {
            log.Add("begin");
            // A delay of zero still waits for the point after OnLateFrame, and lands in the same
            // frame.
            CallLater(nameof(Delayed), 0f);
        }

        protected internal override void OnFixedStep() => log.Add("fixed");

        protected internal override void OnFrame() => log.Add("frame");

        protected internal override void OnLateFrame() => log.Add("late");

        private void Delayed() => log.Add("delayed call");

        private IEnumerator Steps()
        {
            log.Add("routine starts");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
            yield return null;
            log.Add("next frame");
        }
    }

    private sealed class RecordingSystem(List<string> log) : IFixedStepSystem
    {
        public void FixedStep(float deltaTime) => log.Add("physics");
    }

    private sealed class RecordingRenderer(List<string> log) : IRenderer
    {
        public DrawStatistics LastFrameStatistics => default;

        public bool OcclusionCulling { get; set; } = true;

        public void DrawFrame(RenderView view) => log.Add("draw");

        public void Render(Camera camera, RenderView view)
        {
        }

        public void RenderCubeFaces(Camera settings, Vector3 position, IReadOnlyList<RenderTexture> faces, RenderView view)
        {
        }

        public void ReadPixels(RenderTexture source, Texture2D destination)
        {
        }
    }
}
