namespace Blockfield.Game.Publisher;

using Blockfield.Engine;

/// <summary>
/// The requests for advertisements, the account deletion and the game's start and exit, and the
/// receiver of the rewarded-video answer. One object named "ADSS" that survives scene loads, so the
/// host can call it back by name.
/// </summary>
public sealed class ADSS : Component
{
    /// <summary>The name the host calls back for a watched rewarded video.</summary>
    public const string OBJECT_NAME = "ADSS";

    private static ADSS? ins;

    /// <summary>
    /// What to do when the host reports a watched rewarded video. Kept until replaced, so an answer
    /// without a new request runs the previous action again.
    /// </summary>
    public Action? rewardCallback;

    /// <summary>The active bridge object of the running host, created (and kept across scene loads) on first use.</summary>
    public static ADSS Ins
    {
        get
        {
            Host host = Host.Current ?? throw new InvalidOperationException("The publisher bridge needs a running host.");
            if (ins is { IsDestroyed: false } cached && cached.Host == host && cached.Owner.IsActive)
            {
                return cached;
            }

            ins = host.FindComponent<ADSS>();
            if (ins == null)
            {
                SceneObject obj = host.ActiveScene.CreateObject(OBJECT_NAME);
                ins = obj.AddComponent<ADSS>();
                obj.KeepAcrossSceneLoads();
            }

            return ins;
        }
    }

    /// <summary>Sends the request <paramref name="methodName"/> without arguments to the host.</summary>
    public void ShowAD(string methodName) => PublisherBridge.Request(methodName);

    public void ShowCustomAd() => ShowAD("ShowAD_YS");

    public void ShowAD_JL() => ShowAD("ShowAD_JL");

    public void ShowRewardVideoAd() => ShowAD("ShowAD_JL");

    public void ShowAD_Panel() => ShowAD("ShowAD_Panel");

    public void ShowTestJL() => ShowAD("ShowTestJL");

    public void GameExit() => ShowAD("GameExit");

    public void CleanPackageData() => ShowAD("CleanPackageData");

    public void StartGame() => ShowAD("StartGame");

    /// <summary>Host callback: the rewarded video was watched.</summary>
    public void RVCallBack() => rewardCallback?.Invoke();
}
