namespace Blockfield.Game.Publisher;
/// <summary>The more-games button.</summary>
public sealed class MoreGameManager : ComplianceButton
{
    protected override string QuestionMethod => "SetMoreGame";

    protected override string CallbackMethod => "setMoreGame";

    /// <summary>Opens the more-games page.</summary>
    public void MoreGame() => ShowAD("MoreGame");

    public override void OnClick() => MoreGame();

    /// <summary>Host callback: "-1" hides the button, any other value leaves it.</summary>
    public void setMoreGame(string value) => HideIfAsked(value);
}
