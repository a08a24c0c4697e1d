namespace Blockfield.Game.Publisher;
/// <summary>The privacy policy button.</summary>
public sealed class PolicyManager : ComplianceButton
{
    protected override string QuestionMethod => "SetPolicy";

    protected override string CallbackMethod => "setPolicy";

    /// <summary>Opens the privacy policy.</summary>
    public void Policy() => ShowAD("Policy");

    public override void OnClick() => Policy();

    /// <summary>Host callback: "-1" hides the button, any other value leaves it.</summary>
    public void setPolicy(string value) => HideIfAsked(value);
}
