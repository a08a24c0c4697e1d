/*
 * Checks when routines started on a component take their steps within a frame, what they can wait
 * for, and what ends them. A headless host is advanced by a set number of frames, while Runner
 * logs its per-frame and late calls to a list that some routines also write to, so the order of
 * entries shows the order of execution. Other tests count steps or note the frame in which a
 * routine resumed. The routines are local iterator methods, placed after the assertions of the
 * test they serve.
 */
using System.Collections;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host, its frame count and
    /// the log start afresh.
    /// </summary>
    private readonly Host host = Host.CreateHeadless();
    private readonly List<string> log = new();
    private readonly Runner runner;

    public RoutineTests()
    {
        runner = host.ActiveScene.CreateObject("runner").AddComponent<Runner>();
        // Runner and the routines share this list, which puts their entries in one sequence.
        runner.log = log;
    }

    [Fact]
    public void FirstStepRunsAtOnceNextFrameAfterTheLateCallsEndOfFrameLastInTheSameFrame()
    {
        runner.onFrame = () =>
        {
            // Started in frame 1 only; without the check, every frame would start another routine.
            if (host.Clock.FrameCount == 1)
            {
                runner.StartRoutine(Steps());
            }
        };

        host.RunFrames(3);

        Assert.Equal(
            new[]
            {
                "frame 1", "first step 1", "late 1",
                "frame 2", "late 2", "next frame 2", "end of frame 2",
                "frame 3", "late 3",
            },
            log);

        IEnumerator Steps()
        {
            log.Add("first step " + host.Clock.FrameCount);
            yield return null;
            log.Add("next frame " + host.Clock.FrameCount);
            // Yielded after the late calls of frame 2 but before that frame's end, so it resumes
            // within the same frame.
            yield return Wait.EndOfFrame;
            log.Add("end of frame " + host.Clock.FrameCount);
        }
    }

    [Fact]
    public void AnEndOfFrameWaitYieldedAtTheEndOfAFrameMeansTheNextFramesEnd()
    {
        var frames = new List<int>();
        runner.StartRoutine(Loop());

        host.RunFrames(3);

        // Started between frames: the first end of frame it sees is that of frame 1.
        Assert.Equal(new[] { 1, 2, 3 }, frames);

        IEnumerator Loop()
        {
            while (true)
            {
                // From the second pass on, this is yielded while the end of a frame is being
                // handled. If that same end satisfied it, the endless loop would add one frame
                // number over and over.
                yield return Wait.EndOfFrame;
                frames.Add(host.Clock.FrameCount);
            }
        }
    }

    [Fact]
    public void NestedRoutinesRunAtOnceAndTheParentContinuesInTheStepTheChildEnds()
    {
        // Started before any frame has run, so the outer and inner routines both log frame 0.
        runner.StartRoutine(Outer());
        host.RunFrames(4);

        // Drops the lines Runner itself logs. Deepest starts in frame 1, in the step where Inner
        // resumes, and ends in frame 2; Inner has nothing left to do, so Outer continues in frame
        // 2 as well.
        Assert.Equal(new[] { "outer 0", "inner 0", "inner 1", "deepest 1", "deepest 2", "outer 2" }, log.Where(l => !l.StartsWith("frame", StringComparison.Ordinal) && !l.StartsWith("late", StringComparison.Ordinal)));

        IEnumerator Outer()
        {
            log.Add("outer " + host.Clock.FrameCount);
            yield return Inner();
            log.Add("outer " + host.Clock.FrameCount);
        }

        IEnumerator Inner()
        {
            log.Add("inner " + host.Clock.FrameCount);
            yield return null;
            log.Add("inner " + host.Clock.FrameCount);
            yield return Deepest();
        }

        IEnumerator Deepest()
        {
            log.Add("deepest " + host.Clock.FrameCount);
            yield return null;
            log.Add("deepest " + host.Clock.FrameCount);
        }
    }

    [Fact]
    public void WaitsForSecondsConditionsAndOtherRoutines()
    {
        bool flag = false;
        var resumed = new Dictionary<string, int>();
        var timer = runner.StartRoutine(After("seconds", Wait.Seconds(0.05f)));
        runner.StartRoutine(After("until", Wait.Until(() => flag)));
        // Waits on the handle of the first routine, so it can resume only once that one is done.
        runner.StartRoutine(After("routine", timer));
        // True during frame 4 only: frame 5 sets it back to false, so the condition must be
        // checked in frame 4 itself.
        runner.onFrame = () => flag = host.Clock.FrameCount == 4;

        host.RunFrames(6);

        // Frames of 0.02 s: 0.05 s have passed at frame 3 (0.06 s).
        Assert.Equal(3, resumed["seconds"]);
        Assert.Equal(3, resumed["routine"]);
        Assert.Equal(4, resumed["until"]);
        Assert.True(timer.IsDone);

        IEnumerator After(string name, object wait)
        {
            // The wait is passed as a plain object because a routine may yield a Wait value or
            // another routine's handle.
            yield return wait;
            resumed[name] = host.Clock.FrameCount;
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    public void ARoutineStopsWithItsComponent(string how)
    {
        int steps = 0;
        var routine = runner.StartRoutine(Forever());
        host.RunFrames(2);
        // One step ran at once on starting, then one in each of the two frames.
        Assert.Equal(3, steps);

        switch (how)
        {
            case "stop":
                runner.StopRoutine(routine);
                break;
            case "stop all":
                runner.StopAllRoutines();
                break;
            case "destroy component":
                runner.Destroy();
                break;
            case "destroy object":
                runner.Owner.Destroy();
                break;
            // Covers "deactivate object", the one case not named above.
            default:
                runner.Owner.SetActive(false);
                break;
        }

        host.RunFrames(3);
        Assert.Equal(3, steps);
        // A routine that was stopped counts as done, just like one that ran to its end.
        Assert.True(routine.IsDone);
        Assert.Equal(0, host.RoutineCount);

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsRoutinesRunning()
    {
        int steps = 0;
        runner.StartRoutine(Counting());
        // Only the component is switched off; its object stays active, unlike in the deactivation
        // case above, which ends the routine.
        runner.Enabled = false;
        host.RunFrames(3);
        // One step at the start and one for each of the three frames.
        Assert.Equal(4, steps);

        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWhileTheOthersGoOn()
    {
        // Collects the error entry that the failing routine leaves in the log.
        using var capture = Log.Capture();
        int good = 0;
        var bad = runner.StartRoutine(Failing());
        runner.StartRoutine(Good());

        host.RunFrames(3);

        Assert.True(bad.IsDone);
        // The full count, one at the start and three in frames, shows that the good routine lost
        // no step in the frame where the other threw.
        Assert.Equal(4, good);
        Assert.Contains("routine broke", Assert.Single(capture.Errors));

        IEnumerator Failing()
        {
            // Puts the exception into a step run by the host in a later frame, rather than into
            // the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Good()
        {
            while (true)
            {
                good++;
                yield return null;
            }
        }
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsRefused()
    {
        runner.Owner.SetActive(false);
        // The refusal is thrown to the caller of StartRoutine, not logged as a failing step is.
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Empty()));

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    private sealed class Runner : Component
    {
        public List<string> log = new();
        public Action? onFrame;

        protected internal override void OnFrame()
        {
            // Logged before the callback runs, so whatever a routine started there writes comes
            // after this frame's entry.
            log.Add("frame " + Clock.FrameCount);
            onFrame?.Invoke();
        }

        protected internal override void OnLateFrame() => log.Add("late " + Clock.FrameCount);
    }
}
