namespace Blockfield.Game.Publisher;

using Blockfield.Engine;

/// <summary>
/// A control that the store's rules may require: each time it is enabled it asks the host whether it
/// should show, and the host answers through the control's callback; "-1" hides it.
/// </summary>
public abstract class ComplianceControl : Component
{
    /// <summary>The answer that hides the control.</summary>
    public const string HIDE = "-1";

    /// <summary>Sent with the question; a host may use it when testing.</summary>
    public string TestValue = "-1";

    /// <summary>Sends <paramref name="methodName"/> with the object to call back, the callback method and a value.</summary>
    public void ShowAD(string methodName, string objectName, string callbackMethod, string value) =>
        PublisherBridge.Request(methodName, objectName, callbackMethod, value);

    /// <summary>On "-1" logs and hides the control's object; true when it did.</summary>
    protected bool HideIfAsked(string value)
    {
        if (value != HIDE)
        {
            return false;
        }

        Log.Message("隐藏" + Name);
        Owner.SetActive(false);
        return true;
    }
}

/// <summary>A compliance control that is a button: it asks the host each time it is enabled and opens its page when clicked.</summary>
public abstract class ComplianceButton : ComplianceControl
{
    /// <summary>Set the first time the control is enabled, when its click listener is added.</summary>
    public bool FirstEnable;

    /// <summary>The question sent to the host each time the control is enabled.</summary>
    protected abstract string QuestionMethod { get; }

    /// <summary>The method the host answers on.</summary>
    protected abstract string CallbackMethod { get; }

    /// <summary>Sends <paramref name="methodName"/> without arguments.</summary>
    public void ShowAD(string methodName) => PublisherBridge.Request(methodName);

    /// <summary>What the control's button does when clicked.</summary>
    public abstract void OnClick();

    /// <summary>Called each time the control becomes enabled on an active object: asks the host again.</summary>
    protected override void OnEnabled()
    {
        ShowAD(QuestionMethod, Name, CallbackMethod, TestValue);
        if (!FirstEnable)
        {
            FirstEnable = true;
            if (Owner.TryGetComponent(out Button button))
            {
                button.Clicked.AddListener(OnClick);
            }
        }
    }
}
