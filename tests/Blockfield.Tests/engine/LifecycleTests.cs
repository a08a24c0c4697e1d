/*
 * Pins down the order in which the host calls its components: Created, Enabled and Begin once they
 * come to life, then Fixed, Frame and Late in a frame, and Disabled, Destroyed and Quit at the
 * end. Probe components write their calls to one shared list as "object:call", and Of picks out
 * the calls of a single object. The tests act between frames or from within a callback and compare
 * the list exactly, so an extra call fails them as well as a lost one.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// The list of calls is static and outlives a test, so it is emptied before each one; xUnit
    /// runs this constructor every time.
    /// </summary>
    public LifecycleTests()
    {
        Probe.Reset();
    }

    [Fact]
    public void SceneBuildDefersCreationUntilFieldsAreSetAndBeginsInTheNextFrame()
    {
        var host = Host.CreateHeadless();
        string? seenInCreated = null;
        host.Build(scene =>
        {
            var a = scene.CreateObject("a").AddComponent<FieldReader>();
            // Set after AddComponent has returned, so OnCreated can only see it because the build
            // holds creation back until the scene function ends.
            a.value = "set by the scene";
            a.report = v => seenInCreated = v;
            scene.CreateObject("b").AddComponent<Probe>();
            Assert.Empty(Probe.Calls);
        });

        Assert.Equal("set by the scene", seenInCreated);
        Assert.Equal(new[] { "Created", "Enabled" }, Probe.Of("b"));

        host.RunFrames(2);
        // A 0.02 s frame holds exactly one fixed step.
        Assert.Equal(new[] { "Created", "Enabled", "Begin", "Fixed", "Frame", "Late", "Fixed", "Frame", "Late" }, Probe.Of("b"));
    }

    [Fact]
    public void EveryBeginOfAFrameRunsBeforeAnyPerFrameCall()
    {
        var host = Host.CreateHeadless();
        host.Build(scene =>
        {
            scene.CreateObject("a").AddComponent<Probe>();
            scene.CreateObject("b").AddComponent<Probe>();
        });
        // Drops the Created and Enabled calls of the build, leaving only those of the frame.
        Probe.Reset();

        host.RunFrame();

        // A phase runs through all components before the next one starts, so a component's Fixed
        // can rely on the Begin of the others.
        Assert.Equal(
            new[] { "a:Begin", "b:Begin", "a:Fixed", "b:Fixed", "a:Frame", "b:Frame", "a:Late", "b:Late" },
            Probe.Calls);
    }

    [Fact]
    public void AddedOutsideABuildComesToLifeAtOnceAndBeginsNextFrame()
    {
        var host = Host.CreateHeadless();
        var maker = host.ActiveScene.CreateObject("maker").AddComponent<Probe>();
        // The new object appears in the middle of frame 1, during the Frame calls. It is created
        // and enabled at once but gets no Late in that frame; its Begin opens frame 2.
        maker.onFrame = p =>
        {
            if (p.Clock.FrameCount == 1)
            {
                p.Host.ActiveScene.CreateObject("late").AddComponent<Probe>();
            }
        };

        host.RunFrame();
        Assert.Equal(new[] { "Created", "Enabled" }, Probe.Of("late"));

        host.RunFrame();
        Assert.Equal(new[] { "Created", "Enabled", "Begin", "Fixed", "Frame", "Late" }, Probe.Of("late"));
    }

    [Fact]
    public void DisableAndDeactivationStopTheCallsAndEnableResumesThemWithoutASecondBegin()
    {
        var host = Host.CreateHeadless();
        var obj = host.ActiveScene.CreateObject("p");
        var probe = obj.AddComponent<Probe>();
        host.RunFrame();

        // Frames 2 and 3 pass without a call, first because the component is disabled and then
        // because its object is inactive. Enabling it before frame 3 still gives an Enabled,
        // followed by a Disabled on deactivation.
        probe.Enabled = false;
        host.RunFrame();
        probe.Enabled = true;
        obj.SetActive(false);
        host.RunFrame();
        obj.SetActive(true);
        host.RunFrame();

        Assert.Equal(
            new[]
            {
                "Created", "Enabled", "Begin", "Fixed", "Frame", "Late",
                "Disabled",
                "Enabled", "Disabled",
                "Enabled", "Fixed", "Frame", "Late",
            },
            Probe.Of("p"));
    }

    [Fact]
    public void ComponentOnAnInactiveObjectIsCreatedWhenTheObjectFirstBecomesActive()
    {
        var host = Host.CreateHeadless();
        var parent = host.ActiveScene.CreateObject("parent");
        parent.SetActive(false);
        // The child's own active state is never touched: it counts as inactive through its parent,
        // and its component is not even created until the parent is activated.
        var child = host.ActiveScene.CreateObject("child", parent.Transform);
        child.AddComponent<Probe>();
        host.RunFrame();
        Assert.Empty(Probe.Calls);
        Assert.False(child.IsActive);

        parent.SetActive(true);
        host.RunFrame();

        Assert.Equal(new[] { "Created", "Enabled", "Begin", "Fixed", "Frame", "Late" }, Probe.Of("child"));
    }

    [Fact]
    public void DestroyingAnObjectDisablesAndDestroysItsChildrenFirst()
    {
        var host = Host.CreateHeadless();
        var parent = host.ActiveScene.CreateObject("parent");
        parent.AddComponent<Probe>();
        host.ActiveScene.CreateObject("child", parent.Transform).AddComponent<Probe>();
        host.RunFrame();
        Probe.Reset();

        parent.Destroy();
        // The list holds no Fixed, Frame or Late, so a destroyed object takes no part in the frame
        // that follows.
        host.RunFrame();

        Assert.Equal(new[] { "child:Disabled", "child:Destroyed", "parent:Disabled", "parent:Destroyed" }, Probe.Calls);
        Assert.Empty(host.ActiveScene.RootObjects);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void DestroyingAComponentDuringTheWalkSkipsItWithoutDisturbingTheOthers()
    {
        var host = Host.CreateHeadless();
        var a = host.ActiveScene.CreateObject("a").AddComponent<Probe>();
        var b = host.ActiveScene.CreateObject("b").AddComponent<Probe>();
        var c = host.ActiveScene.CreateObject("c").AddComponent<Probe>();
        host.RunFrame();
        // By the time a runs its Frame call, b has had its Fixed call but not yet its Frame call,
        // so b ends there while c, later in the walk, loses nothing. In the second frame b is
        // destroyed again, which must add no calls.
        a.onFrame = _ => b.Destroy();
        Probe.Reset();

        host.RunFrames(2);

        Assert.Equal(new[] { "Fixed", "Frame", "Late", "Fixed", "Frame", "Late" }, Probe.Of("c"));
        Assert.Equal(new[] { "Fixed", "Disabled", "Destroyed" }, Probe.Of("b"));
        Assert.True(b.IsDestroyed);
        Assert.Null(b.Owner.GetComponent<Probe>());
        Assert.NotNull(c);
    }

    [Theory]
    [InlineData("Created")]
    [InlineData("Begin")]
    [InlineData("Fixed")]
    [InlineData("Frame")]
    [InlineData("Late")]
    public void AThrowingComponentIsLoggedWithItsStackAndTheOthersStillRun(string failingCall)
    {
        var host = Host.CreateHeadless();
        // Opened before the build, because the "Created" case already fails there. The build also
        // lets throwIn be set before Created runs.
        using var log = Log.Capture();
        host.Build(scene =>
        {
            scene.CreateObject("bad").AddComponent<Probe>().throwIn = failingCall;
            scene.CreateObject("good").AddComponent<Probe>();
        });

        host.RunFrame();

        Assert.Equal(new[] { "Created", "Enabled", "Begin", "Fixed", "Frame", "Late" }, Probe.Of("good"));
        var error = Assert.Single(log.Errors);
        Assert.Contains($"bad fails in {failingCall}", error);
        // The stack must reach the method that threw, so renaming Probe.Note breaks this check.
        Assert.Contains("at Blockfield.Tests.Engine.Probe.Note", error);
    }

    [Fact]
    public void QuitRunsTheQuitCallsThenDestroysEverythingAndStopsTheHost()
    {
        var host = Host.CreateHeadless();
        var obj = host.ActiveScene.CreateObject("p");
        obj.AddComponent<Probe>();
        host.ActiveScene.CreateObject("off").AddComponent<Probe>().Enabled = false;
        host.RunFrame();
        Probe.Reset();

        host.Quit();
        host.RunFrames(5);

        // A disabled component still gets Quit, but no second Disabled before Destroyed. Objects
        // go in reverse order of creation, and the five frames asked for after quitting do not
        // run, so the count stays at 1.
        Assert.Equal(new[] { "p:Quit", "off:Quit", "off:Destroyed", "p:Disabled", "p:Destroyed" }, Probe.Calls);
        Assert.True(host.HasQuit);
        Assert.Equal(1, host.Clock.FrameCount);
    }

    [Fact]
    public void ClosingTheWindowQuitsAtTheEndOfTheFrame()
    {
        var host = Host.CreateHeadless();
        var counter = host.ActiveScene.CreateObject("c").AddComponent<FrameCounter>();
        host.ActiveScene.CreateObject("p").AddComponent<Probe>();
        host.RunFrame();

        host.Window.Close();
        // The window is already closed when Run starts, so it quits the host without giving the
        // counter a second frame.
        host.Run();

        Assert.Equal(1, counter.frames);
        Assert.Contains("p:Quit", Probe.Calls);
        Assert.True(host.HasQuit);
    }

    private sealed class FieldReader : Component
    {
        public string value = "";
        public Action<string>? report;

        protected internal override void OnCreated() => report?.Invoke(value);
    }
}
