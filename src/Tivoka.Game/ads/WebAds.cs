using Tivoka.Engine;
using Tivoka.Game.Clicker;

namespace Tivoka.Game.Ads;

/// <summary>
/// Advertising: the bridge to a web page's own ads in a browser build. The desktop build has no page,
/// so the page functions only log; nothing in the game calls the show operations.
/// </summary>
public sealed class WebAds : Behaviour
{
    public int rewardBoosterIndex = 4;
    /// <summary>The page's ad unit, a deployment setting; the desktop build has no page to hand it to.</summary>
    public string webAdBlockId = "";

    public void ShowRewardedAd()
    {
        AdState.Begin();
        TivokaShowRewarded();
    }

    public void ShowInterstitial()
    {
        AdState.Begin();
        TivokaShowInterstitial();
    }

    public void ShowBanner() { }

    public void HideBanner() { }

    public void WebOnRewarded()
    {
        Debug.Log("WebAds: страница просит выдать награду (буст " + rewardBoosterIndex + ")");
        PlayerBoosters.GiveBooster(rewardBoosterIndex);
        AdRewardSync.Report();
    }

    public void WebOnAdShown() => Debug.Log("WebAds: реклама показана");

    public void WebOnAdDismissed()
    {
        AdState.End();
        Debug.Log("WebAds: реклама закрыта");
    }

    private static void TivokaShowRewarded() => Debug.Log("WebAds: rewarded (заглушка)");

    private static void TivokaShowInterstitial() => Debug.Log("WebAds: interstitial (заглушка)");
}
