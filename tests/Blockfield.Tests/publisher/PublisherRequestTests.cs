/*
 * Covers the game's side of the publisher bridge: the request each ADSS or ShowAD operation sends,
 * the callbacks let through to scene objects, the lifetime of the ADSS object, and the click
 * counter in GameManager. Operations holds the calls and Requests the expected names, joined by
 * the same string keys. Recorder lists what was sent, including the question a PolicyManager asks
 * as soon as it is added.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Publisher;

namespace Blockfield.Tests.Publisher;

public sealed class PublisherRequestTests : PublisherFixture
{
    /// <summary>
    /// Each entry gets both objects and uses one. A key listed only in Requests fails at the
    /// lookup, while one listed only here runs just in the test without a working host, so a new
    /// operation belongs in both tables.
    /// </summary>
    private static readonly Dictionary<string, Action<ADSS, ShowAD>> Operations = new()
    {
        ["ADSS.ShowCustomAd"] = (a, _) => a.ShowCustomAd(),
        ["ADSS.ShowAD_JL"] = (a, _) => a.ShowAD_JL(),
        ["ADSS.ShowRewardVideoAd"] = (a, _) => a.ShowRewardVideoAd(),
        ["ADSS.ShowAD_Panel"] = (a, _) => a.ShowAD_Panel(),
        ["ADSS.ShowTestJL"] = (a, _) => a.ShowTestJL(),
        ["ADSS.GameExit"] = (a, _) => a.GameExit(),
        ["ADSS.CleanPackageData"] = (a, _) => a.CleanPackageData(),
        ["ADSS.StartGame"] = (a, _) => a.StartGame(),
        ["ShowAD.ShowYS"] = (_, s) => s.ShowYS(),
        ["ShowAD.ShowCustomAd"] = (_, s) => s.ShowCustomAd(),
        ["ShowAD.ShowAD_DuiHua"] = (_, s) => s.ShowAD_DuiHua(),
        ["ShowAD.Show_JL"] = (_, s) => s.Show_JL(),
        ["ShowAD.CleanPackageData"] = (_, s) => s.CleanPackageData(),
        ["ShowAD.ShowTestJL"] = (_, s) => s.ShowTestJL(),
        ["ShowAD.StartGame"] = (_, s) => s.StartGame(),
    };

    /// <summary>
    /// Several operations share one request: four lead to ShowAD_YS and three to ShowAD_JL.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { "ADSS.ShowCustomAd", "ShowAD_YS" },
        { "ADSS.ShowAD_JL", "ShowAD_JL" },
        { "ADSS.ShowRewardVideoAd", "ShowAD_JL" },
        { "ADSS.ShowAD_Panel", "ShowAD_Panel" },
        { "ADSS.ShowTestJL", "ShowTestJL" },
        { "ADSS.GameExit", "GameExit" },
        { "ADSS.CleanPackageData", "CleanPackageData" },
        { "ADSS.StartGame", "StartGame" },
        { "ShowAD.ShowYS", "ShowAD_YS" },
        { "ShowAD.ShowCustomAd", "ShowAD_YS" },
        { "ShowAD.ShowAD_DuiHua", "ShowAD_YS" },
        { "ShowAD.Show_JL", "ShowAD_JL" },
        { "ShowAD.CleanPackageData", "CleanPackageData" },
        { "ShowAD.ShowTestJL", "ShowTestJL" },
        { "ShowAD.StartGame", "StartGame" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachOperationSendsItsRequest(string operation, string request)
    {
        var buttons = Add<ShowAD>("Buttons");
        Operations[operation](ADSS.Ins, buttons);

        Assert.Equal(new[] { request }, Recorder.Requests);
    }

    [Fact]
    public void WithoutAHostOrWithAFailingOneEveryRequestIsIgnoredSilently()
    {
        var buttons = Add<ShowAD>("Buttons");
        var policy = Add<PolicyManager>("PolicyBtn");
        using var log = Log.Capture();

        // From here the recorder still notes each request but then fails, and the exception must
        // not reach the caller.
        Recorder.Failure = new InvalidOperationException("no such method");
        foreach (var operation in Operations.Values)
        {
            operation(ADSS.Ins, buttons);
        }

        PublisherBridge.Current = null;
        foreach (var operation in Operations.Values)
        {
            operation(ADSS.Ins, buttons);
        }

        // A click and a repeated enable must also pass quietly when there is no host.
        policy.Policy();
        policy.Enabled = false;
        policy.Enabled = true;

        // The extra request is the question PolicyBtn asked when added: 15 failing operations make
        // 16 entries, and nothing is added once the host is null.
        Assert.Equal(Operations.Count, Recorder.Requests.Count - 1);
        Assert.Empty(log.Entries);
        Assert.True(policy.Owner.IsActive);
    }

    [Fact]
    public void AnAdvertisementComponentAsksForACustomAdEachTimeItIsEnabledWhenSetTo()
    {
        var quiet = Add<ShowAD>("Quiet");
        // The flag is set before the component is enabled, so adding it already asks for one
        // advertisement.
        var shown = Add<ShowAD>("Shown", s => s.isEnableShow = true);
        Assert.Equal(new[] { "ShowAD_YS" }, Recorder.Requests);

        // One is switched through its object and the other through the component; only the one
        // with the flag asks again.
        shown.Owner.SetActive(false);
        shown.Owner.SetActive(true);
        quiet.Enabled = false;
        quiet.Enabled = true;

        Assert.Equal(new[] { "ShowAD_YS", "ShowAD_YS" }, Recorder.Requests);
    }

    [Fact]
    public void TheBridgeObjectIsMadeOnceAndSurvivesSceneLoads()
    {
        Host.Scenes.Register("A", _ => { });
        Host.Scenes.Register("B", _ => { });
        ADSS first = ADSS.Ins;
        // Set only to show that the same object, with its state, is still there after the load.
        first.rewardCallback = () => { };

        Host.LoadScene("B");
        Host.RunFrame();

        Assert.Same(first, ADSS.Ins);
        Assert.Equal("ADSS", first.Name);
        Assert.True(first.Owner.SurvivesSceneLoads);
        Assert.NotNull(first.rewardCallback);
        // Reading ADSS.Ins again after the load must not have made a second object.
        Assert.Single(Host.FindComponents<ADSS>());
    }

    [Fact]
    public void CallbacksReachOnlyTheAcceptedMethodsOfActiveObjects()
    {
        var policy = Add<PolicyManager>("PolicyBtn");
        Recorder.Requests.Clear();
        using var log = Log.Capture();

        // OnClick is public but not a callback: a host must not be able to press the button.
        Assert.False(Answer("PolicyBtn", "OnClick"));
        Assert.False(Answer("PolicyBtn", "Destroy"));
        Assert.False(Answer("Nobody", "setPolicy", "-1"));
        Assert.Empty(Recorder.Requests);
        // Three answers were refused but only two warnings logged, so a false result does not
        // always leave a log entry.
        Assert.Equal(2, log.Warnings.Count());
        Assert.True(policy.Owner.IsActive);

        Assert.True(Answer("PolicyBtn", "setPolicy", "-1"));
        // The first answer hid the object, and the same call is now refused because an inactive
        // object receives no callbacks.
        Assert.False(Answer("PolicyBtn", "setPolicy", "-1"));
    }

    [Fact]
    public void TheClickCounterCountsUpToTheSetNumberThenStartsOver()
    {
        var driver = new GameManager { HowManyClicksToShowAds = 3 };
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            driver.ShowAdsByClickCount();
            seen.Add(driver.AdsClicks);
        }

        // With a limit of 3 the fourth click resets the count to 0 instead of starting at 1, so a
        // full cycle takes four clicks.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
        Assert.Empty(Recorder.Requests);
    }
}
