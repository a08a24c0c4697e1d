namespace Blockfield.Game.Publisher;

using Blockfield.Engine;

/// <summary>The consent scene's start: opens the policy scene two seconds in (first entry only) and leads on to the menu once the player agrees.</summary>
public sealed class VivoStart : Component
{
    public const string POLICY_SCENE = "Policy";

    /// <summary>Build index of the menu scene.</summary>
    public const int MENU_SCENE_INDEX = 2;

    public const float POLICY_DELAY_SECONDS = 2f;

    /// <summary>Set in the scene; 0 opens the policy scene after <see cref="POLICY_DELAY_SECONDS"/>.</summary>
    public int m_index;

    /// <summary>Called once, in the first frame.</summary>
    protected override void OnBegin()
    {
        if (m_index == 0)
        {
            CallLater(nameof(OpenPolicy), POLICY_DELAY_SECONDS);
        }
    }

    public void OpenPolicy() => Host.LoadScene(POLICY_SCENE);

    /// <summary>The consent button: the log goes quiet for the rest of the run and the menu scene loads.</summary>
    public void Agree()
    {
        Log.Message("Consent given; loading the menu scene");
        Log.Enabled = false;
        Host.LoadScene(MENU_SCENE_INDEX);
    }

    /// <summary>The refusal button: the player stays on the consent scene.</summary>
    public void Refuse()
    {
    }
}
