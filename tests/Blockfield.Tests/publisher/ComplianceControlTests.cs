/*
 * Checks how the compliance controls ask the publisher host a question and act on its answer. The
 * theories name a control by a string, Controls turns the string into a component in the fixture's
 * scene, Recorder keeps the requests sent, and Answer plays the host's reply. Adding a control
 * already enables it and sends its first question, so tests either count that request or clear it.
 */
using Blockfield.Engine;
using Blockfield.Game.Publisher;
using Blockfield.Game.Ui;

namespace Blockfield.Tests.Publisher;

public sealed class ComplianceControlTests : PublisherFixture
{
    /// <summary>
    /// The table is static but Add needs the fixture's host, so each entry takes the running test
    /// as its first argument.
    /// </summary>
    private static readonly Dictionary<string, Func<ComplianceControlTests, string, ComplianceControl>> Controls = new()
    {
        ["PolicyManager"] = (t, name) => t.Add<PolicyManager>(name),
        ["MoreGameManager"] = (t, name) => t.Add<MoreGameManager>(name),
        ["HWZhuXiao"] = (t, name) => t.Add<HWZhuXiao>(name),
        ["EmailManager"] = (t, name) => t.Add<EmailManager>(name, e => e.EmailNum = e.Owner.AddComponent<TextLabel>()),
    };

    /// <summary>
    /// Control, the request it sends, and the method it names for the answer.
    /// </summary>
    public static TheoryData<string, string, string> Questions => new()
    {
        { "PolicyManager", "SetPolicy", "setPolicy" },
        { "MoreGameManager", "SetMoreGame", "setMoreGame" },
        { "HWZhuXiao", "SetZhuXiao", "setZhuXiao" },
        { "EmailManager", "SetEmail", "setEmail" },
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void AControlAsksTheHostEachTimeItIsEnabledAndHidesOnMinusOne(string type, string question, string callback)
    {
        var control = Controls[type](this, "PolicyBtn");
        control.Enabled = false;
        // Changed while the control is disabled, so the first request carries -1 and only the
        // second carries 7.
        control.TestValue = "7";
        control.Enabled = true;

        Assert.Equal(new[] { question + "(PolicyBtn," + callback + ",-1)", question + "(PolicyBtn," + callback + ",7)" }, Recorder.Requests);
        if (control is ComplianceButton button)
        {
            Assert.True(button.FirstEnable);
        }

        // Capturing starts after the questions, so only what the answer logs is compared.
        using var log = Log.Capture();
        Assert.True(Answer("PolicyBtn", callback, "-1"));
        Assert.Equal(new[] { "隐藏PolicyBtn" }, log.Messages);
        Assert.False(control.Owner.IsActiveSelf);
    }

    [Theory]
    [InlineData("PolicyManager", "setPolicy")]
    [InlineData("MoreGameManager", "setMoreGame")]
    [InlineData("HWZhuXiao", "setZhuXiao")]
    public void AnyOtherAnswerLeavesAButtonVisible(string type, string callback)
    {
        var control = Controls[type](this, "Btn");
        using var log = Log.Capture();

        // True says that the callback was delivered, not that the control changed; both answers
        // differ from -1 and so hide nothing.
        Assert.True(Answer("Btn", callback, "1"));
        Assert.True(Answer("Btn", callback, ""));

        Assert.Empty(log.Entries);
        Assert.True(control.Owner.IsActive);
    }

    [Fact]
    public void TheEmailLabelShowsTheHostsValueWithTheDomainSuffix()
    {
        var email = (EmailManager)Controls["EmailManager"](this, "Email");
        Assert.True(Answer("Email", "setEmail", "888"));
        Assert.Equal("客服邮箱：888" + EmailManager.DEFAULT_EMAIL_DOMAIN_SUFFIX, email.EmailNum.text);

        // The label is built anew from the suffix at each answer, so a changed suffix shows with
        // the next one.
        email.emailDomainSuffix = "@help.test";
        Answer("Email", "setEmail", "support");
        Assert.Equal("客服邮箱：support@help.test", email.EmailNum.text);
        Assert.True(email.Owner.IsActive);
    }

    public static TheoryData<string, string> Clicks => new()
    {
        { "PolicyManager", "Policy" },
        { "MoreGameManager", "MoreGame" },
        { "HWZhuXiao", "CleanPackageData" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void AClickOpensTheControlsPage(string type, string request)
    {
        var button = (ComplianceButton)Controls[type](this, "Btn");
        // Drops the question sent when the control was added, leaving only the click's request.
        Recorder.Requests.Clear();

        button.OnClick();

        Assert.Equal(new[] { request }, Recorder.Requests);
    }

    [Fact]
    public void TheFirstEnableFlagIsSetOnceAndKept()
    {
        // The set-up action runs before the component is enabled, so the flag is still false there
        // and true once Add returns.
        var policy = Add<PolicyManager>("PolicyBtn", p => Assert.False(p.FirstEnable));
        Assert.True(policy.FirstEnable);
        policy.Owner.SetActive(false);
        policy.Owner.SetActive(true);
        Assert.True(policy.FirstEnable);
        // One question from adding the control and one from reactivating its object; deactivating
        // sends none.
        Assert.Equal(2, Recorder.Requests.Count);
    }
}
