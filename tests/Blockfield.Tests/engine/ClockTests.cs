/*
 * Checks how the host's clock turns frame lengths into fixed steps, game time, steady time and
 * wall time. Most of the tests drive a headless host whose time source is set by hand, so frame
 * lengths are exact, and a StepCounter component records the fixed steps it receives. The stalled
 * frame test also uses a real time source and really sleeps.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class ClockTests
{
    /// <summary>
    /// The fixed step is 0.02 s and a remainder carries over: frames of 0.03 s hold one and a half
    /// steps, so four of them give 6 only if the halves are kept.
    /// </summary>
    [Theory]
    // frame seconds, frames, fixed steps expected in all
    [InlineData(0.02f, 5, 5)]
    [InlineData(0.04f, 3, 6)]
    [InlineData(0.01f, 6, 3)]
    [InlineData(0.03f, 4, 6)]
    [InlineData(0f, 5, 0)]
    public void FixedStepsFollowTheElapsedTime(float frameSeconds, int frames, int expectedSteps)
    {
        var host = Host.CreateHeadless(frameSeconds);
        var counter = host.ActiveScene.CreateObject("c").AddComponent<StepCounter>();
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, counter.steps);
        // During a fixed step the clock's DeltaTime is the step's length and not the frame's. With
        // no steps the list is empty and this passes.
        Assert.All(counter.deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void CatchUpAfterALongFrameIsCappedAndTheSurplusIsDropped()
    {
        var host = Host.CreateHeadless();
        var time = (ManualTimeSource)host.Clock.Source;
        var counter = host.ActiveScene.CreateObject("c").AddComponent<StepCounter>();
        host.RunFrame();
        Assert.Equal(1, counter.steps);

        // Five seconds would be 250 steps of 0.02 s. The cap cuts them short, and the next frame
        // of 0.02 s adds a single step, which shows that the rest was not saved up.
        time.FrameSeconds = 5f;
        host.RunFrame();
        Assert.Equal(1 + host.Clock.MaxFixedStepsPerFrame, counter.steps);
        Assert.Equal(host.Clock.MaxDeltaTime, host.Clock.DeltaTime);

        time.FrameSeconds = 0.02f;
        host.RunFrame();
        Assert.Equal(2 + host.Clock.MaxFixedStepsPerFrame, counter.steps);
    }

    [Fact]
    public void TimeFrameCountAndUtcAdvanceWithEachFrame()
    {
        // A quarter second is exact in binary, so four frames make exactly one second and the time
        // spans can be compared without a tolerance.
        var host = Host.CreateHeadless(0.25f);
        var start = host.Clock.UtcNow;
        host.RunFrames(4);
        Assert.Equal(4, host.Clock.FrameCount);
        Assert.Equal(1.0, host.Clock.TimeAsDouble, 6);
        Assert.Equal(0.25f, host.Clock.DeltaTime);
        Assert.Equal(TimeSpan.FromSeconds(1), host.Clock.UtcNow - start);
        Assert.Equal(1000, host.Clock.MonotonicMilliseconds);

        ((ManualTimeSource)host.Clock.Source).UtcNow = DateTimeOffset.FromUnixTimeSeconds(1);
        // Read without another frame, so this 1000 comes from the wall time just set, one second
        // after the Unix epoch, and not from the four frames.
        Assert.Equal(1000, host.Clock.UnixMilliseconds);
    }

    /// <summary>
    /// The window's clock, and the headless program's whose frames have a fixed length: a frame that
    /// stalls is capped for the game, but the steady clock that delays such as the autosave follow
    /// moves on by the time that really passed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStalledFrameMovesTheSteadyClockByTheTimeThatReallyPassed(bool fixedFrames)
    {
        ITimeSource time = fixedFrames ? ManualTimeSource.WithRealDelays() : new RealTimeSource();
        var host = new Host(HostBackend.Headless() with { Time = time });
        host.RunFrame();
        long before = host.Clock.MonotonicMilliseconds;
        double gameTime = host.Clock.TimeAsDouble;

        Thread.Sleep(600);
        host.RunFrame();

        // The 10 ms below the sleep allow for coarse timers. The sleep has to stay longer than
        // MaxDeltaTime, or the next check would no longer test the cap.
        Assert.True(host.Clock.MonotonicMilliseconds - before >= 590, $"the steady clock moved {host.Clock.MonotonicMilliseconds - before} ms");
        Assert.True(host.Clock.TimeAsDouble - gameTime <= host.Clock.MaxDeltaTime + 1e-6, "the game's time was not capped");
    }

    [Fact]
    public void ATimeScaleOfZeroStopsGameTimeButNotTheFrames()
    {
        var host = Host.CreateHeadless();
        var counter = host.ActiveScene.CreateObject("c").AddComponent<StepCounter>();
        host.Clock.TimeScale = 0f;
        host.RunFrames(3);
        Assert.Equal(0, counter.steps);
        Assert.Equal(0f, host.Clock.Time);
        Assert.Equal(0.02f, host.Clock.UnscaledDeltaTime);
        Assert.Equal(3, host.Clock.FrameCount);
    }

    private sealed class StepCounter : Component
    {
        public int steps;
        public List<float> deltas = new();

        protected internal override void OnFixedStep()
        {
            steps++;
            deltas.Add(Clock.DeltaTime);
        }
    }
}
