/*
 * Covers calls that a component schedules by method name: when they run, how they repeat, how they
 * are cancelled and what happens when they fail. The Caller component notes the frame number of
 * its rings, so a test can check the exact frame and not only the count. Frames last 0.02 s, and a
 * delay of zero comes due in the next frame.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class DelayedCallTests
{
    /// <summary>
    /// xUnit creates the test class anew for every test case, so host, caller and frame count start
    /// fresh.
    /// </summary>
    private readonly Host host = Host.CreateHeadless();
    private readonly Caller caller;

    public DelayedCallTests()
    {
        caller = host.ActiveScene.CreateObject("caller").AddComponent<Caller>();
    }

    [Fact]
    public void ACallByNameRunsOnceInTheFirstFrameItIsDue()
    {
        caller.CallLater("Ring", 0.05f);
        Assert.True(caller.IsCallPending("Ring"));

        host.RunFrames(5);

        // 0.06 s have passed at frame 3, the first frame at or after 0.05 s.
        Assert.Equal(new[] { 3 }, caller.rings);
        Assert.False(caller.IsCallPending("Ring"));
    }

    [Fact]
    public void PrivateMethodsOfBaseTypesAreFound()
    {
        // Reflection on a derived type does not return the private methods of its bases, so the
        // lookup has to go up through the base types to find Secret.
        var derived = host.ActiveScene.CreateObject("derived").AddComponent<DerivedCaller>();
        derived.CallLater("Secret", 0f);
        host.RunFrame();
        Assert.Equal(1, derived.secrets);
    }

    [Fact]
    public void RepeatingCallsRunAtEachIntervalUntilCancelled()
    {
        // The first call is due after 0.01 s and so runs in frame 1. An interval of 0.04 s is two
        // frames, which gives 3 and 5; frame 7 would be next, but the cancel comes after frame 6.
        caller.CallRepeating("Ring", 0.01f, 0.04f);
        host.RunFrames(6);
        caller.CancelCall("Ring");
        host.RunFrames(4);

        Assert.Equal(new[] { 1, 3, 5 }, caller.rings);
        Assert.False(caller.IsCallPending("Ring"));
    }

    [Theory]
    [InlineData("cancel by name")]
    [InlineData("cancel all")]
    [InlineData("destroy")]
    public void CancelledCallsNeverRun(string how)
    {
        // Two calls of one name are pending, due in frames 2 and 5, and one cancel must drop both.
        // The other caller's ring in frame 2 shows that cancelling stays within one component.
        caller.CallLater("Ring", 0.03f);
        caller.CallLater("Ring", 0.1f);
        var other = host.ActiveScene.CreateObject("other").AddComponent<Caller>();
        other.CallLater("Ring", 0.03f);
        host.RunFrame();

        switch (how)
        {
            case "cancel by name":
                caller.CancelCall("Ring");
                break;
            case "cancel all":
                caller.CancelAllCalls();
                break;
            default:
                caller.Owner.Destroy();
                break;
        }

        host.RunFrames(10);
        Assert.Empty(caller.rings);
        Assert.Equal(new[] { 2 }, other.rings);
    }

    [Fact]
    public void OnlyTheNamedMethodIsCancelled()
    {
        caller.CallLater("Ring", 0f);
        caller.CallLater("Knock", 0f);
        caller.CancelCall("Ring");
        host.RunFrame();
        Assert.Empty(caller.rings);
        Assert.Equal(1, caller.knocks);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("TakesArgument")]
    public void AMethodThatCannotBeCalledIsRefusedWhenScheduled(string name)
    {
        // The refusal comes from CallLater itself, while the faulty call is still on the stack,
        // and not a second later when it would be due.
        var error = Assert.Throws<ArgumentException>(() => caller.CallLater(name, 1f));
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void AFailingCallIsLoggedAndTheOthersStillRun()
    {
        using var capture = Log.Capture();
        // The failing call is scheduled ahead of Ring, so Ring runs only if the exception is
        // caught for each call by itself.
        caller.CallLater("Fail", 0f);
        caller.CallLater("Ring", 0f);
        host.RunFrame();
        Assert.Equal(new[] { 1 }, caller.rings);
        Assert.Contains("call failed", Assert.Single(capture.Errors));
    }

    private class Caller : Component
    {
        public readonly List<int> rings = new();
        public int knocks;

        public void Ring() => rings.Add(Clock.FrameCount);

        public void TakesArgument(int value) => knocks += value;

        private void Knock() => knocks++;

        private void Fail() => throw new InvalidOperationException("call failed");
    }

    private class BaseWithSecret : Component
    {
        public int secrets;

        private void Secret() => secrets++;
    }

    private sealed class DerivedCaller : BaseWithSecret
    {
    }
}
