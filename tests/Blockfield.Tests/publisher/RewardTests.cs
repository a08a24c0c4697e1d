/*
 * Checks what a watched rewarded video pays out and how it is stored. A button sends a request to
 * the recording host, and the test then plays the publisher's part by delivering RVCallBack to
 * ADSS. The payout is read back from the settings, either as Total_Cash or under a key made of a
 * row's name and its index. The request has to come first, because an answer runs the reward that
 * the latest request left in place.
 */
using Blockfield.Engine;
using Blockfield.Game.Publisher;

namespace Blockfield.Tests.Publisher;

public sealed class RewardTests : PublisherFixture
{
    [Theory]
    [InlineData(null, 1000)]
    [InlineData(250, 1250)]
    public void TwoWatchedRewardedVideosAdd1000Cash(int? stored, int expected)
    {
        // With null the key stays unset, and the total then counts up from zero.
        if (stored is int cash)
        {
            Host.Settings.SetInt("Total_Cash", cash);
        }

        var buttons = Add<ShowAD>("Buttons");
        buttons.Show_JL();
        Assert.True(Answer("ADSS", "RVCallBack"));
        buttons.Show_JL();
        Assert.True(Answer("ADSS", "RVCallBack"));

        Assert.Equal(expected, Host.Settings.GetInt("Total_Cash"));
        Assert.Equal(new[] { "ShowAD_JL", "ShowAD_JL" }, Recorder.Requests);
    }

    [Fact]
    public void AnAnswerWithoutANewRequestRunsThePreviousRewardAgain()
    {
        // No request has been made yet, so this answer has no reward to run and must not even
        // create the key.
        ADSS.Ins.RVCallBack();
        Assert.False(Host.Settings.HasKey("Total_Cash"));

        Add<ShowAD>("Buttons").Show_JL();
        Answer("ADSS", "RVCallBack");
        // One request answered twice pays twice: 500 per answer gives 1000.
        Answer("ADSS", "RVCallBack");

        Assert.Equal(1000, Host.Settings.GetInt("Total_Cash"));
    }

    /// <summary>A panel with four rows; the button sits on the fourth (index 3), named Row.</summary>
    private VideoBtn RowButton()
    {
        // The three Other objects take indexes 0 to 2, which puts Row at 3 and makes the key Row3.
        SceneObject panel = Host.ActiveScene.CreateObject("Panel");
        for (int i = 0; i < 3; i++)
        {
            Host.ActiveScene.CreateObject("Other", panel.Transform);
        }

        SceneObject row = Host.ActiveScene.CreateObject("Row", panel.Transform);
        return Add<VideoBtn>("Unlock", parent: row.Transform);
    }

    [Fact]
    public void AButtonWhoseVideoWasWatchedIsHiddenAtStart()
    {
        Host.Settings.SetInt("Row3", 1);
        var button = RowButton();
        Host.RunFrame();

        Assert.Equal("Row3", button.Key);
        Assert.False(button.Owner.IsActiveSelf);
    }

    [Fact]
    public void AButtonStaysVisibleUntilItsRewardArrivesThenStaysHidden()
    {
        // A stored 2 must not hide the button, whereas the 1 that the reward writes does.
        Host.Settings.SetInt("Row3", 2);
        var button = RowButton();
        Host.RunFrames(2);
        Assert.True(button.Owner.IsActive);

        button.OnClick();
        Assert.Equal(new[] { "ShowAD_JL" }, Recorder.Requests);
        Assert.True(button.Owner.IsActive);

        Answer("ADSS", "RVCallBack");
        Assert.Equal(1, Host.Settings.GetInt("Row3"));
        Assert.False(button.Owner.IsActiveSelf);
    }

    [Fact]
    public void ARewardArrivingAfterTheButtonIsGoneIsStillStored()
    {
        var button = RowButton();
        Host.RunFrame();
        button.OnClick();
        // The reward has to write its key without relying on the button that asked for it.
        button.Owner.Destroy();

        Answer("ADSS", "RVCallBack");

        Assert.Equal(1, Host.Settings.GetInt("Row3"));
    }

    [Fact]
    public void TheKeyOfAButtonUnderARootObjectCountsTheScenesRoots()
    {
        // First takes root index 0, so Row stands at 1.
        Host.ActiveScene.CreateObject("First");
        SceneObject row = Host.ActiveScene.CreateObject("Row");
        var button = Add<VideoBtn>("Unlock", parent: row.Transform);
        Host.RunFrame();

        Assert.Equal("Row1", button.Key);
        Assert.Equal("Row1", VideoBtn.KeyFor(button.Transform));
    }
}
