namespace Blockfield.Game.Publisher;
/// <summary>The account and data deletion button.</summary>
public sealed class HWZhuXiao : ComplianceButton
{
    protected override string QuestionMethod => "SetZhuXiao";

    protected override string CallbackMethod => "setZhuXiao";

    /// <summary>Asks the host to clear the application's data.</summary>
    public override void OnClick() => ADSS.Ins.CleanPackageData();

    /// <summary>Host callback: "-1" hides the button, any other value leaves it.</summary>
    public void setZhuXiao(string value) => HideIfAsked(value);
}
