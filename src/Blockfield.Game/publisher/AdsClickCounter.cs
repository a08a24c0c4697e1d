namespace Blockfield.Game;

/// <summary>The game driver's advertisement click counter: counts clicks up to the set number, then starts over at 0.</summary>
public static class AdsClickCounter
{
    /// <summary>The count after one more click: 0 when <paramref name="adsClicksRemaining"/> has reached <paramref name="howManyClicksToShowAds"/>, else one more.</summary>
    public static int Next(int adsClicksRemaining, int howManyClicksToShowAds) =>
        adsClicksRemaining == howManyClicksToShowAds ? 0 : adsClicksRemaining + 1;
}
