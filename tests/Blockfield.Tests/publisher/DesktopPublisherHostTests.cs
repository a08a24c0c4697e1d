/*
 * Exercises the compliance controls and advertisement requests against DesktopPublisherHost in
 * place of the fixture's recorder. A question or a rewarded video queues an answer, which arrives
 * only when Host.RunFrame runs, so the tests look at the state and PendingCallbacks before the
 * frame and at the effects after it.
 */
using Blockfield.Engine;
using Blockfield.Game.Publisher;
using Blockfield.Game.Ui;

namespace Blockfield.Tests.Publisher;

public sealed class DesktopPublisherHostTests : PublisherFixture
{
    private readonly DesktopPublisherHost desktop;

    public DesktopPublisherHostTests()
    {
        // The base constructor has already made Recorder the current host; installing afterwards
        // is what sends the requests here.
        desktop = DesktopPublisherHost.Install(Host);
    }

    [Fact]
    public void EveryComplianceControlIsHiddenInTheNextFrame()
    {
        using var log = Log.Capture();
        var policy = Add<PolicyManager>("PolicyBtn");
        var more = Add<MoreGameManager>("MoreBtn");
        var delete = Add<HWZhuXiao>("DeleteBtn");
        var email = Add<EmailManager>("Email", e => e.EmailNum = e.Owner.AddComponent<TextLabel>());
        // Still visible, since the answer is never delivered from inside the request.
        Assert.True(policy.Owner.IsActive);
        Assert.Equal(4, desktop.PendingCallbacks);

        Host.RunFrame();

        Assert.All(new Component[] { policy, more, delete, email }, c => Assert.False(c.Owner.IsActiveSelf));
        // All four requests are logged while the controls are added, then the four answers arrive
        // in the same order during the frame.
        Assert.Equal(
            new[]
            {
                "Host request SetPolicy(PolicyBtn, setPolicy, -1)",
                "Host request SetMoreGame(MoreBtn, setMoreGame, -1)",
                "Host request SetZhuXiao(DeleteBtn, setZhuXiao, -1)",
                "Host request SetEmail(Email, setEmail, -1)",
                "隐藏PolicyBtn",
                "隐藏MoreBtn",
                "隐藏DeleteBtn",
                "隐藏Email",
            },
            log.Messages);
        Assert.Equal(0, desktop.PendingCallbacks);
    }

    [Fact]
    public void ARewardedVideoIsGrantedInTheNextFrame()
    {
        var buttons = Add<ShowAD>("Buttons");
        buttons.Show_JL();
        Assert.Equal(0, Host.Settings.GetInt("Total_Cash"));

        Host.RunFrame();
        // Each granted video adds 500 to the saved cash, so the second one below brings it to
        // 1000.
        Assert.Equal(500, Host.Settings.GetInt("Total_Cash"));

        // The answer outlives a scene load, as the bridge object does.
        Host.Scenes.Register("Next", _ => { });
        buttons.Show_JL();
        Host.LoadScene("Next");
        Host.RunFrame();
        Assert.Equal(1000, Host.Settings.GetInt("Total_Cash"));
    }

    [Fact]
    public void GameExitQuitsAndTheOtherRequestsOnlyLog()
    {
        using var log = Log.Capture();
        ADSS ads = ADSS.Ins;
        ads.ShowCustomAd();
        ads.ShowAD_Panel();
        ads.ShowTestJL();
        ads.CleanPackageData();
        ads.StartGame();
        // Disabled during set-up, so it asks no SetPolicy question and only the Policy request is
        // logged.
        Add<PolicyManager>("PolicyBtn", p => p.Enabled = false).Policy();
        Host.RunFrame();

        Assert.False(Host.HasQuit);
        Assert.Equal(0, desktop.PendingCallbacks);
        Assert.Equal(
            new[] { "Host request ShowAD_YS", "Host request ShowAD_Panel", "Host request ShowTestJL", "Host request CleanPackageData", "Host request StartGame", "Host request Policy" },
            log.Messages);

        ads.GameExit();
        Host.RunFrame();
        Assert.True(Host.HasQuit);
    }

    [Fact]
    public void AFailingAnswerIsLoggedAndTheOthersStillArrive()
    {
        Add<FailingControl>("Broken");
        var policy = Add<PolicyManager>("PolicyBtn");
        // FailingControl sends nothing by itself, so its question is made by hand with a control's
        // three arguments: object, callback and value. With the question from PolicyBtn that makes
        // two pending.
        desktop.Call("SetPolicy", ["Broken", "setPolicy", "-1"]);
        Assert.Equal(2, desktop.PendingCallbacks);
        using var log = Log.Capture();

        Host.RunFrame();

        Assert.Contains(log.Errors, e => e.Contains("broken answer", StringComparison.Ordinal));
        Assert.False(policy.Owner.IsActiveSelf);
        // The answer that threw has left the queue too, so it is not tried again in later frames.
        Assert.Equal(0, desktop.PendingCallbacks);
    }

    /// <summary>
    /// Its public method has a callback name the bridge accepts, so the exception is thrown during
    /// delivery itself.
    /// </summary>
    private sealed class FailingControl : Component
    {
#pragma warning disable IDE1006 // Named as the host calls it.
        public void setPolicy(string value) => throw new InvalidOperationException("broken answer " + value);
#pragma warning restore IDE1006
    }
}
