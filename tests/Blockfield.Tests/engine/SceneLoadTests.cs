/*
 * Checks how a headless host swaps scenes, refuses bad load requests, copes with a scene factory
 * that throws, and searches the object tree. The constructor registers two scene factories; a test
 * then asks for a load and runs a frame, because the swap happens inside RunFrame and not in
 * LoadScene. Probe components record their lifecycle calls under their object's name in a store
 * shared between instances, so it has to be emptied before the part of a test whose calls matter.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class SceneLoadTests
{
    private readonly Host host = Host.CreateHeadless();

    public SceneLoadTests()
    {
        Probe.Reset();
        // Registration order gives the build index: Menu becomes 0 and Game 1, which the loads by
        // number below depend on.
        host.Scenes.Register("Menu", scene =>
        {
            scene.CreateObject("menu").AddComponent<Probe>();
            var keeper = scene.CreateObject("music");
            keeper.AddComponent<Probe>();
            keeper.KeepAcrossSceneLoads();
        });
        host.Scenes.Register("Game", scene => scene.CreateObject("game").AddComponent<Probe>());
    }

    public static TheoryData<Action<Host>> LoadsOfGame => new()
    {
        h => h.LoadScene("Game"),
        h => h.LoadScene(1),
    };

    [Theory]
    [MemberData(nameof(LoadsOfGame))]
    public void LoadDestroysTheOldObjectsExceptSurvivorsAndStartsTheNewSceneNextFrame(Action<Host> load)
    {
        host.LoadScene("Menu");
        host.RunFrame();
        Assert.Equal("Menu", host.ActiveScene.Name);
        // Drops the calls made while Menu started, so the lists below hold just what the swap and
        // its frame cause.
        Probe.Reset();

        load(host);
        Assert.Equal("Menu", host.ActiveScene.Name);
        host.RunFrame();

        Assert.Equal("Game", host.ActiveScene.Name);
        Assert.Equal(1, host.ActiveScene.BuildIndex);
        Assert.Equal(new[] { "Disabled", "Destroyed" }, Probe.Of("menu"));
        // The survivor is neither disabled nor created again; it gets its ordinary calls for the
        // frame.
        Assert.Equal(new[] { "Fixed", "Frame", "Late" }, Probe.Of("music"));
        Assert.Equal(new[] { "Created", "Enabled", "Begin", "Fixed", "Frame", "Late" }, Probe.Of("game"));
        Assert.Null(host.FindObject("menu"));
        Assert.NotNull(host.FindObject("music"));
        Assert.True(host.FindObject("music")!.SurvivesSceneLoads);
    }

    [Fact]
    public void ReloadingTheActiveSceneByItsIndexBuildsItAfresh()
    {
        host.LoadScene("Game");
        host.RunFrame();
        var first = host.FindComponent<Probe>();

        host.LoadScene(host.ActiveScene.BuildIndex);
        host.RunFrame();
        var second = host.FindComponent<Probe>();

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
    }

    [Fact]
    public void UnknownScenesAreRefusedAndNothingIsLoaded()
    {
        Assert.Throws<ArgumentException>(() => host.LoadScene("Nowhere"));
        // Two scenes are registered, so 1 is the highest valid index and 2 is the first past the
        // end.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.LoadScene(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.LoadScene(-1));
        Assert.Throws<ArgumentException>(() => host.Scenes.Register("Menu", _ => { }));
        host.RunFrame();
        Assert.Empty(Probe.Calls);
    }

    [Fact]
    public void AFailingSceneFactoryIsLoggedAndKeepsWhatItBuilt()
    {
        using var capture = Log.Capture();
        host.Scenes.Register("Broken", scene =>
        {
            scene.CreateObject("built").AddComponent<Probe>();
            throw new InvalidOperationException("factory broke");
        });
        host.LoadScene("Broken");
        host.RunFrame();

        Assert.Contains("factory broke", Assert.Single(capture.Errors));
        // The object made before the throw goes through a full first frame, like one from a
        // factory that succeeds.
        Assert.Equal(new[] { "Created", "Enabled", "Begin", "Fixed", "Frame", "Late" }, Probe.Of("built"));
    }

    [Fact]
    public void FindingLooksThroughChildrenAndSkipsInactiveObjectsUnlessAsked()
    {
        host.Build(scene =>
        {
            var root = scene.CreateObject("root");
            var hidden = scene.CreateObject("hidden", root.Transform);
            hidden.AddComponent<FrameCounter>();
            hidden.SetActive(false);
            scene.CreateObject("shown", root.Transform).AddComponent<FrameCounter>();
        });

        Assert.Null(host.FindObject("hidden"));
        Assert.Equal("hidden", host.FindObject("hidden", includeInactive: true)!.Name);
        // The hidden object was created first, so a search that failed to skip inactive objects
        // could return it here.
        Assert.Equal("shown", host.FindComponent<FrameCounter>()!.Name);
        Assert.Single(host.FindComponents<FrameCounter>());
        Assert.Equal(2, host.FindComponents<FrameCounter>(includeInactive: true).Count);
        Assert.Equal("shown", host.FindObject("root")!.GetComponentInChildren<FrameCounter>()!.Name);
    }
}
