namespace Blockfield.Game.Publisher;

using Blockfield.Engine;
using Blockfield.Game.Ui;

/// <summary>The customer-service e-mail label: the host sends the address's local part, or "-1" to hide it.</summary>
public sealed class EmailManager : ComplianceControl
{
    /// <summary>The domain the shown address ends in, unless the scene sets another.</summary>
    public const string DEFAULT_EMAIL_DOMAIN_SUFFIX = "@blockfield.example";

    public const string LABEL_PREFIX = "客服邮箱：";

    /// <summary>The label that shows the address; set in the scene.</summary>
    public TextLabel EmailNum = null!;

    /// <summary>Appended to the host's value to make the shown address; a setting of the scene.</summary>
    public string emailDomainSuffix = DEFAULT_EMAIL_DOMAIN_SUFFIX;

    /// <summary>Called each time the label becomes enabled on an active object: asks the host again.</summary>
    protected override void OnEnabled()
    {
        ShowAD("SetEmail", Name, "setEmail", TestValue);

        // The label is never clickable, even where it sits on a button.
        if (Owner.TryGetComponent(out Button button))
        {
            button.Enabled = false;
        }
    }

    /// <summary>Host callback: "-1" hides the label; any other value is shown as the address.</summary>
    public void setEmail(string value)
    {
        if (!HideIfAsked(value))
        {
            EmailNum.text = LABEL_PREFIX + value + emailDomainSuffix;
        }
    }
}
