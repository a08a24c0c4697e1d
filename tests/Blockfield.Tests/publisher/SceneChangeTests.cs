/*
 * Runs the consent, home and start components on the fixture's headless host and checks which
 * scene ends up active. The constructor registers the scenes, a test adds one component and calls
 * it or lets time pass, and frames are run before ActiveScene is read.
 */
using Blockfield.Engine;
using Blockfield.Game.Publisher;

namespace Blockfield.Tests.Publisher;

public sealed class SceneChangeTests : PublisherFixture
{
    public SceneChangeTests()
    {
        // The order counts: "Menu" is third, which gives the build index 2 expected after
        // agreeing.
        foreach (string name in new[] { "Consent", "Home", "Menu", "Policy", "1", "5" })
        {
            Host.Scenes.Register(name, _ => { });
        }
    }

    [Theory]
    [InlineData(0, "Policy")]
    [InlineData(1, "Consent")]
    public void TheConsentSceneOpensThePolicyTwoSecondsInOnlyForIndexZero(int index, string after)
    {
        Host.LoadScene("Consent");
        Host.RunFrame();
        Add<VivoStart>("Start", v => v.m_index = index);
        ((ManualTimeSource)Host.Clock.Source).FrameSeconds = 0.25f;

        // Seven frames of 0.25 s make 1.75 s, just short of the change; three more reach 2.5 s,
        // past it.
        Host.RunFrames(7);
        Assert.Equal("Consent", Host.ActiveScene.Name);
        Host.RunFrames(3);
        Assert.Equal(after, Host.ActiveScene.Name);
    }

    [Fact]
    public void AgreeingSilencesTheLogAndLoadsTheMenuScene()
    {
        var start = Add<VivoStart>("Start", v => v.m_index = 1);
        var output = new LogOutput();
        using IDisposable own = Log.Use(output);
        using var log = Log.Capture();

        start.Agree();
        start.Refuse();
        Host.RunFrame();

        Assert.Single(log.Messages);
        Assert.False(output.Enabled);
        Assert.Equal(2, Host.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(null, "1")]
    [InlineData(4, "5")]
    public void TheStartButtonLoadsTheSceneOfTheNextLevel(int? level, string scene)
    {
        // Null leaves "Level" unset, which must lead to scene "1"; a stored 4 leads to "5", one
        // higher.
        if (level is int stored)
        {
            Host.Settings.SetInt("Level", stored);
        }

        Add<homeSrc>("Start").开始游戏();
        Host.RunFrame();

        Assert.Equal(scene, Host.ActiveScene.Name);
    }

    [Fact]
    public void TheHomeButtonLoadsTheHomeScene()
    {
        var buttons = Add<ShowAD>("Buttons");
        buttons.AddToDesk();
        buttons.首页();
        Host.RunFrame();

        Assert.Equal("Home", Host.ActiveScene.Name);
        // Neither button may send a request to the publisher host.
        Assert.Empty(Recorder.Requests);
    }
}
