namespace Blockfield.Game.Publisher;

using Blockfield.Engine;

/// <summary>Operations for the advertisement buttons of the scenes; optionally asks for a custom advertisement whenever it is enabled.</summary>
public sealed class ShowAD : Component
{
    public const string TOTAL_CASH_KEY = "Total_Cash";

    /// <summary>Cash a watched rewarded video adds.</summary>
    public const int REWARD_CASH = 500;

    /// <summary>When true, a custom advertisement is requested each time the component is enabled.</summary>
    public bool isEnableShow;

    /// <summary>Called each time the component becomes enabled on an active object.</summary>
    protected override void OnEnabled()
    {
        if (isEnableShow)
        {
            ADSS.Ins.ShowCustomAd();
        }
    }

    public void ShowYS() => ADSS.Ins.ShowCustomAd();

    public void ShowCustomAd() => ADSS.Ins.ShowCustomAd();

    public void ShowAD_DuiHua() => ADSS.Ins.ShowCustomAd();

    /// <summary>Asks for a rewarded video that adds <see cref="REWARD_CASH"/> to the stored cash when watched.</summary>
    public void Show_JL()
    {
        StoredSettings settings = Settings;
        ADSS ads = ADSS.Ins;
        ads.rewardCallback = () => settings.SetInt(TOTAL_CASH_KEY, settings.GetInt(TOTAL_CASH_KEY, 0) + REWARD_CASH);
        ads.ShowAD_JL();
    }

    public void CleanPackageData() => ADSS.Ins.CleanPackageData();

    public void ShowTestJL() => ADSS.Ins.ShowTestJL();

    public void StartGame() => ADSS.Ins.StartGame();

    /// <summary>Back to the home scene.</summary>
    public void 首页() => Host.LoadScene("Home");

    /// <summary>A desktop has no home-screen shortcut to add; the button is accepted and nothing happens.</summary>
    public void AddToDesk()
    {
    }
}
